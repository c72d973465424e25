using Engine;
using Engine.Mathematics;

namespace Platform.Widgets;

/// <summary>Where a widget's rectangle lies relative to its object's position.</summary>
public enum UIPivot { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// Something a panel draws: a rectangle of <see cref="Width"/> × <see cref="Height"/> design pixels placed
/// by its object's position under the root, with a colour, an alpha and a depth within its panel.
/// </summary>
public abstract class UIWidget : Behaviour
{
    private int _width = 100, _height = 100;

    public ColorF Color = ColorF.white;
    public int Depth;
    public UIPivot Pivot = UIPivot.Center;

    public int Width { get => _width; set => _width = Math.Clamp(value, 0, 1 << 16); }
    public int Height { get => _height; set => _height = Math.Clamp(value, 0, 1 << 16); }

    public float Alpha
    {
        get => Color.a;
        set => Color = new ColorF(Color.r, Color.g, Color.b, Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f));
    }

    public UIPanel? Panel => UIPanel.Above(Transform);

    /// <summary>Own alpha times every panel's alpha above it.</summary>
    public float FinalAlpha
    {
        get
        {
            float a = Color.a;
            for (var p = Transform; p is not null; p = p.Parent)
                if (p.SceneObject.Get<UIPanel>() is { } panel) a *= panel.Alpha;
            return a;
        }
    }

    /// <summary>Enabled, active in the scene and not fully transparent.</summary>
    public bool IsVisible => IsActiveAndEnabled && FinalAlpha > 0f;

    /// <summary>
    /// The widget's rectangle in screen pixels (origin bottom-left), from its position in its root's space and
    /// the scale between them; a widget outside any root is laid out in screen pixels from its world position.
    /// </summary>
    public RectF ScreenRect()
    {
        var root = UIRoot.Above(Transform);
        Vec2 centre;
        float sx, sy;
        if (root is null)
        {
            var p = Transform.Position;
            centre = new Vec2(p.x, p.y);
            var ls = Transform.LossyScale;
            sx = ls.x;
            sy = ls.y;
        }
        else
        {
            var local = root.Transform.InverseTransformPoint(Transform.Position);
            centre = root.LocalToScreen(local);
            var rs = root.Transform.LossyScale;
            var ls = Transform.LossyScale;
            sx = root.PixelScale * (rs.x != 0f ? ls.x / rs.x : 0f);
            sy = root.PixelScale * (rs.y != 0f ? ls.y / rs.y : 0f);
        }
        float w = _width * Math.Abs(sx), h = _height * Math.Abs(sy);
        var (fx, fy) = PivotOffset(Pivot);
        return new RectF(centre.x - w * fx, centre.y - h * fy, w, h);
    }

    /// <summary>Fractions of the size that lie left of and below the pivot.</summary>
    public static (float X, float Y) PivotOffset(UIPivot p) => p switch
    {
        UIPivot.TopLeft => (0f, 1f),
        UIPivot.Top => (0.5f, 1f),
        UIPivot.TopRight => (1f, 1f),
        UIPivot.Left => (0f, 0.5f),
        UIPivot.Right => (1f, 0.5f),
        UIPivot.BottomLeft => (0f, 0f),
        UIPivot.Bottom => (0.5f, 0f),
        UIPivot.BottomRight => (1f, 0f),
        _ => (0.5f, 0.5f),
    };

    /// <summary>Sets width and height together.</summary>
    public void SetDimensions(int w, int h)
    {
        Width = w;
        Height = h;
    }
}
