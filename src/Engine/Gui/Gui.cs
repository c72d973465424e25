using Engine.Mathematics;

namespace Engine;

/// <summary>Font size, text colour and alignment of a kind of immediate-mode control.</summary>
public sealed class GuiStyle
{
    public int FontSize { get; set; } = 14;
    public ColorF TextColor { get; set; } = ColorF.white;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public GuiStyle Clone() => new() { FontSize = FontSize, TextColor = TextColor, Alignment = Alignment };
}

/// <summary>The styles the controls use unless given one; one skin per runtime.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label { get; } = new() { Alignment = TextAnchor.UpperLeft };
    public GuiStyle Button { get; } = new();
    public GuiStyle Box { get; } = new() { Alignment = TextAnchor.UpperCenter };
    public GuiStyle Toggle { get; } = new() { Alignment = TextAnchor.MiddleLeft };
    public GuiStyle TextField { get; } = new() { Alignment = TextAnchor.UpperLeft };
    public GuiStyle Window { get; } = new() { Alignment = TextAnchor.UpperCenter };
}

public enum GuiControlKind { Label, Button, Box, Toggle, HorizontalSlider, SelectionGrid, ScrollView, TextField, Window }

/// <summary>A control drawn in a repaint pass: rectangle on the screen in GUI coordinates (top-left origin, y down).</summary>
public sealed record GuiControl(GuiControlKind Kind, RectF Rect, string Text, int Depth, bool Enabled, ColorF Color, int FontSize, ColorF TextColor, string Owner, float Value = 0f, int Columns = 1);

/// <summary>
/// Immediate-mode GUI, called from <c>OnGui</c>. Rectangles are in GUI coordinates: origin top-left, y down,
/// in screen pixels. The GUI pass runs one event pass for each queued click (<see cref="GuiInput.Click"/>), in
/// which a control under the click reports it (a button returns true, a toggle flips, ...), then one repaint
/// pass that records what is drawn. Behaviours run by <see cref="Depth"/>: a lower depth is drawn later and so lies
/// on top, and gets each click first; the first control that takes a click uses it up. Before each behaviour's
/// <c>OnGui</c>, <see cref="Enabled"/>, <see cref="Color"/> and <see cref="Depth"/> go back to true, white and the
/// depth it set last time. Outside the GUI pass controls do nothing and return their inputs.
/// </summary>
public static class Gui
{
    private static GuiSystem S => GuiSystem.Of(EngineRuntime.Current);

    public static bool Enabled { get => S.Enabled; set => S.Enabled = value; }
    public static int Depth { get => S.Depth; set => S.Depth = value; }
    public static ColorF Color { get => S.Color; set => S.Color = value; }
    public static GuiSkin Skin => S.Skin;

    /// <summary>True while the current pass is a click's event pass (false in the repaint pass).</summary>
    public static bool IsEventPass => S.Phase == GuiSystem.Pass.Event;

    public static void Label(RectF rect, string text, GuiStyle? style = null) => S.Draw(GuiControlKind.Label, rect, text, style ?? Skin.Label);

    public static void Box(RectF rect, string text = "", GuiStyle? style = null) => S.Draw(GuiControlKind.Box, rect, text, style ?? Skin.Box);

    /// <summary>True in the event pass of a click on it (once per click).</summary>
    public static bool Button(RectF rect, string text, GuiStyle? style = null)
    {
        S.Draw(GuiControlKind.Button, rect, text, style ?? Skin.Button);
        return S.TakeClick(rect, out _);
    }

    public static bool Toggle(RectF rect, bool value, string text, GuiStyle? style = null)
    {
        S.Draw(GuiControlKind.Toggle, rect, text, style ?? Skin.Toggle, value ? 1f : 0f);
        return S.TakeClick(rect, out _) ? !value : value;
    }

    /// <summary>A click sets the value by where it lands along the bar.</summary>
    public static float HorizontalSlider(RectF rect, float value, float left, float right)
    {
        S.Draw(GuiControlKind.HorizontalSlider, rect, "", Skin.Box, value);
        if (!S.TakeClick(rect, out var at) || rect.width <= 0f) return value;
        float f = Math.Clamp((at.x - S.Offset.x - rect.x) / rect.width, 0f, 1f);
        return left + (right - left) * f;
    }

    /// <summary>Cells laid out <paramref name="xCount"/> per row; a click selects the cell under it.</summary>
    public static int SelectionGrid(RectF rect, int selected, string[] texts, int xCount, GuiStyle? style = null)
    {
        ArgumentNullException.ThrowIfNull(texts);
        xCount = Math.Max(1, xCount);
        int rows = (texts.Length + xCount - 1) / xCount;
        S.Draw(GuiControlKind.SelectionGrid, rect, string.Join("|", texts), style ?? Skin.Button, selected, xCount);
        if (texts.Length == 0 || !S.TakeClick(rect, out var at)) return selected;
        float cw = rect.width / xCount, ch = rect.height / Math.Max(1, rows);
        int col = Math.Clamp((int)((at.x - S.Offset.x - rect.x) / cw), 0, xCount - 1);
        int row = Math.Clamp((int)((at.y - S.Offset.y - rect.y) / ch), 0, rows - 1);
        int index = row * xCount + col;
        return index < texts.Length ? index : selected;
    }

    /// <summary>Returns the text; <see cref="GuiInput.Type"/> types into the field last clicked.</summary>
    public static string TextField(RectF rect, string text, GuiStyle? style = null)
    {
        S.Draw(GuiControlKind.TextField, rect, text, style ?? Skin.TextField);
        return S.TextInput(rect, text);
    }

    /// <summary>
    /// Starts a scrolled area: controls until <see cref="EndScrollView"/> are placed in <paramref name="viewRect"/>
    /// moved by −<paramref name="scrollPosition"/>, and only clicks inside <paramref name="position"/> reach them.
    /// </summary>
    public static Vec2 BeginScrollView(RectF position, Vec2 scrollPosition, RectF viewRect)
    {
        S.Draw(GuiControlKind.ScrollView, position, "", Skin.Box);
        float maxX = Math.Max(0f, viewRect.width - position.width), maxY = Math.Max(0f, viewRect.height - position.height);
        scrollPosition = new Vec2(Math.Clamp(scrollPosition.x, 0f, maxX), Math.Clamp(scrollPosition.y, 0f, maxY));
        S.PushArea(position, new Vec2(position.x - scrollPosition.x - viewRect.x, position.y - scrollPosition.y - viewRect.y));
        return scrollPosition;
    }

    public static void EndScrollView() => S.PopArea();

    /// <summary>A window: a titled box whose contents (drawn by <paramref name="contents"/>) are placed relative to it.</summary>
    public static RectF Window(int id, RectF rect, Action<int> contents, string title)
    {
        ArgumentNullException.ThrowIfNull(contents);
        S.Draw(GuiControlKind.Window, rect, title, Skin.Window);
        S.PushArea(rect, new Vec2(rect.x, rect.y));
        try { contents(id); }
        finally { S.PopArea(); }
        S.TakeClick(rect, out _);
        return rect;
    }
}

/// <summary>
/// Automatic layout: each control is placed below the one before it, from the top-left corner of the screen (or of
/// the enclosing area), at the size asked for; every behaviour's pass starts again at the corner.
/// </summary>
public static class GuiLayout
{
    private static GuiSystem S => GuiSystem.Of(EngineRuntime.Current);

    /// <summary>A button of <paramref name="width"/> × <paramref name="height"/> pixels; true in the event pass of a click on it.</summary>
    public static bool Button(string text, float width, float height, GuiStyle? style = null)
        => Gui.Button(Next(width, height), text, style);

    public static void Label(string text, float width, float height, GuiStyle? style = null) => Gui.Label(Next(width, height), text, style);

    private static RectF Next(float width, float height)
    {
        width = float.IsFinite(width) ? Math.Max(0f, width) : 0f;
        height = float.IsFinite(height) ? Math.Max(0f, height) : 0f;
        var at = S.LayoutCursor;
        S.LayoutCursor = new Vec2(at.x, at.y + height);
        return new RectF(at.x, at.y, width, height);
    }
}

/// <summary>Feeds the GUI from tests and the runner: clicks and typing, and the controls of the last repaint.</summary>
public static class GuiInput
{
    /// <summary>Queues a click at GUI coordinates (top-left origin, y down) for the next GUI pass.</summary>
    public static void Click(float x, float y) => GuiSystem.Of(EngineRuntime.Current).QueueClick(new Vec2(x, y));

    /// <summary>Queues text typed into the text field that was clicked last.</summary>
    public static void Type(string text) => GuiSystem.Of(EngineRuntime.Current).QueueText(text);

    /// <summary>The controls the last repaint pass drew, in drawing order.</summary>
    public static IReadOnlyList<GuiControl> Controls => GuiSystem.Of(EngineRuntime.Current).Drawn;

    /// <summary>The frame of the last repaint pass.</summary>
    public static int ControlsFrame => GuiSystem.Of(EngineRuntime.Current).DrawnFrame;
}

/// <summary>The GUI side of a simulation.</summary>
public sealed class GuiDriver
{
    private readonly Simulation _sim;

    internal GuiDriver(Simulation sim) => _sim = sim;

    public void Click(float x, float y) => GuiSystem.Of(_sim.Runtime).QueueClick(new Vec2(x, y));

    public void Type(string text) => GuiSystem.Of(_sim.Runtime).QueueText(text);

    public IReadOnlyList<GuiControl> Controls => GuiSystem.Of(_sim.Runtime).Drawn;

    /// <summary>The first drawn control with that text, or null.</summary>
    public GuiControl? Find(string text) => Controls.FirstOrDefault(c => c.Text == text);
}

public static class GuiSimulationExtensions
{
    public static GuiDriver Gui(this Simulation sim) => new(sim);
}

/// <summary>The GUI pass of one runtime.</summary>
internal sealed class GuiSystem
{
    internal enum Pass { None, Event, Repaint }

    private const int MaxQueuedClicks = 64;

    private readonly EngineRuntime _rt;
    private readonly Queue<Vec2> _clicks = new();
    private readonly Queue<string> _typed = new();
    private readonly Dictionary<Behaviour, int> _depths = new();
    private readonly Stack<(RectF Clip, Vec2 Offset)> _areas = new();
    private List<GuiControl> _drawn = new();
    private List<GuiControl> _drawing = new();
    // kept between frames so that a frame without clicks or drawing allocates nothing
    private readonly List<Behaviour> _drawOrder = new();
    private readonly List<Behaviour> _eventOrder = new();
    private readonly List<Behaviour> _gone = new();
    private Vec2 _click;
    private bool _clickUsed;
    private string _owner = "";
    private RectF? _focusRect;

    private GuiSystem(EngineRuntime rt) => _rt = rt;

    public static GuiSystem Of(EngineRuntime rt) => rt.Service(static r => new GuiSystem(r));

    internal static void Attach(EngineRuntime rt) => rt.HookGui(Of(rt).Run);

    public bool Enabled { get; set; } = true;
    public int Depth { get; set; }
    public ColorF Color { get; set; } = ColorF.white;
    public GuiSkin Skin { get; } = new();
    public Pass Phase { get; private set; }
    public Vec2 Offset => _areas.Count > 0 ? _areas.Peek().Offset : Vec2.zero;

    /// <summary>Where the next automatically laid out control goes; back to the top-left corner before each behaviour's pass.</summary>
    public Vec2 LayoutCursor { get; set; }
    public IReadOnlyList<GuiControl> Drawn => _drawn;
    public int DrawnFrame { get; private set; }

    public void QueueClick(Vec2 at)
    {
        if (_clicks.Count < MaxQueuedClicks) _clicks.Enqueue(at);
    }

    public void QueueText(string text)
    {
        if (!string.IsNullOrEmpty(text) && _typed.Count < MaxQueuedClicks) _typed.Enqueue(text);
    }

    public void PushArea(RectF clip, Vec2 offset)
    {
        var parent = _areas.Count > 0 ? _areas.Peek() : (Clip: new RectF(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2), Offset: Vec2.zero);
        var abs = new RectF(clip.x + parent.Offset.x, clip.y + parent.Offset.y, clip.width, clip.height);
        var inter = RectF.MinMaxRect(Math.Max(abs.xMin, parent.Clip.xMin), Math.Max(abs.yMin, parent.Clip.yMin), Math.Min(abs.xMax, parent.Clip.xMax), Math.Min(abs.yMax, parent.Clip.yMax));
        _areas.Push((inter, parent.Offset + offset));
    }

    public void PopArea()
    {
        if (_areas.Count > 0) _areas.Pop();
    }

    private RectF Absolute(RectF r)
    {
        var o = Offset;
        return new RectF(r.x + o.x, r.y + o.y, r.width, r.height);
    }

    public void Draw(GuiControlKind kind, RectF rect, string text, GuiStyle style, float value = 0f, int columns = 1)
    {
        if (Phase != Pass.Repaint) return;
        _drawing.Add(new GuiControl(kind, Absolute(rect), text ?? "", Depth, Enabled, Color, style.FontSize, style.TextColor, _owner, value, columns));
    }

    /// <summary>True when this is an event pass, the click is unused, lands on the control (inside every enclosing area) and the GUI is enabled.</summary>
    public bool TakeClick(RectF rect, out Vec2 at)
    {
        at = _click;
        if (Phase != Pass.Event || _clickUsed || !Enabled) return false;
        if (!Absolute(rect).Contains(_click)) return false;
        if (_areas.Count > 0 && !_areas.Peek().Clip.Contains(_click)) return false;
        _clickUsed = true;
        return true;
    }

    public string TextInput(RectF rect, string text)
    {
        var abs = Absolute(rect);
        if (TakeClick(rect, out _)) _focusRect = abs;
        if (Phase == Pass.Repaint && Enabled && _focusRect == abs)
            while (_typed.Count > 0) text += _typed.Dequeue();
        return text;
    }

    private void Run()
    {
        var drawOrder = _drawOrder;
        drawOrder.Clear();
        _rt.GuiBehaviours(drawOrder);
        foreach (var b in _depths.Keys)
            if (b.IsDestroyed) _gone.Add(b);
        foreach (var b in _gone) _depths.Remove(b);
        _gone.Clear();
        // drawing order: higher depth first, then run order (a stable insertion sort); the last drawn lies on top
        for (int i = 1; i < drawOrder.Count; i++)
        {
            var b = drawOrder[i];
            int depth = _depths.GetValueOrDefault(b);
            int j = i;
            while (j > 0 && _depths.GetValueOrDefault(drawOrder[j - 1]) < depth)
            {
                drawOrder[j] = drawOrder[j - 1];
                j--;
            }
            drawOrder[j] = b;
        }
        if (_clicks.Count > 0)
        {
            _eventOrder.Clear();
            for (int i = drawOrder.Count - 1; i >= 0; i--) _eventOrder.Add(drawOrder[i]);
            while (_clicks.Count > 0)
            {
                _click = _clicks.Dequeue();
                _clickUsed = false;
                RunPass(Pass.Event, _eventOrder);
            }
            _eventOrder.Clear();
        }
        // Two lists take turns: the controls of the last frame stay readable while this frame draws its own.
        _drawing.Clear();
        RunPass(Pass.Repaint, drawOrder);
        (_drawn, _drawing) = (_drawing, _drawn);
        DrawnFrame = _rt.Clock.FrameCount;
        // on top of the frame's picture, in the frames drawn into pixels
        if (_drawn.Count > 0 && RenderSystem.StateOf(_rt).RasterEnabled) GuiPainting.Paint(RenderSystem.StateOf(_rt).Screen.Buffer, _drawn);
        _typed.Clear();
        drawOrder.Clear();
    }

    private void RunPass(Pass pass, List<Behaviour> order)
    {
        Phase = pass;
        try
        {
            foreach (var b in order)
            {
                if (b.IsDestroyed || !b.IsActiveAndEnabled) continue;
                Enabled = true;
                Color = ColorF.white;
                Depth = _depths.GetValueOrDefault(b);
                _owner = b.Name;
                _areas.Clear();
                LayoutCursor = Vec2.zero;
                try { b.OnGui(); }
                catch (Exception ex) { _rt.ReportException(ex, b); }
                _depths[b] = Depth;
            }
        }
        finally
        {
            Phase = Pass.None;
            _areas.Clear();
            Enabled = true;
            Color = ColorF.white;
            Depth = 0;
        }
    }
}
