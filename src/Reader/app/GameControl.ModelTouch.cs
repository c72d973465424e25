using System.Collections;
using Engine;

namespace Reader;

public partial class GameControl
{
    /// <summary>A tapped collider of the shown model, handed to the model's touch table.</summary>
    public void TouchModelColliderEventRQB(string colliderName)
    {
        if (CheckIfNewModelAnimationMode()) NewModelAnimationTouchEvent(colliderName);
        else if (customBookModelGameObject && customBookModelGameObject!.Get<RQB_TOUCHEVENT>() is { } table) table.TouchModelEvent(colliderName);
    }
}
