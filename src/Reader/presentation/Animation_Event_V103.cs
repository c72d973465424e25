using Engine;

namespace Reader;

/// <summary>
/// Animation-event receiver of the V103 content models. Receivers remember where a pausable event's audio
/// stopped and how often it played; <see cref="SetEventInit"/> makes all of them forget it.
/// </summary>
public class Animation_Event_V103 : Behaviour
{
    /// <summary>Bumped by every <see cref="SetEventInit"/>; a receiver whose remembered state carries an older stamp starts afresh.</summary>
    internal static int EventInitGeneration { get; private set; }

    /// <summary>Forgets the remembered audio positions and play counts of every receiver.</summary>
    public static void SetEventInit() => EventInitGeneration++;

    [StaticReset]
    private static void ResetStatics() => EventInitGeneration = 0;
}
