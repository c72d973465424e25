using Engine;

namespace Reader;

// The safety scenario a model hot spot hands control to. Only what the hand-over and the choice panels need is
// here: the steps, the summary panel with its picture list, the choice panels and their choice; the fades,
// flip-books, animations and camera flights of the steps are not built yet.

/// <summary>The steps of a safety scenario.</summary>
public enum SecurityStep
{
    ShowWrongUI = 0, RunWrongUI = 1, HideWrongUI = 2, PlayWrongAni = 3, ShowCorrectUI = 4, RunCorrectUI = 5, HideCorrectUI = 6,
    PlayCorrectAni = 7, ShowFinalUI = 8, RunFinalUI = 9, HideFinalUI = 10, ShowChooseUI = 11, ShowCountdownUI = 12,
    HideChooseUI = 13, WaitDoSomething = 14,
}

/// <summary>One picture panel of a scenario: a quad whose material shows a picture.</summary>
[Serializable]
public class SecurityModelUI
{
    public SceneObject? SecurityUIObj;
    public MeshRenderer? MeshRenderer;
    public bool IsAlwaysFollowCamera;
    public bool IsFollowCameraThenBack;
    public bool IsChange;
    public bool ReturnEvent;
    public float ResetAlpha;
    public float LowestAlpha;
    public float HighestAlpha = 1f;
    public float ToLowestAlphaSpeed;
    public float ToHighestAlphaSpeed;
    public Texture?[] ChangeTextureList = [];
    public int ChangeTextureSpeed = 1;
    public float ChangeTextureTime = 5f;
    public float OpenColliderTime = 3f;

    /// <summary>The panel's material: its renderer's own copy.</summary>
    public Material? Material => MeshRenderer ? MeshRenderer!.Material : SecurityUIObj?.Get<Renderer>()?.Material;
}

/// <summary>The step machine of a safety scenario, on the scenario's object "SecuritySystem".</summary>
public class SecuritySystem_v1 : Behaviour
{
    public const string SceneObjectName = "SecuritySystem";

    public SecurityStep SecurityStep = SecurityStep.WaitDoSomething;
    public SecurityModelUI? FinalUI;
    public SecurityModelUI?[] ChooseUIs = [];
    public int d_Value = 8;

    /// <summary>Starts the current step (logged; the steps' work is not built yet).</summary>
    public void EventStart() => Log.Info($"safety scenario: step {SecurityStep}", Name);

    public void ChooseWrongUI() => EventStart();

    public void Restart()
    {
        SecurityStep = SecurityStep.HideChooseUI;
        EventStart();
    }
}

/// <summary>A choice panel's gaze target: its selection turns into a step of the scenario, or leaves it.</summary>
public class SecurityChooseUI_v1 : Behaviour
{
    public SecuritySystem_v1? SecuritySystem_v1;
    public bool IsPlayWrongUI, IsPlayCorrectUI, IsPlayFinalUI, IsReplayUI, IsExitUI;

    public void ChooseEvent()
    {
        var machine = SecuritySystem_v1;
        if (IsPlayWrongUI && machine)
        {
            machine!.SecurityStep = SecurityStep.ShowWrongUI;
            machine.ChooseWrongUI();
        }
        if (IsPlayCorrectUI && machine)
        {
            machine!.SecurityStep = SecurityStep.ShowCorrectUI;
            machine.EventStart();
        }
        if (IsPlayFinalUI && machine)
        {
            machine!.SecurityStep = SecurityStep.ShowFinalUI;
            machine.EventStart();
        }
        if (IsReplayUI && machine) machine!.Restart();
        if (IsExitUI)
        {
            if (SceneObject.Find("PanoramaBook")?.Get<PanoramaBookControl>() is { } book) book.testModelVisibility();
            if (SceneObject.Find(ReaderScene.MainCameraName)?.Get<MagicGlassRayDetection>() is { } gaze) gaze.AllUIReset();
        }
    }
}
