using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

public partial class GameControl
{
    public const string OnLineButtonTag = "OnLineButton";
    public const string CustomButtonTag = "CustomButton";

    // counts button builds, so a delayed build that a later one has overtaken leaves the buttons alone
    private int _buttonBuild;

    /// <summary>Rebuilds the buttons of page <paramref name="markerIndex"/> at once.</summary>
    public void InstantiateTrackButtons(int markerIndex)
    {
        _buttonBuild++;
        GameInteraction.MsgSetHeadFooterVisibility(true);
        var presenter = Presenter;
        presenter?.DestroyUIAndModel();
        ShowState(2);
        presenter?.SwitchToNormalTrackingMode();
        if (SpineAnimationHelper.Instance is { } spine && spine) spine.ClearAll();
        isShowModel = false;
        ReadPageButtons(markerIndex);
    }

    /// <summary>
    /// Rebuilds the buttons of page <paramref name="markerIndex"/> half a second after clearing the anchors. When
    /// another page came into view meanwhile, or another build started, this one ends without building: the
    /// buttons shown are always those of the page in view.
    /// </summary>
    public IEnumerator InstantiateTrackNormalButtons(int markerIndex)
    {
        int build = ++_buttonBuild;
        Presenter?.DestroyUIAndModel();
        yield return Wait.Seconds(0.5f);
        if (build != _buttonBuild || markerId != markerIndex) yield break;
        ShowState(2);
        Presenter?.SwitchToNormalTrackingMode();
        isShowModel = false;
        ReadPageButtons(markerIndex);
    }

    private void ReadPageButtons(int markerIndex)
    {
        if (GameGlobal.m_vxmlparse) GameGlobal.m_vxmlparse!.ReadMarkerTrackingButtons(markerIndex);
        if (GameGlobal.m_vjsonparse) GameGlobal.m_vjsonparse!.ReadCustomMarkerTrackingButtons(bookName, markerIndex);
    }

    /// <summary>"1" shows, "0" hides every configured page button; any other text changes nothing.</summary>
    public void ShowAndHideOnLineButtons(string index) => ScaleTagged(OnLineButtonTag, index);

    /// <summary>"1" shows, "0" hides every user-made page button; any other text changes nothing.</summary>
    public void ShowAndHideCustomButtons(string index) => ScaleTagged(CustomButtonTag, index);

    private static void ScaleTagged(string tag, string? index)
    {
        Vec3 scale;
        if (index == "1") scale = Vec3.one;
        else if (index == "0") scale = Vec3.zero;
        else return;
        foreach (var o in SceneObject.FindAllWithTag(tag)) o.Transform.LocalScale = scale;
    }

    /// <summary>Shows or hides the entries of the word-card button list (the list itself stays).</summary>
    public void setWordRecBtnVisible(bool bl)
    {
        foreach (var entry in WordCardEntries()) entry.SetActive(bl);
    }

    /// <summary>Forgets the presenter's list of page buttons (the buttons stay).</summary>
    public void resetBtn() => Presenter?.resetOnlineBtns();

    /// <summary>Forgets the last non-model tap.</summary>
    public void resetCustomBtn()
    {
        m_buttonType = -1;
        m_buttonId = "";
        m_url = "";
        m_position = Vec3.zero;
        m_isMoreButton = false;
    }

    /// <summary>The shown model back to sound and sight when its button is tapped again.</summary>
    public void ShowClickBackBtnModel()
    {
        if (ModelShown)
        {
            GameInteraction.MsgSetLandscapeScanUIVisible();
            GameInteraction.MsgShowOperatinView(true);
            SoundControl.setSoundVolumeByModel(customBookModelGameObject, 1f);
            ModelControl.modelParticleRendererSetVisible(customBookModelGameObject, true);
        }
        resetPlaneBtn();
    }

    /// <summary>The shown model muted and its particles hidden while the page buttons are shown; it stays in the scene.</summary>
    public void HideClickBackBtnModel()
    {
        if (!ModelShown) return;
        SoundControl.setSoundVolumeByModel(customBookModelGameObject, 0f);
        ModelControl.modelParticleRendererSetVisible(customBookModelGameObject, false);
    }

    /// <summary>Offers the host's hide-ground control when a loaded model has a ground.</summary>
    public void resetPlaneBtn()
    {
        if (SceneObject.FindFirst<CloseGround>() is not null) GameInteraction.MsgUnityHideGroudShow();
    }
}
