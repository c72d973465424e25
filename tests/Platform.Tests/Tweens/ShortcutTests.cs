/*
 * Runs the shortcut tweens on transforms and UI rectangles inside a simulation and checks where
 * they stand part way, where they end and what their completion calls do. Each test builds its own
 * Simulation and objects, starts a tween, advances frames with Step or RunFor and then reads the
 * object back. Expected values are worked out by hand from the frame length, the ease and the
 * layout, so changing a duration or a start position means working them out again.
 */
using Engine;
using Engine.Mathematics;
using Platform.Tweens;

namespace Tests.Tweens;

/// <summary>The shortcut tween library over frames of 1/30 s.</summary>
[Collection("Simulation")]
public sealed class ShortcutTests
{
    /// <summary>
    /// Compares by the length of the difference, so the tolerance covers the whole vector and not
    /// each axis.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual, float tol = 1e-3f)
        => Assert.True((expected - actual).magnitude <= tol, $"expected {expected}, got {actual}");

    // kind, end, then the value after a third of the time with the default ease-out quadratic (1 - (2/3)²)
    public static TheoryData<string, Vec3, Vec3> Kinds => new()
    {
        { "world", new Vec3(9f, 0f, 0f), new Vec3(1f + 8f * 5f / 9f, 2f - 2f * 5f / 9f, 0f) }, // from (1, 2, 0): the parent sits at (0, 2, 0)
        { "local", new Vec3(10f, 0f, 0f), new Vec3(1f + 9f * 5f / 9f, 0f, 0f) },
        { "local y", new Vec3(0f, 9f, 0f), new Vec3(1f, 5f, 0f) },                   // x stays
        { "scale", new Vec3(10f, 10f, 10f), new Vec3(6f, 6f, 6f) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_shortcut_eases_out_to_its_end_in_its_seconds_and_completes_once(string kind, Vec3 end, Vec3 atThird)
    {
        using var sim = new Simulation();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vec3(0f, 2f, 0f);
        var o = new SceneObject("Image", parent.Transform);
        o.Transform.LocalPosition = new Vec3(1f, 0f, 0f);
        int completed = 0;
        var t = kind switch
        {
            "world" => o.Transform.MoveTo(end, 3f),
            "local" => o.Transform.LocalMoveTo(end, 3f),
            "local y" => o.Transform.LocalMoveY(end.y, 3f),
            _ => o.Transform.ScaleTo(end, 3f),
        };
        // A started tween is returned and a refused one is null, hence the null-forgiving mark
        // here.
        t!.OnComplete(() => completed++);
        Assert.Equal(Shortcuts.DefaultEase, t.Ease);
        // 30 frames of 1/30 s make 1 s of the 3 s. The scale row, for example, goes from 1 to 1 +
        // 9 × 5/9 = 6.
        sim.Step(30);
        var now = kind switch { "world" => o.Transform.Position, "scale" => o.Transform.LocalScale, _ => o.Transform.LocalPosition };
        Near(atThird, now);
        Assert.Equal(0, completed);
        // 91 frames in all, one more than the 90 that fill 3 s, so the end is passed even if the
        // summed frame times fall slightly short.
        sim.Step(61);
        now = kind switch { "world" => o.Transform.Position, "scale" => o.Transform.LocalScale, _ => o.Transform.LocalPosition };
        // The local y row's end vector holds only the y that was passed on; x must still be the 1
        // it started with.
        Near(kind == "local y" ? new Vec3(1f, 9f, 0f) : end, now);
        Assert.Equal(1, completed);
        Assert.True(t.IsComplete);
        Assert.Equal(0, Shortcuts.Count(o.Transform));
    }

    [Fact]
    public void No_snapping_keeps_fractions_and_snapping_rounds_them()
    {
        using var sim = new Simulation();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        a.Transform.MoveTo(new Vec3(1f, 0f, 0f), 1f);
        b.Transform.MoveTo(new Vec3(1f, 0f, 0f), 1f, snapping: true);
        // 0.2 s of 1 s under the default ease gives 1 - 0.8² = 0.36, which stays a fraction
        // without snapping and rounds to 0 with it.
        sim.Step(6);
        Assert.InRange(a.Transform.Position.x, 0.1f, 0.9f);
        Assert.Equal(0f, b.Transform.Position.x);
    }

    [Fact]
    public void Kill_stops_every_tween_where_it_stands_without_completing()
    {
        using var sim = new Simulation();
        var o = new SceneObject("Scan");
        int completed = 0;
        o.Transform.LocalMoveTo(new Vec3(0f, 5f, 0f), 3f)!.OnComplete(() => completed++);
        o.Transform.ScaleTo(2f, 3f)!.OnComplete(() => completed++);
        sim.Step(10);
        var at = o.Transform.LocalPosition;
        // Kill returns how many tweens it stopped: the move and the scale. The 100 frames that
        // follow would have finished both 3 s tweens had they gone on.
        Assert.Equal(2, Shortcuts.Kill(o.Transform));
        sim.Step(100);
        Assert.Equal(at, o.Transform.LocalPosition);
        Assert.Equal(0, completed);

        var t = o.Transform.LocalMoveX(4f, 3f)!.OnComplete(() => completed++);
        // Killing with complete set jumps to the end value and makes the completion call, without
        // any frame being stepped.
        t.Kill(complete: true);
        Assert.Equal(4f, o.Transform.LocalPosition.x);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_turn_takes_the_short_way_and_a_bad_time_is_refused()
    {
        using var sim = new Simulation();
        var o = new SceneObject("Arrow");
        o.Transform.LocalRotation = Quat.Euler(0f, 0f, 350f);
        // Linear, so that half the time is half the turn: from 350° up to 10° is 20°, and after 15
        // frames the angle is 360°, the same as 0. The long way round would stand at 180°.
        o.Transform.LocalRotateTo(new Vec3(0f, 0f, 10f), 1f)!.SetEase(EaseType.linear);
        sim.Step(15);
        Assert.Equal(0f, o.Transform.LocalEulerAngles.z % 360f, 2);
        // A refused tween gives null and an error in the log, not an exception.
        Assert.Null(o.Transform.MoveTo(Vec3.one, float.NaN));
        Assert.True(sim.Log.Contains(LogLevel.Error, "shortcut tween Move refused"));
    }

    // a UI rectangle on a 1000 × 1000 overlay canvas: its anchored position starts at (100, 50) under a parent
    // rectangle at (200, 0), so its place on the canvas is (800, 550)
    [Theory]
    [InlineData("canvas", 900f, 600f, 200f, 100f, 900f, 600f)]
    [InlineData("local", 300f, 100f, 300f, 100f, 1000f, 600f)]
    [InlineData("local x", 300f, 0f, 300f, 50f, 1000f, 550f)]
    [InlineData("local y", 0f, -50f, 100f, -50f, 800f, 450f)]
    public void A_rectangle_moves_on_its_canvas_or_in_its_parent_and_a_later_completion_replaces_the_first(
        string kind, float x, float y, float anchoredX, float anchoredY, float canvasX, float canvasY)
    {
        using var sim = new Simulation(new SimulationOptions { ScreenWidth = 1000, ScreenHeight = 1000 });
        var root = new SceneObject("Canvas");
        root.Add<Canvas>();
        var parent = new SceneObject("Parent", root.Transform);
        parent.Add<UiRect>().AnchoredPosition = new Vec2(200f, 0f);
        var o = new SceneObject("Image", parent.Transform);
        var r = o.Add<UiRect>();
        r.AnchoredPosition = new Vec2(100f, 50f);
        // The canvas centre is (500, 500); adding the parent's (200, 0) and the rectangle's own
        // (100, 50) gives (800, 550).
        Assert.Equal(new Vec2(800f, 550f), r.CanvasPosition);
        // A canvas goal is turned into the parent's terms: (900, 600) less the parent's centre
        // (700, 500) is (200, 100). The single-axis kinds use one of x and y, and the other axis
        // keeps its starting value.
        var t = kind switch
        {
            "canvas" => r.MoveTo(new Vec3(x, y, 0f), 0.5f),
            "local" => r.LocalMoveTo(new Vec3(x, y, 0f), 0.5f),
            "local x" => r.LocalMoveX(x, 0.5f),
            _ => r.LocalMoveY(y, 0.5f),
        };
        string done = "";
        // The second OnComplete takes the place of the first instead of adding to it, so only
        // "second" is heard.
        t!.OnComplete(() => done += "first").OnComplete(() => done += "second");
        sim.RunFor(0.25);
        Assert.NotEqual(new Vec2(anchoredX, anchoredY), r.AnchoredPosition);
        // 0.55 s in total, just past the 0.5 s the tween takes.
        sim.RunFor(0.3);
        Assert.Equal(new Vec2(anchoredX, anchoredY), r.AnchoredPosition);
        Assert.Equal(new Vec2(canvasX, canvasY), r.CanvasPosition);
        Assert.Equal("second", done);
    }

    [Fact]
    public void A_rectangle_keeps_its_place_on_the_canvas_when_it_changes_parent()
    {
        using var sim = new Simulation(new SimulationOptions { ScreenWidth = 1000, ScreenHeight = 1000 });
        var root = new SceneObject("Canvas");
        root.Add<Canvas>();
        var a = new SceneObject("A", root.Transform);
        a.Add<UiRect>().AnchoredPosition = new Vec2(-300f, 100f);
        var b = new SceneObject("B", root.Transform);
        var br = b.Add<UiRect>();
        // Anchors at the canvas corners with no size delta stretch B over the whole canvas; the
        // offset of 50 then puts its centre at (550, 500).
        br.AnchorMin = Vec2.zero;
        br.AnchorMax = Vec2.one;
        br.SizeDelta = Vec2.zero;
        br.AnchoredPosition = new Vec2(50f, 0f);
        var o = new SceneObject("Image", a.Transform);
        var r = o.Add<UiRect>();
        r.AnchoredPosition = new Vec2(10f, 20f);
        r.SetParentKeepingPlace(b.Transform);
        Assert.Equal(b.Transform, o.Transform.Parent);
        // The place before the move: A's centre is (500 - 300, 500 + 100) = (200, 600), plus (10,
        // 20).
        Assert.Equal(new Vec2(210f, 620f), r.CanvasPosition);
        // The same place seen from B's centre: 210 - 550 = -340 and 620 - 500 = 120.
        Assert.Equal(new Vec2(-340f, 120f), r.AnchoredPosition);
    }
}
