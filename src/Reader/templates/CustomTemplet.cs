using Engine;
using NetModel.Player;
using Reader;

namespace CustomTemplet;

/// <summary>
/// The custom-template lesson manager, the one instance of a custom-template lesson. Only what the lesson model's
/// players read of it is here so far: the template settings and whether the lesson may show its labels.
/// </summary>
public class GameManager : Behaviour
{
    public static GameManager? _Instance;

    /// <summary>The template settings of the lesson, or null.</summary>
    public PreProcessData? m_PreProcessorData;

    /// <summary>Set once the model's entrance effect has ended and it is back in its idle animation.</summary>
    public bool startShowTag;

    /// <summary>The longest wait the manager has registered, in seconds.</summary>
    public float startWaitTime;

    /// <summary>True while the label drag game runs.</summary>
    public bool isGaming;

    [StaticReset]
    private static void ResetStatics() => _Instance = null;

    protected override void OnCreated() => _Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_Instance, this)) _Instance = null;
    }
}

/// <summary>
/// The custom template's avatar on "CustomPrevewer(Clone)/Actor/Model". It keeps the lesson avatar's queue and
/// relays; the template's own back types come with the template.
/// </summary>
public class CustomAvatar : BaseAvatar
{
    /// <summary>Replay the current clip when it ends instead of returning to idle.</summary>
    public bool is_ani_loop;
}
