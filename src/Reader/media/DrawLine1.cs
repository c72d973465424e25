using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>How a callout line runs from its object to its target.</summary>
public enum LineType
{
    line = 0,
    z = 1,
    bezier2 = 2,
    bezier3 = 3,
    bezier6 = 4,
    bezier12 = 5,
}

/// <summary>
/// A callout line from its own object in the world to the screen panel of a <see cref="UIController"/> (or to
/// a target transform); it hides the panel while its object is off screen.
/// </summary>
public class DrawLine1 : Behaviour
{
    public Material? mat;
    public float width = 0.025f;
    public LineType lineType = LineType.z;
    public Transform? t1;
    public Transform? t2;
    /// <summary>The target as a viewport point, used without <see cref="t2"/>; the panel writes it each frame.</summary>
    public Vec3 t2_Pos;
    public Vec3[] pos = new Vec3[CalloutGeometry.MaxPoints];
    public Verts renderVerts = CalloutGeometry.NewVerts();
    /// <summary>The side panel the line leads to.</summary>
    public UIController? uic;
    private readonly Vec3[] _normals = new Vec3[CalloutGeometry.MaxPoints];

    /// <summary>Points of the last drawing (0 when nothing was drawn).</summary>
    public int DrawnPoints { get; private set; }

    protected override void OnStarted()
    {
        t1 = Transform;
        // the scan controller's transparent line material, when the scene has one; else the line keeps its own
        if (GameGlobal.m_gamecontrol is { } scan && scan && scan.bm_Transparent is { } transparent) mat = transparent;
    }

    /// <summary>A viewport point on screen: both coordinates from 0 to 1, the bounds included.</summary>
    public static bool OnScreen(Vec3 viewport) => viewport.x >= 0f && viewport.x <= 1f && viewport.y >= 0f && viewport.y <= 1f;

    protected override void OnGui()
    {
        DrawnPoints = 0;
        if (mat is null || t1 is null || Camera.Main is not { } main) return;
        var p0 = main.WorldToViewportPoint(t1.Position);
        if (!OnScreen(p0))
        {
            if (uic) uic!.Show(false);
            return;
        }
        if (uic) uic!.Show(true);
        var p4 = t2 is not null && EngineObject.Exists(t2) ? main.WorldToViewportPoint(t2.Position) : t2_Pos;
        int n = CalloutGeometry.Build(lineType, p0, p4, width, pos, renderVerts, _normals);
        CalloutGeometry.Draw(mat, renderVerts, n);
        DrawnPoints = n;
    }
}
