using Engine;

namespace Reader;

/// <summary>Holds the joystick action game's controller, found once at start-up.</summary>
public class Global : Behaviour
{
    public static OperatingObjectControl? m_OperatingObjectControl;

    protected override void OnStarted()
    {
        if (m_OperatingObjectControl is not null) return;
        m_OperatingObjectControl = SceneObject.Find(ReaderScene.OperatingObjectName)?.Get<OperatingObjectControl>();
    }

    [StaticReset]
    private static void ResetStatics() => m_OperatingObjectControl = null;
}
