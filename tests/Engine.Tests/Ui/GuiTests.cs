/*
 * Checks the immediate-mode Gui through one test behaviour, Panel, whose OnGui draws every control
 * at a fixed rectangle and stores what each returns in public fields. A test adds a Panel and
 * steps once so that the controls are drawn, queues clicks or typing, and steps again so that
 * OnGui can answer them. It then reads the fields, or the list of controls recorded while drawing.
 * The coordinates in the tests are worked out from the rectangles in OnGui, so the two must change
 * together.
 */
using Engine;
using Engine.Mathematics;

namespace Tests.Ui;

[Collection("Simulation")]
public class GuiTests
{
    /// <summary>
    /// The fields serve both ways: a test sets Depth, Disabled or Scroll before a step and reads
    /// the others after it.
    /// </summary>
    private sealed class Panel : Behaviour
    {
        public int Depth;
        public bool Disabled;
        public int Clicks;
        public string Label = "Title";
        public bool Toggled;
        public float Slider = 0.5f;
        public int Selected;
        public Vec2 Scroll;
        public string Text = "";
        public int ScrolledClicks;

        protected internal override void OnGui()
        {
            Gui.Depth = Depth;
            Gui.Skin.Label.FontSize = 20;
            Gui.Skin.Label.TextColor = ColorF.black;
            Gui.Label(new RectF(100f, 70f, 700f, 30f), Label);
            // Only the button is switched off; Enabled is set back right after it so that the
            // controls below stay live.
            Gui.Enabled = !Disabled;
            if (Gui.Button(new RectF(515f, 100f, 135f, 30f), "Select Camera")) Clicks++;
            Gui.Enabled = true;
            // Gui keeps no value for the caller: each control is given the current one and returns
            // the next, so a result not stored would be lost on the following pass.
            Toggled = Gui.Toggle(new RectF(100f, 200f, 100f, 30f), Toggled, "Mirror");
            Slider = Gui.HorizontalSlider(new RectF(100f, 300f, 200f, 20f), Slider, 0f, 10f);
            Selected = Gui.SelectionGrid(new RectF(0f, 400f, 400f, 60f), Selected, ["a", "b", "c", "d", "e", "f"], 3);
            // Between Begin and End, positions count from the content's corner less the scroll:
            // row 5 at 150 is drawn at 500 + 150 = 650, or at 550 with a scroll of 100.
            // EndScrollView must come before the text field, which is placed in screen
            // coordinates.
            Scroll = Gui.BeginScrollView(new RectF(0f, 500f, 200f, 100f), Scroll, new RectF(0f, 0f, 200f, 400f));
            if (Gui.Button(new RectF(0f, 150f, 200f, 30f), "Row 5")) ScrolledClicks++;
            Gui.EndScrollView();
            Text = Gui.TextField(new RectF(0f, 700f, 300f, 30f), Text);
        }
    }

    [Theory]
    [InlineData(520f, 110f, 1)]
    [InlineData(649f, 129f, 1)]
    [InlineData(650f, 110f, 0)]    // just right of the button
    [InlineData(50f, 50f, 0)]
    public void ButtonReportsAClickOnItExactlyOnce(float x, float y, int clicks)
    {
        using var sim = new Simulation();
        var p = new SceneObject("ui").Add<Panel>();
        sim.Step();
        sim.Gui().Click(x, y);
        // Three steps rather than one, so that a click handled again in a later frame would show
        // as a count above 1.
        sim.Step(3);
        Assert.Equal(clicks, p.Clicks);
    }

    [Fact]
    public void RepaintRecordsTheControlsWithTheirRectanglesAndStyle()
    {
        using var sim = new Simulation();
        new SceneObject("ui").Add<Panel>();
        sim.Step();
        var label = sim.Gui().Find("Title")!;
        Assert.Equal(GuiControlKind.Label, label.Kind);
        Assert.Equal(new RectF(100f, 70f, 700f, 30f), label.Rect);
        Assert.Equal(20, label.FontSize);
        Assert.Equal(ColorF.black, label.TextColor);
        var button = sim.Gui().Find("Select Camera")!;
        Assert.Equal(new RectF(515f, 100f, 135f, 30f), button.Rect);
        Assert.Equal("ui", button.Owner);
        Assert.Equal(new RectF(0f, 650f, 200f, 30f), sim.Gui().Find("Row 5")!.Rect);   // placed inside the scroll view
        // The recorded list must belong to the current frame, not to an earlier one.
        Assert.Equal(GuiInput.ControlsFrame, Time.FrameCount);
    }

    [Fact]
    public void DisabledGuiIgnoresClicks()
    {
        using var sim = new Simulation();
        var p = new SceneObject("ui").Add<Panel>();
        p.Disabled = true;
        sim.Step();
        // The same point clicks the button in the enabled case, so a count of 0 is due to Disabled
        // alone; the control is still drawn and recorded.
        GuiInput.Click(520f, 110f);
        sim.Step();
        Assert.Equal(0, p.Clicks);
        Assert.False(sim.Gui().Find("Select Camera")!.Enabled);
    }

    [Fact]
    public void LowerDepthLiesOnTopAndTakesTheClick()
    {
        using var sim = new Simulation();
        var back = new SceneObject("back").Add<Panel>();
        var front = new SceneObject("front").Add<Panel>();
        // The names run against the depth: back has the lower value, so it lies on top and is
        // drawn last.
        back.Depth = -5;
        front.Depth = 10;
        sim.Step();
        sim.Gui().Click(520f, 110f);
        sim.Step();
        Assert.Equal((1, 0), (back.Clicks, front.Clicks));
        var owners = sim.Gui().Controls.Where(c => c.Text == "Title").Select(c => c.Owner).ToList();
        Assert.Equal(["front", "back"], owners);   // drawn first lies below
    }

    [Fact]
    public void ToggleSliderGridScrollViewAndTextFieldTakeClicks()
    {
        using var sim = new Simulation();
        var p = new SceneObject("ui").Add<Panel>();
        sim.Step();
        var gui = sim.Gui();
        // All five clicks wait in the queue and are handled within the one step below, each by its
        // own control.
        gui.Click(110f, 210f);       // toggle
        gui.Click(250f, 310f);       // slider at three quarters
        gui.Click(300f, 440f);       // grid: column 2, row 1 → "f"
        gui.Click(10f, 660f);        // inside the scroll view's content, but below its visible area
        gui.Click(10f, 710f);        // focus the text field
        sim.Step();
        Assert.True(p.Toggled);
        // (250 - 100) / 200 = 0.75 of the range 0..10.
        Assert.Equal(7.5f, p.Slider, 4);
        // Columns are 400 / 3 ≈ 133 wide and rows 30 high, so x 300 is column 2 and y 440 is row
        // 1: 1 · 3 + 2 = 5.
        Assert.Equal(5, p.Selected);
        Assert.Equal(0, p.ScrolledClicks);
        p.Scroll = new Vec2(0f, 100f);
        sim.Step();
        gui.Click(10f, 560f);        // row 5 scrolled into view
        // Typed text goes to the field focused in the earlier step; the click on row 5 before it
        // does not take the focus away.
        gui.Type("abc");
        sim.Step();
        Assert.Equal(1, p.ScrolledClicks);
        Assert.Equal("abc", p.Text);
    }
}
