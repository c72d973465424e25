/*
 * Checks how grids place their cells, how a scroll view, its content and its bar move together,
 * and which component answers a pointer that enters, taps or drags. Each test opens a Simulation,
 * builds its elements on a canvas from UiFixtures, acts by setting a property or by a scripted
 * touch, and then reads rectangles, normalised positions or a list of what was heard. Scripted
 * touches play out as simulated time runs, so RunFor has to come before the asserts on them.
 * ScrollView and DragAndHold hold the shared set-up, and their sizes and times fix the expected
 * numbers.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;

namespace Tests.Ui;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because
/// UiEvents.DragThreshold is set on the type and so is shared between tests.
/// </summary>
[Collection("Simulation")]
public class LayoutAndScrollTests
{
    // ---- grid layout --------------------------------------------------------------------------

    /// <summary>(constraint, count, corner, axis, alignment, padding L T, spacing, group size, children (false = inactive), cells as "left,top" from the group's upper-left corner).</summary>
    public static TheoryData<string, GridConstraint, int, GridCorner, GridAxis, TextAnchor, string> Grids => new()
    {
        { "two columns, padding and spacing", GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, GridAxis.Horizontal, TextAnchor.UpperLeft, "5,7 115,7 5,62 115,62 5,117" },
        { "flexible: three fit 330 wide", GridConstraint.Flexible, 1, GridCorner.UpperLeft, GridAxis.Horizontal, TextAnchor.UpperLeft, "5,7 115,7 225,7 5,62 115,62" },
        { "two rows filled down first", GridConstraint.FixedRowCount, 2, GridCorner.UpperLeft, GridAxis.Vertical, TextAnchor.UpperLeft, "5,7 5,62 115,7 115,62 225,7" },
        { "from the lower right", GridConstraint.FixedColumnCount, 2, GridCorner.LowerRight, GridAxis.Horizontal, TextAnchor.UpperLeft, "115,117 5,117 115,62 5,62 115,7" },
        { "centred block", GridConstraint.FixedColumnCount, 5, GridCorner.UpperLeft, GridAxis.Horizontal, TextAnchor.MiddleCenter, "-105,112 5,112 115,112 225,112 335,112" },
        { "lower right block", GridConstraint.FixedColumnCount, 1, GridCorner.UpperLeft, GridAxis.Horizontal, TextAnchor.LowerRight, "225,-3 225,52 225,107 225,162 225,217" },
    };

    /// <summary>
    /// Padding leaves 320 × 260 of the 330 × 270 group, and cells step by 110 across and 55 down.
    /// Three columns need 3 × 100 + 2 × 10 = 320, which just fits the flexible case. Five columns
    /// need 540, so the centred block starts at 5 + (320 − 540) / 2 = −105 and overflows both
    /// sides. One column of five is 270 high, so the lower right block starts at 7 + 260 − 270 =
    /// −3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Grids))]
    public void AGridPlacesFiveCellsOfHundredByFifty(string @case, GridConstraint constraint, int count, GridCorner corner, GridAxis axis, TextAnchor alignment, string cells)
    {
        using var sim = new Simulation();
        var canvas = UiFixtures.Canvas();
        var grid = UiFixtures.Element<GridLayoutGroup>(canvas.Transform, "Grid", 0f, 0f, 330f, 270f);
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.ChildAlignment = alignment;
        grid.CellSize = new Vec2(100f, 50f);
        grid.Spacing = new Vec2(10f, 5f);
        grid.Padding = new RectOffset(5, 5, 7, 3);
        // Six children with one switched off leave the five cells of the test's name. They start
        // at 10 × 10, so the size check further down holds only if the grid has resized them.
        var children = Enumerable.Range(0, 6).Select(i => UiFixtures.Element<Image>(grid.Transform, "Cell" + i, 0f, 0f, 10f, 10f).Get<UiRect>()!).ToList();
        children[2].SceneObject.SetActive(false);   // an inactive child takes no cell
        children[4].Pivot = new Vec2(0f, 1f);        // a child's own pivot is kept

        // Lays out at once, so the rectangles can be read without stepping a frame.
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid.Get<UiRect>()!);

        var g = grid.Get<UiRect>()!.CanvasRect;
        // Select is lazy: this body, with its size assert, runs only when string.Join walks the
        // sequence.
        var placed = children.Where(c => c.SceneObject.ActiveSelf).Select(c =>
        {
            var r = c.CanvasRect;
            Assert.Equal(new Vec2(100f, 50f), r.size);
            // y grows upwards, so the distance down from the group's top is the difference of the
            // two upper edges.
            return $"{r.x - g.x:0.##},{g.y + g.height - (r.y + r.height):0.##}";
        });
        string got = string.Join(" ", placed);
        Assert.True(got == cells, $"{@case}: {got}");
        Assert.Equal(new Vec2(0f, 1f), children[4].Pivot);
    }

    [Fact]
    public void AGridLaysOutEachFrameAndTellsItsPreferredSize()
    {
        using var sim = new Simulation();
        var canvas = UiFixtures.Canvas();
        var grid = UiFixtures.Element<GridLayoutGroup>(canvas.Transform, "Grid", 0f, 0f, 400f, 400f);
        // The column count is not set here, so the two columns expected after the first step come
        // from the component's own default.
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.CellSize = new Vec2(100f, 50f);
        grid.Spacing = new Vec2(10f, 5f);
        grid.Padding = new RectOffset(5, 0, 7, 0);
        var cells = Enumerable.Range(0, 5).Select(i => UiFixtures.Element<Image>(grid.Transform, "Cell" + i, 0f, 0f, 10f, 10f).Get<UiRect>()!).ToList();
        Assert.Equal(new Vec2(10f, 10f), cells[0].Size);   // nothing laid out yet
        // One frame lays the grid out without a forced rebuild; the assert before it shows that
        // adding children alone resizes nothing.
        sim.Step();
        Assert.Equal((2, 3), grid.CellCounts);
        // Width is left padding, two cells and one gap, 215; height is top padding, three cells
        // and two gaps, 167. The 400 × 400 of the group itself plays no part.
        Assert.Equal(new Vec2(5 + 200 + 10, 7 + 150 + 10), grid.PreferredSize);
        grid.ConstraintCount = 3;
        sim.Step();
        Assert.Equal((3, 2), grid.CellCounts);
        var g = grid.Get<UiRect>()!.CanvasRect;
        // With three columns the third cell stands two steps of 100 + 10 to the right of the
        // padding.
        Assert.Equal(g.x + 5 + 220, cells[2].CanvasRect.x);
    }

    // ---- scroll view --------------------------------------------------------------------------

    /// <summary>A 200 × 200 view in the screen's middle over a 600 × 800 content hung at its upper-left corner, with a vertical scroll bar.</summary>
    private static (ScrollRect View, UiRect Content, Scrollbar Bar) ScrollView(Canvas canvas)
    {
        var view = UiFixtures.Element<ScrollRect>(canvas.Transform, "View", 0f, 0f, 200f, 200f);
        var content = UiFixtures.Element<Image>(view.Transform, "Content", 0f, 0f, 600f, 800f).Get<UiRect>()!;
        // Anchors and pivot in the upper-left corner make the anchored position (0, 0) at the
        // start of both axes. Scrolling right then takes x from 0 to −400 (200 − 600), and
        // scrolling down takes y from 0 to 600 (800 − 200).
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vec2(0f, 1f);
        view.Content = content;
        var bar = UiFixtures.Element<Scrollbar>(canvas.Transform, "Bar", 150f, 0f, 20f, 200f);
        // This direction makes bar value 1 mean the top, the same sense as the vertical normalised
        // position, so the tests compare the two directly.
        bar.Direction = ScrollbarDirection.BottomToTop;
        view.VerticalScrollbar = bar;
        return (view, content, bar);
    }

    /// <summary>
    /// The expected offsets follow x = −400 × h and y = 600 × (1 − v) after clamping; for 0.25 and
    /// 0.75 that is −100 and 150.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, -200f, 300f)]
    [InlineData(1f, 0f, -400f, 600f)]
    [InlineData(0.25f, 0.75f, -100f, 150f)]
    [InlineData(1.5f, -1f, -400f, 600f)]          // outside 0..1: held at the ends
    public void NormalisedPositionsMoveTheContentAndTheBar(float h, float v, float x, float y)
    {
        using var sim = new Simulation();
        var (view, content, bar) = ScrollView(UiFixtures.Canvas());
        Assert.Equal(new Vec2(0f, 1f), view.NormalizedPosition);
        // The handle covers the visible share of the content, 200 / 800.
        Assert.Equal(0.25f, bar.Size);
        var heard = new List<Vec2>();
        // Added after the set-up, so only changes caused by the assignment below are heard.
        view.OnValueChanged.AddListener(heard.Add);

        view.NormalizedPosition = new Vec2(h, v);

        Assert.Equal(new Vec2(x, y), content.AnchoredPosition);
        Assert.Equal(new Vec2(Math.Clamp(h, 0f, 1f), Math.Clamp(v, 0f, 1f)), view.NormalizedPosition);
        Assert.Equal(Math.Clamp(v, 0f, 1f), bar.Value, 5);
        // The first row assigns the position the view already has and must raise nothing. For the
        // others the count is cut to 1, so the test asks for at least one event and not for an
        // exact number.
        Assert.Equal(h is 0f && v is 1f ? 0 : 1, Math.Min(1, heard.Count));
    }

    [Fact]
    public void TheBarScrollsTheViewAndAFittingContentDoesNotMove()
    {
        using var sim = new Simulation();
        var (view, content, bar) = ScrollView(UiFixtures.Canvas());
        // Value 0.25 means three quarters of the way down: 600 × 0.75 = 450.
        bar.Value = 0.25f;
        Assert.Equal(0.25f, view.VerticalNormalizedPosition, 5);
        Assert.Equal(450f, content.AnchoredPosition.y, 3);
        view.Vertical = false;   // a bar of an axis that does not scroll moves nothing
        bar.Value = 1f;
        Assert.Equal(0.25f, view.VerticalNormalizedPosition, 5);

        content.SizeDelta = new Vec2(150f, 800f);   // narrower than the view
        var before = content.AnchoredPosition;
        // Content of width 150 in a view of 200 has nothing to scroll, so the position reads 0
        // even after 1 is assigned, and the content stays where it was.
        view.HorizontalNormalizedPosition = 1f;
        Assert.Equal(before, content.AnchoredPosition);
        Assert.Equal(0f, view.HorizontalNormalizedPosition);
    }

    /// <summary>
    /// The drag starts at the screen's centre, inside the view. Moving 100 left of a range of 400
    /// gives h = 0.25; moving 100 up of a range of 600 gives v = 1 − 100 / 600 = 5/6. An axis that
    /// is off keeps its starting value, 0 across and 1 down.
    /// </summary>
    [Theory]
    [InlineData(true, true, 440f, 1060f, 0.25f, 5f / 6f)]
    [InlineData(false, true, 440f, 1060f, 0f, 5f / 6f)]     // horizontal scrolling off
    [InlineData(true, false, -500f, 960f, 1f, 1f)]          // dragged past the end: held there
    public void DraggingTheContentScrollsAlongTheAxesThatScroll(bool horizontal, bool vertical, float toX, float toY, float h, float v)
    {
        using var sim = new Simulation();
        // With no threshold the first movement already drags, so the content follows the whole 100
        // units and the expected fractions come out exact.
        UiEvents.DragThreshold = 0f;
        var (view, _, bar) = ScrollView(UiFixtures.Canvas());
        view.Horizontal = horizontal;
        view.Vertical = vertical;
        DragAndHold(sim, new Vec2(540f, 960f), new Vec2(toX, toY));
        Assert.Equal(h, view.HorizontalNormalizedPosition, 4);
        Assert.Equal(v, view.VerticalNormalizedPosition, 4);
        Assert.Equal(v, bar.Value, 4);
        Assert.False(view.Dragging);
    }

    /// <summary>A finger moving from <paramref name="from"/> to <paramref name="to"/> in 0.3 s and held there 0.3 s before it lifts (the lift's own frame moves nothing).</summary>
    private static void DragAndHold(Simulation sim, Vec2 from, Vec2 to)
    {
        // f is the share of the 0.6 s that has passed; doubled and capped at 1 it arrives at f =
        // 0.5, so at f = 0.25 the finger is halfway.
        sim.Touch.Path(f => Vec2.Lerp(from, to, Math.Min(1f, f * 2f)), 0.6);
        // Runs 0.3 s past the end of the path, so the lift has been handled when the caller
        // asserts that nothing is being dragged.
        sim.RunFor(0.9);
    }

    // ---- event trigger ------------------------------------------------------------------------

    /// <summary>A trigger whose enter and exit report its index instead of running its entries.</summary>
    private sealed class IndexTrigger : EventTrigger
    {
        /// <summary>
        /// Neither override calls the base method, so entries added for enter and exit do not run,
        /// while down, up and click still reach theirs.
        /// </summary>
        public int Index = 3;
        public readonly List<string> Heard = new();
        public override void OnPointerEnter(PointerData data) => Heard.Add($"on {Index}");
        public override void OnPointerExit(PointerData data) => Heard.Add($"away {Index}");
    }

    private sealed class HoverButton : Button
    {
        /// <summary>
        /// Both overrides call the base first, so the text shows the highlight after the button has
        /// handled the event.
        /// </summary>
        public readonly List<string> Heard = new();
        public override void OnPointerEnter(PointerData data) { base.OnPointerEnter(data); Heard.Add($"enter {IsHighlighted}"); }
        public override void OnPointerExit(PointerData data) { base.OnPointerExit(data); Heard.Add($"exit {IsHighlighted}"); }
    }

    [Theory]
    [InlineData(false, "enter,down,up,click,exit")]
    [InlineData(true, "on 3,down,up,click,away 3")]
    public void ATriggerAnswersEnterAndExitWithItsEntriesUnlessOverridden(bool derived, string expected)
    {
        using var sim = new Simulation();
        var img = UiFixtures.Element<Image>(UiFixtures.Canvas().Transform, "Word", 0f, 0f, 200f, 100f);
        EventTrigger trigger = derived ? img.SceneObject.Add<IndexTrigger>() : img.SceneObject.Add<EventTrigger>();
        // The derived trigger writes into its own list and the entries below append to that same
        // list, so one sequence shows the order of both.
        var heard = derived ? ((IndexTrigger)trigger).Heard : new List<string>();
        foreach (var (id, text) in new[] { (EventTriggerType.PointerEnter, "enter"), (EventTriggerType.PointerDown, "down"), (EventTriggerType.PointerUp, "up"),
                     (EventTriggerType.PointerClick, "click"), (EventTriggerType.PointerExit, "exit") })
            trigger.Add(id, _ => heard.Add(text));

        sim.Touch.Tap(540f, 960f);
        sim.RunFor(0.5);
        Assert.Equal(expected, string.Join(",", heard));
    }

    [Fact]
    public void AButtonsEnterAndExitCanBeOverriddenAndATriggerLeavesDragsToTheViewAround()
    {
        using var sim = new Simulation();
        UiEvents.DragThreshold = 0f;
        var canvas = UiFixtures.Canvas();
        var img = UiFixtures.Element<Image>(canvas.Transform, "Hover", 0f, 500f, 200f, 100f);
        var button = img.SceneObject.Add<HoverButton>();
        // The button sits 500 above the centre of a 1080 × 1920 screen, which is (540, 960 + 500).
        sim.Touch.Tap(540f, 1460f);
        sim.RunFor(0.5);
        Assert.Equal(["enter True", "exit False"], button.Heard);

        var (view, content, _) = ScrollView(canvas);
        // The word covers the whole content, so the press lands on an object with an EventTrigger,
        // and the drag has to pass through to the view around it.
        var word = UiFixtures.Element<Image>(content.Transform, "Word", 0f, 0f, 600f, 800f);
        word.SceneObject.Add<EventTrigger>();
        DragAndHold(sim, new Vec2(540f, 960f), new Vec2(440f, 960f));
        Assert.Equal(0.25f, view.HorizontalNormalizedPosition, 4);
    }
}
