/*
 * Checks the helpers for tag-line curves, text and billboards with known inputs and outputs. The
 * curve and text methods are static and need no scene, while the billboard runs inside a started
 * simulation with a tilted camera.
 */
using Common;
using Engine.Mathematics;
using Reader;

namespace Tests.Media;

/// <summary>The template line's tag-line curve and the text helpers.</summary>
[Collection("Simulation")]
public sealed class CommonHelperTests
{
    [Fact]
    public void The_tag_line_leaves_and_reaches_its_ends_level_with_rounded_corners()
    {
        var p = ModelTagLine.calculatePos(Vec3.zero, new Vec3(4f, 2f, 8f));
        // x and z advance evenly while y eases in and out: at a quarter of the way y is 2 * 0.25 *
        // 0.25 * 2 = 0.25, and at half it is 1.
        Assert.Equal(
            [Vec3.zero, new Vec3(1f, 0.25f, 2f), new Vec3(2f, 1f, 4f), new Vec3(3f, 1.75f, 6f), new Vec3(4f, 2f, 8f)], p);
        Assert.All(ModelTagLine.calculatePos(Vec3.zero, new Vec3(3f, 0f, -1f)), q => Assert.Equal(0f, q.y));
        Assert.All(ModelTagLine.calculatePos(Vec3.zero, Vec3.zero), q => Assert.Equal(Vec3.zero, q));
    }

    [Theory]
    [InlineData("abc", false)]
    [InlineData("அ", true)]
    [InlineData("x\u0bffy", true)]
    [InlineData("", false)]
    public void Tamil_text_is_found(string text, bool tamil) => Assert.Equal(tamil, CommonHelper.DefineTaiMiErYu(text));

    /// <summary>
    /// The limit itself, 128, counts once; 129 and the Chinese character count twice each, giving
    /// 4.
    /// </summary>
    [Theory]
    [InlineData("ab", 2)]
    [InlineData("\u0081\u4e2d", 4)]
    [InlineData("\u0080", 1)]
    public void Characters_above_128_count_twice(string text, int length) => Assert.Equal(length, CommonHelper.GetStringLength(text));

    [Fact]
    public void The_template_billboard_turns_its_local_angles_toward_the_camera_without_roll()
    {
        using var sim = Fixtures.ReaderSims.Started();
        var parent = new Engine.SceneObject("holder");
        parent.Transform.LocalEulerAngles = new Vec3(0f, 90f, 0f);
        var o = new Engine.SceneObject("tag", parent.Transform);
        o.Add<Common.LookToCam>();
        // The camera's roll of 5 degrees must not reach the tag, even under a turned parent.
        Engine.Camera.Main!.Transform.Rotation = Quat.Euler(10f, 30f, 5f);
        sim.Step(2);
        var e = o.Transform.LocalEulerAngles;
        Assert.Equal(0f, e.z, 3);
        // Two classes share this name, so the bare name and the qualified one must lead to
        // different types.
        Assert.Same(typeof(Reader.LookToCam), Engine.TypeRegistry.Resolve("LookToCam"));
        Assert.Same(typeof(Common.LookToCam), Engine.TypeRegistry.Resolve("Common.LookToCam"));
    }
}
