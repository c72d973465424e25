using Engine;

namespace Reader;

public class RavAzBookControl : Behaviour
{
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;

    // needed by the tap dispatcher and the click resolution (the mode is not built yet)
    public bool isShowModel;
    public virtual void RavAzBookTouchModelEvent(string colliderName) { }
    public virtual void PlayMarkerAudio() { }
}
