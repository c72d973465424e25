/*
 * Checks where a tag line ends, when it has no points and how it fades together with its word. Rig
 * places the camera, the line and the word and binds the last two with DrawLine_New; a test then
 * sets the drawn share with SetLineScale, steps the simulation so that the line is worked out
 * again, and reads the renderer's points or the material colours.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;

namespace Tests.Player;

[Collection("Simulation")]
public class WordTagLineTests
{
    // the camera at the origin looks down +z; a word 10 units ahead with a box 2 × 1, the line's start beside it
    private static (Simulation Sim, Others.ModelTagLine Line, Transform Word, Material WordMat) Rig(Vec3 start, Vec3 word)
    {
        var sim = Sims.WithCamera();
        Others.ModelTagLine line = null!;
        Transform w = null!;
        Material mat = null!;
        sim.Load(() =>
        {
            var lineObj = TagLineFixtures.Line();
            // The line is red and the word blue, so the fade test can tell that only alpha changes
            // and that each keeps its own colour.
            lineObj.Get<LineRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")) { Color = new ColorF(1f, 0f, 0f, 1f) };
            lineObj.Transform.Position = start;
            line = lineObj.Add<Others.ModelTagLine>();
            var wordObj = new SceneObject("word");
            wordObj.Transform.Position = word;
            var r = wordObj.Add<MeshRenderer>();
            r.SharedMaterial = new Material(Shader.Find("Standard")) { Color = new ColorF(0f, 0f, 1f, 1f) };
            // Keeps the renderer's Material, not the shared one, because the fade is read from
            // that object.
            mat = r.Material!;
            w = wordObj.Transform;
        });
        // The vector is the full size of the word's box; the line stores half of it, 1 × 0.5, as
        // m_WordScale.
        line.DrawLine_New(w, new Vec3(2f, 1f, 0f));
        return (sim, line, w, mat);
    }

    /// <summary>
    /// The start is at x = -4 and the box's left edge at 0 - 1 = -1, so the full line is 3 long. A
    /// share of 0.5 ends it at -4 + 0.5 × 3 = -2.5, and a share of 0 removes the points without
    /// waiting for a step.
    /// </summary>
    [Fact]
    public void A_bound_line_draws_nothing_until_its_share_is_set_then_runs_to_the_word_s_box_edge()
    {
        var (sim, line, word, _) = Rig(new Vec3(-4f, 0f, 10f), new Vec3(0f, 0f, 10f));
        using var _s = sim;
        Assert.Equal(new Vec3(1f, 0.5f, 0f), line.m_WordScale);
        Assert.Equal(4f, line.m_Dis_Org, 4);
        sim.Step();
        Assert.Equal(0, line.m_Line!.PositionCount);
        line.SetLineScale(1f);
        sim.Step();
        Assert.Equal(2, line.m_Line.PositionCount);
        var end = line.m_Line.GetPosition(1);
        Assert.Equal(-1f, end.x, 3);
        Assert.Equal(0f, end.y, 3);
        line.SetLineScale(0.5f);
        sim.Step();
        Assert.Equal(-2.5f, line.m_Line.GetPosition(1).x, 3);
        line.SetLineScale(0f);
        Assert.Equal(0, line.m_Line.PositionCount);
    }

    /// <summary>
    /// From (-4, 4) the direction is diagonal and meets the top edge, 0.5 up, before the side edge
    /// at 1, which gives (-0.5, 0.5). From straight below, the line ends on the bottom edge.
    /// </summary>
    [Theory]
    // diagonal: the nearer of the box's edges along the direction to the start
    [InlineData(-4f, 4f, -0.5f, 0.5f)]
    [InlineData(0f, -3f, 0f, -0.5f)]
    public void The_line_ends_where_the_direction_to_the_start_leaves_the_box(float sx, float sy, float ex, float ey)
    {
        var (sim, line, _, _) = Rig(new Vec3(sx, sy, 10f), new Vec3(0f, 0f, 10f));
        using var _s = sim;
        line.SetLineScale(1f);
        sim.Step();
        var end = line.m_Line!.GetPosition(1);
        Assert.Equal(ex, end.x, 3);
        Assert.Equal(ey, end.y, 3);
    }

    /// <summary>
    /// The start is 0.5 and 0.2 away from the word's centre, within the half extents of 1 and 0.5,
    /// so no stretch is left to draw.
    /// </summary>
    [Fact]
    public void A_start_inside_the_word_s_box_on_screen_gets_no_points()
    {
        var (sim, line, _, _) = Rig(new Vec3(0.5f, 0.2f, 10f), new Vec3(0f, 0f, 10f));
        using var _s = sim;
        line.SetLineScale(1f);
        sim.Step();
        Assert.Equal(0, line.m_Line!.PositionCount);
    }

    /// <summary>
    /// The distance covers x and z, so it changes with the start's depth. At 9 it is √(4² + 1²) =
    /// 4.1231, and -1 / 4.1231 + 0.6 = 0.35746. At 12 the sum is 2 / √20 + 0.6 = 1.047, clamped to
    /// 1; at 6 it is -4 / √32 + 0.6 = -0.107, clamped to 0.
    /// </summary>
    [Theory]
    // alpha = clamp((start depth - word depth) / horizontal distance when bound + 0.6)
    [InlineData(10f, 0.6f)]
    [InlineData(12f, 1f)]
    [InlineData(9f, 0.35746f)]
    [InlineData(6f, 0f)]
    public void The_line_and_word_fade_as_the_word_comes_nearer_than_the_start(float startZ, float alpha)
    {
        var (sim, line, _, wordMat) = Rig(new Vec3(-4f, 0f, startZ), new Vec3(0f, 0f, 10f));
        using var _s = sim;
        line.SetLineScale(1f);
        sim.Step();
        Assert.Equal(alpha, wordMat.Color.a, 3);
        Assert.Equal(alpha, line.m_Mat_Line!.Color.a, 3);
        Assert.Equal(0f, wordMat.Color.r);
        Assert.Equal(1f, line.m_Mat_Line.Color.r);
    }
}
