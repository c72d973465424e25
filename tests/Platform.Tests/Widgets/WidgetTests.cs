/*
 * Checks widget geometry, hit testing and the click-driven controls. WidgetFixtures makes the
 * root, the widgets, and buttons that come with a function returning their click count. Input
 * takes two routes: a simulated touch, played out by RunFor with a UICamera component in the
 * scene, or UICamera.ClickAt, which delivers a click at a screen point within the call. Widgets
 * directly under the root are placed by offsets from the screen centre, while taps and rectangles
 * use screen pixels with y growing upward.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Widgets;

namespace Tests.Widgets;

[Collection("Simulation")]
public sealed class WidgetTests
{
    // default screen 1080 × 1920; its centre is (540, 960)

    [Theory]
    [InlineData(1920, UIPivot.Center, 540f + 100f - 20f, 960f + 50f - 10f, 40f, 20f)]
    [InlineData(960, UIPivot.Center, 540f + 200f - 40f, 960f + 100f - 20f, 80f, 40f)]   // the root doubles design pixels
    [InlineData(1920, UIPivot.TopLeft, 640f, 1010f - 20f, 40f, 20f)]
    [InlineData(1920, UIPivot.BottomRight, 640f - 40f, 1010f, 40f, 20f)]
    public void A_widgets_screen_rectangle_follows_root_scale_position_and_pivot(int manualHeight, UIPivot pivot, float x, float y, float w, float h)
    {
        using var sim = new Simulation();
        // The root scale is 1920 / manualHeight, so 960 doubles offset and size. At scale 1 the
        // offset (100, 50) puts the pivot at (640, 1010), and the rectangle's y is its lower edge:
        // a TopLeft pivot lies 20 above it, a BottomRight one 40 right of the left edge.
        var root = WidgetFixtures.Root(manualHeight);
        var label = WidgetFixtures.Widget<UILabel>(root.Transform, "L", 100f, 50f, 40, 20);
        label.Pivot = pivot;
        Assert.Equal(new RectF(x, y, w, h), label.ScreenRect());
    }

    [Fact]
    public void A_scaled_parent_scales_the_rectangle()
    {
        using var sim = new Simulation();
        var root = WidgetFixtures.Root();
        var group = new SceneObject("Group", root.Transform);
        group.Transform.LocalScale = new Vec3(2f, 3f, 1f);
        // The parent's scale acts on the offset as well as the size: 10 becomes 20 across, and the
        // 10 by 10 sprite 20 by 30.
        var sprite = WidgetFixtures.Widget<UISprite>(group.Transform, "S", 10f, 0f, 10, 10);
        Assert.Equal(new RectF(540f + 20f - 10f, 960f - 15f, 20f, 30f), sprite.ScreenRect());
    }

    [Theory]
    [InlineData(0, 5, "Top")]        // higher widget depth wins within a panel
    [InlineData(5, 0, "Bottom")]
    public void A_tap_clicks_the_topmost_button_only(int bottomDepth, int topDepth, string expected)
    {
        using var sim = new Simulation();
        var root = WidgetFixtures.Root();
        var (_, bottom) = WidgetFixtures.Button(root.Transform, "Bottom", 0f, 0f, depth: bottomDepth);
        var (_, top) = WidgetFixtures.Button(root.Transform, "Top", 20f, 0f, depth: topDepth);
        root.SceneObject.Add<UICamera>();
        // x 560 is the centre of Top, 20 right of Bottom's, and still within Bottom, so depth
        // decides.
        sim.Touch.Tap(560f, 960f);
        sim.RunFor(0.5);
        Assert.Equal(expected == "Top" ? 1 : 0, top());
        Assert.Equal(expected == "Bottom" ? 1 : 0, bottom());
        Assert.Equal(expected, UICamera.LastHit?.Name);
    }

    [Fact]
    public void A_nested_panel_of_higher_depth_lies_over_a_higher_widget_depth()
    {
        using var sim = new Simulation();
        var root = WidgetFixtures.Root();
        var (_, low) = WidgetFixtures.Button(root.Transform, "Low", 0f, 0f, depth: 100);
        var popup = new SceneObject("Popup", root.Transform).Add<UIPanel>();
        // Panel depth is compared before widget depth, so this 1 outranks the widget depth of 100
        // outside the popup.
        popup.Depth = 1;
        var (_, high) = WidgetFixtures.Button(popup.Transform, "High", 0f, 0f, depth: 0);
        Assert.True(UICamera.ClickAt(new Vec2(540f, 960f)));
        Assert.Equal((1, 0), (high(), low()));
    }

    /// <summary>
    /// Each name picks one case in the switch; a name without a case would leave the upper button
    /// working and fail the test.
    /// </summary>
    public static TheoryData<string> BlockedButtons => new() { "disabled", "greyed", "inactive", "transparent panel", "transparent widget" };

    [Theory]
    [MemberData(nameof(BlockedButtons))]
    public void A_button_that_cannot_be_seen_or_is_greyed_lets_the_tap_through(string how)
    {
        using var sim = new Simulation();
        var root = WidgetFixtures.Root();
        var (_, under) = WidgetFixtures.Button(root.Transform, "Under", 0f, 0f, depth: 0);
        var panel = new SceneObject("P", root.Transform).Add<UIPanel>();
        // Panel depth 1 puts Over in front, so it would take the tap if nothing were done to it.
        panel.Depth = 1;
        var (over, overClicks) = WidgetFixtures.Button(panel.Transform, "Over", 0f, 0f, depth: 1);
        switch (how)
        {
            case "disabled": over.Enabled = false; break;
            case "greyed": over.IsEnabled = false; break;
            case "inactive": over.SceneObject.SetActive(false); break;
            case "transparent panel": panel.Alpha = 0f; break;
            case "transparent widget": over.Area!.Alpha = 0f; break;
        }
        root.SceneObject.Add<UICamera>();
        sim.Touch.Tap(540f, 960f);
        sim.RunFor(0.5);
        Assert.Equal(0, overClicks());
        Assert.Equal(1, under());
    }

    [Fact]
    public void A_drag_off_the_button_is_not_a_click()
    {
        using var sim = new Simulation();
        var root = WidgetFixtures.Root();
        root.SceneObject.Add<UICamera>();
        var (_, clicks) = WidgetFixtures.Button(root.Transform, "B", 0f, 0f);
        // The finger goes down on the button and lifts 540 pixels higher, off it; the 0.6 s run
        // outlasts the 0.3 s drag.
        sim.Touch.Drag(540f, 960f, 540f, 1500f, 0.3);
        sim.RunFor(0.6);
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_next_one_still_runs()
    {
        using var sim = new Simulation();
        var root = WidgetFixtures.Root();
        var (button, clicks) = WidgetFixtures.Button(root.Transform, "B", 0f, 0f);
        // Placed ahead of the counting callback, so that one runs only if the exception is caught
        // for each callback alone.
        button.OnClick.Add(() => throw new InvalidOperationException("boom"));
        int after = 0;
        button.OnClick.Add(() => after++);
        button.Press();
        Assert.Equal((1, 1), (clicks(), after));
        Assert.Contains(sim.Errors, e => e.Text.Contains("boom", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(490f, 0f)]     // left edge of a 100-wide slider centred at 540
    [InlineData(565f, 0.75f)]
    public void A_slider_click_sets_value_and_fill_by_position(float x, float value)
    {
        using var sim = new Simulation();
        var root = WidgetFixtures.Root();
        var back = WidgetFixtures.Widget<UISprite>(root.Transform, "Slider", 0f, 0f, 100, 20);
        var slider = back.SceneObject.Add<UISlider>();
        var fore = WidgetFixtures.Widget<UISprite>(back.Transform, "Fore", 0f, 0f, 100, 20);
        slider.Foreground = fore;
        // Starting at 0.5 makes either click a change, and the listener is added afterwards so
        // this assignment is not counted.
        slider.Value = 0.5f;
        int changes = 0;
        slider.OnChange.Add(() => changes++);
        // The slider spans 490 to 590, so x 565 is 75 / 100 = 0.75.
        Assert.True(UICamera.ClickAt(new Vec2(x, 960f)));
        Assert.Equal(value, slider.Value, 4);
        Assert.Equal(value, fore.FillAmount, 4);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_toggle_click_flips_and_shows_its_mark_and_a_listener_gets_its_object()
    {
        using var sim = new Simulation();
        var root = WidgetFixtures.Root();
        var box = WidgetFixtures.Widget<UISprite>(root.Transform, "Toggle", 0f, 0f);
        var mark = WidgetFixtures.Widget<UISprite>(box.Transform, "Mark", 0f, 0f, 10, 10, depth: -1);
        var toggle = box.SceneObject.Add<UIToggle>();
        toggle.ActiveSprite = mark;
        // The toggle starts off, so the first click turns it on and the second off, with the
        // mark's Enabled following.
        UICamera.ClickAt(new Vec2(540f, 960f));
        Assert.True(toggle.Value);
        Assert.True(mark.Enabled);
        UICamera.ClickAt(new Vec2(540f, 960f));
        Assert.False(toggle.Value);
        Assert.False(mark.Enabled);

        var other = WidgetFixtures.Widget<UILabel>(root.Transform, "Other", 300f, 0f);
        SceneObject? got = null;
        // Get attaches a listener on first use and returns the same one afterwards, as the next
        // assertion shows.
        UIEventListener.Get(other.SceneObject).onClick = o => got = o;
        Assert.Same(UIEventListener.Get(other.SceneObject), other.SceneObject.Get<UIEventListener>());
        UICamera.ClickAt(new Vec2(840f, 960f));
        Assert.Same(other.SceneObject, got);
    }

    [Fact]
    public void Atlas_sprites_label_text_and_values_from_outside_stay_in_range()
    {
        using var sim = new Simulation();
        var root = WidgetFixtures.Root();
        var atlas = new UIAtlas("Common");
        atlas.Add("newArrow1", new RectF(0f, 0f, 32f, 32f));
        var sprite = WidgetFixtures.Widget<UISprite>(root.Transform, "S", 0f, 0f);
        sprite.Atlas = atlas;
        sprite.SpriteName = "newArrow1";
        Assert.True(sprite.HasSprite);
        // A name missing from the atlas is accepted without an exception; HasSprite is how a
        // caller finds out.
        sprite.SpriteName = "newArrow4";
        Assert.False(sprite.HasSprite);
        // NaN fails every ordered comparison, so a plain check against 0 and 1 would let it
        // through; here it must become 0.
        sprite.FillAmount = float.NaN;
        Assert.Equal(0f, sprite.FillAmount);
        sprite.FillAmount = 7f;
        Assert.Equal(1f, sprite.FillAmount);
        sprite.Width = -5;
        Assert.Equal(0, sprite.Width);
        var label = WidgetFixtures.Widget<UILabel>(root.Transform, "L", 0f, 0f);
        label.Text = null!;
        Assert.Equal("", label.Text);
        // Overlong text is cut to MaxLength, not refused.
        label.Text = new string('x', UILabel.MaxLength + 10);
        Assert.Equal(UILabel.MaxLength, label.Text.Length);
    }
}
