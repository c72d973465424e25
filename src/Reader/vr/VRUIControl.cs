/*
 * Runs the on-screen side of the VR modes. VRGlassesControl sets IsOpenVRGlassUI and calls
 * DoShowCountdownUI, whose step turns on the matching cameras, waits out the countdown in glasses
 * mode, then calls the gaze selector and shows the sight. CanOpenRay decides whether a finished
 * countdown may bring the sight up, and CanCloseUI whether a tap reaches the top-right buttons.
 * OnStarted fills the sight and countdown fields that CloseAllUI needs before it hides anything.
 * In the guided tour the switch tip holds taps back, and a spoken prompt repeats while the tour is
 * at step 1.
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
    /// <summary>
    /// Its local x is the distance between the two eyes' sights; InitVRGlassUI moves each sight by
    /// half of it.
    /// </summary>
    public Transform? Ruler;
    public VRGlassesControl? VRGlassesControl;
    public AudioClip? count_sound;
    public AudioClip? focus_sound;
    /// <summary>
    /// Each sprite's object name must also be its resting picture, since CloseAllUI puts that name
    /// back; entries may be null.
    /// </summary>
    public UISprite?[] AllUIList = [];
    public bool IsTiYanBan;
    public bool IsMoJing;
    public bool IsOpenVRGlassUI;
    public UIAtlas? atlas;
    /// <summary>
    /// While false, the next tap is used up just to set it true, and the buttons stay as they are.
    /// </summary>
    public bool CanCloseUI = true;
    public SceneObject? TopRightUI;
    public SceneObject? TopLeftUI;
    public SceneObject? CountdownUI, GlassCountdownUI;
    /// <summary>
    /// Set false by CloseSightUI, so that a countdown ending later doesn't show the sight again.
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
    /// A scene without a switch tip counts as hidden, so a missing tip never holds back taps.
    /// </summary>
    private bool SwitchTipHidden => !SwitchTip || !SwitchTip!.ActiveSelf;

    protected override void OnStarted()
    {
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
        CloseAllUI();
        // Also ends the tour prompt, which CloseAllUI leaves running, and the countdown where
        // CloseAllUI returned early.
        StopAllSteps();
        CanOpenRay = true;
    }

    // ---- mode buttons and countdown ---------------------------------------------------------------------------

    public void DoShowCountdownUI()
    {
        CanCloseUI = false;
        // With the interface complete, this stops a countdown still running, so the old one can't
        // hide the new one's plate too early.
        CloseAllUI();
        StartStep(nameof(ShowCountdownUI));
    }

    public void ChangeGlassUI()
    {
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
        // A name other than the pressed one gives the pressed one, so repeated calls alternate:
        // 4DGlassBack, 4DGlassBackpress, 4DGlassBack.
        back.SpriteName = back.SpriteName == "4DGlassBackpress" ? "4DGlassBack" : "4DGlassBackpress";
    }

    private static UISprite? Sprite(SceneObject? root, string path) => root ? root!.Transform.Find(path)?.SceneObject.Get<UISprite>() : null;

    private static void SetSprite(SceneObject? root, string path, string sprite)
    {
        if (Sprite(root, path) is { } s) s.SpriteName = sprite;
    }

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
                    num.ResetToBeginning();
                    num.Play();
                }
            }
            // The rig's five number frames, one a second, fill these 5 seconds: num_1 shows 5 and
            // num_5 shows 1.
            yield return Wait.Seconds(CountdownSeconds);
            if (GlassCountdownUI) GlassCountdownUI!.SetActive(false);
            yield return null;
            // At step 0, reaching glasses mode answers the switch tip: TeachChangeToGlassMode
            // closes it and, in the tour, calls StartTeachStep. Its MsgChangeToGlassMode then
            // returns at once because the mode flag is already set, so this countdown isn't
            // restarted from within.
            if (Selector is { TiYanBanStep: 0 }) TeachChangeToGlassMode();
        }
        else
        {
            if (VRGlassesControl) VRGlassesControl!.OpenSonCamera();
            yield return null;
        }
        if (CanOpenRay)
        {
            // Outside the tour the first tap after the countdown toggles the buttons; in the tour
            // CanCloseUI is left as it is, so that tap may be used up.
            if (!IsTiYanBan && !CanCloseUI) CanCloseUI = true;
            if (SwitchTipHidden) Selector?.ChangeCanRay();
            ShowSightUI();
        }
        if (IsTiYanBan && SwitchTipHidden && Selector is { TiYanBanStep: 1 })
        {
            // Restarted so that a wait left over from the previous mode is dropped and the prompt
            // is chosen anew for the current one.
            StopplayputyourphoneintomagicglassAudio();
            StartStep(nameof(playputyourphoneintomagicglassAudio));
        }
    }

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
        if (!IsMoJing || !SwitchTipHidden || !Input.PointerUp) return;
        if (!CanCloseUI)
        {
            CanCloseUI = true;
            return;
        }
        if (!TopRightUI) return;
        TopRightUI!.SetActive(!TopRightUI.ActiveSelf);
        // An older close must go first. Shown at 0 s, hidden at 2 s and shown again at 3 s, the
        // buttons would otherwise vanish at 5 s instead of 8 s.
        CancelCall(nameof(ColseTopRightUI));
        if (TopRightUI.ActiveSelf) CallLater(nameof(ColseTopRightUI), TopRightSeconds);
    }

    public void ColseTopRightUI()
    {
        if (TopRightUI) TopRightUI!.SetActive(false);
    }

    /// <summary>The top-right buttons as a reading found them: a close still pending is dropped.</summary>
    public void GiveBackTopRightUI(bool active)
    {
        CancelCall(nameof(ColseTopRightUI));
        if (TopRightUI) TopRightUI!.SetActive(active);
    }

    // ---- set-up and the switch tip ----------------------------------------------------------------------------------

    public void InitVRGlassUI()
    {
        if (Ruler && Ruler!.SceneObject.Get<UIAnchor>() is { } anchor) anchor.Enabled = true;
        // For example, x = 540 puts the left sight at -270 and the right one at 270; with no ruler
        // both stand at 0.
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
            // No close is scheduled here in the tour: CloseSwitchTip starts the buttons' 5
            // seconds, and OnFrame ignores taps while the tip is up.
            OpenSwitchTip();
            CanCloseUI = false;
        }
    }

    public void OpenSwitchTip()
    {
        if (SwitchTip) SwitchTip!.SetActive(true);
    }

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
        CloseSwitchTip();
        if (VRGlassesControl) VRGlassesControl!.MsgChangeToGlassMode();
    }

    // ---- the guided tour's sounds ------------------------------------------------------------------------------------

    private IEnumerator playputyourphoneintomagicglassAudio()
    {
        var main = SceneObject.Find(ReaderScene.MainCameraName)?.Get<MagicGlassRayDetection>();
        // off the tour's step 1 the loop ends: this run still plays its sound once, then stops
        bool stop = main is not { TiYanBanStep: 1 };
        // Skipped, not queued, while another tour sound plays; at step 1 it is tried again after
        // PromptSeconds.
        if (TestCanPlayAudio())
            TourSource(IsOpenVRGlassUI ? "putyourphoneintomagicglass" : "rotateyourphone")?.Play();
        if (stop)
        {
            StopStep(nameof(playputyourphoneintomagicglassAudio));
            yield break;
        }
        yield return Wait.Seconds(PromptSeconds);
        // The step starts itself again instead of looping, so the tour step and the mode are read
        // afresh after each wait.
        StartStep(nameof(playputyourphoneintomagicglassAudio));
    }

    public void StopplayputyourphoneintomagicglassAudio() => StopStep(nameof(playputyourphoneintomagicglassAudio));

    /// <summary>The audio source of a child of the tour's sound holder, or null.</summary>
    public static AudioSource? TourSource(string name) => SceneObject.Find(TourHolderName)?.Transform.Find(name)?.SceneObject.Get<AudioSource>();

    public void StopAllTiYanBanAudio()
    {
        if (SceneObject.Find(TourHolderName) is not { } holder) return;
        foreach (var child in holder.Transform.Children)
            if (child.SceneObject.Get<AudioSource>() is { } s) s.Stop();
    }

    public bool TestCanPlayAudio()
    {
        // Without the holder there are no tour sounds to play, so a prompt started outside the
        // tour stays silent.
        if (SceneObject.Find(TourHolderName) is not { } holder) return false;
        foreach (var child in holder.Transform.Children)
            if (child.SceneObject.Get<AudioSource>() is { IsPlaying: true }) return false;
        return true;
    }

    // ---- the sight ----------------------------------------------------------------------------------------------

    private IEnumerable<SceneObject> Sights()
    {
        // Gives only the current mode's sights, so the mode flag must be set before a caller
        // resets or hides them; the other mode's sights are left untouched.
        if (IsOpenVRGlassUI)
        {
            if (SightLeftUI) yield return SightLeftUI!;
            if (SightRightUI) yield return SightRightUI!;
        }
        else if (SightUI) yield return SightUI!;
    }

    /// <summary>
    /// The ring is found by position, not by name, so it must stay the sight's first child.
    /// </summary>
    private static Transform? Ring(SceneObject sight) => sight.Transform.ChildCount > 0 ? sight.Transform.GetChild(0) : null;

    public void ShowSightUI()
    {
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
                // Each dwell starts from the ring's first angle, even when the last one was broken
                // off midway.
                tween.ResetToBeginning();
                tween.Enabled = true;
            }
    }

    public void RestSightUI()
    {
        foreach (var sight in Sights())
        {
            if (Ring(sight) is not { } ring) continue;
            // The tween goes off before the angle is cleared, or it would go on turning the ring.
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
            // The pressed name comes from the left ring for both eyes: RingLeft gives RingLeft_pre
            // on each. With no left ring neither picture changes.
            if (left is not null)
            {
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
        // Undoes the picture set by EndSightUI: the ring object's own name, such as Ring, is its
        // unpressed picture.
        foreach (var sight in Sights())
            if (Ring(sight)?.SceneObject is { } ring && ring.Get<UISprite>() is { } s) s.SpriteName = ring.Name;
    }

    public void CloseSightUI()
    {
        CanOpenRay = false;
        foreach (var sight in Sights()) sight.SetActive(false);
    }

    public void OpenSightUI()
    {
        CanOpenRay = true;
        RestSightUIName();
        foreach (var sight in Sights()) sight.SetActive(true);
    }

    // ---- group fades -----------------------------------------------------------------------------------------------

    public void AllUIAlphaDown()
    {
        // The rig's tween runs from alpha 1 to 0 in 0.5 seconds, so forward fades the bars out and
        // the reverse in AllUIAlphaUp brings them back.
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
                // Set to forward before the rewind, since AllUIAlphaUp may have left the tween in
                // reverse.
                tween.Play(true);
                tween.ResetToBeginning();
                tween.Enabled = false;
            }
            // Set directly as well, so sprites without a tween also end fully opaque.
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
        // All five must be present: with one missing, nothing is hidden, the countdown step isn't
        // stopped and the pictures aren't put back. The sound above is cut in either case.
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
