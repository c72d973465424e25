using Engine;
using Platform.Tracker;

namespace Reader;

/// <summary>Shows its object's renderer exactly while the tracking library loads NFT data.</summary>
public class LoadingText : Behaviour
{
    protected override void OnFrame()
    {
        var renderer = Get<Renderer>();
        if (renderer is null) return;
        renderer.Enabled = qexpc.QEXThread_GetNFTLoadingFlag();
    }
}
