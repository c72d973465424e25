using Engine;
using Engine.Mathematics;
using Platform.Tweens;

namespace Tests.Tweens;

/// <summary>The shortcut tween library over frames of 1/30 s.</summary>
[Collection("Simulation")]
public sealed class ShortcutTests
{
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
        t!.OnComplete(() => completed++);
        Assert.Equal(Shortcuts.DefaultEase, t.Ease);
        sim.Step(30);
        var now = kind switch { "world" => o.Transform.Position, "scale" => o.Transform.LocalScale, _ => o.Transform.LocalPosition };
        Near(atThird, now);
        Assert.Equal(0, completed);
        sim.Step(61);
        now = kind switch { "world" => o.Transform.Position, "scale" => o.Transform.LocalScale, _ => o.Transform.LocalPosition };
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
        Assert.Equal(2, Shortcuts.Kill(o.Transform));
        sim.Step(100);
        Assert.Equal(at, o.Transform.LocalPosition);
        Assert.Equal(0, completed);

        var t = o.Transform.LocalMoveX(4f, 3f)!.OnComplete(() => completed++);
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
        o.Transform.LocalRotateTo(new Vec3(0f, 0f, 10f), 1f)!.SetEase(EaseType.linear);
        sim.Step(15);
        Assert.Equal(0f, o.Transform.LocalEulerAngles.z % 360f, 2);
        Assert.Null(o.Transform.MoveTo(Vec3.one, float.NaN));
        Assert.True(sim.Log.Contains(LogLevel.Error, "shortcut tween Move refused"));
    }
}
