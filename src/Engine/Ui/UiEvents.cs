using Engine.Mathematics;

namespace Engine;

/// <summary>One pointer (a finger) as the UI sees it.</summary>
public sealed class PointerData
{
    internal PointerData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vec2 Position { get; internal set; }
    public Vec2 Delta { get; internal set; }
    public Vec2 PressPosition { get; internal set; }

    /// <summary>The top-most graphic's object under the pointer now (null over no UI).</summary>
    public SceneObject? CurrentHit { get; internal set; }

    /// <summary>The object that took the pointer-down (the handler's object).</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The graphic hit when the pointer went down.</summary>
    public SceneObject? PressHit { get; internal set; }

    public SceneObject? DragObject { get; internal set; }
    public bool Dragging { get; internal set; }
    public SceneObject? Hovered { get; internal set; }
    public bool IsPressed { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerData data); }
public interface IPointerUpHandler { void OnPointerUp(PointerData data); }
public interface IPointerClickHandler { void OnPointerClick(PointerData data); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerData data); }
public interface IPointerExitHandler { void OnPointerExit(PointerData data); }
public interface IBeginDragHandler { void OnBeginDrag(PointerData data); }
public interface IDragHandler { void OnDrag(PointerData data); }
public interface IEndDragHandler { void OnEndDrag(PointerData data); }

/// <summary>
/// An on-screen control that takes fingers without a canvas graphic (a touch joystick): a finger on it counts
/// as over the UI, so what turns or picks by touch leaves it alone. Added to and removed from
/// <see cref="UiEvents"/> by the control while it is enabled.
/// </summary>
public interface IScreenUiArea
{
    /// <summary>True when the finger at the screen point (origin bottom-left) is on the control.</summary>
    bool TakesPointer(int pointerId, Vec2 screenPoint);
}

/// <summary>
/// Pointer events for canvas UI, run right after the frame's input is applied (before host messages and frame
/// callbacks). For each touch it finds the top-most ray-cast target under it — the canvas with the highest
/// sorting order first (later canvases first among equals; a nested canvas that overrides the sorting takes its
/// own turn by its own order), then the element latest in hierarchy order —
/// skipping what lies under a canvas group that does not block ray casts. Each event goes to the nearest
/// handler of its kind on the hit object or its ancestors. A click is an up over the object that took the down;
/// a drag begins once the pointer moved <see cref="DragThreshold"/> pixels from where it went down.
/// </summary>
public sealed class UiEvents
{
    private readonly EngineRuntime _rt;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _graphics = new();
    private readonly Dictionary<int, PointerData> _pointers = new();
    private readonly HashSet<int> _overUi = new();
    private readonly List<IScreenUiArea> _areas = new();

    private UiEvents(EngineRuntime rt) => _rt = rt;

    internal static UiEvents Of(EngineRuntime rt) => rt.Service(static r => new UiEvents(r));

    internal static void Attach(EngineRuntime rt)
    {
        var sys = Of(rt);
        rt.HookInput(sys.Process);
        rt.HookAnimation(sys.AdvanceFades);
    }

    /// <summary>Pixels a pointer moves before a drag begins.</summary>
    public static float DragThreshold { get => Of(EngineRuntime.Current).Threshold; set => Of(EngineRuntime.Current).Threshold = Math.Max(0f, value); }

    private float Threshold { get; set; } = 10f;

    /// <summary>True when the pointer (a finger id; -1 for any) is over a ray-cast target this frame.</summary>
    public static bool IsPointerOverUi(int pointerId = -1)
    {
        var s = Of(EngineRuntime.Current);
        return pointerId < 0 ? s._overUi.Count > 0 : s._overUi.Contains(pointerId);
    }

    /// <summary>Counts the control's area as UI for <see cref="IsPointerOverUi"/> from the next input pass on.</summary>
    public static void AddArea(IScreenUiArea area)
    {
        var s = Of(EngineRuntime.Current);
        if (area is not null && !s._areas.Contains(area)) s._areas.Add(area);
    }

    public static void RemoveArea(IScreenUiArea area) => Of(EngineRuntime.Current)._areas.Remove(area);

    /// <summary>The objects of the ray-cast targets under a screen point, top-most first.</summary>
    public static List<SceneObject> RaycastAll(Vec2 screenPoint) => Of(EngineRuntime.Current).Hits(screenPoint).Select(g => g.SceneObject).ToList();

    /// <summary>The pointer's state while it is down (and in the frame it lifts), or null.</summary>
    public static PointerData? Pointer(int pointerId) => Of(EngineRuntime.Current)._pointers.GetValueOrDefault(pointerId);

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>The canvases awake, in the order they woke.</summary>
    internal IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Graphic g)
    {
        if (!_graphics.Contains(g)) _graphics.Add(g);
    }

    internal void Unregister(Graphic g) => _graphics.Remove(g);

    private void AdvanceFades()
    {
        float dt = _rt.Clock.DeltaTime, udt = _rt.Clock.UnscaledDeltaTime;
        var graphics = Snapshots.Take(_graphics, out int n);
        try
        {
            for (int i = 0; i < n; i++)
                if (!graphics[i].IsDestroyed) graphics[i].AdvanceFade(dt, udt);
        }
        finally { Snapshots.Release(graphics, n); }
    }

    // ---- ray casts ------------------------------------------------------------------------------

    private List<Graphic> Hits(Vec2 point)
    {
        var result = new List<Graphic>();
        if (_graphics.Count == 0) return result;
        var sorting = SortingCanvases();
        var live = new HashSet<Graphic>(_graphics);
        var inOrder = new List<Graphic>();
        // top-most canvas first: the reverse of the drawing order
        for (int k = sorting.Count - 1; k >= 0; k--)
        {
            inOrder.Clear();
            Collect(sorting[k].Transform, live, inOrder, true);
            for (int i = inOrder.Count - 1; i >= 0; i--)
                if (inOrder[i].Hits(point)) result.Add(inOrder[i]);
        }
        return result;
    }

    /// <summary>A canvas that sorts on its own: a root, or a nested canvas that overrides its parent's sorting.</summary>
    internal static bool SortsOnItsOwn(Canvas c) => c.OverrideSorting || ReferenceEquals(c.RootCanvas, c);

    /// <summary>
    /// The canvases that sort on their own, in drawing order (bottom first): every root canvas and every nested canvas
    /// with override sorting under a running root, each drawing its tree but the nested sorting canvases in it. Lower
    /// sorting order first; among equal orders the roots in the order they woke, each followed by its nested ones in
    /// the order they woke.
    /// </summary>
    internal List<Canvas> SortingCanvases()
    {
        var keyed = new List<(int Order, int Root, int Nested, int Index, Canvas Canvas)>();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            var root = c.RootCanvas;
            if (ReferenceEquals(root, c)) keyed.Add((c.SortingOrder, i, 0, i, c));
            else if (c.OverrideSorting && !root.IsDestroyed && root.IsActiveAndEnabled)
                keyed.Add((c.SortingOrder, _canvases.IndexOf(root), 1, i, c));
        }
        keyed.Sort(static (a, b) =>
            a.Order != b.Order ? a.Order.CompareTo(b.Order)
            : a.Root != b.Root ? a.Root.CompareTo(b.Root)
            : a.Nested != b.Nested ? a.Nested.CompareTo(b.Nested)
            : a.Index.CompareTo(b.Index));
        var list = new List<Canvas>(keyed.Count);
        foreach (var k in keyed) list.Add(k.Canvas);
        return list;
    }

    private static void Collect(Transform t, HashSet<Graphic> live, List<Graphic> into, bool start)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        // a nested canvas sorting on its own is hit in its own turn
        if (!start && t.SceneObject.Get<Canvas>() is { OverrideSorting: true } nested && !nested.IsDestroyed) return;
        foreach (var c in t.SceneObject.Components)
            if (c is Graphic g && live.Contains(g)) into.Add(g);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), live, into, false);
    }

    private static T? Handler<T>(SceneObject? from, out SceneObject? owner) where T : class
    {
        owner = null;
        for (var t = from?.Transform; t is not null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveInHierarchy) continue;
            foreach (var c in t.SceneObject.Components)
            {
                if (c is T h && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled))
                {
                    owner = t.SceneObject;
                    return h;
                }
            }
        }
        return null;
    }

    private static SceneObject? HandlerObject<T>(SceneObject? from) where T : class
    {
        Handler<T>(from, out var owner);
        return owner;
    }

    private void Send<T>(SceneObject? target, PointerData data, Action<T, PointerData> call) where T : class
    {
        if (target is null || target.IsDestroyed) return;
        var h = Handler<T>(target, out _);
        if (h is null) return;
        try { call(h, data); }
        catch (Exception ex) { _rt.ReportException(ex, h as Component); }
    }

    // ---- the pass ---------------------------------------------------------------------------------

    private void Process()
    {
        _overUi.Clear();
        var touches = _rt.Input.Touches;
        if (touches.Count == 0 && _pointers.Count == 0) return; // nothing touched, nothing held
        var seen = _seenFingers;
        seen.Clear();
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            seen.Add(touch.FingerId);
            var hit = Hits(touch.Position).FirstOrDefault()?.SceneObject;
            if (hit is not null || OnArea(touch)) _overUi.Add(touch.FingerId);
            try { Handle(touch, hit); }
            catch (Exception ex) { _rt.ReportException(ex, null); }
        }
        // a pointer that vanished without an end (e.g. the input was reset) is let go quietly
        foreach (var id in _pointers.Keys)
            if (!seen.Contains(id)) _vanished.Add(id);
        foreach (var id in _vanished) _pointers.Remove(id);
        _vanished.Clear();
    }

    private bool OnArea(Touch touch)
    {
        foreach (var a in _areas)
            if (a.TakesPointer(touch.FingerId, touch.Position)) return true;
        return false;
    }

    private readonly HashSet<int> _seenFingers = new();
    private readonly List<int> _vanished = new();

    private void Handle(Touch touch, SceneObject? hit)
    {
        if (touch.Phase == TouchPhase.Began || !_pointers.TryGetValue(touch.FingerId, out var p))
        {
            p = new PointerData(touch.FingerId) { Position = touch.Position, PressPosition = touch.Position };
            _pointers[touch.FingerId] = p;
            p.CurrentHit = hit;
            UpdateHover(p, hit);
            p.IsPressed = true;
            p.PressHit = hit;
            p.PressedObject = HandlerObject<IPointerDownHandler>(hit) ?? HandlerObject<IPointerClickHandler>(hit);
            Send<IPointerDownHandler>(hit, p, static (h, d) => h.OnPointerDown(d));
            p.DragObject = HandlerObject<IDragHandler>(hit);
            if (touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return;
        }

        p.Delta = touch.Position - p.Position;
        p.Position = touch.Position;
        p.CurrentHit = hit;
        UpdateHover(p, hit);

        if (p.DragObject is not null && !p.Dragging && (p.Position - p.PressPosition).magnitude >= Threshold)
        {
            p.Dragging = true;
            Send<IBeginDragHandler>(p.DragObject, p, static (h, d) => h.OnBeginDrag(d));
        }
        if (p.Dragging && touch.Phase == TouchPhase.Moved)
            Send<IDragHandler>(p.DragObject, p, static (h, d) => h.OnDrag(d));

        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            p.IsPressed = false;
            Send<IPointerUpHandler>(p.PressHit, p, static (h, d) => h.OnPointerUp(d));
            // a drag taken by another handler (a scroll area around a button) cancels the click
            var clickTarget = HandlerObject<IPointerClickHandler>(p.PressHit);
            bool sameTarget = clickTarget is not null && clickTarget == HandlerObject<IPointerClickHandler>(hit);
            bool dragSteals = p.Dragging && p.DragObject != clickTarget;
            if (touch.Phase == TouchPhase.Ended && sameTarget && !dragSteals)
                Send<IPointerClickHandler>(clickTarget, p, static (h, d) => h.OnPointerClick(d));
            if (p.Dragging)
            {
                Send<IEndDragHandler>(p.DragObject, p, static (h, d) => h.OnEndDrag(d));
                p.Dragging = false;
            }
            UpdateHover(p, null);
            _pointers.Remove(touch.FingerId);
        }
    }

    private void UpdateHover(PointerData p, SceneObject? hit)
    {
        var was = p.Hovered;
        if (ReferenceEquals(was, hit)) return;
        var oldExit = was is null || was.IsDestroyed ? null : HandlerObject<IPointerExitHandler>(was);
        var newExit = HandlerObject<IPointerExitHandler>(hit);
        var oldEnter = was is null || was.IsDestroyed ? null : HandlerObject<IPointerEnterHandler>(was);
        var newEnter = HandlerObject<IPointerEnterHandler>(hit);
        if (oldExit is not null && oldExit != newExit) Send<IPointerExitHandler>(oldExit, p, static (h, d) => h.OnPointerExit(d));
        if (newEnter is not null && newEnter != oldEnter) Send<IPointerEnterHandler>(newEnter, p, static (h, d) => h.OnPointerEnter(d));
        p.Hovered = hit;
    }
}
