using Engine;

namespace Reader;

/// <summary>A choice panel's gaze target: its selection turns into a step of the scenario, or leaves it.</summary>
public class SecurityChooseUI_v1 : Behaviour
{
    public SecuritySystem_v1? SecuritySystem_v1;
    public bool IsPlayWrongUI, IsPlayCorrectUI, IsPlayFinalUI, IsReplayUI, IsExitUI;
    public ChangeFinalAudio? changeFinalAudio;
    public Transform? parent;

    protected override void OnStarted() => changeFinalAudio = Get<ChangeFinalAudio>();

    /// <summary>The gaze dwelt on the panel: each of its flags acts, in order.</summary>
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
            // the summary flip-book lasts as long as its narration
            if (changeFinalAudio)
            {
                changeFinalAudio!.ChangeAudio();
                if (machine!.FinalUI is { } final) final.ChangeTextureTime = changeFinalAudio.playAudioTime();
            }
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
