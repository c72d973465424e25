/*
 * Keeps the host's scan orientation in one lazily created instance, so that once an answer is
 * recognised, later calls return the stored value without querying the host.
 */
using Engine;

namespace Reader;

/// <summary>The scan orientation, asked from the host until it answers "Portrait" or "Landscape".</summary>
public sealed class OritationController
{
    public enum Oritation_TYPE { Default = 0, Portrait = 1, Landscape = 2 }

    public const string Portrait = "Portrait";
    public const string Landscape = "Landscape";

    public static OritationController? m_OritationController;

    /// <summary>
    /// Default doubles as "no answer yet": while it stands, GetOritationTYPE queries the host on
    /// every call.
    /// </summary>
    public Oritation_TYPE m_Oritation_TYPE = Oritation_TYPE.Default;

    public static OritationController GetInstace() => m_OritationController ??= new OritationController();

    public Oritation_TYPE GetOritationTYPE()
    {
        if (m_Oritation_TYPE == Oritation_TYPE.Default)
        {
            // Matching is exact and case-sensitive: null or "portrait" fits no case, so Default
            // stays and is what this call returns.
            switch (GameInteraction.GetScanOritation())
            {
                case Portrait:
                    m_Oritation_TYPE = Oritation_TYPE.Portrait;
                    break;
                case Landscape:
                    m_Oritation_TYPE = Oritation_TYPE.Landscape;
                    if (GameGlobal.m_gamecontrol is { } scan) scan.isHeng = true;
                    break;
            }
        }
        Log.Info("===m_Oritation_TYPE===" + m_Oritation_TYPE);
        return m_Oritation_TYPE;
    }

    /// <summary>
    /// Dropping the instance also drops its stored orientation; the next GetInstace starts again
    /// from Default.
    /// </summary>
    [StaticReset]
    private static void ResetStatics() => m_OritationController = null;
}
