using Engine;

namespace Reader;

// needed from the scan controller: the aim reticle of the recognition modes
public class RenZhiKaAimAtControl : Behaviour
{
    public static RenZhiKaAimAtControl? instance;

    /// <summary>-1 hidden, 0 idle, 1 searching, 2 found.</summary>
    public int state = -1;

    [StaticReset]
    private static void ResetStatics() => instance = null;

    protected override void OnCreated() => instance = this;

    public void SetAimAtUITex(int index)
    {
        if (index is >= -1 and <= 2) state = index;
    }

    // needed by the tap dispatch: the reticle's audio animation (0 stops it)
    public int audioAnimation;
    public void PlayAudioAnimation(int index) => audioAnimation = index;
}
