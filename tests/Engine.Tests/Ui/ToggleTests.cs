/*
 * Checks toggles in a group under taps and under code, what a copied toggle keeps, and that a
 * copied outline keeps its colour. Row builds three toggles with the first one on and returns a
 * list to which their listeners add "index:state". Tests then tap or assign, and compare both that
 * list and the IsOn values, because a silent change shows only in the latter.
 */
using Engine;
using Fixtures;

namespace Tests.Ui;

[Collection("Simulation")]
public class ToggleTests
{
    // three toggles side by side in the middle of the screen, each 100 × 100, in one group
    private static (Toggle[] Toggles, List<string> Changes) Row(bool allowSwitchOff)
    {
        var canvas = UiFixtures.Canvas();
        var group = new SceneObject("Group", canvas.Transform).Add<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var changes = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var image = UiFixtures.Element<Image>(canvas.Transform, "T" + i, (i - 1) * 200f, 0f, 100f, 100f);
            var t = image.SceneObject.Add<Toggle>();
            t.TargetGraphic = image;
            // State is set silently, and the listener is added last, so building the row leaves
            // the list empty.
            t.SetIsOnWithoutNotify(i == 0);
            t.Group = group.Get<ToggleGroup>();
            // The listener needs its own copy: a for loop has one shared i, which would be 3 by
            // the time a tap is heard.
            int n = i;
            t.OnValueChanged.AddListener(on => changes.Add($"{n}:{on}"));
            toggles[i] = t;
        }
        return (toggles, changes);
    }

    /// <summary>
    /// Columns are allowSwitchOff, tap x, changes heard and final states. The toggles stand at x =
    /// 340, 540 and 740, that is 540 + (i − 1) × 200.
    /// </summary>
    public static TheoryData<bool, float, string[], bool[]> Taps => new()
    {
        // a tap on another toggle turns it on and the one that was on off, both told
        { false, 740f, ["0:False", "2:True"], [false, false, true] },
        // a tap on the one that is on: it stays on when the group wants one on
        { false, 340f, [], [true, false, false] },
        // ... and goes off when the group allows none
        { true, 340f, ["0:False"], [false, false, false] },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_switches_within_the_group(bool allowSwitchOff, float x, string[] changes, bool[] on)
    {
        using var sim = new Simulation();
        var (toggles, seen) = Row(allowSwitchOff);
        sim.Touch.Tap(x, 960f);
        sim.RunFor(0.5);
        Assert.Equal(changes, seen);
        Assert.Equal(on, toggles.Select(t => t.IsOn));
    }

    [Fact]
    public void A_toggle_that_may_not_be_used_ignores_taps_but_code_still_sets_it_silently_or_not()
    {
        using var sim = new Simulation();
        var (toggles, seen) = Row(false);
        toggles[1].Interactable = false;
        sim.Touch.Tap(540f, 960f);
        sim.RunFor(0.5);
        Assert.False(toggles[1].IsOn);
        // The group still turns toggle 0 off in answer, yet neither of the two changes is
        // reported.
        toggles[1].SetIsOnWithoutNotify(true);
        Assert.Empty(seen);
        Assert.False(toggles[0].IsOn); // the group still keeps one on
        // Setting the property does notify: the toggle going off is told before the one going on.
        toggles[2].IsOn = true;
        Assert.Equal(["1:False", "2:True"], seen);
    }

    [Fact]
    public void A_copied_toggle_keeps_its_state_and_look_but_not_its_group_or_listeners()
    {
        using var sim = new Simulation();
        var (toggles, seen) = Row(false);
        var copy = EngineObject.Instantiate(toggles[0].SceneObject).Get<Toggle>()!;
        Assert.True(copy.IsOn);
        // The reference to the graphic points at the copy's own image, not at the one it was
        // copied from.
        Assert.Same(copy.SceneObject.Get<Image>(), copy.TargetGraphic);
        Assert.Null(copy.Group);
        // Had the listeners or the group been copied, this change would show in the list or reach
        // the first toggle.
        copy.IsOn = false;
        Assert.Empty(seen);
        Assert.True(toggles[0].IsOn);
    }

    [Fact]
    public void An_outline_keeps_its_colour_on_the_text_object()
    {
        using var sim = new Simulation();
        var text = UiFixtures.Element<TextLabel>(UiFixtures.Canvas().Transform, "Tip", 0f, 0f, 300f, 60f);
        var outline = text.SceneObject.Add<Outline>();
        outline.EffectColor = new Engine.Mathematics.ColorF(0f, 0f, 0f, 0.25f);
        var copy = EngineObject.Instantiate(text.SceneObject).Get<Outline>()!;
        Assert.Equal(0.25f, copy.EffectColor.a);
    }
}
