using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

// The smaller features of the scan controller: the video on a recognised page, the lamp mode, the colour
// eggs, the gesture tips and the spoken scan guide, the watermark, the touch-animation players of a loaded
// model, and the controller's per-frame work.
public partial class GameControl
{
    // ---- page video ------------------------------------------------------------------------------------------

    /// <summary>Seconds between the start of a page video and the plane becoming visible.</summary>
    public const float VideoShowDelay = 1f;

    /// <summary>Plays a video on the page's plane; the plane shows 1 s later, while the video starts.</summary>
    public void PlayVideo(string videoPath)
    {
        if (string.IsNullOrEmpty(videoPath))
        {
            Log.Error("PlayVideo: no video path");
            return;
        }
        var movie = MovieComponent();
        if (movie is null)
        {
            Log.Error("PlayVideo: the page-video plane has no movie component");
            return;
        }
        movie.SetMoviesPath(videoPath);
        movie.startPlayMoive();
        CDPlay();
        initVideoPlan();
        isShowVideo = true;
        modelButtonId = "";
    }

    private MoviePlayTrackControl? MovieComponent()
    {
        if (!GameGlobal.m_MoviePlayTrackControl && GameGlobal.videoTrackingPlane)
            GameGlobal.m_MoviePlayTrackControl = GameGlobal.videoTrackingPlane!.Get<MoviePlayTrackControl>();
        return GameGlobal.m_MoviePlayTrackControl ? GameGlobal.m_MoviePlayTrackControl : null;
    }

    // a new start replaces the running one, so the plane always shows a full second after the last ask
    private void CDPlay()
    {
        StopStep(nameof(ICDPlay));
        StartStep(nameof(ICDPlay));
    }

    private IEnumerator ICDPlay()
    {
        yield return Wait.Seconds(VideoShowDelay);
        SetVideoPlaneVisible(true);
    }

    private static void SetVideoPlaneVisible(bool visible)
    {
        if (GameGlobal.videoTrackingPlane && GameGlobal.videoTrackingPlane!.Get<Renderer>() is { } r) r.Enabled = visible;
    }

    private void initVideoPlan()
    {
        if (GameGlobal.videoTrackingPlane)
        {
            var t = GameGlobal.videoTrackingPlane!.Transform;
            t.Position = Vec3.zero;
            t.LocalScale = Vec3.one;
        }
        resetVideoPosAndrRotation();
    }

    /// <summary>Lays the video plane on the page: under the model anchor, sized to the page, model-only visibility.</summary>
    public void resetVideoPosAndrRotation()
    {
        var anchor = SceneObject.Find(ReaderScene.ModelAnchorName);
        if (!anchor) return;
        if (GameGlobal.videoTrackingPlane)
        {
            var plane = GameGlobal.videoTrackingPlane!.Transform;
            if (Camera.Main is { } cam && cam) plane.SetParent(cam.Transform, keepWorldPose: true);
            anchor!.Transform.LocalEulerAngles = new Vec3(0f, 90f, 0f);
            plane.SetParent(anchor.Transform, keepWorldPose: true);
            float k = videoRatio * GameGlobal.markerRatio;
            plane.LocalScale = new Vec3(TrackerManager.markerScaleX * k, k, TrackerManager.markerScaleZ * k);
            plane.LocalPosition = Vec3.zero;
            plane.LocalEulerAngles = Vec3.zero;
        }
        ShowState(1);
    }

    /// <summary>
    /// The reader's own main camera, also while a player of its own cameras (the 360° photo player) has it switched
    /// off: the page-video plane hangs under it, never under a camera that goes with its player.
    /// </summary>
    private static Transform? ReaderMainCamera()
    {
        if (SceneObject.Find(ReaderScene.MainCameraName) is { } main && main.Get<Camera>() is not null) return main.Transform;
        return Camera.Main is { } cam && cam ? cam.Transform : null;
    }

    /// <summary>Stops and hides the page video; the plane (made from its template the first time) hangs under the camera.</summary>
    public void resetVideoPlane()
    {
        isShowVideo = false;
        isShowModel = false;
        if (!GameGlobal.videoTrackingPlane)
        {
            if (!videoGameObject)
                Log.Error("resetVideoPlane: the scene has neither a video plane nor its template");
            else
            {
                var made = Instantiate(videoGameObject!);
                made.Name = "VideoTrackingPlane";
                GameGlobal.videoTrackingPlane = made;
                GameGlobal.m_MoviePlayTrackControl = made.Get<MoviePlayTrackControl>();
            }
        }
        if (GameGlobal.videoTrackingPlane && ReaderMainCamera() is { } cam)
        {
            var plane = GameGlobal.videoTrackingPlane!.Transform;
            plane.SetParent(cam, keepWorldPose: true);
            plane.LocalEulerAngles = new Vec3(90f, -180f, 0f);
        }
        StopStep(nameof(ICDPlay));
        SetVideoPlaneVisible(false);
        if (MovieComponent() is { } movie)
        {
            movie.stop();
            movie.resetMovie();
        }
    }

    /// <summary>The page of the playing video is in view again.</summary>
    public void TrackMarkerEventForVideo() => resetVideoPosAndrRotation();

    // ---- lamp mode -------------------------------------------------------------------------------------------

    /// <summary>Seconds from a tap on the lamp to the book cover.</summary>
    public const float ShowBookDelay = 6f;

    /// <summary>Seconds from the lamp's removal to the stars following the picture again.</summary>
    public const float StarsBackDelay = 1.1f;

    /// <summary>Host message: the lamp mode. Statistics, frame tracking and marker region on, the lamp screen shown.</summary>
    public void EnterDIYType()
    {
        ResetParameter();
        folimoMode = FolimoModes.DIY;
        if (GameGlobal.m_switchtipui) GameGlobal.m_switchtipui!.EnableUI(0);
        if (Globals.TrackOptions) Globals.TrackOptions!.EnableIsColorAR(0);
        if (Tracker is { } t)
        {
            t.RunNFTStats = true;
            t.RunFrameTrack = true;
            t.isMarkerRegion = true;
        }
        if (GyroCamera is { } gyro) gyro.isMagicMirror = true;
        isUpdateNFTStats = true;
        foreach (var element in ShenDengUIList)
            if (element) element.SetActive(true);
    }

    /// <summary>
    /// How the lamp rates the camera picture's recognisability <paramref name="v"/> (0..1): the stars shown, whether
    /// the shot button takes taps, and the index of its picture.
    /// </summary>
    public static (int Stars, bool ShotEnabled, int Picture) LampRating(float v)
    {
        if (v >= 0.7f) return (3, true, 2);
        if (v >= 0.4f) return (2, true, 1);
        if (v >= 0.2f) return (1, false, 0);
        return (0, false, 0);
    }

    /// <summary>The stars and the shot button follow the camera picture's recognisability.</summary>
    public void UpdateNFTStats()
    {
        float v = GameGlobal.m_videocam ? GameGlobal.m_videocam!.nftStatsValue : 0f;
        var (stars, enabled, picture) = LampRating(v);
        if (mNftStartValueCrl as NftStartValueCrlNGUI is { } display && display)
        {
            switch (stars)
            {
                case 0: display.RecognitionZeroStart(); break;
                case 1: display.RecognitionOneStart(); break;
                case 2: display.RecognitionTwoStart(); break;
                default: display.RecognitionThreeStart(); break;
            }
        }
        if (ShenDengUIList.Count == 0 || !ShenDengUIList[0]) return;
        var shot = ShenDengUIList[0];
        if (shot.Get<Button>() is { } button) button.Interactable = enabled;
        if (picture < ShenDengShotBtnUI.Count && shot.Get<Image>() is { } image) image.Sprite = ShenDengShotBtnUI[picture];
    }

    /// <summary>Puts the lamp model on the page anchor; it becomes the shown model and the touch model root.</summary>
    public IEnumerator LoadShenDeng(SceneObject? loadModel)
    {
        if (!ShenDeng)
        {
            Log.Error("LoadShenDeng: the scene has no lamp model template");
            yield break;
        }
        var lamp = Instantiate(ShenDeng!);
        customBookModelGameObject = lamp;
        yield return Wait.Seconds(0.01f);
        if (!lamp) yield break;
        touchModelRoot = lamp;
        PlaceOnAnchor(lamp, loadModel);
    }

    // under the anchor at its origin, unrotated unless the gyroscope places it, with a gesture controller
    private void PlaceOnAnchor(SceneObject model, SceneObject? anchor)
    {
        if (anchor)
        {
            var t = model.Transform;
            t.SetParent(anchor!.Transform, keepWorldPose: true);
            t.LocalScale = Vec3.one;
            t.LocalPosition = Vec3.zero;
            if (!GyroViewing) t.LocalEulerAngles = Vec3.zero;
        }
        if (model.Get<GestureControlForARGyro>() is null) model.Add<GestureControlForARGyro>().switchGestureMode(2);
    }

    /// <summary>The lamp screen back to scanning: its elements fade in, the shot button shows, the stars follow 1.1 s later.</summary>
    public void openScanView()
    {
        for (int i = 1; i < ShenDengUIList.Count; i++)
            if (ShenDengUIList[i]) imageFaded(ShenDengUIList[i], 1f);
        if (ShenDengUIList.Count > 0 && ShenDengUIList[0]) ShenDengUIList[0].SetActive(true);
        CancelCall(nameof(openStarValue));
        CallLater(nameof(openStarValue), StarsBackDelay);
    }

    /// <summary>Host message: the stars follow the camera picture again.</summary>
    public void openStarValue() => isUpdateNFTStats = true;

    /// <summary>Host message: the stars stop following the camera picture.</summary>
    public void closeStarValue() => isUpdateNFTStats = false;

    /// <summary>Every canvas graphic of the widget (and below it) cross-fades to <paramref name="alpha"/> in 1 s of real time.</summary>
    public void imageFaded(SceneObject? widget, float alpha)
    {
        if (!widget) return;
        foreach (var g in widget!.GetAllInChildren<Graphic>(includeInactive: true)) g.CrossFadeAlpha(alpha, 1f, ignoreTimeScale: true);
    }

    /// <summary>
    /// Host message: removes the lamp and goes back to scanning; without a lamp the host closes the view.
    /// </summary>
    public void resetShenDeng()
    {
        if (!ModelShown)
        {
            GameInteraction.MsgFinishActivity();
            return;
        }
        StopStep(nameof(countDownToShowBook));
        var model = customBookModelGameObject!;
        var anchor = SceneObject.Find(ReaderScene.ModelAnchorName);
        if (anchor)
        {
            model.Transform.SetParent(null, keepWorldPose: true);
            RenewModelAnchor(anchor!);
        }
        DestroyOldMarker();
        Destroy(model);
        customBookModelGameObject = null;
        openScanView();
    }

    // The lamp's reset takes the model anchor away with whatever else hangs on it. An empty anchor of the same
    // name takes its place at the same pose: the next page found finds it and can place the lamp again.
    private static void RenewModelAnchor(SceneObject anchor)
    {
        var old = anchor.Transform;
        var fresh = new SceneObject(anchor.Name, old.Parent) { Tag = anchor.Tag, Layer = anchor.Layer };
        fresh.Transform.LocalPosition = old.LocalPosition;
        fresh.Transform.LocalRotation = old.LocalRotation;
        fresh.Transform.LocalScale = old.LocalScale;
        fresh.Transform.SiblingIndex = old.SiblingIndex;
        DestroyNow(anchor);
    }

    /// <summary>The lamp was tapped: the host shows the book cover 6 s later (a new tap starts the count again).</summary>
    public void ShowBook()
    {
        StopStep(nameof(countDownToShowBook));
        StartStep(nameof(countDownToShowBook));
    }

    private IEnumerator countDownToShowBook()
    {
        yield return Wait.Seconds(ShowBookDelay);
        GameInteraction.MsgShowBookCover();
    }

    private GyroGameUpdate? GyroCamera
        => m_gyrogameupdate ? m_gyrogameupdate : Camera.Main is { } cam && cam ? cam.Get<GyroGameUpdate>() : null;

    // the gyroscope is available and in use
    private bool GyroViewing => GyroCamera is { gyroBool: true };

    // ---- colour eggs -----------------------------------------------------------------------------------------

    /// <summary>The colour-egg package, kept after the first load.</summary>
    public AssetBundle? bundle;

    /// <summary>The package file of a colour-egg model path: the path without its extension, then "5x_android.unity3d".</summary>
    public static string ColourEggPackagePath(string modelPathTemp)
    {
        int slash = modelPathTemp.LastIndexOf('/');
        int dot = modelPathTemp.LastIndexOf('.');
        return (dot > slash ? modelPathTemp[..dot] : modelPathTemp) + "5x_android.unity3d";
    }

    /// <summary>
    /// Shows a colour-egg model on the anchor. The package is read the first time and kept; a package that
    /// cannot be read is reported to the host as missing content and nothing is shown.
    /// </summary>
    public IEnumerator LoadRandomColorEggs(string modelPathTemp, SceneObject? loadModel)
    {
        if (!bundle)
        {
            if (string.IsNullOrEmpty(modelPathTemp))
            {
                Log.Error("LoadRandomColorEggs: no colour-egg model path");
                GameInteraction.MsgMissingResources();
                yield break;
            }
            string path = ColourEggPackagePath(modelPathTemp);
            using var request = FileRequest.Get("file://" + path);
            yield return request;
            if (request.Error is not null)
            {
                Log.Error($"LoadRandomColorEggs: the colour-egg package cannot be read ({request.Error})");
                GameInteraction.MsgMissingResources();
                yield break;
            }
            bundle = AssetBundle.LoadFromMemory(request.Bytes);
            if (!bundle)
            {
                Log.Error($"LoadRandomColorEggs: {path} is not a package");
                GameInteraction.MsgMissingResources();
                yield break;
            }
        }
        if (bundle!.MainAsset is not SceneObject template)
        {
            Log.Error("LoadRandomColorEggs: the colour-egg package holds no model");
            yield break;
        }
        var egg = Instantiate(template);
        customBookModelGameObject = egg;
        yield return Wait.Seconds(0.01f);
        if (!egg) yield break;
        touchModelRoot = egg;
        AddModelAnimationControl();
        PlaceOnAnchor(egg, loadModel);
    }

    // ---- gesture tips and the spoken scan guide ---------------------------------------------------------------

    /// <summary>The stored flag: 1 once the gesture tips have been shown, for every book and every later run.</summary>
    public const string FingerTipKey = "ShowFingerUITip";

    /// <summary>Seconds between spoken reminders.</summary>
    public const float GuideInterval = 12f;

    /// <summary>Sound effects of the spoken guide: the first one, then the three reminders.</summary>
    public const int GuideFirstSound = 6;
    public static readonly int[] GuideReminderSounds = [7, 8, 9];

    /// <summary>The next spoken reminder (0..2).</summary>
    public int soundTipIndex;

    /// <summary>
    /// Started by every model loader: 1 s after a model is shown, the gesture tips of the book show, once in the
    /// device's lifetime (the stored <see cref="FingerTipKey"/>); nothing when the book has no tips.
    /// </summary>
    public IEnumerator ShowFingerUITip(SceneObject? model, bool isShowRotateUI, bool isShowScaleUI)
    {
        if (!isNeedShowModelTip) yield break;
        int drops = FingerTipDrops;
        yield return Wait.Seconds(1f);
        // the book was left during the second: its tips never come, and the device's flag stays for the next model
        if (drops != FingerTipDrops) yield break;
        if (Prefs.GetInt(FingerTipKey) != 0) yield break;
        if (!GameGlobal.m_uitipcontrol)
        {
            Log.Error("ShowFingerUITip: the scene has no gesture-tip component");
            yield break;
        }
        GameGlobal.m_uitipcontrol!.ShowUITip2(bookName, isShowRotateUI, isShowScaleUI);
        Prefs.SetInt(FingerTipKey, 1);
    }

    /// <summary>Hides every gesture tip.</summary>
    public void HideFingerUITip()
    {
        if (GameGlobal.m_uitipcontrol) GameGlobal.m_uitipcontrol!.HideAllUITip();
    }

    /// <summary>
    /// How often the gesture tips were dropped so far: a show started before a drop finds another count after its
    /// second, and a loader compares it with the count at its start.
    /// </summary>
    public int FingerTipDrops { get; private set; }

    /// <summary>
    /// The book is left (back, the host's full reset, a new book) or its model cleared (the host's scan reset, the switch
    /// to offline, a model shown without a page): its gesture tips go at once, whatever the reading mode, and a show still
    /// waiting for its second never comes (the stored flag stays unspent for the next model).
    /// </summary>
    public void DropFingerUITip()
    {
        FingerTipDrops++;
        HideFingerUITip();
    }

    /// <summary>Host message: the gesture tips hide 1 s later.</summary>
    public IEnumerator HideFingerUITipCor()
    {
        yield return Wait.Seconds(1f);
        HideFingerUITip();
    }

    /// <summary>Host message: stops every deferred step of the scan controller.</summary>
    public void StopFingerCor() => StopAllSteps();

    /// <summary>
    /// Host message: the scan guide of the reading mode. Ordinary books get the spoken guide (not with the
    /// English interface), colouring books the guide picture 0, encyclopedia and class-schedule books their tips.
    /// </summary>
    public void ShowGuideUITip()
    {
        soundTipIndex = 0;
        switch (folimoMode)
        {
            case FolimoModes.CustomBooksMode:
                if (!LanguageController.Instant().isNeedChangeEnglish()) PlayGuideSounds();
                break;
            case FolimoModes.DrawBooksMode:
                if (GameGlobal.m_switchtipui) GameGlobal.m_switchtipui!.SwitchTipUIS(0);
                break;
            case FolimoModes.RavAzBookMode:
                if (GameGlobal.m_uitiprecwordcontrol) GameGlobal.m_uitiprecwordcontrol!.Enabled = true;
                break;
            case FolimoModes.ClassScheduleMode:
                if (GameGlobal.m_uitipSchedule) GameGlobal.m_uitipSchedule!.Enabled = true;
                break;
        }
    }

    /// <summary>
    /// The spoken scan guide: sound 6 now, then a reminder every 12 s (sounds 7, 8 and 9) until a page is
    /// found. A new start replaces a running guide.
    /// </summary>
    public void PlayGuideSounds()
    {
        soundTipIndex = 0;
        StopStep(nameof(ContinueToPlaySoundTip));
        StartStep(nameof(ContinueToPlaySoundTip));
        PlaySound(GuideFirstSound);
    }

    private IEnumerator ContinueToPlaySoundTip()
    {
        yield return Wait.Seconds(GuideInterval);
        if (isAlreadyTrackedMarker) yield break;
        if (soundTipIndex < 0 || soundTipIndex >= GuideReminderSounds.Length) yield break;
        PlaySound(GuideReminderSounds[soundTipIndex]);
        if (soundTipIndex == GuideReminderSounds.Length - 1) yield break;
        soundTipIndex++;
        StartStep(nameof(ContinueToPlaySoundTip));
    }

    // ---- other host messages -----------------------------------------------------------------------------------

    public void ShowWaterMark() => SetWaterMark(true);

    public void HideWaterMark() => SetWaterMark(false);

    private static void SetWaterMark(bool on)
    {
        if (GameGlobal.waterMark && GameGlobal.waterMark!.Get<Renderer>() is { } r) r.Enabled = on;
        else Log.Warning("watermark: the scene's watermark has no renderer");
    }

    /// <summary>Host message: frame tracking on.</summary>
    public void EnableTrackWhenGame()
    {
        if (Tracker is { } t) t.RunFrameTrack = true;
    }

    /// <summary>Host message: the word-recognition controller of the reading mode (4 or 14) resumes recognition.</summary>
    public void EnableWordRecognitionEvent()
    {
        if (folimoMode == FolimoModes.WordRecognitionMode && GameGlobal.m_wordrecognitioncpntrol)
            GameGlobal.m_wordrecognitioncpntrol!.EnableWordRecognition();
        else if (folimoMode == FolimoModes.WordRecognitionModeForBtnList && GameGlobal.m_WordRecognitionControlForBtnList)
            GameGlobal.m_WordRecognitionControlForBtnList!.EnableWordRecognition();
    }

    /// <summary>Adds the touch-animation players that the touch model root's settings ask for (each at most once).</summary>
    public void AddModelAnimationControl()
    {
        if (!touchModelRoot) return;
        var root = touchModelRoot!;
        if (root.Get<ModelAnimationTouchSetting_V103>() is not null && root.Get<ModelAnimationTouchControl_V103>() is null)
            root.Add<ModelAnimationTouchControl_V103>();
        if (root.Get<ModelAnimationTouchSetting>() is not null && root.Get<ModelAnimationTouchControl>() is null)
            root.Add<ModelAnimationTouchControl>();
    }

    // ---- every frame ---------------------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (isUpdateNFTStats) UpdateNFTStats();
        if ((isShowVideo || isShowModel) && GameGlobal.m_linemove is { Enabled: true } line && line) line.Enabled = false;
    }
}
