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

    /// <summary>The reticle's audio-icon animation: 1 running, 0 stopped, -1 hidden.</summary>
    public int audioAnimation = -1;

    public void PlayAudioAnimation(int index)
    {
        if (index is >= -1 and <= 1) audioAnimation = index;
    }
}
