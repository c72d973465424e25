using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The drawing shared by the painting games: a render texture of the paint area's size, cleared white, that the
/// paint area shows; touches mapped onto it; one- and two-touch frames (the crosshair from the second two-touch
/// frame on); strokes stamped one stroke unit apart as immediate-mode quads with the brush material's pass 0;
/// colour buttons and the rubber. The games say when painting is paused, what a release does, which colours and
/// buttons they have and how far a chosen button moves.
/// </summary>
public abstract class PaintingSurface : Behaviour
{
    /// <summary>The colours of a newly made game, by index.</summary>
    public static ColorF[] DefaultColors() =>
    [
        new(1f, 0f, 0f, 1f), new(1f, 0.52f, 0f, 1f), new(1f, 235f / 255f, 4f / 255f, 1f),
        new(1f, 0f, 0.78f, 1f), new(0f, 1f, 0f, 1f), new(1f, 0.52f, 0.65f, 1f),
    ];

    /// <summary>The rubber's colour, the colour of a cleared drawing.</summary>
    public static readonly ColorF RubberColor = new(1f, 1f, 1f, 1f);

    /// <summary>The largest drawing texture side; a paint area bigger than this is refused.</summary>
    public const int MaxSide = 8192;

    protected RenderTexture? texRender;
    public Material? mat;
    public RawImage? PaintRect;
    public Canvas? NowCanvas;
    public Texture? brushTypeTexture;
    public bool OpenTowFingerMode = true;
    public SceneObject? ZhunXin;
    protected bool IsLastTwoFinger;
    public float brushScale = 0.5f;
    protected ColorF nowcolor;
    protected ColorF lastcolor;
    protected float scalex, scaley, PosLeapx, PosLeapy;
    protected Vec3 startPosition, endPosition;
    protected int lastIndex;

    /// <summary>The drawing texture (null before the game starts or when the paint area is missing).</summary>
    public RenderTexture? DrawingTexture => texRender;

    /// <summary>The current brush colour.</summary>
    public ColorF CurrentColor => nowcolor;

    /// <summary>Stamps drawn since the game started (each one quad).</summary>
    public int StampCount { get; private set; }

    // ---- what the games say --------------------------------------------------------------------------------

    /// <summary>True: frames do nothing.</summary>
    protected abstract bool Paused { get; }

    protected abstract ColorF[] Colors { get; }

    protected abstract SceneObject?[] ColorButtons { get; }

    protected abstract SceneObject? RubberButton { get; }

    /// <summary>How far a chosen colour button moves (canvas units).</summary>
    protected abstract Vec2 ColorButtonOffset { get; }

    /// <summary>How far the rubber button moves back when it is left (canvas units).</summary>
    protected abstract Vec2 RubberButtonOffset { get; }

    /// <summary>The pointer was released: the stroke has ended.</summary>
    [NotByName] protected virtual void Released() { }

    // ---- set-up ------------------------------------------------------------------------------------------

    /// <summary>The first colour, the drawing texture made and cleared, the mapping computed.</summary>
    [NotByName]
    protected void SetUpDrawing()
    {
        var colors = Colors;
        nowcolor = colors is { Length: > 0 } ? colors[0] : RubberColor;
        lastcolor = nowcolor;
        MakeDrawingTexture();
        GetRightPos();
    }

    /// <summary>A new drawing texture of the paint area's size, cleared (the old one, if any, released).</summary>
    [NotByName]
    protected void MakeDrawingTexture()
    {
        if (texRender is not null)
        {
            if (RenderTexture.Active == texRender) RenderTexture.Active = null;
            texRender.Release();
            Destroy(texRender);
            texRender = null;
        }
        if (!PaintRect)
        {
            Log.Warning("Painting: the paint area is missing; nothing can be drawn", SceneObject.Name);
            return;
        }
        var size = PaintRect!.SceneObject.GetOrAdd<UiRect>().Size;
        float fw = size.x, fh = size.y;
        if (!(fw >= 1f && fh >= 1f && fw <= MaxSide && fh <= MaxSide))
        {
            Log.Error($"Painting: the paint area's size {fw} x {fh} is not a drawing size (1 to {MaxSide})", SceneObject.Name);
            return;
        }
        texRender = new RenderTexture((int)fw, (int)fh, 24) { Name = SceneObject.Name + " drawing" };
        texRender.Create();
        Clear();
    }

    /// <summary>Computes the pointer mapping from the reference resolution and the paint area's size and position.</summary>
    [NotByName]
    protected void GetRightPos()
    {
        var r = ReferenceResolution();
        if (!PaintRect || !(r.x > 0f) || !(r.y > 0f))
        {
            Log.Warning("Painting: no paint area or canvas scaler to map the pointer onto", SceneObject.Name);
            scalex = scaley = 0f;
            return;
        }
        var rect = PaintRect!.SceneObject.GetOrAdd<UiRect>();
        var s = rect.Size;
        scalex = s.x / r.x;
        scaley = s.y / r.y;
        var (x, y) = PaintAreaCorner(r, s, rect.AnchoredPosition);
        PosLeapx = x;
        PosLeapy = y;
    }

    /// <summary>The screen position (pixels) of the paint area's lower-left corner.</summary>
    [NotByName]
    protected virtual (float X, float Y) PaintAreaCorner(Vec2 r, Vec2 s, Vec2 p)
        => ((p.x - s.x * 0.5f) / r.x * Screen.Width, (p.y - s.y * 0.5f) / r.y * Screen.Height);

    [NotByName]
    protected Vec2 ReferenceResolution()
        => NowCanvas && NowCanvas!.Get<CanvasScaler>() is { } scaler ? scaler.ReferenceResolution : Vec2.zero;

    /// <summary>The stroke point of a screen pixel.</summary>
    [NotByName]
    public Vec3 StrokePoint(Vec2 screen)
        => scalex > 0f && scaley > 0f ? new Vec3((screen.x - PosLeapx) / scalex, (screen.y - PosLeapy) / scaley, 0f) : Vec3.zero;

    // ---- each frame ----------------------------------------------------------------------------------------

    /// <summary>The frame's painting: strokes by the touches, the end of a stroke, the paint area refreshed.</summary>
    [NotByName]
    protected void PaintFrame()
    {
        if (Paused) return;
        if (Input.PointerHeld)
        {
            int touches = Input.TouchCount;
            if (touches == 1)
            {
                if (IsLastTwoFinger) startPosition = Vec3.zero;
                else
                {
                    if (ZhunXin) ZhunXin!.SetActive(false);
                    OnMouseMove(StrokePoint(Input.PointerPosition));
                }
                IsLastTwoFinger = false;
            }
            else if (touches == 2)
            {
                if (!OpenTowFingerMode) return;
                if (IsLastTwoFinger)
                {
                    PlaceCrosshair(Input.PointerPosition);
                    OnMouseMove(StrokePoint(Input.PointerPosition));
                }
                else startPosition = Vec3.zero;
                IsLastTwoFinger = true;
            }
        }
        if (Input.PointerUp)
        {
            startPosition = Vec3.zero;
            Released();
            if (ZhunXin) ZhunXin!.SetActive(false);
        }
        if (PaintRect) PaintRect!.Texture = texRender;
    }

    private void PlaceCrosshair(Vec2 screen)
    {
        if (!ZhunXin) return;
        ZhunXin!.SetActive(true);
        if (!NowCanvas || NowCanvas!.Get<UiRect>() is not { } canvasRect) return;
        if (RectMath.ScreenToLocal(canvasRect, screen, NowCanvas.WorldCamera, out var local))
            ZhunXin.GetOrAdd<UiRect>().AnchoredPosition = local;
    }

    /// <summary>Continues the stroke to <paramref name="q"/>: a stamp there, and one a stroke unit apart from the previous point.</summary>
    [NotByName]
    public void OnMouseMove(Vec3 q)
    {
        endPosition = q;
        DrawBrush(q.x, q.y);
        if (startPosition != Vec3.zero)
        {
            float dx = endPosition.x - startPosition.x, dy = endPosition.y - startPosition.y;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (d > 1f && float.IsFinite(d))
            {
                // a stroke across more units than the drawing has pixels along its diagonal is cut there
                int n = (int)Math.Min(d, MaxStampsPerStroke());
                for (int i = 0; i < n; i++)
                {
                    float t = i / d;
                    DrawBrush(startPosition.x + t * dx, startPosition.y + t * dy);
                }
            }
        }
        startPosition = endPosition;
    }

    private float MaxStampsPerStroke()
    {
        float w = Math.Max(Screen.Width, 1), h = Math.Max(Screen.Height, 1);
        return MathF.Sqrt(w * w + h * h) * 4f + 16f;
    }

    /// <summary>One stamp of the brush at stroke point (x, y), with the current colour and size.</summary>
    [NotByName]
    public void DrawBrush(float fx, float fy)
    {
        if (texRender is null || mat is null || brushTypeTexture is null) return;
        if (!float.IsFinite(fx) || !float.IsFinite(fy)) return;
        int x = (int)Math.Clamp(fx, int.MinValue / 2, int.MaxValue / 2), y = (int)Math.Clamp(fy, int.MinValue / 2, int.MaxValue / 2);
        float w = brushTypeTexture.Width, h = brushTypeTexture.Height, s = brushScale;
        float sw = Math.Max(Screen.Width, 1), sh = Math.Max(Screen.Height, 1);
        var previous = RenderTexture.Active;
        RenderTexture.Active = texRender;
        ImmediateDraw.PushMatrix();
        ImmediateDraw.LoadOrtho();
        mat.SetTexture("_MainTex", brushTypeTexture);
        mat.SetColor("_Color", nowcolor);
        mat.SetPass(0);
        float x0 = (x - w * s * 0.5f) / sw, x1 = (x + w * s * 0.5f) / sw;
        float y0 = (y - h * s * 0.5f) / sh, y1 = (y + h * s * 0.5f) / sh;
        ImmediateDraw.Begin(ImmediateMode.Quads);
        ImmediateDraw.TexCoord2(0f, 0f); ImmediateDraw.Vertex3(x0, y0, 0f);
        ImmediateDraw.TexCoord2(1f, 0f); ImmediateDraw.Vertex3(x1, y0, 0f);
        ImmediateDraw.TexCoord2(1f, 1f); ImmediateDraw.Vertex3(x1, y1, 0f);
        ImmediateDraw.TexCoord2(0f, 1f); ImmediateDraw.Vertex3(x0, y1, 0f);
        ImmediateDraw.End();
        ImmediateDraw.PopMatrix();
        RenderTexture.Active = previous;
        StampCount++;
    }

    // ---- buttons -----------------------------------------------------------------------------------------

    /// <summary>Clears the drawing to white.</summary>
    public void Clear()
    {
        if (texRender is null) return;
        var previous = RenderTexture.Active;
        RenderTexture.Active = texRender;
        ImmediateDraw.PushMatrix();
        texRender.Clear(RubberColor);
        ImmediateDraw.PopMatrix();
        RenderTexture.Active = previous;
    }

    public void SetColor(int index)
    {
        if (index == lastIndex) return;
        var colors = Colors ?? [];
        if (index < 0 || index >= colors.Length)
        {
            Log.Error($"SetColor: colour {index} is not one of the {colors.Length} colours; nothing chosen", SceneObject.Name);
            return;
        }
        nowcolor = colors[index];
        MoveButton(ButtonAt(index), ColorButtonOffset);
        if (lastIndex < 0) MoveButton(RubberButton, RubberButtonOffset);
        else MoveButton(ButtonAt(lastIndex), -ColorButtonOffset);
        lastIndex = index;
    }

    public void rubber()
    {
        if (lastIndex != -1)
        {
            MoveButton(RubberButton, -RubberButtonOffset);
            MoveButton(ButtonAt(lastIndex), -ColorButtonOffset);
        }
        lastIndex = -1;
        nowcolor = RubberColor;
    }

    public void ChangeSize(float size) => brushScale = size;

    public void ChangeFingerMode() => OpenTowFingerMode = !OpenTowFingerMode;

    private SceneObject? ButtonAt(int index)
    {
        var buttons = ColorButtons ?? [];
        return index >= 0 && index < buttons.Length ? buttons[index] : null;
    }

    private void MoveButton(SceneObject? button, Vec2 by)
    {
        if (!button) return;
        var r = button!.GetOrAdd<UiRect>();
        r.AnchoredPosition += by;
    }

    /// <summary>The stroke points forgotten: the next stroke starts afresh.</summary>
    [NotByName]
    protected void ForgetStroke()
    {
        startPosition = Vec3.zero;
        endPosition = Vec3.zero;
    }

    protected override void OnDestroyed()
    {
        if (texRender is null) return;
        if (RenderTexture.Active == texRender) RenderTexture.Active = null;
        texRender.Release();
        Destroy(texRender);
        texRender = null;
    }
}
