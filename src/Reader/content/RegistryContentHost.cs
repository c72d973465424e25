namespace Reader;

/// <summary>
/// The content readers' host over the start-up registry: the content root and the registry flags come from
/// <see cref="GameGlobal"/>. Calls into controllers and the host bridge are added here as those grow the
/// members the readers call; until then they do nothing.
/// </summary>
public class RegistryContentHost : IContentHost
{
    public virtual string ContentRoot => GameGlobal.appPath + GameGlobal.defaultResourcePath;

    public virtual bool IsSpecialMode
    {
        get => GameGlobal.isSpecialMode;
        set => GameGlobal.isSpecialMode = value;
    }

    public virtual void SetColorEggs() => GameGlobal.isColorEggs = true;

    public virtual void ClearNeedAdjustModelScale() => GameGlobal.needAdjustModelScale = false;
}
