using System.Collections;
using Engine;
using Engine.Mathematics;
using Platform.Gestures;

namespace Reader;

/// <summary>
/// The tap dispatcher on "Game": a finger-0 release within 0.4 s picks the object under the finger and hands
/// it, by the reading mode, to the page-button resolver, the book's model-touch events, the reading-mode
/// controller, or the host as a plain screen tap. The aim-and-hold selector uses the same entry.
/// </summary>
public class ModelClickControlForProduct : Behaviour
{
    public const string OnLineButtonTag = "OnLineButton";
    public const string CustomButtonTag = "CustomButton";
    public const string RecordButtonTag = "RecordButton";
    public const string LampTag = "ShenDeng";

    /// <summary>A release counts as a tap when the finger was held for less than this (exactly this does not count).</summary>
    public const double TapSeconds = 0.4;

    /// <summary>Seconds after the last encyclopedia tap before the model tip is hidden.</summary>
    public const float TipHideSeconds = 5f;

    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;

    /// <summary>Camera of the user-interface layer, used for the first pick; none picks nothing there.</summary>
    public Camera? uiCamera;

    public SceneObject? selection;
    public float timeDown;
    public bool isClickModel;
    public bool isClickScreen;

    // needed by the content presenter: tap switching allowed
    public bool canTap;

    protected override void OnStarted() => FingerGestures.EnsureDriver();

    protected override void OnEnabled()
    {
        FingerGestures.OnFingerDown += OnFingerDown;
        FingerGestures.OnFingerUp += OnFingerUp;
    }

    protected override void OnDisabled()
    {
        FingerGestures.OnFingerDown -= OnFingerDown;
        FingerGestures.OnFingerUp -= OnFingerUp;
    }

    private void OnFingerDown(FingerDownEvent e) { }

    /// <summary>The first finger released after less than 0.4 s dispatches a tap; a cancelled touch does not.</summary>
    private void OnFingerUp(FingerUpEvent e)
    {
        if (e.Finger != 0 || e.Canceled) return;
        // compared in whole ticks, so that 0.4 s held is exactly the limit
        if (e.HeldTicks * 10 < 4 * Clock.TicksPerSecond) TouchUpEvent(e.Position);
    }

    protected override void OnFrame()
    {
        if (!isClickModel || !isClickScreen) return;
        timeDown += Time.DeltaTime;
        if (timeDown > TipHideSeconds) ModelUIControl.Instance?.hideUITip();
    }

    // ---- picking ---------------------------------------------------------------------------------------

    /// <summary>The object of the first collider hit by a ray from the main camera through the screen point.</summary>
    public SceneObject? PickObject(Vec2 screenPos) => Pick(Camera.Main, screenPos);

    /// <summary>The same pick through <see cref="uiCamera"/>.</summary>
    public SceneObject? PickObjectByUICamera(Vec2 screenPos) => Pick(uiCamera, screenPos);

    private static SceneObject? Pick(Camera? cam, Vec2 screenPos)
    {
        if (!cam) return null;
        var ray = cam!.ScreenPointToRay(new Vec3(screenPos.x, screenPos.y, 0f));
        return Physics.RayCast(ray, out var hit) ? hit.Collider.SceneObject : null;
    }

    // ---- dispatch ----------------------------------------------------------------------------------------

    private static bool IsCollider(string name) => name.Contains("ollider", StringComparison.Ordinal);

    private static bool IsButton(SceneObject o) => o.CompareTag(OnLineButtonTag) || o.CompareTag(CustomButtonTag);

    private static GameControl? Scan => GameGlobal.m_gamecontrol ? GameGlobal.m_gamecontrol : null;

    private static VXMLParse? Config => GameGlobal.m_vxmlparse ? GameGlobal.m_vxmlparse : null;

    /// <summary>A tap at a screen point (finger position or the aim-and-hold selector's point).</summary>
    public void TouchUpEvent(Vec2 fingerPos)
    {
        if (GameGlobal.isPanoMode) return;
        if (folimoMode == FolimoModes.MagicMirrorMode)
        {
            Click();
            return;
        }
        if (folimoMode == FolimoModes.PanoramaBookMode) return;

        var ui = PickObjectByUICamera(fingerPos);
        if (ui && ui!.Name == "AudioPlayUI")
        {
            if (GameGlobal.m_baikebookcontrol) GameGlobal.m_baikebookcontrol!.PlayMarkerAudio();
            return;
        }

        selection = PickObject(fingerPos);
        var picked = selection;
        if (picked && Scan is { folimoMode: FolimoModes.DIY } scan && picked!.Transform.Parent?.Parent is { } grand && grand.SceneObject.CompareTag(LampTag))
        {
            if (picked.Transform.Find("Alading")?.SceneObject.Get<ParticleSystem>() is { } sparks) sparks.Play();
            if (picked.Get<BoxCollider>() is { } box) box.Enabled = false;
            scan.ShowBook();
        }

        bool clicked = false;
        void ClickOnce()
        {
            Click();
            clicked = true;
        }

        string name = picked ? picked!.Name : "";
        switch (folimoMode)
        {
            case FolimoModes.DrawBooksMode:
                if (picked)
                {
                    GameGlobal.m_drawbookcontrol?.DrawBookTouchModelEvent(picked);
                    if (name != "TheCollider") ClickOnce();
                }
                else ClickOnce();
                break;
            case FolimoModes.FourDExperienceMode:
                if (picked)
                {
                    GameGlobal.m_fourdexperiencecontrol?.TouchModelColliderEventFourDExperience(name);
                    Config?.NewTouchEvent(name);
                    if (!IsCollider(name)) ClickOnce();
                }
                else ClickOnce();
                break;
            case FolimoModes.PuzzleMode:
                if (picked)
                {
                    GameGlobal.m_puzzlecontrol?.PuzzleTouchModelEvent(name);
                    if (!IsCollider(name)) ClickOnce();
                }
                else ClickOnce();
                break;
            case FolimoModes.MorvekCardMode:
                if (picked)
                {
                    GameGlobal.m_morvekcardmodelcontrol?.PuzzleTouchModelEvent(name);
                    if (!IsCollider(name)) ClickOnce();
                }
                else ClickOnce();
                break;
            case FolimoModes.RavAzBookMode:
                timeDown = 0f;
                if (picked) GameGlobal.m_baikebookcontrol?.RavAzBookTouchModelEvent(name);
                if (picked && IsCollider(name))
                {
                    ModelUIControl.Instance?.hideUITip();
                    isClickModel = true;
                }
                else
                {
                    ModelUIControl.Instance?.showUITip();
                    ClickOnce();
                    isClickScreen = true;
                }
                break;
            case FolimoModes.ClassScheduleMode:
                if (picked)
                {
                    GameGlobal.m_classschedulecontrol?.ClassScheduleTouchModelEvent(name);
                    if (!IsCollider(name)) ClickOnce();
                }
                else ClickOnce();
                break;
            case FolimoModes.CustomBooksMode:
            case FolimoModes.CourseWareMode:
            case FolimoModes.WordRecognitionModeForBtnList:
                if (picked)
                {
                    if (ModelAndButtonRule(picked!)) clicked = true;
                }
                else ClickOnce();
                break;
        }

        if (folimoMode is FolimoModes.WordRecognitionMode or FolimoModes.WordRecognitionModeForBtnList)
        {
            // in the word-card list mode the rule above has already acted on the tap; one screen click per tap
            if (picked)
            {
                GameGlobal.m_fourdexperiencecontrol?.TouchModelColliderEventFourDExperience(name);
                if (!IsCollider(name) && !clicked) ClickOnce();
                Config?.NewTouchEvent(name);
            }
            else if (!clicked) ClickOnce();
        }
    }

    /// <summary>Modes 0, 10 and 14 with a picked object; true when the host got a screen click.</summary>
    private bool ModelAndButtonRule(SceneObject picked)
    {
        string name = picked.Name;
        Config?.TouchModelColliderEvent(name);
        if (folimoMode == FolimoModes.CourseWareMode) GameGlobal.m_courseWareControl?.TouchModelColliderEventRQB(name);
        else if (folimoMode == FolimoModes.CustomBooksMode) Scan?.TouchModelColliderEventRQB(name);
        Scan?.TouchModelCutOut(picked);
        bool button = IsButton(picked);
        bool clicked = false;
        if (!IsCollider(name) && !button)
        {
            Click();
            clicked = true;
        }
        if (button) ButtonTap(picked);
        return clicked;
    }

    private static void Click() => GameInteraction.MsgClickScreenEvent();

    /// <summary>A tapped page or custom button: its type from the name prefix, its id from the rest of the name.</summary>
    private void ButtonTap(SceneObject button)
    {
        Log.Info("===btn click===");
        string name = button.Name;
        int type = name.Length >= ZUPSDKFunction.PrefixLength ? ZUPSDKFunction.ButtonTypeOfPrefix(name[..ZUPSDKFunction.PrefixLength]) : -1;
        if (type is 7 or 8 or 9 or 10) Log.Info("==" + ZUPSDKFunction.ButtonPrefix(type) + "==");
        string id = name.Length > ZUPSDKFunction.PrefixLength ? name[ZUPSDKFunction.PrefixLength..] : "";
        var position = button.Transform.Position;
        var scan = Scan;

        if (scan is not null && scan.yaoyiyaoUI) scan.yaoyiyaoUI!.SetActive(false);
        if (GameGlobal.m_yaoyiyaoscript) GameGlobal.m_yaoyiyaoscript!.reset(false);
        GameInteraction.MsgActiveResetButton();

        bool custom = button.CompareTag(CustomButtonTag);
        switch (type)
        {
            case 0:
            case 3:
            case 4:
                if (scan is { folimoMode: FolimoModes.WordRecognitionModeForBtnList })
                {
                    Log.Info("no goal");
                    scan.isShowRes = true;
                }
                else
                {
                    if (scan is not null && scan.yaoyiyaoUI) scan.yaoyiyaoUI!.SetActive(true);
                    if (GameGlobal.m_yaoyiyaoscript) GameGlobal.m_yaoyiyaoscript!.reset(true);
                }
                Log.Info("=666=");
                StopPlayAudioAnimation();
                Dispatch(type, id, position, custom);
                scan?.resetModelPath();
                break;
            case 1:
                if (scan is { folimoMode: FolimoModes.WordRecognitionModeForBtnList }) scan.isShowRes = true;
                StopPlayAudioAnimation();
                Log.Info("=555=");
                StartStep(PlayAudioAnimation(button));
                Dispatch(type, id, position, custom);
                scan?.resetModelPath();
                break;
            case 2:
                Log.Info("=777=");
                StopPlayAudioAnimation();
                // a user-made model button goes to its own resolver like the other user-made buttons
                if (custom) Dispatch(type, id, position, custom: true);
                else
                {
                    Log.Info("==ModelClickControlForProduct==模型的按钮=");
                    Config?.ReadButtonURL(2, id, position, true);
                }
                break;
            default:
                Log.Info("=666=");
                StopPlayAudioAnimation();
                Dispatch(type, id, position, custom);
                scan?.resetModelPath();
                break;
        }
    }

    private static void Dispatch(int type, string id, Vec3 position, bool custom)
    {
        if (!custom)
        {
            Config?.ReadButtonURL(type, id, position, true);
            return;
        }
        Log.Info("====CustomButton===");
        if (GameGlobal.m_vjsonparse) GameGlobal.m_vjsonparse!.ReadCustomButtonURL(type, id, position, true);
    }

    // ---- audio-button animations and helpers ----------------------------------------------------------

    /// <summary>Stops the flip-book animation of every audio-button animation object.</summary>
    public void StopPlayAudioAnimation()
    {
        Log.Info("==StopPlayAudioAnimation==");
        foreach (var o in SceneObject.FindAllWithTag(RecordButtonTag))
            if (FlipBook(o) is { } b) b.Enabled = false;
    }

    /// <summary>One frame later, starts the playing animation of an audio button (its first child's first child).</summary>
    public IEnumerator PlayAudioAnimation(SceneObject? button)
    {
        yield return Wait.Frame;
        if (!button || button!.Transform.ChildCount == 0) yield break;
        var first = button.Transform.GetChild(0);
        if (first.ChildCount == 0) yield break;
        if (FlipBook(first.GetChild(0).SceneObject) is { } b) b.Enabled = true;
    }

    // the flip-book animation of the media widgets, found by its type name
    private static Behaviour? FlipBook(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is Behaviour b && c.GetType().Name == "UIAnimation") return b;
        return null;
    }

    /// <summary>Forgets the last pick and the encyclopedia tip timer.</summary>
    public void resetModelUITip()
    {
        selection = null;
        timeDown = 0f;
        isClickModel = false;
        isClickScreen = false;
    }

    /// <summary>Index 1: every page button's normal look; index 0: the model's pressed look and its audio restarted.</summary>
    public void ChangeButtonTex(SceneObject? model, int index)
    {
        if (index == 1)
        {
            foreach (var o in SceneObject.FindAllWithTag(OnLineButtonTag))
                if (o.Transform.ChildCount > 0) o.Transform.GetChild(0).SceneObject.Get<SetUITextures>()?.SetClickTexture();
        }
        else if (index == 0 && model)
        {
            if (model!.Transform.ChildCount > 0) model.Transform.GetChild(0).SceneObject.Get<SetUITextures>()?.SetPressTexture();
            if (model.Get<AudioSource>() is { } audio)
            {
                audio.Stop();
                audio.Play();
            }
        }
    }

    /// <summary>Clears the tip timer and picks the object under the point.</summary>
    public void TouchDownEvent(Vec2 fingerPos)
    {
        timeDown = 0f;
        selection = PickObject(fingerPos);
    }
}
