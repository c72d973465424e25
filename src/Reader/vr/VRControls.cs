/*
 * Runs the phone and glasses views of the VR scenes and turns a resting gaze into a selection. A
 * mode message reaches VRGlassesControl, which records the mode in VRUIControl.IsOpenVRGlassUI and
 * starts the countdown step; that step switches the cameras, then lets the gaze select and shows
 * the sights. MagicGlassRayDetection casts the ray, times the dwell, drives the sights through
 * VRUIControl and hands the picked object to a panorama, a ride scene or a safety scenario. The
 * guided tour's position is the selector's TiYanBanStep, which VRUIControl reads too. Repeating
 * steps are started and stopped by method name, so both must use the same name.
 */
using System.Collections;
using Engine;
using Engine.Mathematics;
using Platform.Widgets;

namespace Reader;

/// <summary>
/// The VR user interface shared by the VR scenes: the two mode buttons top right, the back button, the countdown
/// after each mode choice, the sight the gaze selector drives, the switch tip and the guided tour's spoken prompts.
/// Widget pictures are named after their objects; a pressed sight adds "_pre".
/// </summary>
public class VRUIControl : Behaviour
{
    public const string PressedSuffix = "_pre";
    public const string TourHolderName = "IsTiYanBan";

    public SceneObject? VRUI;
    public SceneObject? VRGlassUI;
    public Camera? SonCamera;
    public Transform? Ruler;
    public VRGlassesControl? VRGlassesControl;
    public AudioClip? count_sound;
    public AudioClip? focus_sound;
    public UISprite?[] AllUIList = [];
    /// <summary>
    /// With the tour on, set-up opens the switch tip instead of timing the buttons away, and the
    /// countdown no longer gives CanCloseUI back by itself.
    /// </summary>
    public bool IsTiYanBan;
    public bool IsMoJing;
    /// <summary>
    /// The current mode, true for glasses: it picks the cameras, the sights and the spoken prompt.
    /// It must be set before DoShowCountdownUI, because the countdown step reads it to decide which
    /// view to open.
    /// </summary>
    public bool IsOpenVRGlassUI;
    public UIAtlas? atlas;
    /// <summary>
    /// While false, the next tap only sets it back to true and toggles nothing, so the tap that has
    /// just chosen a mode does not also flip the top-right buttons.
    /// </summary>
    public bool CanCloseUI = true;
    public SceneObject? TopRightUI;
    public SceneObject? TopLeftUI;
    public SceneObject? CountdownUI, GlassCountdownUI;
    /// <summary>
    /// Cleared by CloseSightUI. A countdown that ends while it is false neither frees the gaze nor
    /// shows the sights; OpenSightUI, enabling and disabling set it again.
    /// </summary>
    public bool CanOpenRay = true;
    public SceneObject? SightUI;
    public SceneObject? SightLeftUI, SightRightUI;
    public bool IsShowSightUI;
    public SceneObject? SwitchTip;

    /// <summary>How long the glasses countdown runs.</summary>
    public const float CountdownSeconds = 5f;

    /// <summary>How long the top-right buttons stay after being shown.</summary>
    public const float TopRightSeconds = 5f;

    /// <summary>How often a tour prompt is tried again.</summary>
    public const float PromptSeconds = 20f;

    private AudioSource? Source => SceneObject.Get<AudioSource>();

    /// <summary>The gaze selector on the son camera's parent.</summary>
    private MagicGlassRayDetection? Selector => SonCamera?.Transform.Parent?.SceneObject.Get<MagicGlassRayDetection>();

    /// <summary>
    /// A missing tip counts as hidden, so a scene without one is not blocked from taps or from the
    /// gaze.
    /// </summary>
    private bool SwitchTipHidden => !SwitchTip || !SwitchTip!.ActiveSelf;

    protected override void OnStarted()
    {
        // The lookups overwrite whatever the fields held, and a child that is not found leaves
        // null. Both countdowns sit under VRUI, while the two eye sights sit under VRGlassUI.
        SightUI = Child(VRUI, "Sight");
        SightLeftUI = Child(VRGlassUI, "SightLeft");
        SightRightUI = Child(VRGlassUI, "SightRight");
        CountdownUI = Child(VRUI, "Countdown");
        GlassCountdownUI = Child(VRUI, "GlassCountdown");
        if (LanguageController.Instant().isNeedChangeEnglish())
        {
            Log.Info("==SetActive==");
            Child(GlassCountdownUI, "CountdownBack_En")?.SetActive(true);
            Child(GlassCountdownUI, "CountdownBack")?.SetActive(false);
        }
    }

    private static SceneObject? Child(SceneObject? parent, string name) => parent ? parent!.Transform.Find(name)?.SceneObject : null;

    protected override void OnEnabled() => CanOpenRay = true;

    protected override void OnDisabled()
    {
        // CloseAllUI comes first to silence the source and hide the widgets; StopAllSteps then
        // also ends the tour prompt loop, which CloseAllUI does not touch.
        CloseAllUI();
        StopAllSteps();
        CanOpenRay = true;
    }

    // ---- mode buttons and countdown ---------------------------------------------------------------------------

    public void DoShowCountdownUI()
    {
        CanCloseUI = false;
        // CloseAllUI also stops a countdown still running from an earlier choice, so quick changes
        // between the modes do not leave two of them switching cameras and sights.
        CloseAllUI();
        StartStep(nameof(ShowCountdownUI));
    }

    public void ChangeGlassUI()
    {
        // The "_press" picture goes to the button of the mode that is not active: in glasses mode
        // that is "ShouJi", in phone mode "MoJing".
        SetSprite(TopRightUI, "MagicTopRightUI/MoJing", "eye_btu");
        SetSprite(TopRightUI, "MagicTopRightUI/ShouJi", "phone_btu_press");
    }

    public void ChangeShouJiUI()
    {
        SetSprite(TopRightUI, "MagicTopRightUI/MoJing", "eye_btu_press");
        SetSprite(TopRightUI, "MagicTopRightUI/ShouJi", "phone_btu");
    }

    public void Change4DGlassBackUI()
    {
        if (Sprite(TopLeftUI, "Back") is not { } back) return;
        // A toggle on the picture's own name: "4DGlassBackpress" becomes "4DGlassBack", and any
        // other name becomes "4DGlassBackpress". The sprite itself is the only record of the
        // state.
        back.SpriteName = back.SpriteName == "4DGlassBackpress" ? "4DGlassBack" : "4DGlassBackpress";
    }

    private static UISprite? Sprite(SceneObject? root, string path) => root ? root!.Transform.Find(path)?.SceneObject.Get<UISprite>() : null;

    private static void SetSprite(SceneObject? root, string path, string sprite)
    {
        if (Sprite(root, path) is { } s) s.SpriteName = sprite;
    }

    /// <summary>
    /// The step behind a mode choice. Glasses mode opens the eye cameras at once and holds the gaze
    /// and sights back for the five-second countdown; phone mode opens the son camera and goes on a
    /// frame later. The shared tail then frees the gaze and, on the tour, starts the spoken prompt.
    /// </summary>
    private IEnumerator ShowCountdownUI()
    {
        if (IsTiYanBan) StopAllTiYanBanAudio();
        if (IsOpenVRGlassUI)
        {
            PlayClip(count_sound);
            if (VRGlassesControl) VRGlassesControl!.OpenGlassCamera();
            if (GlassCountdownUI)
            {
                GlassCountdownUI!.SetActive(true);
                if (Child(GlassCountdownUI, "CountdownNum")?.Get<UISpriteAnimation>() is { } num)
                {
                    // The number animation is rewound before it plays, because the same object is
                    // shown again at each glasses countdown and would otherwise go on from where
                    // it last stood.
                    num.ResetToBeginning();
                    num.Play();
                }
            }
            yield return Wait.Seconds(CountdownSeconds);
            if (GlassCountdownUI) GlassCountdownUI!.SetActive(false);
            yield return null;
            // Step 0 is also the selector's value when no tour is running, so this closes the tip,
            // frees the gaze and renews the button timer there too. The mode message sent at the
            // end returns at once, since glasses mode is already on.
            if (Selector is { TiYanBanStep: 0 }) TeachChangeToGlassMode();
        }
        else
        {
            if (VRGlassesControl) VRGlassesControl!.OpenSonCamera();
            yield return null;
        }
        if (CanOpenRay)
        {
            if (!IsTiYanBan && !CanCloseUI) CanCloseUI = true;
            // While the switch tip is open the gaze stays as it was; CloseSwitchTip frees it
            // later. The sights are shown either way.
            if (SwitchTipHidden) Selector?.ChangeCanRay();
            ShowSightUI();
        }
        if (IsTiYanBan && SwitchTipHidden && Selector is { TiYanBanStep: 1 })
        {
            // The loop may already be running, started by CloseSwitchTip. Stopping it before
            // starting keeps a single loop, so the prompt is not repeated twice in each period.
            StopplayputyourphoneintomagicglassAudio();
            StartStep(nameof(playputyourphoneintomagicglassAudio));
        }
    }

    /// <summary>
    /// Stops the current sound and puts the clip in its place. A null clip leaves the source silent
    /// with no clip, and an object without an AudioSource is passed over.
    /// </summary>
    private void PlayClip(AudioClip? clip)
    {
        if (Source is not { } source) return;
        source.Stop();
        source.Clip = clip;
        if (clip is not null) source.Play();
    }

    // ---- taps on the top-right buttons ----------------------------------------------------------------------------

    protected override void OnFrame()
    {
        // Taps count only in a scene marked IsMoJing, with the tip out of the way, and on the
        // frame the pointer is released.
        if (!IsMoJing || !SwitchTipHidden || !Input.PointerUp) return;
        if (!CanCloseUI)
        {
            CanCloseUI = true;
            return;
        }
        if (!TopRightUI) return;
        TopRightUI!.SetActive(!TopRightUI.ActiveSelf);
        // The pending hide is cancelled on each toggle. Otherwise buttons hidden and shown again
        // after 3 s would vanish 2 s later instead of staying their full 5 s.
        CancelCall(nameof(ColseTopRightUI));
        if (TopRightUI.ActiveSelf) CallLater(nameof(ColseTopRightUI), TopRightSeconds);
    }

    public void ColseTopRightUI()
    {
        if (TopRightUI) TopRightUI!.SetActive(false);
    }

    // ---- set-up and the switch tip ----------------------------------------------------------------------------------

    public void InitVRGlassUI()
    {
        if (Ruler && Ruler!.SceneObject.Get<UIAnchor>() is { } anchor) anchor.Enabled = true;
        // The ruler's local x is the distance between the two eye images' centres: with x = 640
        // the children ending in "Left" go to -320 and those ending in "Right" to 320. Without a
        // ruler both land at 0; children with other names are not moved.
        float r = Ruler ? Ruler!.LocalPosition.x : 0f;
        if (VRGlassUI)
            foreach (var child in VRGlassUI!.Transform.Children)
            {
                var name = child.SceneObject.Name;
                if (name.EndsWith("Left", StringComparison.Ordinal)) child.LocalPosition = new Vec3(-0.5f * r, 0f, 0f);
                else if (name.EndsWith("Right", StringComparison.Ordinal)) child.LocalPosition = new Vec3(0.5f * r, 0f, 0f);
            }
        if (!IsTiYanBan)
        {
            CancelCall(nameof(ColseTopRightUI));
            CallLater(nameof(ColseTopRightUI), TopRightSeconds);
        }
        else
        {
            // On the tour the tip replaces the timer: the buttons stay until CloseSwitchTip starts
            // it, and the first tap after that only restores CanCloseUI.
            OpenSwitchTip();
            CanCloseUI = false;
        }
    }

    public void OpenSwitchTip()
    {
        if (SwitchTip) SwitchTip!.SetActive(true);
    }

    /// <summary>
    /// Ends the tip and sets the tour going: the selector moves to step 1 with its arrows on the
    /// first target, and only then may the gaze select. The button timer that InitVRGlassUI left
    /// out on the tour starts here.
    /// </summary>
    public void CloseSwitchTip()
    {
        if (SwitchTip) SwitchTip!.SetActive(false);
        StartStep(nameof(playputyourphoneintomagicglassAudio));
        if (IsTiYanBan) Selector?.StartTeachStep();
        Selector?.ChangeCanRay();
        CancelCall(nameof(ColseTopRightUI));
        CallLater(nameof(ColseTopRightUI), TopRightSeconds);
    }

    public void TeachChangeToGlassMode()
    {
        // The tip is closed before the mode message, so the countdown that message may start finds
        // the tip hidden and can free the gaze.
        CloseSwitchTip();
        if (VRGlassesControl) VRGlassesControl!.MsgChangeToGlassMode();
    }

    // ---- the guided tour's sounds ------------------------------------------------------------------------------------

    private IEnumerator playputyourphoneintomagicglassAudio()
    {
        var main = SceneObject.Find(ReaderScene.MainCameraName)?.Get<MagicGlassRayDetection>();
        // off the tour's step 1 the loop ends: this run still plays its sound once, then stops
        bool stop = main is not { TiYanBanStep: 1 };
        // The prompt depends on the mode, and a round is skipped rather than laid over another
        // tour sound still playing. In the loop the next try comes 20 s later.
        if (TestCanPlayAudio())
            TourSource(IsOpenVRGlassUI ? "putyourphoneintomagicglass" : "rotateyourphone")?.Play();
        if (stop)
        {
            StopStep(nameof(playputyourphoneintomagicglassAudio));
            yield break;
        }
        yield return Wait.Seconds(PromptSeconds);
        // The loop restarts itself by name instead of using a while, so each round tests the tour
        // step and the mode afresh and StopStep with that name ends it.
        StartStep(nameof(playputyourphoneintomagicglassAudio));
    }

    public void StopplayputyourphoneintomagicglassAudio() => StopStep(nameof(playputyourphoneintomagicglassAudio));

    /// <summary>The audio source of a child of the tour's sound holder, or null.</summary>
    public static AudioSource? TourSource(string name) => SceneObject.Find(TourHolderName)?.Transform.Find(name)?.SceneObject.Get<AudioSource>();

    public void StopAllTiYanBanAudio()
    {
        // Goes through the holder's direct children only; without a holder in the scene there is
        // nothing to stop.
        if (SceneObject.Find(TourHolderName) is not { } holder) return;
        foreach (var child in holder.Transform.Children)
            if (child.SceneObject.Get<AudioSource>() is { } s) s.Stop();
    }

    public bool TestCanPlayAudio()
    {
        // Without the tour's sound holder the answer is false, as there is nothing to play.
        // Otherwise one playing child is enough to refuse, which keeps the spoken prompts from
        // overlapping.
        if (SceneObject.Find(TourHolderName) is not { } holder) return false;
        foreach (var child in holder.Transform.Children)
            if (child.SceneObject.Get<AudioSource>() is { IsPlaying: true }) return false;
        return true;
    }

    // ---- the sight ----------------------------------------------------------------------------------------------

    private IEnumerable<SceneObject> Sights()
    {
        // Yields the sights of the current mode only: up to two in glasses mode, one in phone
        // mode. Code that loops over it leaves the other mode's sights as they are, so the mode
        // must be set before it is called.
        if (IsOpenVRGlassUI)
        {
            if (SightLeftUI) yield return SightLeftUI!;
            if (SightRightUI) yield return SightRightUI!;
        }
        else if (SightUI) yield return SightUI!;
    }

    /// <summary>
    /// The first child of a sight is the ring that turns and changes its picture; a sight without
    /// children has none and is skipped by its users. Reordering the children would change which
    /// one is animated.
    /// </summary>
    private static Transform? Ring(SceneObject sight) => sight.Transform.ChildCount > 0 ? sight.Transform.GetChild(0) : null;

    public void ShowSightUI()
    {
        // Sets all three sights and not just those from Sights(), because the sights of the mode
        // just left must be hidden as well.
        if (SightLeftUI) SightLeftUI!.SetActive(IsOpenVRGlassUI);
        if (SightRightUI) SightRightUI!.SetActive(IsOpenVRGlassUI);
        if (SightUI) SightUI!.SetActive(!IsOpenVRGlassUI);
        RestSightUI();
    }

    public void StartSightUI()
    {
        foreach (var sight in Sights())
            if (Ring(sight)?.SceneObject.Get<TweenRotation>() is { } tween)
            {
                // Rewound first, so the ring's turn starts from its beginning at each new dwell
                // and not from where a broken-off one stopped.
                tween.ResetToBeginning();
                tween.Enabled = true;
            }
    }

    public void RestSightUI()
    {
        foreach (var sight in Sights())
        {
            if (Ring(sight) is not { } ring) continue;
            // The tween is switched off before the rotation is cleared, or its next update would
            // turn the ring away from the upright position again.
            if (ring.SceneObject.Get<TweenRotation>() is { } tween) tween.Enabled = false;
            ring.LocalRotation = Quat.identity;
        }
    }

    public void EndSightUI()
    {
        PlayClip(focus_sound);
        if (IsOpenVRGlassUI)
        {
            var left = SightLeftUI ? Ring(SightLeftUI!) : null;
            var right = SightRightUI ? Ring(SightRightUI!) : null;
            if (left is not null)
            {
                // Both eyes get the picture named after the left ring, so they match even if the
                // right ring's object has another name. With a left ring called "Sight", both show
                // "Sight_pre". Without a left ring neither picture changes.
                string pressed = left.SceneObject.Name + PressedSuffix;
                if (left.SceneObject.Get<UISprite>() is { } l) l.SpriteName = pressed;
                if (right?.SceneObject.Get<UISprite>() is { } r) r.SpriteName = pressed;
            }
        }
        else if (SightUI && Ring(SightUI!)?.SceneObject is { } ring && ring.Get<UISprite>() is { } s) s.SpriteName = ring.Name + PressedSuffix;
        RestSightUI();
    }

    public void RestSightUIName()
    {
        // Undoes EndSightUI: each ring goes back to the picture named after its own object.
        // Renaming a ring object therefore changes the picture it looks up.
        foreach (var sight in Sights())
            if (Ring(sight)?.SceneObject is { } ring && ring.Get<UISprite>() is { } s) s.SpriteName = ring.Name;
    }

    public void CloseSightUI()
    {
        // Besides hiding the sights this stops a countdown in progress from showing them again at
        // its end. It does not change the selector's own state, so a gaze that is already free
        // stays free.
        CanOpenRay = false;
        foreach (var sight in Sights()) sight.SetActive(false);
    }

    public void OpenSightUI()
    {
        CanOpenRay = true;
        // The pictures are restored before the sights appear, so one hidden just after a selection
        // does not come back in its pressed look.
        RestSightUIName();
        foreach (var sight in Sights()) sight.SetActive(true);
    }

    // ---- group fades -----------------------------------------------------------------------------------------------

    public void AllUIAlphaDown()
    {
        foreach (var sprite in AllUIList)
            if (sprite && sprite!.SceneObject.Get<TweenAlpha>() is { } tween) tween.PlayForward();
    }

    public void AllUIAlphaUp()
    {
        foreach (var sprite in AllUIList)
            if (sprite && sprite!.SceneObject.Get<TweenAlpha>() is { } tween) tween.PlayReverse();
    }

    public void AllUIReset()
    {
        foreach (var sprite in AllUIList)
        {
            if (!sprite) continue;
            if (sprite!.SceneObject.Get<TweenAlpha>() is { } tween)
            {
                tween.Play(true);
                tween.ResetToBeginning();
                // The tween is disabled before the alpha is set to 1; one left running would
                // overwrite that value and the widget would go on fading.
                tween.Enabled = false;
            }
            sprite.Alpha = 1f;
        }
    }

    public void CloseAllUI()
    {
        if (Source is { } source)
        {
            source.Stop();
            source.Clip = null;
        }
        // The sound is stopped in any case, but the rest needs all five widgets: before OnStarted
        // has found them, or in a scene lacking one, no widget is hidden, no countdown stopped and
        // no picture reset.
        if (!SightUI || !SightLeftUI || !SightRightUI || !CountdownUI || !GlassCountdownUI) return;
        SightUI!.SetActive(false);
        SightLeftUI!.SetActive(false);
        SightRightUI!.SetActive(false);
        CountdownUI!.SetActive(false);
        GlassCountdownUI!.SetActive(false);
        StopStep(nameof(ShowCountdownUI));
        foreach (var sprite in AllUIList)
            if (sprite) sprite!.SpriteName = sprite.SceneObject.Name;
    }
}

/// <summary>
/// The glasses-mode switch on "Main Camera": phone mode shows the full-screen son camera, glasses mode the two eye
/// cameras side by side; it receives the host's mode, camera and back messages.
/// </summary>
public class VRGlassesControl : Behaviour
{
    /// <summary>The host messages this component takes.</summary>
    public static readonly string[] HostMethods = ["MsgChangeToGlassMode", "MsgChangeToNormalMode", "MsgFrontCameraSwitch", "MsgUnityBackStartBack"];

    public Camera? MainCamera;
    public Camera? GlassCameraLeft, GlassCameraRight;
    public Camera? SonCamera;
    public VRUIControl? VRUIControl;

    /// <summary>
    /// The mode is kept only in VRUIControl; without that component the answer is phone mode.
    /// </summary>
    private bool IsGlass => VRUIControl && VRUIControl!.IsOpenVRGlassUI;

    public void MsgChangeToGlassMode()
    {
        // A repeated message for the mode already on is ignored, so it does not start another
        // countdown.
        if (IsGlass) return;
        ChooseGlassCamera();
        // The viewer and the panorama book each keep a static flag of their own. Both are set here
        // and cleared in MsgChangeToNormalMode, so they agree with each other whichever of the two
        // is showing.
        PointControl.isGlassMode = true;
        PanoramaBookControl.isGlassMode = true;
    }

    public void MsgChangeToNormalMode()
    {
        if (!IsGlass) return;
        ChooseVRCamera();
        PointControl.isGlassMode = false;
        PanoramaBookControl.isGlassMode = false;
    }

    public void MsgFrontCameraSwitch()
    {
        Platform.Tracker.qexpc.QEXThread_SwitchCamera();
        // Flipped together with the camera: 0 becomes 1 and any other value becomes 0. Calling
        // only one of the two lines would leave the mirroring out of step with the camera in use.
        ZUPFunctionS.mirroring = ZUPFunctionS.mirroring == 0 ? 1 : 0;
    }

    public void MsgUnityBackStartBack()
    {
        // Worked out once, before anything is closed: the viewer's Quit_360Qiu clears isPanoMode,
        // so a later test would give another answer. The audio pause set next is ended by the
        // viewer itself when it quits.
        bool pano = GameGlobal.isPanoMode || (GameGlobal.m_gamecontrol && GameGlobal.m_gamecontrol!.folimoMode == FolimoModes.PanoramaBookMode);
        if (pano) AudioListener.Pause = true;
        GameInteraction.MsgUnityBackStartBack();
        // the viewer while it is open, else the panorama book
        if (pano && PanoramaControl.Shown() is { } shown) shown.Quit_360Qiu();
    }

    public void ChooseGlassCamera()
    {
        if (!VRUIControl) return;
        // The mode goes first, since the countdown step reads it. No camera is switched here: that
        // step calls OpenGlassCamera or OpenSonCamera.
        VRUIControl!.IsOpenVRGlassUI = true;
        VRUIControl.ChangeGlassUI();
        VRUIControl.DoShowCountdownUI();
    }

    public void ChooseVRCamera()
    {
        if (!VRUIControl) return;
        VRUIControl!.IsOpenVRGlassUI = false;
        VRUIControl.ChangeShouJiUI();
        VRUIControl.DoShowCountdownUI();
    }

    public void OpenGlassCamera()
    {
        // Only the son camera gives way to the eye cameras; MainCamera is left as it is found.
        Switch(GlassCameraLeft, true);
        Switch(GlassCameraRight, true);
        Switch(SonCamera, false);
    }

    public void OpenSonCamera()
    {
        Switch(GlassCameraLeft, false);
        Switch(GlassCameraRight, false);
        Switch(MainCamera, false);
        Switch(SonCamera, true);
    }

    private static void Switch(Camera? camera, bool on)
    {
        // Switches the camera component, not its object, so other components there, such as the
        // gaze selector on "Main Camera", keep running while the camera draws nothing.
        if (camera) camera!.Enabled = on;
    }

    public void FourDGlassBackClick()
    {
        if (VRUIControl) VRUIControl!.Change4DGlassBackUI();
        if (GameGlobal.m_magicMirrorBookControl) GameGlobal.m_magicMirrorBookControl!.MagicMirrorBookBack();
    }

    protected override void OnDisabled()
    {
        // Hands the picture back to the main camera, but only when all four cameras are set; with
        // one missing, none is touched.
        if (!MainCamera || !GlassCameraLeft || !GlassCameraRight || !SonCamera) return;
        Switch(GlassCameraLeft, false);
        Switch(GlassCameraRight, false);
        Switch(MainCamera, true);
        Switch(SonCamera, false);
    }

    /// <summary>The VR-scene book's reset: the VR views off and the AR view back.</summary>
    public void VRGlassesControlResetParameter()
    {
        if (VRUIControl) VRUIControl!.CloseAllUI();
        Log.Info("MagicMirrorMode333333");
        // With neither the son camera nor the left eye on, no VR view is open and the AR view
        // needs no restoring. The left eye stands for both, as the two are switched together. The
        // VR widgets have been closed by then in either case.
        if (!(SonCamera && SonCamera!.Enabled) && !(GlassCameraLeft && GlassCameraLeft!.Enabled)) return;
        Switch(GlassCameraLeft, false);
        Switch(GlassCameraRight, false);
        Switch(SonCamera, false);
        Log.Info("MagicMirrorMode4444444");
        // The object leaves its parent but keeps its place in the world, so the view does not
        // jump. Its own camera and the video plane's renderer are then turned on to bring the AR
        // picture back.
        if (Transform.Parent is not null) Transform.SetParent(null, keepWorldPose: true);
        Log.Info("MagicMirrorMode555555");
        if (SceneObject.Get<Camera>() is { } own) own.Enabled = true;
        if (Transform.Find(VideoPlaneControl.VideoPlaneName)?.SceneObject.Get<Renderer>() is { } plane) plane.Enabled = true;
        Log.Info("MagicMirrorMode6666666");
    }
}

/// <summary>
/// The gaze selector on "Main Camera": a ray from <see cref="RayCamera"/> through the centre of the view; resting
/// on one collider for a second selects it. A selection opens a panorama hot spot, starts a ride actor's events or
/// applies a safety scenario's choice; the selector also runs the selection side of a VR-scene book's guided tour
/// and points three arrows at the object to look at next.
/// </summary>
public class MagicGlassRayDetection : Behaviour
{
    /// <summary>
    /// CanNotChoosen turns the ray off until ChangeCanRay sets CanChoosen. A new target sets
    /// LoseChoosen, its dwell IsChoosening, and a full second of rest Choosened. Looking at nothing
    /// leads back to LoseChoosen through timeLose, which leaves CanNotChoosen as it is.
    /// </summary>
    public enum ChoosenState { LoseChoosen = 0, IsChoosening = 1, Choosened = 2, CanNotChoosen = 3, CanChoosen = 4 }

    /// <summary>
    /// Decides where a selection goes: VR4D to ride actors and the tour, the other two to the shown
    /// panorama and the choice panels. normalBook differs from nothing only by its scanning and
    /// scanned sounds.
    /// </summary>
    public enum ModelType { normalBook = 0, VR4D = 1, nothing = 2 }

    /// <summary>How long the gaze rests on an object to select it.</summary>
    public const float DwellSeconds = 1f;

    /// <summary>At tour step 1 a selected object is released this long after its selection.</summary>
    public const float TourReleaseSeconds = 5.6f;

    /// <summary>Arrows hide while the target lies this close to the view centre on both axes (viewport units).</summary>
    public const float DeadZone = 0.1f;

    public const string AnimalListName = "AnimalList";

    public VRUIControl? VRUIControl;
    public ChoosenState MyChoosenState = ChoosenState.LoseChoosen;
    public Camera? RayCamera;
    /// <summary>
    /// The selector's own tour flag, separate from VRUIControl.IsTiYanBan: this one limits what the
    /// gaze may take, the other drives the tip and the prompts.
    /// </summary>
    public bool IsTiYanBan;
    public int TiYanBanStep;
    public Transform?[] FollowUI = [];
    public Transform? FollowGM;
    public Ray ray;
    public Vec3 RayPoint;
    public Engine.RayHit hit;
    public ModelType modelType = ModelType.VR4D;
    public Vec3 FollowGMPosition;
    /// <summary>
    /// The object the gaze took last. Resting on it does not select it again until the ray hits
    /// nothing, another object is taken, or the tour clears the field.
    /// </summary>
    public Transform? lastCollider;
    public TweenScale? SecurityUITweenScale;
    public AudioSource? PlaySecurityUIScanningAudioObj;
    public AudioSource? PlaySecurityUIScannedAudioObj;
    public Transform? ChoosenGM;

    public void SetModelType(ModelType mt)
    {
        modelType = mt;
        Enabled = true;
        // The gaze starts blocked after a change of type; nothing is selected until ChangeCanRay
        // is called, for example at the end of the countdown.
        MyChoosenState = ChoosenState.CanNotChoosen;
    }

    public void ChangeCanRay() => MyChoosenState = ChoosenState.CanChoosen;

    public void ChangeDoNotRay() => MyChoosenState = ChoosenState.CanNotChoosen;

    public void StartTeachStep()
    {
        // Only ride scenes have the taught selections; for the other types the step stays where it
        // was and the arrows get no target.
        if (modelType != ModelType.VR4D) return;
        TiYanBanStep = 1;
        FollowGM = TourTarget("CarA");
    }

    private static Transform? TourTarget(string car) => SceneObject.Find(AnimalListName)?.Transform.Find(car)?.Find("Collider0");

    protected override void OnEnabled()
    {
        // The centre of the view is computed once, on enabling, and reused by each frame's ray. If
        // RayCamera or its viewport changes later, the component must be enabled anew for the ray
        // to follow.
        if (RayCamera) RayPoint = RayCamera!.ViewportToScreenPoint(new Vec3(0.5f, 0.5f, RayCamera.NearClip));
    }

    protected override void OnDisabled() => StopAllSteps();

    // ---- the ray -------------------------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (MyChoosenState == ChoosenState.CanNotChoosen || !RayCamera) return;
        ray = RayCamera!.ScreenPointToRay(RayPoint);
        if (!Physics.RayCast(ray, out hit))
        {
            // Looking at nothing breaks off the dwell and forgets the target, so coming back to
            // the same object starts a full second again.
            if (lastCollider is not null) DoStoptimeWaitCoroutines();
            lastCollider = null;
            timeLose();
            return;
        }
        // Triggers are passed over without touching the target or a running dwell; the same holds
        // for an object the tour refuses below.
        if (hit.Collider.IsTrigger) return;
        var target = hit.Transform;
        if (target == lastCollider) return;
        if (IsTiYanBan && !TourAccepts(target)) return;
        // Moving straight from a selected object to another leaves the state at Choosened, and
        // timeWait starts its count only from LoseChoosen or CanChoosen. Without this line the
        // second object could not be selected.
        MyChoosenState = ChoosenState.LoseChoosen;
        DoStoptimeWaitCoroutines();
        lastCollider = target;
        StartStep(nameof(timeWait), hit.Collider);
    }

    /// <summary>What the guided tour lets the gaze take at its current step.</summary>
    private bool TourAccepts(Transform target) => TiYanBanStep switch
    {
        0 => false,
        1 or 2 => target.Parent?.SceneObject.Name == "CarA",
        3 => target.Parent?.SceneObject.Name == "CarC",
        _ => true,
    };

    public void timeLose()
    {
        // The panel that grew under the gaze shrinks back, and the field is cleared so that the
        // frames that follow do not reverse it again.
        if (SecurityUITweenScale)
        {
            SecurityUITweenScale!.PlayReverse();
            SecurityUITweenScale = null;
        }
        if (MyChoosenState is ChoosenState.IsChoosening or ChoosenState.Choosened or ChoosenState.CanChoosen)
        {
            if (VRUIControl)
            {
                VRUIControl!.RestSightUI();
                VRUIControl.RestSightUIName();
            }
            MyChoosenState = ChoosenState.LoseChoosen;
        }
    }

    public void WhenOutOfHit(Collider? collider) => timeLose();

    public void WhenInHit(Collider collider) => StartStep(nameof(timeWait), collider);

    public void DoStoptimeWaitCoroutines() => StopStep(nameof(timeWait));

    // ---- the dwell -----------------------------------------------------------------------------------------------

    public IEnumerator timeWait(Collider collider)
    {
        // Runs as a named step so that DoStoptimeWaitCoroutines can break it off. It grows the
        // target and spins the sight, waits one second, and goes on to the selection only if the
        // state is still IsChoosening.
        if (modelType == ModelType.normalBook) PlaySecurityUIScanningAudio();
        if (collider && collider.SceneObject.Get<TweenScale>() is { } grow)
        {
            SecurityUITweenScale = grow;
            grow.PlayForward();
        }
        if (MyChoosenState is ChoosenState.LoseChoosen or ChoosenState.CanChoosen)
        {
            MyChoosenState = ChoosenState.IsChoosening;
            if (VRUIControl) VRUIControl!.StartSightUI();
        }
        yield return Wait.Seconds(DwellSeconds);
        // The state may have changed during the wait, for instance through ChangeDoNotRay; the
        // selection is then dropped.
        if (MyChoosenState != ChoosenState.IsChoosening) yield break;
        MyChoosenState = ChoosenState.Choosened;
        // The target may have been destroyed during the second of waiting.
        if (!collider) yield break;
        var picked = collider.Transform;
        if (modelType != ModelType.VR4D)
        {
            if (VRUIControl) VRUIControl!.EndSightUI();
            if (modelType == ModelType.normalBook) PlaySecurityUIScannedAudio();
            yield return null;
            // the selection goes to the panorama whose scene is shown: the viewer handles it at once, the book as a step
            switch (PanoramaControl.Shown())
            {
                case PointControl viewer: viewer.LoadPointInfo(picked); break;
                case PanoramaBookControl book: StartStep(book.LoadPointInfo(picked)); break;
            }
            // A choice panel is looked for as well, after the panorama has had the object, because
            // safety scenarios use the same gaze outside ride scenes.
            if (Owner(picked)?.Get<SecurityChooseUI_v1>() is { } choice) choice.ChooseEvent();
            yield break;
        }
        if (Owner(picked) is { } owner)
        {
            if (owner.GetInChildren<AniPlayCtrl>() is { } ani) ani.SetPlayAnimation();
            var parent = owner.Transform.Parent?.SceneObject;
            if (parent?.Get<MagicModelSystemControl>() is { } older) older.ColliderEventControl(owner);
            if (parent?.Get<CarCtrl>() is { } car)
            {
                car.PauseLastCarAnim();
                car.SetModelSystem(owner);
            }
            // The actor's parent is asked first; only if it is no such root does the one on
            // "AnimalList" get the selection.
            if (parent?.Get<MagicModelSystemControl_v1>() is { } root) root.ColliderEventControl(owner);
            else if (SceneObject.Find(AnimalListName)?.Get<MagicModelSystemControl_v1>() is { } list) list.ColliderEventControl(owner);
            if (owner.Get<SecurityChooseUI_v1>() is { } choice) choice.ChooseEvent();
        }
        if (VRUIControl)
        {
            VRUIControl!.EndSightUI();
            // Silences the tour before it advances. A prompt still speaking would make
            // TestCanPlayAudio refuse the first round of the next one, delaying it by 20 s.
            VRUIControl.StopAllTiYanBanAudio();
        }
        yield return StartStep(AdvanceTour());
    }

    /// <summary>
    /// The owner of a selection: <see cref="SearchParent"/>'s answer, or none (logged) when the owner it kept from an
    /// earlier selection has been destroyed since: a gone owner is never called.
    /// </summary>
    private SceneObject? Owner(Transform picked)
    {
        SearchParent(picked);
        if (ChoosenGM is null) return null;
        if (!ChoosenGM.SceneObject.Alive)
        {
            Log.Error("Gaze selection: the object selected before is gone; this selection is dropped", Name);
            // Forgotten at once, so the next selection that finds no owner gets null instead of
            // the destroyed one.
            ChoosenGM = null;
            return null;
        }
        return ChoosenGM.SceneObject;
    }

    /// <summary>The tour's step after a completed ride selection.</summary>
    private IEnumerator AdvanceTour()
    {
        // One completed selection moves the tour one step: CarA takes it from 1 to 2, CarA again
        // from 2 to 3, CarC from 3 to 4, and any ride object from 4 to 5. At 0 and from 5 on
        // nothing happens.
        switch (TiYanBanStep)
        {
            case 1:
                if (VRUIControl) VRUIControl!.StopplayputyourphoneintomagicglassAudio();
                TiYanBanStep = 2;
                StartStep(nameof(playfireagainAudio));
                yield return Wait.Seconds(TourReleaseSeconds);
                // Step 2 asks for CarA again, while the gaze may still rest on it. Clearing the
                // last target lets the same collider start a new dwell without the user looking
                // away first.
                lastCollider = null;
                timeLose();
                break;
            case 2:
                TiYanBanStep = 3;
                // The prompts repeat until stopped, so the old loop must end here or both would go
                // on speaking in turn.
                StopStep(nameof(playfireagainAudio));
                StartStep(nameof(playfireanimalwitharrowAudio));
                FollowGM = TourTarget("CarC");
                break;
            case 3:
                TiYanBanStep = 4;
                StopStep(nameof(playfireanimalwitharrowAudio));
                VRUIControl.TourSource("animalyoulike")?.Play();
                // From step 4 on any object is accepted, so there is nothing left to point at.
                // With no target OnAfterFrame keeps the arrows hidden.
                FollowGM = null;
                ShowArrows(false);
                break;
            case 4:
                VRUIControl.TourSource("itsgoodonbegin")?.Play();
                TiYanBanStep = 5;
                break;
        }
    }

    /// <summary>The first transform from <paramref name="SearchGM"/> up to the root with a ride actor or a choice panel; none found keeps the last one.</summary>
    public void SearchParent(Transform? SearchGM)
    {
        // The collider is usually hit on a part of the actor, so the search climbs from it, itself
        // included, and stops at the nearest match.
        for (var t = SearchGM; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.Get<MagicModelSystem>() is not null || o.Get<MagicModelSystem_v1>() is not null || o.Get<SecurityChooseUI_v1>() is not null)
            {
                ChoosenGM = t;
                return;
            }
        }
    }

    public void PlaySecurityUIScanningAudio()
    {
        if (PlaySecurityUIScanningAudioObj) PlaySecurityUIScanningAudioObj!.Play();
    }

    public void PlaySecurityUIScannedAudio()
    {
        if (PlaySecurityUIScannedAudioObj) PlaySecurityUIScannedAudioObj!.Play();
    }

    // ---- the tour's prompts ------------------------------------------------------------------------------------------

    public IEnumerator playfireagainAudio() => Prompt("fireagain", nameof(playfireagainAudio));

    public IEnumerator playfireanimalwitharrowAudio() => Prompt("fireanimalwitharrow", nameof(playfireanimalwitharrowAudio));

    /// <summary>
    /// The shared body of both prompt loops. The loop argument must be the name of the method that
    /// called it, since the restart and AdvanceTour's StopStep go by that name. It has no end of
    /// its own: only a stop or disabling the selector ends it.
    /// </summary>
    private IEnumerator Prompt(string sound, string loop)
    {
        if (VRUIControl && VRUIControl!.TestCanPlayAudio()) VRUIControl.TourSource(sound)?.Play();
        yield return Wait.Seconds(VRUIControl.PromptSeconds);
        StartStep(loop);
    }

    public void AllUIAlphaDown()
    {
        if (VRUIControl) VRUIControl!.AllUIAlphaDown();
    }

    public void AllUIAlphaUp()
    {
        if (VRUIControl) VRUIControl!.AllUIAlphaUp();
    }

    public void AllUIReset()
    {
        if (VRUIControl) VRUIControl!.AllUIReset();
    }

    // ---- the arrows ------------------------------------------------------------------------------------------------

    private void ShowArrows(bool on)
    {
        // Switches each arrow's first child, not the arrow itself, so the arrow can still be
        // turned while its picture is hidden.
        foreach (var arrow in FollowUI)
            if (arrow && arrow!.ChildCount > 0) arrow.GetChild(0).SceneObject.SetActive(on);
    }

    protected override void OnAfterFrame()
    {
        if (FollowGM is null || !FollowGM.SceneObject.Alive)
        {
            // The first arrow's state stands for them all, which saves switching the whole list on
            // each frame without a target.
            if (FollowUI.Length > 0 && FollowUI[0] is { ChildCount: > 0 } first && first.GetChild(0).SceneObject.ActiveSelf) ShowArrows(false);
            return;
        }
        if (!RayCamera) return;
        var v = RayCamera!.WorldToViewportPoint(FollowGM.Position);
        // Offsets of the view centre from the target. A target at viewport (0.8, 0.5) gives x =
        // -0.3 and y = 0: it lies to the right, the arrows show, and ArrowAngle returns 180.
        float x = 0.5f - v.x, y = 0.5f - v.y;
        FollowGMPosition = new Vec3(x, y, 0f);
        // Both axes must be inside the zone to hide the arrows: offsets (0.05, 0.05) hide them,
        // (0.05, 0.3) do not.
        ShowArrows(!(MathF.Abs(x) < DeadZone && MathF.Abs(y) < DeadZone));
        var f = Transform.Forward;
        var d = (FollowGM.Position - Transform.Position).normalized;
        // A positive dot product means the target is less than 90° from this object's forward
        // direction, which is what counts as in front.
        float? a = ArrowAngle(x, y, Vec3.Dot(f, d) > 0f);
        // Without an angle the arrows keep the one they had.
        if (a is not { } angle) return;
        foreach (var arrow in FollowUI)
            if (arrow) arrow!.LocalEulerAngles = new Vec3(0f, 0f, angle);
    }

    /// <summary>
    /// The arrows' angle for a target at (<paramref name="x"/>, <paramref name="y"/>) from the view centre (x &gt; 0:
    /// left of it, y &gt; 0: below it); none where a target in front lies on a diagonal with x or y zero.
    /// </summary>
    public static float? ArrowAngle(float x, float y, bool inFront)
    {
        // Behind the viewer only the sign of x counts, and the two sides are swapped against the
        // case in front: x = 0.3 gives 180 here but 0 there.
        if (!inFront) return x > 0f ? 180f : 0f;
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        // An axis wins when its offset is more than twice the other; anything between gets a
        // diagonal. In front, (0.3, 0.1) gives 0 because 0.3 > 0.2, while (0.3, 0.2) passes
        // neither test and gives 45.
        if (x < 0f && ax > 2f * ay) return 180f;
        if (x > 0f && ax > 2f * ay) return 0f;
        if (y > 0f && ay > 2f * ax) return 90f;
        if (y < 0f && ay > 2f * ax) return -90f;
        if (x < 0f && y > 0f) return 135f;
        if (x < 0f && y < 0f) return -135f;
        if (x > 0f && y > 0f) return 45f;
        if (x > 0f && y < 0f) return -45f;
        // For ordinary numbers this is reached only with x and y both zero. A single zero is
        // settled by the tests above: x = 0 and y = 0.2 gives 90, since 0.2 > 0.
        return null;
    }
}
