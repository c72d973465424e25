/*
 * Drives the aim reticle and the aim-and-hold selection through simulated time and reads back the
 * visible state. The reticle tests switch RenZhiKaAimAtControl with SetAimAtUITex, where -1 hides
 * it, and look at texture, spin and audio frame. The hold tests build their scene with HoldBed,
 * then let the clock run past the fill and tap times. The objects under test are reached through
 * static fields, so a simulation has to be started before any of them is used.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Widgets;
using Reader;

namespace Tests.Media;

/// <summary>The aim reticle of the recognition modes and the aim-and-hold selection.</summary>
[Collection("Simulation")]
public sealed class AimReticleTests
{
    private static RenZhiKaAimAtControl Aim => RenZhiKaAimAtControl.instance!;
    private static Renderer Quad => Aim.aimAtUI!.Get<Renderer>()!;

    [Theory]
    [InlineData(0, false, true, 0)]
    [InlineData(1, true, true, 1)]
    [InlineData(2, false, true, 2)]
    [InlineData(-1, true, false, 0)] // hiding leaves the spin as it was
    public void A_state_sets_texture_spin_and_visibility(int index, bool spins, bool shown, int texture)
    {
        using var sim = ReaderSims.Started();
        // Starting from the spinning state makes each case a real change, and shows that -1 leaves
        // a running spin alone.
        Aim.SetAimAtUITex(1);
        sim.Step(3);
        Aim.SetAimAtUITex(index);
        var before = Aim.aimAtUI!.Transform.LocalRotation;
        sim.Step(3);
        var after = Aim.aimAtUI!.Transform.LocalRotation;
        Assert.Equal(spins, Quat.Dot(before, after) < 0.9999f);
        Assert.Equal(shown, Quad.Enabled);
        Assert.Same(Aim.aimAtUITexs[texture], Quad.Material!.MainTexture);
        // States 0 and 2 also turn the reticle back to its rest angle, whatever the spin had
        // reached.
        if (index is 0 or 2) AssertEuler(new Vec3(0f, 180f, 0f), after.eulerAngles);
    }

    [Fact]
    public void Spinning_turns_200_degrees_a_second_about_the_back_axis()
    {
        using var sim = ReaderSims.Started();
        // State 0 first puts the reticle at its rest angle, so the turn is measured from a known
        // start: 200 degrees a second for 0.3 seconds is 60, give or take one.
        Aim.SetAimAtUITex(0);
        Aim.SetAimAtUITex(1);
        sim.RunFor(0.3);
        var turned = Quat.Angle(Quat.Euler(0f, 180f, 0f), Aim.aimAtUI!.Transform.LocalRotation);
        Assert.InRange(turned, 59f, 61f);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void Only_the_found_state_leaves_the_audio_icon_animation_running(int index, bool running)
    {
        using var sim = ReaderSims.Started();
        Aim.animationTextures = [null, null, null];
        Aim.PlayAudioAnimation(1);
        // The frame changes every half second, so 1.1 seconds bring it from 0 to 2. A state that
        // stops the animation also puts the index back to 0.
        sim.RunFor(1.1);
        Assert.Equal(2, Aim.AudioFrameIndex);
        Aim.SetAimAtUITex(index);
        sim.RunFor(1.0);
        Assert.Equal(running ? 1 : 0, Aim.AudioFrameIndex); // 2 -> 0 -> 1 wraps over three frames
    }

    [Fact]
    public void Hiding_in_the_encyclopedia_mode_switches_its_aim_image_off()
    {
        using var sim = ReaderSims.Started();
        var image = new SceneObject("RavAzAim").Add<Image>();
        Aim.m_RavAzAimUI = image.SceneObject;
        Aim.SetAimAtUITex(-1);
        Assert.True(image.Enabled); // outside the mode only the reticle hides
        GameGlobal.m_gamecontrol!.folimoMode = FolimoModes.RavAzBookMode;
        Aim.SetAimAtUITex(1);
        Assert.Same(Aim.aimAtUITexs_Sprite[1], image.Sprite);
        Aim.SetAimAtUITex(-1);
        Assert.False(image.Enabled);
        // Hiding puts the first sprite back, just as it does with the reticle's texture.
        Assert.Same(Aim.aimAtUITexs_Sprite[0], image.Sprite);
    }

    private static void AssertEuler(Vec3 expected, Vec3 actual)
    {
        for (int i = 0; i < 3; i++) Assert.InRange(Math.Abs(Mathf(expected[i] - actual[i])), 0f, 0.01f);
        // Wraps a difference into -180 to 180, so that angles either side of a full turn compare
        // as close: 359.995 becomes -0.005.
        static float Mathf(float d) => ((d % 360f) + 540f) % 360f - 180f;
    }

    // ----- aim and hold -----

    private sealed record Hold(YaoyiyaoScript Select, UITexture Fill, SceneObject Target, ModelClickControlForProduct Taps);

    private static Hold HoldBed(Simulation sim)
    {
        var select = GameGlobal.m_yaoyiyaoscript!;
        var fill = new SceneObject("Fill").Add<UITexture>();
        select.ShowTexture = fill;
        var target = new SceneObject("PageButton");
        target.Transform.Position = new Vec3(0f, 0f, 5f);
        target.Add<BoxCollider>();
        // The reset comes after the fill texture is assigned, and the one step that follows lets
        // the aim find the target before a test starts timing.
        select.reset(true);
        sim.Step();
        return new Hold(select, fill, target, GameGlobal.m_modelclickcontrolforproduct!);
    }

    [Fact]
    public void Holding_fills_after_half_a_second_and_taps_once_at_one_and_a_quarter()
    {
        using var sim = ReaderSims.Started();
        var bed = HoldBed(sim);
        sim.RunFor(1.0);
        // The fill runs from 0.5 to 1.25 seconds, so at 1.0 it stands at 0.5 / 0.75 = 0.6667.
        Assert.Equal(0.6667f, bed.Fill.FillAmount, 0.001f);
        Assert.Null(bed.Taps.selection);
        sim.RunFor(0.3);
        Assert.Same(bed.Target, bed.Taps.selection);
        Assert.True(bed.Select.HasClick);
        var fill = bed.Fill.FillAmount;
        // Cleared by hand so that a second tap would show up as a new selection.
        bed.Taps.selection = null;
        sim.RunFor(2.0);
        Assert.Null(bed.Taps.selection); // one aim taps once
        Assert.Equal(fill, bed.Fill.FillAmount);
    }

    [Theory]
    [InlineData(0.15f, false)]
    [InlineData(0.1f, true)]
    public void A_page_moved_during_the_hold_restarts_it(float shift, bool tapped)
    {
        using var sim = ReaderSims.Started();
        var bed = HoldBed(sim);
        sim.RunFor(0.8);
        bed.Select.TrackerManager!.MarkerPosition = new Vec3(0f, shift, 0f);
        // 1.4 seconds have passed in all, enough for a tap at 1.25 unless the move at 0.8
        // restarted the hold.
        sim.RunFor(0.6);
        Assert.Equal(tapped, bed.Taps.selection == bed.Target);
        if (!tapped)
        {
            // A restarted hold is now 1.3 seconds old, so it taps.
            sim.RunFor(0.7);
            Assert.Same(bed.Target, bed.Taps.selection);
        }
    }

    [Fact]
    public void Aiming_at_nothing_clears_the_fill_at_once()
    {
        using var sim = ReaderSims.Started();
        var bed = HoldBed(sim);
        sim.RunFor(0.9);
        Assert.True(bed.Fill.FillAmount > 0f);
        bed.Target.Transform.Position = new Vec3(50f, 0f, 5f);
        sim.Step();
        Assert.Equal(0f, bed.Fill.FillAmount);
        Assert.Null(bed.Select.temphit);
    }

    /// <summary>
    /// Only z differs here. In single precision 3 + 0.1 - 3 comes out just under 0.1, so the cases
    /// at 0.1 count as the same.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.1001f, false)]
    [InlineData(-0.1f, true)]
    public void Values_contrast_per_coordinate(float d, bool same) =>
        Assert.Equal(same, new YaoyiyaoScript().ContrastValue(new Vec3(1f, 2f, 3f), new Vec3(1f, 2f, 3f + d), 0.1f));
}
