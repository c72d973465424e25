using Engine;

namespace Reader;

public class PanoramaBookControl : Behaviour
{
    // needed from the scan controller
    public string bookID = "";
    public void getAllLockedBtnList(string? json) { }
    public void InitPanoSphere(string buttonId) { }
}
