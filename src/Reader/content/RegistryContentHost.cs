namespace Reader;

/// <summary>
/// The content readers' host over the start-up registry: the content root and the registry flags come from
/// <see cref="GameGlobal"/>. Calls into controllers and the host bridge are added here as those grow the
/// members the readers call; until then they do nothing.
/// </summary>
public partial class RegistryContentHost : IContentHost
{
    public virtual string ContentRoot => GameGlobal.appPath + GameGlobal.defaultResourcePath;

    public virtual bool IsSpecialMode
    {
        get => GameGlobal.isSpecialMode;
        set => GameGlobal.isSpecialMode = value;
    }

    public virtual void SetColorEggs() => GameGlobal.isColorEggs = true;

    public virtual void ClearNeedAdjustModelScale() => GameGlobal.needAdjustModelScale = false;

    // ---- content presenter -------------------------------------------------------------------------

    public virtual void RegisterMarkers(IReadOnlyList<string> markerFiles) => GameGlobal.m_zupsdkfunction?.OnLineTrack(markerFiles.ToArray(), false);

    public virtual void SetOnlyAudioButton(bool value)
    {
        if (GameGlobal.m_zupsdkfunction) GameGlobal.m_zupsdkfunction!.isOnlyAudioBtn = value;
    }

    public virtual void SetOnlyHaveOneButton(bool value) => ZUPSDKFunction.onlyHaveOneButton = value;

    public virtual void ShowOnLineButton(float x, float z, string buttonId, int buttonType, bool isCustomButton, string buttonImagePath)
        => GameGlobal.m_zupsdkfunction?.ShowOnLineButton(x, z, buttonId, buttonType, isCustomButton, buttonImagePath);

    public virtual void ShowOnLineButtonForWordrec(float x, float z, string buttonId, int buttonType, bool isCustomButton, string buttonImagePath)
        => GameGlobal.m_zupsdkfunction?.ShowOnLineButtonForWordrec(x, z, buttonId, buttonType, isCustomButton, buttonImagePath);

    public virtual void ButtonsAndModelsShowControl(int state) => GameGlobal.m_zupsdkfunction?.ButtonsAndModelsShowControl(state);

    public virtual void ArrangeWordButtons() => Engine.SceneObject.Find(ZUPSDKFunction.WordButtonsName)?.Get<BTNManager>()?.InitBtnArray();
}
