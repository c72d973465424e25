using Engine;

namespace Platform.Tracker;

public sealed partial class QexWorld
{
    /// <summary>Every new simulation starts with a fresh library.</summary>
    [StaticReset]
    private static void ResetStatics() => Reset();
}
