using Engine;
using Engine.Mathematics;

namespace Platform.Widgets;

/// <summary>
/// The top of a widget tree. Its local space is laid out in design pixels with the origin at the screen
/// centre and y up; it scales that space to the screen so that the design height fills the screen height.
/// </summary>
public class UIRoot : Behaviour, IScreenOverlay
{
    /// <summary>Where the tree is drawn among the screen overlays (canvases of the same sorting order come after it).</summary>
    public int OverlayOrder { get; set; }

    /// <summary>
    /// Draws the tree's widgets as its widget camera shows them: panels by depth (creation order at equal depths), in a
    /// panel its widgets by depth; each widget in its screen rectangle with its final alpha: sprites cut from their atlas
    /// (filled as their fill amount says), textures, labels set in their font size times the root's pixel scale.
    /// </summary>
    void IScreenOverlay.DrawOverlay(UiPainter painter) => WidgetPainting.Draw(this, painter);

    /// <summary>Design height in pixels (the design width follows the screen's aspect).</summary>
    public int ManualHeight = 1920;

    /// <summary>Screen pixels per design pixel.</summary>
    public float PixelScale => ManualHeight > 0 ? Screen.Height / (float)ManualHeight : 1f;

    /// <summary>Screen point (origin bottom-left, pixels) of a point in the root's local space.</summary>
    public Vec2 LocalToScreen(Vec3 local)
    {
        float s = PixelScale;
        return new Vec2(Screen.Width * 0.5f + local.x * s, Screen.Height * 0.5f + local.y * s);
    }

    /// <summary>The root above a transform (itself included), or null.</summary>
    public static UIRoot? Above(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p.SceneObject.Get<UIRoot>() is { } r) return r;
        return null;
    }

    /// <summary>Creates a root object with a panel on it.</summary>
    public static UIRoot Create(string name = "UI Root", int manualHeight = 1920)
    {
        var o = new SceneObject(name);
        var root = o.Add<UIRoot>();
        root.ManualHeight = manualHeight;
        o.Add<UIPanel>();
        return root;
    }
}
