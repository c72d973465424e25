using System.Collections;
using Engine;

namespace Reader;

public class PanoramaBookControl : Behaviour
{
    // needed from the scan controller
    public string bookID = "";
    public void getAllLockedBtnList(string? json) { }
    public void InitPanoSphere(string buttonId) { }

    /// <summary>Starts the panorama's back by name: after 0.5 s the host is told the back is done.</summary>
    public void PanoramaBookResetParameter()
    {
        StopStep(nameof(PanoramaBookBack));
        StartStep(nameof(PanoramaBookBack));
    }

    private IEnumerator PanoramaBookBack()
    {
        yield return Wait.Seconds(0.5f);
        GameInteraction.MsgUnityBackOk();
    }
}
