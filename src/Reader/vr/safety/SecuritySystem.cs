using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The step machine of a safety scenario, on the scenario's object "SecuritySystem": fifteen steps that fade
/// picture panels in and out in front of the viewer, flip picture panels, play the figures with their sounds,
/// particles and ride events, freeze the action in slow motion while the camera circles it, and offer the choice
/// panels. The per-step work runs once per physics step while <see cref="IsCanUpdate"/> is set; the records of
/// the current step start at its event start and end. The fades and flip-books are in SecuritySystem.Panels.cs,
/// slow motion and the camera's flight in SecuritySystem.Slow.cs.
/// </summary>
public partial class SecuritySystem_v1 : Behaviour
{
    public const string SceneObjectName = "SecuritySystem";

    // content data
    public SecurityStep SecurityStep = SecurityStep.WaitDoSomething;
    public SecurityWaitSystem?[] SecurityWaitSystem = [];
    public SecurityModelUI? BlackUI;
    public SecurityModelUI? WrongUI;
    public SecurityModelUI? CorrectUI;
    public SecurityModelUI? FinalUI;
    public SecurityModelUI? ReplayUI;
    public SecurityModelUI? ExitUI;
    public SecurityModelUI? ChooseBackUI;
    public SecurityModel?[] SecurityModel = [];
    public SecurityPartical?[] SecurityPartical = [];
    public SecurityAudio?[] SecurityAudio = [];
    public SecurityEvent?[] SecurityEvent = [];
    public Transform? CameraTempObjParent;
    public Transform? CameraTrackObjParent;
    public Transform? SecurityTrackObj;
    public Transform? SecurityMoveToObj;
    public int ChoosenRandomMagicModelSystem_v1;

    public Transform? SecurityUI;
    public Transform? MainCamera;

    public SecurityModelUI?[] ChooseUIs = [];
    public int d_Value = 8;

    // run state
    public bool isCanHideSightUI = true;
    public bool IsCanUpdate = true;
    public ClipAnimation? TempAnimation;
    public SecurityModel? tempSecurityModel;
    public int tempChangeTextureNum;
    public int ChangeSpeedNum;
    public bool IsDoChangeTexture;
    public float AniSpeed = 1f;
    public bool isDoSlowAni;
    public bool isWaitStop;
    public bool isAniStop;
    public bool isDoAccelerateAni;
    public bool isRotateAroundMoveToAnimal;
    public bool isRotateAroundMoveBack;
    public Vec3 ZeroPosition = new(0f, 25f, 0f);

    protected override void OnStarted()
    {
        MainCamera = SceneObject.Find(ReaderScene.MainCameraName)?.Transform;
        SecurityUI = SceneObject.Find(ModelPoint.SecurityUIName)?.Transform;
        FanOut();
    }

    /// <summary>The half-angle span of <paramref name="count"/> choice panels <paramref name="d"/> degrees apart on each side: d × (count − 1), in integers.</summary>
    public static int FanOutSpan(int count, int d) => 2 * d * (count / 2) - d * ((count + 1) % 2);

    /// <summary>Spreads the choice panels about the vertical axis, neighbours 2 × <see cref="d_Value"/> degrees apart, centred on their common yaw.</summary>
    private void FanOut()
    {
        int n = ChooseUIs.Length;
        if (n < 1) return;
        int a = FanOutSpan(n, d_Value);
        for (int i = 0; i < n; i++)
        {
            if (ChooseUIs[i]?.SecurityUIObj is not { } panel || !panel.Alive) continue;
            float yaw = panel.Transform.LocalEulerAngles.y;
            panel.Transform.LocalEulerAngles = new Vec3(0f, yaw - a + 2 * d_Value * i, 0f);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (!IsCanUpdate) return;
        switch (SecurityStep)
        {
            case SecurityStep.ShowWrongUI: ShowResult(WrongUI); break;
            case SecurityStep.RunWrongUI: DoChangeTexture(WrongUI); break;
            case SecurityStep.HideWrongUI: HideResult(WrongUI); break;
            case SecurityStep.PlayWrongAni:
                if (!TempAnimation) break;
                EndWhenStopped();
                DoSlowAni();
                break;
            case SecurityStep.ShowCorrectUI: ShowResult(CorrectUI); break;
            case SecurityStep.RunCorrectUI: DoChangeTexture(CorrectUI); break;
            case SecurityStep.HideCorrectUI: HideResult(CorrectUI); break;
            case SecurityStep.PlayCorrectAni:
                if (TempAnimation) EndWhenStopped();
                break;
            case SecurityStep.ShowFinalUI: ShowResult(FinalUI); break;
            case SecurityStep.RunFinalUI: DoChangeTexture(FinalUI); break;
            case SecurityStep.HideFinalUI: HideResult(FinalUI); break;
            case SecurityStep.ShowChooseUI:
                foreach (var panel in ChooseUIs) DoGradientUpPlaneUI(panel);
                DoGradientUpPlaneUI(BlackUI);
                break;
            case SecurityStep.HideChooseUI:
                foreach (var panel in ChooseUIs) DoGradientDownPlaneUI(panel);
                DoGradientDownPlaneUI(ChooseBackUI);
                DoGradientDownPlaneUI(ReplayUI);
                DoGradientDownPlaneUI(BlackUI);
                if (ExitUI is not null) ExitUI.IsChange = false;
                if (ReplayUI is not null) ReplayUI.IsChange = false;
                if (ChooseBackUI is not null) ChooseBackUI.IsChange = false;
                break;
            // the countdown, the waiting step and any value outside the steps do nothing
        }
    }

    // a show step: the choice panels go while the result panel comes
    private void ShowResult(SecurityModelUI? result)
    {
        foreach (var panel in ChooseUIs) DoGradientDownPlaneChooseUI(panel);
        DoGradientUpPlaneUI(result);
    }

    // a hide step: the backdrop and the result panel go
    private void HideResult(SecurityModelUI? result)
    {
        DoGradientDownPlaneUI(BlackUI);
        DoGradientDownPlaneUI(result);
    }

    // the waited-for animation has run out: the step's event ends and the choices come back by its wait records
    private void EndWhenStopped()
    {
        if (TempAnimation!.IsPlaying()) return;
        EventEnd(true);
        TempAnimation = null;
    }

    private bool OfStep(SecurityStep step) => step == SecurityStep;

    /// <summary>Starts the current step's event: its wait records, ride events, figures, timed particles and sounds.</summary>
    public void EventStart()
    {
        Log.Info($"safety scenario: step {SecurityStep}", Name);
        IsCanUpdate = true;
        foreach (var wait in SecurityWaitSystem)
            if (wait is not null && OfStep(wait.SecurityStep) && wait.IsEventStartChangeStep) StartStep(DoChangeStep(wait.EventStartWaitTime, false));
        foreach (var e in SecurityEvent)
            if (e is not null && OfStep(e.SecurityStep) && e.OnEventStart) FireRideEvent(e);
        foreach (var model in SecurityModel)
        {
            if (model is null || !OfStep(model.SecurityStep) || !model.OnEventStart) continue;
            PlayModel(model);
            if (model.IsEndWithTime) StartStep(DoOnEventEnd(model.EndTime));
            if (model.StopTime > 0f)
            {
                tempSecurityModel = model;
                StartStep(StartSlowAni(model.StopTime - model.SlowTime));
            }
        }
        foreach (var p in SecurityPartical)
            if (p is not null && OfStep(p.SecurityStep) && p.OnEventStart && p.IsUseWaitTime) StartStep(PlaySecurityPartical(p));
        foreach (var a in SecurityAudio)
            if (a is not null && OfStep(a.SecurityStep) && a.OnEventStart && a.IsUseWaitTime) StartStep(PlaySecurityAudio(a));
        IsDoChangeTexture = false;
        tempChangeTextureNum = 0;
        ChangeSpeedNum = 0;
        if (SecurityStep == SecurityStep.ShowChooseUI)
        {
            isCanHideSightUI = true;
            Gaze()?.AllUIAlphaUp();
        }
    }

    /// <summary>Ends the current step's event: its wait records (to the choices when <paramref name="isShowUI"/>), ride events and figures.</summary>
    public void EventEnd(bool isShowUI)
    {
        IsCanUpdate = false;
        foreach (var wait in SecurityWaitSystem)
            if (wait is not null && OfStep(wait.SecurityStep) && wait.IsEventEndChangeStep) StartStep(DoChangeStep(wait.EventEndWaitTime, isShowUI));
        foreach (var e in SecurityEvent)
            if (e is not null && OfStep(e.SecurityStep) && e.OnEventEnd) FireRideEvent(e);
        foreach (var model in SecurityModel)
            if (model is not null && OfStep(model.SecurityStep) && model.OnEventEnd) PlayModel(model);
        if (SecurityStep == SecurityStep.HideChooseUI)
        {
            SecurityStep = SecurityStep.ShowWrongUI;
            IsCanUpdate = true;
        }
    }

    private static void FireRideEvent(SecurityEvent e)
    {
        if (e.MagicModelSystem_v1) e.MagicModelSystem_v1!.TriggerPlayIE(e.EventIndex);
    }

    // a figure's clip (it becomes the animation waited for) and its sound
    private void PlayModel(SecurityModel model)
    {
        if (model.Ani)
        {
            model.Ani!.Play(model.AniName);
            TempAnimation = model.Ani;
        }
        if (model.Audio) model.Audio!.Play();
    }

    /// <summary>
    /// The next step and its event: every step but the last two goes one on, the hiding of the choices goes round
    /// to the first; the waiting step (and any value outside the steps, which becomes it) stays waiting.
    /// </summary>
    public void ChangeStep()
    {
        if (SecurityStep == SecurityStep.HideChooseUI) SecurityStep = SecurityStep.ShowWrongUI;
        else if (SecurityStep is >= SecurityStep.ShowWrongUI and < SecurityStep.HideChooseUI) SecurityStep++;
        else
        {
            if (SecurityStep != SecurityStep.WaitDoSomething) Log.Warning($"safety scenario: step {(int)SecurityStep} is no step; waiting", Name);
            SecurityStep = SecurityStep.WaitDoSomething;
            return;
        }
        EventStart();
    }

    public void ShowChooseUI()
    {
        SecurityStep = SecurityStep.ShowChooseUI;
        EventStart();
    }

    public void InitChooseUI() => SecurityStep = SecurityStep.ShowChooseUI;

    /// <summary>The wrong chain again: its sounds may play anew.</summary>
    public void ChooseWrongUI()
    {
        foreach (var a in SecurityAudio)
            if (a is not null) a.IsDoPlay = false;
        EventStart();
    }

    /// <summary>Replay: the choices fade out and the scenario plays again from the wrong chain.</summary>
    public void Restart()
    {
        isDoSlowAni = isWaitStop = isDoAccelerateAni = isRotateAroundMoveToAnimal = isRotateAroundMoveBack = false;
        IsCanUpdate = true;
        SecurityStep = SecurityStep.HideChooseUI;
        foreach (var a in SecurityAudio)
            if (a is not null) a.IsDoPlay = false;
        foreach (var p in SecurityPartical)
            if (p is not null) p.IsDoPlay = false;
        Gaze()?.AllUIAlphaDown();
    }

    private MagicGlassRayDetection? Gaze() => Exists(MainCamera) ? MainCamera!.SceneObject.Get<MagicGlassRayDetection>() : SceneObject.Find(ReaderScene.MainCameraName)?.Get<MagicGlassRayDetection>();

    // ---- deferred steps: each waits once, then acts on the step current at that moment ----------------------------

    // a wait that is not a number acts on the next frame, as a zero or negative one does
    private static object After(float seconds) => Wait.Seconds(float.IsFinite(seconds) ? seconds : 0f);

    public IEnumerator DoChangeStep(float temptime, bool isShowUI)
    {
        yield return After(temptime);
        if (isShowUI) ShowChooseUI();
        else ChangeStep();
    }

    public IEnumerator DoOnEventEnd(float temptime)
    {
        yield return After(temptime);
        EventEnd(false);
    }

    public IEnumerator StartSlowAni(float time)
    {
        yield return After(time);
        isDoSlowAni = true;
    }

    public IEnumerator PlaySecurityPartical(SecurityPartical partical)
    {
        yield return After(partical.PlayTime);
        if (partical.ParticleSystem) partical.ParticleSystem!.Play();
    }

    public IEnumerator PlaySecurityAudio(SecurityAudio audio)
    {
        yield return After(audio.PlayTime);
        if (audio.AudioSource) audio.AudioSource!.Play();
    }
}
