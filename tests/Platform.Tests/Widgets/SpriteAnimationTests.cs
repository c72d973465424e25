/*
 * Plays atlas sprites whose names share a prefix as timed frames, and checks where an anchor
 * places its object. Countdown builds the animated object for both frame tests, which reset it,
 * run simulated time just past a frame change and read the shown sprite name. The anchor test
 * stands apart: it sets a screen size and enables a configured anchor.
 */
using Engine;
using Engine.Mathematics;
using Platform.Widgets;

namespace Tests.Widgets;

/// <summary>The sprite-frame animation and the screen anchor.</summary>
[Collection("Simulation")]
public class SpriteAnimationTests
{
    /// <summary>
    /// Names are added out of order, with one outside the prefix, so the tests can tell sorting and
    /// filtering from insertion order. At 2 frames a second each frame lasts 0.5 s.
    /// </summary>
    private static (Simulation Sim, UISprite Sprite, UISpriteAnimation Frames) Countdown(bool loop)
    {
        var sim = new Simulation();
        var atlas = new UIAtlas("a");
        foreach (var n in new[] { "num_3", "num_1", "num_2", "other" }) atlas.Add(n, new RectF(0f, 0f, 1f, 1f));
        var o = new SceneObject("Num");
        var sprite = o.Add<UISprite>();
        sprite.Atlas = atlas;
        var frames = o.Add<UISpriteAnimation>();
        frames.NamePrefix = "num_";
        frames.FramesPerSecond = 2;
        frames.Loop = loop;
        return (sim, sprite, frames);
    }

    [Fact]
    public void Frames_run_in_name_order_stop_on_the_last_and_reset_plays_them_again()
    {
        var (sim, sprite, frames) = Countdown(loop: false);
        using var _ = sim;
        frames.ResetToBeginning();
        Assert.Equal("num_1", sprite.SpriteName);
        Assert.Equal(["num_1", "num_2", "num_3"], frames.Frames);
        sim.RunFor(0.55);
        Assert.Equal("num_2", sprite.SpriteName);
        sim.RunFor(2);
        Assert.Equal("num_3", sprite.SpriteName);
        Assert.False(frames.IsPlaying);
        frames.ResetToBeginning();
        frames.Play();
        Assert.Equal("num_1", sprite.SpriteName);
        sim.RunFor(0.55);
        Assert.Equal("num_2", sprite.SpriteName);
    }

    [Fact]
    public void A_looping_animation_starts_over_after_its_last_frame()
    {
        var (sim, sprite, frames) = Countdown(loop: true);
        using var _ = sim;
        frames.ResetToBeginning();
        // Three frames end at 1.5 s, so 1.55 s is back on the first.
        sim.RunFor(1.55);
        Assert.Equal("num_1", sprite.SpriteName);
        Assert.True(frames.IsPlaying);
    }

    [Theory]
    [InlineData(UIAnchorSide.Center, 0.25f, 0f, 270f, 0f)]
    [InlineData(UIAnchorSide.TopRight, 0f, 0f, 540f, 960f)]
    [InlineData(UIAnchorSide.BottomLeft, 0f, 0.1f, -540f, -768f)]
    public void An_anchor_pins_its_object_to_a_side_of_the_screen(UIAnchorSide side, float rx, float ry, float x, float y)
    {
        using var sim = new Simulation();
        sim.SetScreen(1080, 1920);
        var o = new SceneObject("Ruler");
        var anchor = o.Add<UIAnchor>();
        // Kept off while it is set up, since enabling places the object at once and switches the
        // anchor off again. For BottomLeft, y is -960 + 0.1 × 1920 = -768, measured from the
        // screen centre.
        anchor.Enabled = false;
        anchor.Side = side;
        anchor.RelativeOffset = new Vec2(rx, ry);
        anchor.Enabled = true;
        Assert.Equal(x, o.Transform.LocalPosition.x, 3);
        Assert.Equal(y, o.Transform.LocalPosition.y, 3);
        Assert.False(anchor.Enabled); // placed once
    }
}
