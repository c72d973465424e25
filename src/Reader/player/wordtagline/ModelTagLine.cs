using Engine;
using Engine.Mathematics;

namespace Others;

/// <summary>
/// The line of a 3-D word tag: from its own object (a point of the model) to the edge of the word's box as the screen
/// shows it, drawn to the share <see cref="m_LineScale"/>, fading as the word comes nearer than the line's start.
/// Nothing is drawn until <see cref="DrawLine_New"/> binds a word; with the start inside the word's box on screen
/// the line has no points.
/// </summary>
public class ModelTagLine : Behaviour
{
    /// <summary>Offset of the depth fade.</summary>
    public static float m_Offset_Alpha = 0.6f;

    /// <summary>The share of the line drawn, 0 … 1; 0 draws nothing.</summary>
    public float m_LineScale;
    public LineRenderer? m_Line;
    public Transform? m_WordTrans;
    /// <summary>Half the word's box size, in the word's local space.</summary>
    public Vec3 m_WordScale;
    /// <summary>The line's end on the word's box, in the word's local space.</summary>
    public Vec3 v3_Offset;
    public Material? m_Mat_Line;
    public Material? m_Mat_Word;
    public ColorF m_Color_Line;
    public ColorF m_Color_Word;
    /// <summary>The horizontal distance between the word and the line's start when bound.</summary>
    public float m_Dis_Org;

    private readonly Vec3[] _points = new Vec3[2];

    [StaticReset]
    internal static void ResetStatics() => m_Offset_Alpha = 0.6f;

    /// <summary>Binds the line to a word whose box is <paramref name="wordScale"/> in its own space.</summary>
    public void DrawLine_New(Transform wordTrans, Vec3 wordScale)
    {
        m_LineScale = 0f;
        m_Line = Get<LineRenderer>();
        m_WordTrans = wordTrans;
        m_WordScale = wordScale / 2f;
        m_Mat_Line = m_Line ? m_Line!.Material : null;
        m_Mat_Word = wordTrans ? wordTrans.SceneObject.GetInChildren<MeshRenderer>(includeInactive: true)?.Material : null;
        if (m_Mat_Line is not null) m_Color_Line = m_Mat_Line.Color;
        if (m_Mat_Word is not null) m_Color_Word = m_Mat_Word.Color;
        if (wordTrans)
        {
            var a = wordTrans.Position;
            var b = Transform.Position;
            m_Dis_Org = new Vec2(a.x - b.x, a.z - b.z).magnitude;
        }
        if (m_Line)
        {
            m_Line!.UseWorldSpace = true;
            // a share of 0 draws nothing, whatever points the template came with
            m_Line.PositionCount = 0;
        }
    }

    /// <summary>Sets the drawn share; 0 takes the bound line's points away.</summary>
    public void SetLineScale(float value)
    {
        m_LineScale = value;
        if (value == 0f && m_Line) m_Line!.PositionCount = 0;
    }

    protected override void OnFrame()
    {
        if (!m_WordTrans || !m_Line || m_LineScale == 0f) return;
        if (Camera.Main is not { } cam || !cam) return;
        var word = m_WordTrans!;
        var s = cam.WorldToScreenPoint(Transform.Position);
        var w = cam.WorldToScreenPoint(word.Position);
        var e = cam.WorldToScreenPoint(word.TransformPoint(m_WordScale)) - w;
        var d = s - w;
        if (e.x > MathF.Abs(d.x) && e.y > MathF.Abs(d.y))
        {
            m_Line!.PositionCount = 0;
            return;
        }
        v3_Offset = EdgePoint(new Vec3(d.x, d.y, 0f).normalized, m_WordScale, v3_Offset.z);
        var end = word.TransformPoint(v3_Offset);
        var start = Transform.Position;
        _points[0] = start;
        _points[1] = Vec3.Lerp(start, end, m_LineScale);
        m_Line!.PositionCount = 2;
        m_Line.SetPositions(_points);

        float depth = s.z - w.z;
        float alpha = EMath.Clamp((m_Dis_Org != 0f ? depth / m_Dis_Org : depth) + m_Offset_Alpha, 0f, 1f);
        if (m_Mat_Word is not null) m_Mat_Word.Color = m_Color_Word with { a = alpha };
        if (m_Mat_Line is not null) m_Mat_Line.Color = m_Color_Line with { a = alpha };
    }

    /// <summary>Where the direction <paramref name="u"/> from the box's centre leaves a box of half size <paramref name="half"/> (x and y).</summary>
    public static Vec3 EdgePoint(Vec3 u, Vec3 half, float z)
    {
        if (u.x != 0f && u.y != 0f)
        {
            float c = MathF.Min(MathF.Abs(half.x / u.x), MathF.Abs(half.y / u.y));
            return new Vec3(c * u.x, c * u.y, z);
        }
        if (u.x != 0f) return new Vec3(half.x * u.x, 0f, z);
        return new Vec3(0f, half.y * u.y, z);
    }
}
