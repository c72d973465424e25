using Engine;

namespace Reader;

public class ClassScheduleControl : Behaviour
{
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;

    // needed by the tap dispatcher: a tapped object of a class-schedule card (the mode is not built yet)
    public virtual void ClassScheduleTouchModelEvent(string colliderName) { }
}
