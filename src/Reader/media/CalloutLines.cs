using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>How a callout line of <see cref="Line"/> runs; the same members and values as <see cref="LineType"/>.</summary>
public enum NewLineType
{
    line = 0,
    z = 1,
    bezier2 = 2,
    bezier3 = 3,
    bezier6 = 4,
    bezier12 = 5,
}

/// <summary>A ribbon: two vertices per curve point, with texture coordinates.</summary>
[Serializable]
public class Verts
{
    public Vec3[] pos = [];
    public Vec2[] uv = [];
}

/// <summary>
/// The geometry of the callout lines: the curve from a start to an end in viewport units, and the flat
/// ribbon along it, drawn in immediate mode over the screen.
/// </summary>
public static class CalloutGeometry
{
    /// <summary>The most points a curve has (two twelve-sample curves and the end).</summary>
    public const int MaxPoints = 25;

    /// <summary>Samples of each of the two quadratic curves of a bezier type (0 for the straight and elbow types).</summary>
    public static int Samples(LineType type) => type switch
    {
        LineType.bezier2 => 2,
        LineType.bezier3 => 3,
        LineType.bezier6 => 6,
        LineType.bezier12 => 12,
        _ => 0,
    };

    /// <summary>The points of a curve of <paramref name="type"/> from <paramref name="p0"/> to <paramref name="p4"/> (both flattened to z = 0).</summary>
    public static Vec3[] Curve(LineType type, Vec3 p0, Vec3 p4)
    {
        var points = new Vec3[MaxPoints];
        int n = Curve(type, p0, p4, points);
        Array.Resize(ref points, n);
        return points;
    }

    /// <summary>As <see cref="Curve(LineType, Vec3, Vec3)"/> into <paramref name="into"/> (at least 25 long); gives the number of points.</summary>
    public static int Curve(LineType type, Vec3 p0, Vec3 p4, Vec3[] into)
    {
        p0.z = 0f;
        p4.z = 0f;
        switch (type)
        {
            case LineType.line:
                into[0] = p0;
                into[1] = p4;
                return 2;
            case LineType.z:
            {
                float e = 0.3f * (p4.x - p0.x);
                into[0] = p0;
                into[1] = new Vec3(p0.x + e, p0.y, 0f);
                into[2] = new Vec3(p4.x - e, p4.y, 0f);
                into[3] = p4;
                return 4;
            }
            default:
                return TwoBeziers(Samples(type) is > 0 and var s ? s : 2, p0, p4, into);
        }
    }

    /// <summary>The two quadratic curves with <paramref name="n"/> samples each, and the end: 2n + 1 points.</summary>
    public static int TwoBeziers(int n, Vec3 p0, Vec3 p4, Vec3[] into)
    {
        p0.z = 0f;
        p4.z = 0f;
        float d = 0.25f * (p4.x - p0.x);
        var q1 = new Vec3(p0.x + d, p0.y, 0f);
        var q3 = new Vec3(p4.x - d, p4.y, 0f);
        var m = (q1 + q3) / 2f;
        for (int k = 0; k < n; k++)
        {
            float t = k / (float)n;
            into[k] = Quadratic(p0, q1, m, t);
            into[n + k] = Quadratic(m, q3, p4, t);
        }
        into[2 * n] = p4;
        return 2 * n + 1;
    }

    /// <summary>The point at t between A + (B − A)·t and B + (C − B)·t.</summary>
    public static Vec3 Quadratic(Vec3 a, Vec3 b, Vec3 c, float t)
    {
        var ab = a + (b - a) * t;
        var bc = b + (c - b) * t;
        return ab + (bc - ab) * t;
    }

    private static Vec3 Unit(Vec3 v) => v.normalized;

    private static Vec3 QuarterTurn(Vec3 d) => Unit(Vec3.Cross(d, new Vec3(0f, 0f, 1f)));

    /// <summary>
    /// The ribbon of <paramref name="n"/> points with width <paramref name="w"/> into <paramref name="verts"/> (sized
    /// 2n): each point and the point moved along its normal. With <paramref name="upEnds"/> both end normals point
    /// straight up.
    /// </summary>
    public static void Ribbon(Vec3[] v, int n, float w, Verts verts, Vec3[] normals, bool upEnds = false)
    {
        if (n < 2) return;
        normals[0] = upEnds ? Vec3.up : QuarterTurn(v[1] - v[0]);
        normals[n - 1] = upEnds ? Vec3.up : QuarterTurn(v[n - 1] - v[n - 2]);
        var previous = normals[0];
        for (int k = 1; k < n - 1; k++)
        {
            var b = Unit(v[k - 1] - v[k]);
            var c = Unit(Unit(v[k + 1] - v[k]) + b);
            if (c.x == 0f && c.y == 0f) c = previous;
            if (Vec3.Dot(c, previous) < 0f) c = -c;
            normals[k] = c;
            previous = c;
        }
        for (int k = 0; k < n; k++)
        {
            var normal = normals[k] * w;
            float u = k == 0 ? 0f : (k + 1) / (float)n;
            verts.pos[2 * k] = v[k];
            verts.pos[2 * k + 1] = v[k] + normal;
            verts.uv[2 * k] = new Vec2(u, 0f);
            verts.uv[2 * k + 1] = new Vec2(u, 1f);
        }
    }

    /// <summary>The two quadratic curves with <paramref name="n"/> samples each (1 to 12), and the end, as a new array.</summary>
    public static Vec3[] Curve3P(Vec3 p0, Vec3 p4, int n)
    {
        n = Math.Clamp(n, 1, (MaxPoints - 1) / 2);
        var points = new Vec3[2 * n + 1];
        TwoBeziers(n, p0, p4, points);
        return points;
    }

    /// <summary>The ribbon of width <paramref name="w"/> along <paramref name="v"/>, as a new ribbon of 2 × its points.</summary>
    public static Verts Ribbon(Vec3[] v, float w)
    {
        int n = v?.Length ?? 0;
        var verts = new Verts { pos = new Vec3[2 * n], uv = new Vec2[2 * n] };
        if (n >= 2) Ribbon(v!, n, w, verts, new Vec3[n]);
        return verts;
    }

    /// <summary>A ribbon with room for the longest curve.</summary>
    public static Verts NewVerts() => new() { pos = new Vec3[2 * MaxPoints], uv = new Vec2[2 * MaxPoints] };

    /// <summary>
    /// Draws the ribbon of <paramref name="n"/> points over the screen: pass 0 of the material, the orthographic
    /// projection spanning 0 to 1, one quadrilateral per piece (reversed winding with <paramref name="forward"/>).
    /// </summary>
    public static void Draw(Material material, Verts verts, int n, bool forward = false)
    {
        ImmediateDraw.PushMatrix();
        material.SetPass(0);
        ImmediateDraw.LoadOrtho();
        ImmediateDraw.Begin(ImmediateMode.Quads);
        for (int k = 0; k < n - 1; k++)
        {
            int a = 2 * k, b = 2 * (k + 1);
            if (forward)
            {
                Corner(verts, a); Corner(verts, a + 1); Corner(verts, b + 1); Corner(verts, b);
            }
            else
            {
                Corner(verts, b); Corner(verts, b + 1); Corner(verts, a + 1); Corner(verts, a);
            }
        }
        ImmediateDraw.End();
        ImmediateDraw.PopMatrix();
    }

    private static void Corner(Verts verts, int i)
    {
        ImmediateDraw.TexCoord(verts.uv[i]);
        ImmediateDraw.Vertex(verts.pos[i]);
    }

    /// <summary>Curve and ribbon of one drawing, into the drawer's own buffers; gives the number of points.</summary>
    public static int Build(LineType type, Vec3 p0, Vec3 p4, float width, Vec3[] points, Verts verts, Vec3[] normals)
    {
        int n = Curve(type, p0, p4, points);
        Ribbon(points, n, width, verts, normals);
        return n;
    }
}

/// <summary>
/// A callout line from the anchor "point" of a screen label (seen by the label's camera) to a target in the
/// world. The side image panels add one to each image and join it by the message "Toggle".
/// </summary>
public class Line : Behaviour
{
    public NewLineType m_LineType = NewLineType.z;
    public Camera? m_TagCam;
    public Transform? m_TagTrans;
    public Transform? m_TargetTrans;
    public Material? m_Mat;
    public float m_Width = 0.025f;
    public bool isshow;
    public Vec3[] m_Vertex = new Vec3[2];
    public Vec3[] m_Positions = new Vec3[CalloutGeometry.MaxPoints];
    public Verts m_RenderVerts = CalloutGeometry.NewVerts();
    private readonly Vec3[] _normals = new Vec3[CalloutGeometry.MaxPoints];

    /// <summary>Points of the last drawing (0 when nothing was drawn).</summary>
    public int DrawnPoints { get; private set; }

    public void SetTrans(Transform tag, Transform target)
    {
        m_TagTrans = tag;
        m_TargetTrans = target;
    }

    public void Show(bool show) => isshow = show;

    /// <summary>The label becomes this object and the target the one given; the line is on exactly when there is a target.</summary>
    public void Toggle(Transform? target)
    {
        m_TagTrans = Transform;
        m_TargetTrans = target;
        Enabled = target is not null && EngineObject.Exists(target);
    }

    /// <summary>
    /// Both ends in world space into <see cref="m_Vertex"/>: the start is where the main camera places the screen
    /// point at which <see cref="m_TagCam"/> shows the label's child "point", the end the target. False (nothing
    /// to draw) unless the line is shown, label and target exist and are active, and the label has its "point".
    /// </summary>
    public bool GetPos()
    {
        if (!isshow || m_TagTrans is null || m_TargetTrans is null || !EngineObject.Exists(m_TagTrans) || !EngineObject.Exists(m_TargetTrans)) return false;
        if (!m_TagTrans.SceneObject.ActiveSelf || !m_TargetTrans.SceneObject.ActiveSelf) return false;
        if (m_TagTrans.Find("point") is not { } point || Camera.Main is not { } main || !m_TagCam) return false;
        var screen = m_TagCam!.WorldToScreenPoint(point.Position);
        m_Vertex[0] = main.ScreenToWorldPoint(screen);
        m_Vertex[1] = m_TargetTrans.Position;
        return true;
    }

    /// <summary>The ribbon between the two ends of <see cref="m_Vertex"/>, as viewport points of the main camera, drawn with <see cref="m_Mat"/>.</summary>
    public void DrawLine()
    {
        DrawnPoints = 0;
        if (Camera.Main is not { } main) return;
        var p0 = main.WorldToViewportPoint(m_Vertex[0]);
        var p4 = main.WorldToViewportPoint(m_Vertex[1]);
        int n = CalloutGeometry.Build((LineType)m_LineType, p0, p4, m_Width, m_Positions, m_RenderVerts, _normals);
        if (m_Mat is not null) CalloutGeometry.Draw(m_Mat, m_RenderVerts, n);
        DrawnPoints = n;
    }

    /// <summary>The straight curve: the two ends, flattened to z = 0.</summary>
    public Vec3[] calculateLine(Vec3 p0, Vec3 p4) => CalloutGeometry.Curve(LineType.line, p0, p4);

    /// <summary>The elbow: leaving and arriving level, 0.3 of the width in from each end.</summary>
    public Vec3[] calculateZ(Vec3 p0, Vec3 p4) => CalloutGeometry.Curve(LineType.z, p0, p4);

    /// <summary>The two quadratic curves through the middle, <paramref name="n"/> samples each, and the end.</summary>
    public Vec3[] calculate3P(Vec3 p0, Vec3 p4, int n) => CalloutGeometry.Curve3P(p0, p4, n);

    /// <summary>The ribbon of width <paramref name="w"/> along the points.</summary>
    public Verts RenderVerts(Vec3[] v, float w) => CalloutGeometry.Ribbon(v, w);

    protected override void OnGui()
    {
        DrawnPoints = 0;
        if (!GetPos()) return;
        DrawLine();
        Gui.Depth = 10;
    }
}
