using Engine;
using Engine.Mathematics;

namespace Platform.Widgets;

/// <summary>
/// Sends taps to widgets: the object under the finger when it goes down receives the click when the finger
/// lifts over it again. The topmost clickable lies in the panel of the highest depth, then has the highest
/// widget depth, then was created last.
/// </summary>
public class UICamera : Behaviour
{
    private UIClickable? _pressed;

    /// <summary>The object the last click went to.</summary>
    public static SceneObject? LastHit { get; private set; }

    [StaticReset]
    private static void ResetStatics() => LastHit = null;

    /// <summary>The topmost clickable whose touch area holds the screen point (origin bottom-left), or null.</summary>
    public static UIClickable? Raycast(Vec2 screenPoint)
    {
        UIClickable? best = null;
        (int Panel, int Widget) bestKey = (int.MinValue, int.MinValue);
        foreach (var c in SceneObject.FindAll<UIClickable>())
        {
            if (!c.TakesClicks || c.Area is not { } area || !area.IsVisible) continue;
            if (!area.ScreenRect().Contains(screenPoint)) continue;
            var key = (area.Panel?.Depth ?? 0, area.Depth);
            if (best is null || key.CompareTo(bestKey) >= 0)
            {
                best = c;
                bestKey = key;
            }
        }
        return best;
    }

    /// <summary>Clicks whatever lies on top at the screen point; false when nothing takes it.</summary>
    public static bool ClickAt(Vec2 screenPoint)
    {
        var hit = Raycast(screenPoint);
        if (hit is null) return false;
        LastHit = hit.SceneObject;
        hit.Click(screenPoint);
        return true;
    }

    protected override void OnFrame()
    {
        if (Input.PointerDown) _pressed = Raycast(Input.PointerPosition);
        if (!Input.PointerUp) return;
        var pressed = _pressed;
        _pressed = null;
        if (!EngineObject.Exists(pressed)) return;
        if (Raycast(Input.PointerPosition) == pressed)
        {
            LastHit = pressed!.SceneObject;
            pressed!.Click(Input.PointerPosition);
        }
    }
}
