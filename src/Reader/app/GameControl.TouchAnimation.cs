using Engine;

namespace Reader;

public partial class GameControl
{
    // needed from the scan controller
    /// <summary>True when the touch model root carries a touch-animation player.</summary>
    public bool CheckIfNewModelAnimationMode()
        => touchModelRoot && (touchModelRoot!.Get<ModelAnimationTouchControl_V103>() is not null || touchModelRoot.Get<ModelAnimationTouchControl>() is not null);

    // needed from the scan controller
    /// <summary>Hands a tapped collider name to the touch model root's players: the V103 one first, then the plain one.</summary>
    public void NewModelAnimationTouchEvent(string touchColliderName)
    {
        if (!touchModelRoot) return;
        touchModelRoot!.Get<ModelAnimationTouchControl_V103>()?.TouchModelEvent(touchColliderName);
        touchModelRoot.Get<ModelAnimationTouchControl>()?.TouchModelEvent(touchColliderName);
    }
}
