using Engine.Mathematics;

namespace Engine;

/// <summary>
/// A scroll view: its <see cref="Content"/> moves inside the <see cref="Viewport"/> (the view's own rectangle when
/// none is set) by drags and by normalised positions. Position 0 shows the content's left (bottom) edge, 1 its right
/// (top) edge; along an axis where the content is no larger than the viewport the position reads 0 (1 when the
/// content lies left of / below the viewport's edge) and setting it moves nothing. Movement is clamped: the
/// content never leaves the viewport uncovered, and there is no inertia. Each axis scrolls only while its flag is
/// set. Scroll bars follow the position and size (viewport over content) after every move and in the
/// after-frame pass, and a scroll bar moved by the user or by code scrolls the view.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private UiRect? _content;
    private UiRect? _viewport;
    private bool _horizontal = true;
    private bool _vertical = true;
    private Scrollbar? _hBar;
    private Scrollbar? _vBar;
    [NotCopied] private bool _syncing;
    [NotCopied] private readonly UiEvent<Vec2> _onValueChanged = new();

    public UiRect? Content { get => _content; set => _content = value; }
    public UiRect? Viewport { get => _viewport; set => _viewport = value; }
    public bool Horizontal { get => _horizontal; set => _horizontal = value; }
    public bool Vertical { get => _vertical; set => _vertical = value; }

    /// <summary>True while a drag moves the content.</summary>
    public bool Dragging { get; private set; }

    /// <summary>Called with the normalised position whenever the content moves.</summary>
    public UiEvent<Vec2> OnValueChanged => _onValueChanged;

    public Scrollbar? HorizontalScrollbar
    {
        get => _hBar;
        set { Unhook(_hBar); _hBar = value; Hook(value, 0); SyncBars(); }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _vBar;
        set { Unhook(_vBar); _vBar = value; Hook(value, 1); SyncBars(); }
    }

    private void Hook(Scrollbar? bar, int axis)
    {
        if (bar is not null) bar.Owner = (this, axis);
    }

    private void Unhook(Scrollbar? bar)
    {
        if (bar is not null && ReferenceEquals(bar.Owner.View, this)) bar.Owner = default;
    }

    private UiRect ViewRect => _viewport is { IsDestroyed: false } v ? v : SceneObject.GetOrAdd<UiRect>();

    private bool HasContent => _content is { IsDestroyed: false };

    public Vec2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.x);
            SetNormalized(1, value.y);
        }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    private static float Min(RectF r, int axis) => axis == 0 ? r.x : r.y;
    private static float Size(RectF r, int axis) => axis == 0 ? r.width : r.height;

    private float GetNormalized(int axis)
    {
        if (!HasContent) return 0f;
        var content = _content!.CanvasRect;
        var view = ViewRect.CanvasRect;
        float hidden = Size(content, axis) - Size(view, axis);
        float offset = Min(view, axis) - Min(content, axis);
        if (hidden <= 1e-4f) return offset > 1e-3f ? 1f : 0f;
        return offset / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (!HasContent || !float.IsFinite(value)) return;
        value = Math.Clamp(value, 0f, 1f);
        var content = _content!.CanvasRect;
        var view = ViewRect.CanvasRect;
        float hidden = Size(content, axis) - Size(view, axis);
        if (hidden <= 1e-4f) return;
        float shift = Min(view, axis) - value * hidden - Min(content, axis);
        Move(axis == 0 ? new Vec2(shift, 0f) : new Vec2(0f, shift));
    }

    private void Move(Vec2 by)
    {
        if (by.x == 0f && by.y == 0f) return;
        _content!.AnchoredPosition += by;
        SyncBars();
        _onValueChanged.Invoke(NormalizedPosition);
    }

    // ---- dragging -----------------------------------------------------------------------------

    public void OnBeginDrag(PointerData data) => Dragging = IsActiveAndEnabled && HasContent;

    public void OnDrag(PointerData data)
    {
        if (!Dragging || !HasContent) return;
        float k = _content!.Canvas?.ScaleFactor ?? 1f;
        if (!(k > 0f)) return;
        var d = data.Delta / k;
        for (int axis = 0; axis < 2; axis++)
        {
            if (!(axis == 0 ? _horizontal : _vertical)) continue;
            float delta = axis == 0 ? d.x : d.y;
            var content = _content.CanvasRect;
            var view = ViewRect.CanvasRect;
            float hidden = Size(content, axis) - Size(view, axis);
            if (hidden <= 1e-4f || delta == 0f) continue;
            // the content's edge may move between view edge - hidden and the view edge
            float min = Min(content, axis) + delta;
            float clamped = Math.Clamp(min, Min(view, axis) - hidden, Min(view, axis));
            float shift = clamped - Min(content, axis);
            Move(axis == 0 ? new Vec2(shift, 0f) : new Vec2(0f, shift));
        }
    }

    public void OnEndDrag(PointerData data) => Dragging = false;

    // ---- scroll bars --------------------------------------------------------------------------

    private void SyncBars()
    {
        if (_syncing || !HasContent) return;
        _syncing = true;
        try
        {
            var content = _content!.CanvasRect;
            var view = ViewRect.CanvasRect;
            for (int axis = 0; axis < 2; axis++)
            {
                var bar = axis == 0 ? _hBar : _vBar;
                if (bar is null || bar.IsDestroyed) continue;
                float cs = Size(content, axis);
                bar.Size = cs > 0f ? Math.Clamp(Size(view, axis) / cs, 0f, 1f) : 1f;
                bar.SetValueWithoutNotify(GetNormalized(axis));
            }
        }
        finally { _syncing = false; }
    }

    internal void FromBar(int axis, float value)
    {
        if (_syncing) return;
        if (!(axis == 0 ? _horizontal : _vertical)) return;
        SetNormalized(axis, value);
    }

    /// <summary>Copies (and restored views) take their scroll bars over.</summary>
    protected internal override void OnCreated()
    {
        Hook(_hBar, 0);
        Hook(_vBar, 1);
    }

    protected internal override void OnAfterFrame() => SyncBars();
}

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A scroll bar: a value 0..1 (in <see cref="NumberOfSteps"/> steps when that is 2 or more) and the handle's share
/// of the track. Setting the value calls <see cref="OnValueChanged"/> when it changes; dragging the bar (its
/// handle graphic lies below it) moves the value by the pointer's travel over the track not covered by the handle.
/// A bar given to a <see cref="ScrollRect"/> scrolls it.
/// </summary>
public sealed class Scrollbar : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private float _value;
    private float _size = 0.2f;
    private int _steps;
    private ScrollbarDirection _direction;
    [NotCopied] private readonly UiEvent<float> _onValueChanged = new();
    [NotCopied] internal (ScrollRect? View, int Axis) Owner;

    public ScrollbarDirection Direction { get => _direction; set => _direction = value; }

    /// <summary>The handle's share of the track, 0..1.</summary>
    public float Size { get => _size; set => _size = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _size; }

    /// <summary>0 or 1: continuous; 2 or more: the value snaps to that many evenly spaced values.</summary>
    public int NumberOfSteps { get => _steps; set => _steps = Math.Clamp(value, 0, 11); }

    public UiEvent<float> OnValueChanged => _onValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            if (!Store(value)) return;
            _onValueChanged.Invoke(_value);
            if (Owner.View is { IsDestroyed: false } view) view.FromBar(Owner.Axis, _value);
        }
    }

    /// <summary>Sets the value without calling the listeners or scrolling the view.</summary>
    public void SetValueWithoutNotify(float value) => Store(value);

    private bool Store(float value)
    {
        if (!float.IsFinite(value)) return false;
        value = Math.Clamp(value, 0f, 1f);
        if (_steps > 1) value = MathF.Round(value * (_steps - 1)) / (_steps - 1);
        if (value == _value) return false;
        _value = value;
        return true;
    }

    public void OnBeginDrag(PointerData data) { }

    public void OnDrag(PointerData data)
    {
        if (!IsActiveAndEnabled) return;
        var track = SceneObject.GetOrAdd<UiRect>().ScreenRect;
        bool across = _direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft;
        float room = (across ? track.width : track.height) * (1f - _size);
        if (!(room > 0f)) return;
        float d = (across ? data.Delta.x : data.Delta.y) / room;
        if (_direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom) d = -d;
        Value = _value + d;
    }

    public void OnEndDrag(PointerData data) { }
}
