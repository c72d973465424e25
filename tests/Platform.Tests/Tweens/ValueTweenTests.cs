/*
 * Checks value tweens, which hand each interpolated value to a named method instead of moving an
 * object. The tests start one through Tween.ValueTo with a key-value table, and the two accepted
 * cases then step frames by hand. The nested Line behaviour is the receiver: its methods are found
 * by the name given under "onupdate", and they store what they get as text for the tests to
 * compare.
 */
using System.Globalization;
using Engine;
using Engine.Mathematics;
using Platform.Tweens;

namespace Tests.Tweens;

/// <summary>Key-value value tweens: "from", "to", "time", "easetype", "onupdate" on "onupdatetarget".</summary>
[Collection("Simulation")]
public sealed class ValueTweenTests
{
    private sealed class Line : Behaviour
    {
        public readonly List<string> Heard = new();
        public void SetLineScale(float s) => Heard.Add(s.ToString("0.###", CultureInfo.InvariantCulture));
        public void SetOffset(Vec3 v) => Heard.Add(v.ToString());
    }

    [Fact]
    public void A_value_tween_calls_its_update_on_its_target_with_each_value_and_leaves_the_transform_alone()
    {
        using var sim = new Simulation();
        var tag = new SceneObject("WordTag");
        var line = new SceneObject("Line").Add<Line>();
        // the key case is the caller's own: "easeType" and "easetype" are one key
        Tween.ValueTo(tag, TweenArgs.Hash("from", 0f, "to", 1.5f, "time", 0.1f, "easeType", "linear", "onupdate", "SetLineScale", "onupdatetarget", line.SceneObject));
        // At 1/30 s a frame, 0.1 s is three frames of 0.5 each; the fourth step shows that a
        // finished tween sends nothing more.
        sim.Step(4);
        Assert.Equal(["0.5", "1", "1.5"], line.Heard);
        Assert.Equal(Vec3.zero, tag.Transform.Position);
        Assert.Equal(0, Tween.Count(tag));
    }

    [Fact]
    public void Without_a_target_the_update_goes_to_the_tweened_object_and_vectors_tween_as_vectors()
    {
        using var sim = new Simulation();
        var line = new SceneObject("Line").Add<Line>();
        // The duration is one frame, so the end value is the only one heard.
        Tween.ValueTo(line.SceneObject, TweenArgs.Hash("from", Vec3.zero, "to", new Vec3(3f, 0f, 0f), "time", 1f / 30f, "easetype", EaseType.linear, "onupdate", "SetOffset"));
        sim.Step(2);
        Assert.Equal([new Vec3(3f, 0f, 0f).ToString()], line.Heard);
    }

    [Theory]
    [InlineData("to")]   // no "to"
    [InlineData("mix")]  // a number from, a vector to
    [InlineData("text")] // a from that is no number
    public void A_value_table_that_does_not_hold_two_values_of_one_kind_is_refused(string fault)
    {
        using var sim = new Simulation();
        var o = new SceneObject("O");
        // The default arm serves "text": a string as "from" beside a numeric "to".
        var args = fault switch
        {
            "to" => TweenArgs.Hash("from", 0f),
            "mix" => TweenArgs.Hash("from", 0f, "to", Vec3.one),
            _ => TweenArgs.Hash("from", "wide", "to", 1f),
        };
        Assert.Null(Tween.ValueTo(o, args));
        Assert.True(sim.Log.Contains(LogLevel.Error, "tween ValueTo refused"));
    }
}
