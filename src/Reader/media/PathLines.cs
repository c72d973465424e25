using Engine;
using Engine.Mathematics;
using Platform.Paths;

namespace Reader;

/// <summary>
/// Shows a bezier path as immediate-mode line segments, sampled into a buffer made once. A solid line joins
/// consecutive samples; otherwise the samples pair up into every other segment and the path looks dashed.
/// </summary>
public class GLDrawLine : Behaviour
{
    public const int BufferSize = 1000;

    public BezierPath? CameraPathBezier;
    public bool IsSolid;
    /// <summary>Number of samples; 0 when started means computed from the path.</summary>
    public int accuracy;
    public Material? lineMaterial;
    public ColorF LineColor = ColorF.white;
    private readonly Vec3[] _points = new Vec3[BufferSize];
    private bool _hidden;

    /// <summary>The samples of the last drawing.</summary>
    public ReadOnlySpan<Vec3> Samples => _points.AsSpan(0, SampleCount);

    public int SampleCount { get; private set; }

    /// <summary>Samples a path is drawn with when none are set: 20 per segment (a loop has one more), at most 1000.</summary>
    public static int DefaultAccuracy(int controlPoints, bool loop) => Math.Min(BufferSize, 20 * (loop ? controlPoints : controlPoints - 1));

    protected override void OnStarted()
    {
        CameraPathBezier ??= Get<BezierPath>();
        if (accuracy == 0 && CameraPathBezier is { } path) accuracy = DefaultAccuracy(path.ControlPointCount, path.Loop);
        if (accuracy <= 0) _hidden = true;
        accuracy = Math.Min(accuracy, BufferSize);
        if (lineMaterial is null)
        {
            lineMaterial = new Material(Shader.Find("Hidden/Internal-Colored")) { Name = "GLDrawLine" };
            lineMaterial.SetFloat("_SrcBlend", 5f);
            lineMaterial.SetFloat("_DstBlend", 10f);
            lineMaterial.SetFloat("_Cull", 0f);
            lineMaterial.SetFloat("_ZWrite", 0f);
            lineMaterial.Color = LineColor;
        }
    }

    /// <summary>Samples the path into the buffer; gives the number of samples.</summary>
    public int Sample()
    {
        SampleCount = 0;
        if (_hidden || CameraPathBezier is not { } path || !path) return 0;
        int n = Math.Min(accuracy, BufferSize);
        for (int i = 0; i < n; i++) _points[i] = path.GetPosition(i / (float)n);
        return SampleCount = n;
    }

    // drawn once a frame, after the cameras have rendered
    protected override void OnGui()
    {
        int n = Sample();
        if (n == 0 || lineMaterial is null) return;
        lineMaterial.SetPass(0);
        ImmediateDraw.PushMatrix();
        ImmediateDraw.Begin(ImmediateMode.Lines);
        ImmediateDraw.Color(LineColor);
        if (IsSolid)
        {
            // consecutive samples joined; each drawing starts at the path's first point
            for (int i = 1; i < n; i++)
            {
                ImmediateDraw.Vertex(_points[i - 1]);
                ImmediateDraw.Vertex(_points[i]);
            }
        }
        else
        {
            for (int i = 0; i < n; i++) ImmediateDraw.Vertex(_points[i]);
        }
        ImmediateDraw.End();
        ImmediateDraw.PopMatrix();
    }
}

/// <summary>Shows a bezier path in the object's line renderer, at start or after every frame's update, from a buffer made once.</summary>
public class CameraPathShowInGame : Behaviour
{
    public const int BufferSize = 3000;

    public BezierPath? CameraPathBezier;
    public Transform? MainCamera;
    public bool IsUseUniformThickness = true;
    public float Thickness;
    public bool IsOpenLineInGame;
    public int accuracy = 100;
    public bool isShowInUpdate;
    private readonly Vec3[] _points = new Vec3[BufferSize];
    private LineRenderer? _line;

    protected override void OnStarted()
    {
        CameraPathBezier ??= Get<BezierPath>();
        MainCamera ??= SceneObject.Find(ReaderScene.MainCameraName)?.Transform;
        accuracy = Math.Clamp(accuracy, 0, BufferSize - 1);
        _line = Get<LineRenderer>();
        if (_line is null) return;
        _line.Enabled = IsOpenLineInGame;
        _line.PositionCount = accuracy + (CameraPathBezier is { Loop: true } ? 1 : 0);
        if (!isShowInUpdate) Fill();
    }

    protected override void OnAfterFrame()
    {
        if (isShowInUpdate) Fill();
    }

    /// <summary>Writes the path's samples into the line renderer.</summary>
    public void Fill()
    {
        if (_line is null || CameraPathBezier is not { } path || !path) return;
        if (!IsOpenLineInGame)
        {
            _line.Enabled = false;
            return;
        }
        _line.Enabled = true;
        int n = accuracy;
        for (int i = 0; i < n; i++)
        {
            _points[i] = path.GetPosition(i / (float)n);
            _line.SetPosition(i, _points[i]);
        }
        if (path.Loop && _line.PositionCount > n) _line.SetPosition(n, _points[0]);
        if (IsUseUniformThickness && MainCamera is not null && EngineObject.Exists(MainCamera))
        {
            float w = Thickness * 0.01f * Vec3.Distance(MainCamera.Position, Transform.Position);
            _line.StartWidth = w;
            _line.EndWidth = w;
        }
    }
}

/// <summary>An arrow dragged with one finger or the mouse, from where the press began; the first release ends it.</summary>
public class LineRendererScript : Behaviour
{
    public LineRenderer? BodyLineRenderer;
    public LineRenderer? HeadLineRenderer;
    public float zDepth = 10f;
    public float headWidth = 0.4f;
    public float bodyWidth = 0.3f;
    private Vec3 _start, _end;
    private bool _ready, _finished;

    protected override void OnStarted() => BodyLineRenderer ??= Get<LineRenderer>();

    private Vec3 PointerWorld()
    {
        var p = Camera.Main is { } cam ? cam.ScreenToWorldPoint(new Vec3(Input.PointerPosition.x, Input.PointerPosition.y, 0f)) : Vec3.zero;
        p.z = zDepth;
        return p;
    }

    /// <summary>Head and body widths for an arrow of length <paramref name="length"/>.</summary>
    public static (float Head, float Body) Widths(float length) => length > 2f ? (0.4f, 0.2f) : length > 1f ? (0.3f, 0.15f) : (0.2f, 0.1f);

    protected override void OnAfterFrame()
    {
        if (_finished) return;
        if (Input.PointerDown)
        {
            _ready = true;
            _start = PointerWorld();
        }
        else if (Input.PointerUp)
        {
            _finished = true;
            _ready = false;
            return;
        }
        if (!_ready) return;
        _end = PointerWorld();
        (headWidth, bodyWidth) = Widths(Vec3.Distance(_start, _end));
        if (BodyLineRenderer)
        {
            BodyLineRenderer!.PositionCount = 2;
            BodyLineRenderer.SetPosition(0, _start);
            BodyLineRenderer.SetPosition(1, _end);
            BodyLineRenderer.StartWidth = 0f;
            BodyLineRenderer.EndWidth = bodyWidth;
        }
        if (HeadLineRenderer)
        {
            HeadLineRenderer!.PositionCount = 2;
            HeadLineRenderer.SetPosition(0, _end);
            HeadLineRenderer.SetPosition(1, _end + (_end - _start).normalized * headWidth);
            HeadLineRenderer.StartWidth = headWidth;
            HeadLineRenderer.EndWidth = 0f;
        }
    }
}

/// <summary>Moves a bar object up and down between two turning heights while enabled.</summary>
public class DrawLineMove : Behaviour
{
    public bool isMove;
    public float moveSpeed = 1f;
    public SceneObject? line;
    public int upValue;
    public int downValue;
    public bool isDown = true;
    private float _lastY;

    /// <summary>The last height the bar was given.</summary>
    public float getLinePosY => _lastY;

    /// <summary>The upper turning height on a screen of <paramref name="screenHeight"/> pixels (the lower is its negative).</summary>
    public static int TurningValue(int screenHeight) => screenHeight * 200 / 1136;

    protected override void OnCreated()
    {
        upValue = TurningValue(Screen.Height);
        downValue = -upValue;
    }

    protected override void OnEnabled() => Set(true);

    protected override void OnDisabled() => Set(false);

    private void Set(bool moving)
    {
        isMove = moving;
        isDown = true;
        if (!line) return;
        if (line!.Get<Renderer>() is { } r) r.Enabled = moving;
        line.Transform.LocalPosition = new Vec3(0f, upValue, 0f);
    }

    protected override void OnAfterFrame()
    {
        if (!isMove || !line) return;
        float y = line!.Transform.LocalPosition.y + (isDown ? -moveSpeed : moveSpeed);
        _lastY = y;
        if (isDown && y < downValue) isDown = false;
        else if (!isDown && y > upValue) isDown = true;
        else line.Transform.LocalPosition = new Vec3(0f, y, 0f);
    }
}
