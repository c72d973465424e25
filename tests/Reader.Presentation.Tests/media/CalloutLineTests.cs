/*
 * Checks the geometry of callout ribbons and the components that draw lines for panels, paths and
 * a moving bar. CalloutGeometry turns two ends into curve points and then into two vertices per
 * point, and both Line classes must give the same results as it does. The Ribbon, Panel and Path
 * helpers build the inputs for the tests below them. The component tests need a camera and at
 * least one simulation step before their results can be read.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Paths;
using Reader;

namespace Tests.Media;

/// <summary>The callout ribbon lines and the other line drawers.</summary>
[Collection("Simulation")]
public sealed class CalloutLineTests
{
    /// <summary>
    /// Each array holds x and y in pairs. The inner points of a z curve lie at 0.3 and 0.7 of the
    /// way across: from 0.1 to 0.9 that is 0.1 + 0.3 * 0.8 = 0.34 and 0.66. The bezier2 row is two
    /// quadratic curves that meet at the middle, (0.5, 0.5).
    /// </summary>
    public static TheoryData<LineType, float[], float[]> Curves => new()
    {
        { LineType.z, [0.1f, 0.5f, 0.9f, 0.8f], [0.1f, 0.5f, 0.34f, 0.5f, 0.66f, 0.8f, 0.9f, 0.8f] },
        { LineType.bezier2, [0f, 0f, 1f, 1f], [0f, 0f, 0.25f, 0.125f, 0.5f, 0.5f, 0.75f, 0.875f, 1f, 1f] },
        { LineType.line, [0.2f, 0.3f, 0.6f, 0.7f], [0.2f, 0.3f, 0.6f, 0.7f] },
        // an end left of the start: the curve leaves to the left
        { LineType.z, [0.9f, 0.5f, 0.1f, 0.8f], [0.9f, 0.5f, 0.66f, 0.5f, 0.34f, 0.8f, 0.1f, 0.8f] },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Curves_have_their_points(LineType type, float[] ends, float[] expected)
    {
        // The ends are given depths 3 and -2 on purpose, because the curve has to be flattened to
        // z = 0.
        var points = CalloutGeometry.Curve(type, new Vec3(ends[0], ends[1], 3f), new Vec3(ends[2], ends[3], -2f));
        Assert.Equal(expected.Length / 2, points.Length);
        for (int i = 0; i < points.Length; i++)
        {
            Assert.Equal(expected[2 * i], points[i].x, 1e-5f);
            Assert.Equal(expected[2 * i + 1], points[i].y, 1e-5f);
            Assert.Equal(0f, points[i].z);
        }
    }

    /// <summary>
    /// The count is twice the samples plus one, since the end point is added once after both
    /// curves: 2 * 3 + 1 = 7.
    /// </summary>
    [Theory]
    [InlineData(LineType.bezier3, 7)]
    [InlineData(LineType.bezier6, 13)]
    [InlineData(LineType.bezier12, 25)]
    public void Bezier_types_have_two_curves_of_their_samples_and_the_end(LineType type, int count) =>
        Assert.Equal(count, CalloutGeometry.Curve(type, Vec3.zero, Vec3.one).Length);

    /// <summary>
    /// Build fills buffers made for MaxPoints and returns how many points it used. The points are
    /// cut to that number but the vertices are not, so a caller may only read the first 2 * n of
    /// them.
    /// </summary>
    private static (Vec3[] Points, Verts Verts) Ribbon(LineType type, Vec3 p0, Vec3 p4, float w = 0.025f)
    {
        var points = new Vec3[CalloutGeometry.MaxPoints];
        var verts = CalloutGeometry.NewVerts();
        int n = CalloutGeometry.Build(type, p0, p4, w, points, verts, new Vec3[CalloutGeometry.MaxPoints]);
        return (points[..n], verts);
    }

    /// <summary>
    /// Vertices 2k and 2k + 1 are the two edges of the ribbon at point k, so their difference gives
    /// its direction across and its width.
    /// </summary>
    private static Vec3 Normal(Verts v, int k) => v.pos[2 * k + 1] - v.pos[2 * k];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_ribbon_lines_name_the_curve_and_ribbon_operations_of_the_shared_geometry(bool custom)
    {
        using var sim = Sims.WithCamera();
        var o = new SceneObject("label");
        // The two Line classes are separate types, so their methods are taken as delegates and one
        // set of checks serves both.
        Func<Vec3, Vec3, Vec3[]> line, z;
        Func<Vec3, Vec3, int, Vec3[]> bezier;
        Func<Vec3[], float, Verts> ribbon;
        if (custom)
        {
            var l = o.Add<CustomTemplet.Line>();
            (line, z, bezier, ribbon) = (l.calculateLine, l.calculateZ, l.calculate3P, l.RenderVerts);
        }
        else
        {
            var l = o.Add<Line>();
            (line, z, bezier, ribbon) = (l.calculateLine, l.calculateZ, l.calculate3P, l.RenderVerts);
        }
        Vec3 p0 = new(0.1f, 0.5f, 2f), p4 = new(0.9f, 0.8f, -1f);
        Assert.Equal(CalloutGeometry.Curve(LineType.line, p0, p4), line(p0, p4));
        Assert.Equal(CalloutGeometry.Curve(LineType.z, p0, p4), z(p0, p4));
        foreach (var (type, n) in new[] { (LineType.bezier2, 2), (LineType.bezier3, 3), (LineType.bezier6, 6), (LineType.bezier12, 12) })
            Assert.Equal(CalloutGeometry.Curve(type, p0, p4), bezier(p0, p4, n));
        var (points, verts) = Ribbon(LineType.z, p0, p4, 0.05f);
        var named = ribbon(points, 0.05f);
        // A z curve has four points and so eight vertices. The shared buffer is longer than that
        // and is cut before the comparison.
        Assert.Equal(verts.pos[..8], named.pos);
        Assert.Equal(verts.uv[..8], named.uv);
        Assert.Empty(ribbon([], 0.05f).pos);
    }

    [Fact]
    public void GetPos_of_the_ribbon_line_needs_it_shown_with_an_active_label_point_and_target()
    {
        using var sim = Sims.WithCamera();
        var label = new SceneObject("label");
        // The line finds this child of the label by its name, "point", as the last check shows by
        // destroying it.
        var point = new SceneObject("point", label.Transform);
        point.Transform.Position = new Vec3(0f, 0f, 5f);
        var target = new SceneObject("target");
        target.Transform.Position = new Vec3(1f, 2f, 6f);
        var line = label.Add<Line>();
        line.m_TagCam = Camera.Main;
        line.SetTrans(label.Transform, target.Transform);
        Assert.False(line.GetPos()); // not shown
        line.Show(true);
        Assert.True(line.GetPos());
        Assert.Equal(new Vec3(1f, 2f, 6f), line.m_Vertex[1]);
        Assert.True(Vec3.Distance(point.Transform.Position, line.m_Vertex[0]) < 1e-3f);
        target.SetActive(false);
        Assert.False(line.GetPos());
        target.SetActive(true);
        // Destroyed immediately, as no step runs before the next GetPos call.
        EngineObject.DestroyNow(point);
        Assert.False(line.GetPos()); // no "point"
    }

    [Fact]
    public void A_straight_line_is_one_quadrilateral_hanging_below_with_equal_normals()
    {
        var (points, verts) = Ribbon(LineType.line, new Vec3(0.1f, 0.5f, 0f), new Vec3(0.9f, 0.5f, 0f));
        Assert.Equal(2, points.Length);
        Assert.Equal(Normal(verts, 0), Normal(verts, 1));
        // Negative y means the second edge lies below the first, by the full width of 0.025.
        Assert.Equal(-0.025f, Normal(verts, 0).y, 1e-6f);
        // The first texture coordinate runs along the line and the second across it.
        Assert.Equal([new Vec2(0f, 0f), new Vec2(0f, 1f), new Vec2(1f, 0f), new Vec2(1f, 1f)], verts.uv[..4]);
    }

    [Fact]
    public void Points_in_line_keep_the_previous_normal()
    {
        // With both ends at height 0.5 the z curve falls onto one straight line, so there is no
        // bend at the inner points to take a new direction from.
        var (points, verts) = Ribbon(LineType.z, new Vec3(0.1f, 0.5f, 0f), new Vec3(0.9f, 0.5f, 0f));
        Assert.Equal(4, points.Length);
        for (int k = 1; k < 4; k++) Assert.True(Vec3.Distance(Normal(verts, 0), Normal(verts, k)) < 1e-6f, $"normal {k}");
    }

    /// <summary>
    /// Builds a line and a panel on separate objects and ties them to each other before the first
    /// step. The test moves only the line's object, yet the panel's renderer has to follow.
    /// </summary>
    private static (DrawLine1 Line, UIController Panel, SceneObject Own) Panel(Simulation sim)
    {
        var own = new SceneObject("part");
        var line = own.Add<DrawLine1>();
        var quad = new SceneObject("panel");
        var panel = quad.Add<UIController>();
        panel.render = quad.Add<MeshRenderer>();
        line.uic = panel;
        panel.line = line;
        sim.Step();
        line.mat = new Material(Shader.Find("Standard"));
        return (line, panel, own);
    }

    /// <summary>
    /// The edges 0 and 1 themselves are on screen, and a value just past either is not.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(1f, 1f, true)]
    [InlineData(0f, 1f, true)]
    [InlineData(-0.0001f, 0.5f, false)]
    [InlineData(0.5f, 1.0001f, false)]
    public void Viewport_bounds_count_as_on_screen(float vx, float vy, bool shown) =>
        Assert.Equal(shown, DrawLine1.OnScreen(new Vec3(vx, vy, 3f)));

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1.2f, false)]
    public void A_panel_line_draws_and_shows_its_panel_while_its_object_is_on_screen(float vx, bool shown)
    {
        using var sim = Sims.WithCamera();
        var (line, panel, own) = Panel(sim);
        // Placed through the camera, five units ahead, so that the viewport x is exactly the
        // case's value; 1.2 lies beyond the right edge.
        own.Transform.Position = Camera.Main!.ViewportToWorldPoint(new Vec3(vx, 0.5f, 5f));
        sim.Step();
        Assert.Equal(shown, panel.render!.Enabled);
        // Off screen the count must fall to 0 and not keep an earlier value.
        Assert.Equal(shown ? 4 : 0, line.DrawnPoints);
    }

    /// <summary>
    /// Adds the path's points as child objects in zigzag: x counts up from 1, y switches between 0
    /// and 1, and z stays at 4.
    /// </summary>
    private static BezierPath Path(int points, bool loop)
    {
        var path = new SceneObject("path").Add<BezierPath>();
        path.Loop = loop;
        for (int i = 0; i < points; i++) new SceneObject("p" + i, path.Transform).Transform.Position = new Vec3(i + 1, i % 2, 4f);
        return path;
    }

    /// <summary>
    /// Six open points make five segments, 5 * 20 = 100, and closing the loop adds a sixth for 120.
    /// A hundred open points would need 99 * 20 = 1980, which is cut to 1000.
    /// </summary>
    [Theory]
    [InlineData(6, false, 100)]
    [InlineData(6, true, 120)]
    [InlineData(100, false, 1000)]
    public void A_path_line_samples_20_per_segment_at_most_1000(int points, bool loop, int samples)
    {
        using var sim = Sims.WithCamera();
        var gl = Path(points, loop).SceneObject.Add<GLDrawLine>();
        sim.Step();
        Assert.Equal(samples, gl.accuracy);
        Assert.Equal(samples, gl.SampleCount);
    }

    [Fact]
    public void A_solid_path_line_begins_every_drawing_at_the_paths_first_point()
    {
        using var sim = Sims.WithCamera();
        var path = Path(3, false);
        var gl = path.SceneObject.Add<GLDrawLine>();
        gl.IsSolid = true;
        // The second frame matters: a line that carried on from the last point of the frame before
        // would not begin at the path's start.
        for (int frame = 0; frame < 2; frame++)
        {
            sim.Step();
            var lines = ImmediateDraw.Primitives.Single(p => p.Mode == ImmediateMode.Lines);
            // Every pair of neighbouring samples is its own line of two vertices. Three open
            // points give 40 samples and so 78 vertices.
            Assert.Equal(2 * (gl.SampleCount - 1), lines.Vertices.Count);
            Assert.Equal(path.GetPosition(0f), lines.Vertices[0].Position);
        }
    }

    [Fact]
    public void A_frame_of_a_shown_path_line_allocates_nothing_once_warmed()
    {
        using var sim = Sims.WithCamera();
        var path = Path(6, true);
        var gl = path.SceneObject.Add<GLDrawLine>();
        var shown = path.SceneObject.Add<CameraPathShowInGame>();
        path.SceneObject.Add<LineRenderer>();
        shown.IsOpenLineInGame = true;
        shown.isShowInUpdate = true;
        sim.Step(2);
        gl.Sample(); // warmed: the first calls of each may set up what they keep
        shown.Fill();
        // This counter covers only the current thread. No assertion stands inside the measured
        // loop, since it could allocate and spoil the count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            gl.Sample();
            shown.Fill();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The line renderer has its own count of 101 positions, apart from the 120 samples of the
        // GLDrawLine.
        Assert.Equal(101, path.SceneObject.Get<LineRenderer>()!.PositionCount);
    }

    /// <summary>
    /// The turning height grows with the screen height, at 200 for 1136: 1920 * 200 / 1136 =
    /// 338.03, which becomes 338.
    /// </summary>
    [Theory]
    [InlineData(1920, 338)]
    [InlineData(1136, 200)]
    public void The_bar_turns_at_the_screen_heights_share(int height, int turn)
    {
        using var sim = Sims.WithCamera(new SimulationOptions { ScreenWidth = 1080, ScreenHeight = height });
        var bar = new SceneObject("bar");
        var holder = new SceneObject("mover");
        // Kept inactive until the bar and speed are set, so that the component starts with both in
        // place.
        holder.SetActive(false);
        var move = holder.Add<DrawLineMove>();
        move.line = bar;
        move.moveSpeed = 50f;
        holder.SetActive(true);
        Assert.Equal((turn, -turn), (move.upValue, move.downValue));
        var heights = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            sim.Step();
            heights.Add(bar.Transform.LocalPosition.y);
        }
        // The tolerance equals moveSpeed, so the bar may turn up to 50 short of the limit. The
        // next check rules out going past it.
        Assert.Equal(-turn, heights.Min(), 50f);
        Assert.True(heights.Min() >= -turn && heights.Max() <= turn);
    }
}
