using System.Collections;
using Engine;

namespace Reader;

/// <summary>
/// The picture cards (reading mode 5): a card held in the 480 × 360 frame for 15 frames gets its model; the
/// printed card stays the tracked marker. A different card frees the shown model at once and is judged. Two
/// editions: <see cref="MatJudgeControl"/>'s free view (<see cref="MarkerJudgeControl.isVelquaFun"/>), and
/// <see cref="isMarnoch"/>, which hides, silences and stills the model while its card is lost and shows it
/// without gesture control or finger tips. Lives on "DrawBook", beside the colouring book.
/// </summary>
public class MorvekCardModeControl : MatJudgeControl
{
    /// <summary>Silent-hide edition.</summary>
    public bool isMarnoch;

    public void setIsMarnoch(bool value) => isMarnoch = value;

    protected override FolimoModes OwnMode => FolimoModes.MorvekCardMode;

    protected override bool WithGestures => !isMarnoch;

    protected override void OnMarkerAppear(TrackerMarker m)
    {
        Appeared();
        if (m.Index < 0) return;
        if (m.Index != markerId)
        {
            FreeModel();
            modelGameObject = null;
            BeginPage(m.Index);
        }
        else if (isResetGame) StartJudge();
        else
        {
            if (isMarnoch) Guide?.EnableUI(0);
            if (isVelquaFun) ResetFourDExperienceModelToNormal();
        }
    }

    protected override void OnJudgeCompleted() => ReloadDefaultModel();

    /// <summary>The page's configured model, as its versioned package below the book folder, at once.</summary>
    public void ReloadDefaultModel() => ReloadNow();

    /// <summary>The cards make no floor: this only logs.</summary>
    public override void ResetFloor()
    {
        if (Anchor is not null) Log.Info("==ResetFloor01==");
    }

    protected override void BeforeLoad() => GameInteraction.MsgShowTrainMarkerLoading();

    public override void SwitchLoadModelScale(int i)
    {
        var anchor = Anchor;
        if (anchor is null) return;
        if (i == 1)
        {
            anchor.Transform.LocalScale = Engine.Mathematics.Vec3.one;
            if (isMarnoch) Audible(true);
        }
        else if (i == 0 && isMarnoch && !isVelquaFun)
        {
            anchor.Transform.LocalScale = Engine.Mathematics.Vec3.zero;
            Audible(false);
        }
        else base.SwitchLoadModelScale(i);
    }

    private void Audible(bool on)
    {
        if (!ModelShown) return;
        SoundControl.setSoundVolumeByModel(modelGameObject, on ? 1f : 0f);
        ModelControl.modelParticleRendererSetVisible(modelGameObject, on);
    }

    protected override IEnumerator YieldPuzzleResetParameterWhenBack()
    {
        isClickBackButton = true;
        StopStep(JudgeStepName);
        Scan?.DestroyOldMarker();
        FreeModel();
        yield return null;
        Config?.ReadMarkerPath(bookName);
        BackToScanning();
        Presenter?.SwitchToNormalTrackingMode();
    }
}
