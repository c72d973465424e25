using Engine.Mathematics;

namespace Engine;

/// <summary>
/// Lays its active children with a <see cref="UiRect"/> out in one column, in sibling order from the top: each child
/// keeps its width and takes its <see cref="LayoutElement"/>'s preferred height when it has one (else its own height),
/// and <see cref="Spacing"/> lies between two children. With <see cref="ControlChildren"/> off the group only holds
/// the spacing and padding for code that places the children itself. Lays out in the after-frame pass.
/// </summary>
public sealed class VerticalLayoutGroup : Behaviour
{
    private float _spacing;
    private RectOffset _padding = new();

    /// <summary>Canvas units between two children.</summary>
    public float Spacing { get => _spacing; set => _spacing = float.IsFinite(value) ? value : _spacing; }

    public RectOffset Padding { get => _padding; set => _padding = value ?? new RectOffset(); }

    /// <summary>The group places its children (true) or leaves them where code puts them (false).</summary>
    public bool ControlChildren { get; set; } = true;

    /// <summary>Places the children now.</summary>
    public void LayoutNow()
    {
        if (!ControlChildren) return;
        float top = _padding.Top;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i).SceneObject;
            if (!c.ActiveSelf || c.Get<UiRect>() is not { } r) continue;
            float h = c.Get<LayoutElement>() is { PreferredHeight: >= 0f } e ? e.PreferredHeight : r.SizeDelta.y;
            r.AnchorMin = new Vec2(0.5f, 1f);
            r.AnchorMax = new Vec2(0.5f, 1f);
            r.SizeDelta = new Vec2(r.SizeDelta.x, h);
            r.AnchoredPosition = new Vec2(r.AnchoredPosition.x, -(top + h * (1f - r.Pivot.y)));
            top += h + _spacing;
        }
    }

    protected internal override void OnAfterFrame() => LayoutNow();
}

/// <summary>The sizes an element asks of the layout around it; −1 leaves a size unset.</summary>
public sealed class LayoutElement : Component
{
    private float _minHeight = -1f, _preferredHeight = -1f, _minWidth = -1f, _preferredWidth = -1f;

    public float MinHeight { get => _minHeight; set => _minHeight = Size(value); }
    public float PreferredHeight { get => _preferredHeight; set => _preferredHeight = Size(value); }
    public float MinWidth { get => _minWidth; set => _minWidth = Size(value); }
    public float PreferredWidth { get => _preferredWidth; set => _preferredWidth = Size(value); }

    private static float Size(float v) => float.IsFinite(v) && v >= 0f ? v : -1f;
}
