using Engine;
using Engine.Mathematics;

namespace Common;

/// <summary>A five-point elbow line from one transform to another: level at both ends, rounded corners between.</summary>
public class ModelTagLine : Behaviour
{
    public Vec3[] m_Postions = [];
    public LineRenderer? m_Line;

    protected override void OnCreated() => m_Line = Get<LineRenderer>();

    /// <summary>Draws the line in the start transform's local frame, from its origin to the end's position.</summary>
    public void DrawLine(Transform start, Transform end)
    {
        if (!m_Line) m_Line = Get<LineRenderer>();
        if (!m_Line || start is null || end is null) return;
        var p4 = start.InverseTransformPoint(end.Position);
        m_Postions = calculatePos(Vec3.zero, p4);
        m_Line!.PositionCount = m_Postions.Length;
        m_Line.SetPositions(m_Postions);
    }

    /// <summary>The five points: the ends, the middles of the two quadratic curves through the corners, and the point between the corners.</summary>
    public static Vec3[] calculatePos(Vec3 p0, Vec3 p4)
    {
        float dx = (p4.x - p0.x) * 0.25f, dz = (p4.z - p0.z) * 0.25f;
        var p1 = new Vec3(p0.x + dx, p0.y, p0.z + dz);
        var p3 = new Vec3(p4.x - dx, p4.y, p4.z - dz);
        var p2 = (p1 + p3) / 2f;
        return [p0, (p0 + 2f * p1 + p2) / 4f, p2, (p2 + 2f * p3 + p4) / 4f, p4];
    }
}

/// <summary>The template line's billboard: the camera-facing turn of <see cref="Reader.LookToCam"/> set on the local angles, after each frame's update.</summary>
public class LookToCam : Reader.LookToCam
{
    protected override bool LocalAngles => true;
}
