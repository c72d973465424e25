/*
 * Exercises the drop-down list that picks a courseware part, calling the click handlers directly
 * and letting simulated time do the rest. Started builds the model and hands it back with its
 * simulation, which each caller disposes. A picked entry becomes the list's selection and switches
 * the shown part; with fall back it also plays an action and a narration, then returns to entry 0
 * when the wait is over. The glasses test stands apart and checks ChangeClass in a scene of its
 * own.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Courseware;

/// <summary>The courseware part list: opening and closing, picking entries, the entry actions, the accessory switcher.</summary>
[Collection("Simulation")]
public sealed class PartListTests
{
    /// <summary>
    /// The model is built inside the scene load and one frame is run, so its start code is over
    /// when the test begins. With fall back that already picks entry 0 and starts its narration. An
    /// entries value of 0 gives a truly empty list.
    /// </summary>
    private static (Simulation Sim, CoursewareModel Model) Started(SimulationOptions? options = null, int parts = 3, int entries = -1, bool fallBack = true)
    {
        var sim = Sims.WithCamera(options);
        CoursewareModel model = null!;
        sim.Load(() =>
        {
            model = CoursewareModel.Build(parts, entries, fallBack: fallBack);
            model.Root.SetActive(true);
        });
        sim.Step();
        return (sim, model);
    }

    /// <summary>
    /// The index of the first active part, or -1 when all are hidden.
    /// </summary>
    private static int Shown(CoursewareModel m) => m.Parts.FindIndex(p => p.SceneObject.ActiveSelf);

    [Fact]
    public void Five_entries_of_40_open_to_200_in_four_hundredths_of_a_second()
    {
        // Five entries of 40 make 200. At 0.01 s a frame the list grows by 50 each frame and is
        // fully open after four, so another frame time would change the heights expected below.
        var (sim, m) = Started(new SimulationOptions { FrameTime = 0.01 }, parts: 5, entries: 5, fallBack: false);
        using var _ = sim;
        sim.Step(10);
        Assert.Equal(PanelState.Closed, m.List.state);
        Assert.Equal((200f, 200f), (m.List.height, m.List.viewHeight));
        Assert.False(m.List.panelGO!.ActiveSelf);

        m.Header.buttonComponent!.OnClick.Invoke();
        var heights = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            // The height is read after each single frame, so the movement itself is checked and
            // not just its end.
            sim.Step();
            heights.Add(m.Content.SizeDelta.y);
        }
        Assert.Equal([50f, 100f, 150f, 200f], heights);
        Assert.Equal(PanelState.Opened, m.List.state);
        // The header's 40 plus the 200 of open content; the list's own position moves down by the
        // same 240.
        Assert.Equal(240f, m.List.SelfHeight);
        Assert.Equal(-240f, m.List.self!.AnchoredPosition.y);
        Assert.True(m.List.panelGO!.ActiveSelf);
        // drawn on top while open; the arrow turns to its open angle over 0.35 s
        Assert.Equal(m.List.parent!.Transform.Parent!.ChildCount - 1, m.List.parent.Transform.SiblingIndex);
        sim.RunFor(0.4);
        Assert.Equal(180f, m.Header.imageComponent!.Transform.EulerAngles.z, 2);

        m.Header.buttonComponent.OnClick.Invoke();
        // Closing takes the same four frames, after which only the header's 40 remains and the
        // list gives up its place on top.
        sim.Step(4);
        Assert.Equal(PanelState.Closed, m.List.state);
        Assert.Equal((40f, 0f), (m.List.SelfHeight, m.Content.SizeDelta.y));
        Assert.False(m.List.panelGO!.ActiveSelf);
        Assert.Equal(0, m.List.parent.Transform.SiblingIndex);
        sim.RunFor(0.4);
        Assert.Equal(0f, m.Header.imageComponent.Transform.EulerAngles.z, 2);
    }

    [Theory]
    [InlineData(PanelState.Opened, PanelState.Closing)]
    [InlineData(PanelState.Closed, PanelState.Opening)]
    [InlineData(PanelState.Opening, PanelState.Closing)]
    [InlineData(PanelState.Closing, PanelState.Opening)]
    public void A_header_click_reverses_the_list(PanelState from, PanelState to)
    {
        var (sim, m) = Started();
        using var _ = sim;
        // Setting the state directly reaches the moving states without timing a click into the
        // middle of a movement. No frame runs after the click, so the reversal must be immediate.
        m.List.state = from;
        m.List.OnClick();
        Assert.Equal(to, m.List.state);
    }

    [Fact]
    public void The_action_list_starts_on_entry_0_and_an_entry_with_fall_back_plays_and_returns_to_entry_0()
    {
        var (sim, m) = Started();
        using var _ = sim;
        // started: entry 0 picked, part 0 shown, its action and narration played
        Assert.Equal(0, Shown(m));
        Assert.Equal("say0", m.Actions.dubbing!.Clip!.Name);

        m.Items[2].OnClicked();
        sim.Step();
        Assert.Equal(2, Shown(m));
        Assert.True(m.Parts[2].childObj[0]!.ActiveSelf);
        Assert.False(m.Parts[0].childObj[0]!.ActiveSelf);
        Assert.True(m.Parts[2].childObj[0]!.Get<ClipAnimation>()!.IsPlaying("act2"));
        Assert.Equal("say2", m.Actions.dubbing.Clip!.Name);
        Assert.True(m.Actions.dubbing.IsPlaying);
        Assert.Same(m.Items[2], m.List.selected);
        Assert.Equal("part 2", m.Header.textComponent!.Text);
        // The picked entry is locked against a second click, and the entry picked before it is
        // released.
        Assert.False(m.Items[2].buttonComponent!.Interactable);
        Assert.True(m.Items[0].buttonComponent!.Interactable);

        // picking entry 1 restarts the wait for its 2 s narration
        sim.RunFor(1.5);
        m.Items[1].OnClicked();
        // This moment is 1.9 s after entry 1 was picked but 3.4 s after entry 2, so a wait left
        // over from entry 2 would show up here as an early return. The 0.2 s below then passes the
        // 2 s mark.
        sim.RunFor(1.9);
        Assert.Equal(1, Shown(m));
        sim.RunFor(0.2);
        Assert.Equal(0, Shown(m));
        Assert.Same(m.Items[0], m.List.selected);
        // the return shows entry 0's part without playing its narration again, so it does not loop
        Assert.Equal("say1", m.Actions.dubbing.Clip!.Name);
        sim.RunFor(5);
        Assert.Equal(0, Shown(m));
        Assert.Equal("say1", m.Actions.dubbing.Clip!.Name);
    }

    [Fact]
    public void Without_fall_back_an_entry_only_switches_the_part()
    {
        var (sim, m) = Started(fallBack: false);
        using var _ = sim;
        m.Items[1].OnClicked();
        // Far longer than a narration lasts, so a return to entry 0 would have happened by now if
        // one were pending.
        sim.RunFor(5);
        Assert.Equal(1, Shown(m));
        Assert.Null(m.Actions.dubbing!.Clip);
        Assert.False(m.Parts[1].childObj[0]!.Get<ClipAnimation>()!.IsPlaying("act1"));
    }

    /// <summary>
    /// The three-part model has actions 0 to 2, so 3 is the first number past the end, -1 lies just
    /// below the start and 99 is far outside.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(99)]
    public void An_action_number_outside_its_groups_plays_nothing_and_is_logged(int action)
    {
        var (sim, m) = Started(fallBack: true);
        using var _ = sim;
        // Entry 0's narration has been playing since the start and would hide whether the bad
        // action plays something.
        m.Actions.dubbing!.Stop();
        // An entry holds its action number in item and its part number in intView, so the part
        // still switches although the action is refused.
        m.Items[1].item = action;
        m.Items[1].OnClicked();
        sim.RunFor(0.5);
        // the part is switched and nothing plays
        Assert.Equal(1, Shown(m));
        Assert.False(m.Actions.dubbing.IsPlaying);
        Assert.False(m.Parts[1].childObj[0]!.Get<ClipAnimation>()!.IsPlaying("act1"));
        Assert.Contains(sim.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains($"action {action} is outside its groups"));
    }

    [Fact]
    public void An_empty_entry_list_selects_nothing_and_is_logged()
    {
        var (sim, m) = Started(entries: 0);
        using var _ = sim;
        m.Actions.StartAction();
        sim.Step();
        // Built active, the parts are hidden only when an entry is picked; with no entry to pick,
        // all of them stay visible.
        Assert.All(m.Parts, p => Assert.True(p.SceneObject.ActiveSelf));
        Assert.Contains(sim.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("it has no entries"));
    }

    [Fact]
    public void A_part_number_the_switcher_lacks_keeps_the_shown_part()
    {
        var (sim, m) = Started();
        using var _ = sim;
        // Only the part number is spoiled here; the switcher has parts 0 to 2 and must not hide
        // part 0 before it knows that part 7 exists.
        m.Items[1].intView = 7;
        m.Items[1].OnClicked();
        Assert.Equal(0, Shown(m));
        Assert.Contains(sim.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("no part 7"));
    }

    [Fact]
    public void A_part_touched_by_collider_number_reaches_only_its_touch_table()
    {
        var (sim, m) = Started();
        using var _ = sim;
        var anim = m.Parts[0].childObj[0]!;
        // Placed on the object that is touched, it would note a touch sent by name. Its empty list
        // shows that the call goes straight to the touch table.
        var recorder = anim.Add<TouchNameRecorder>();
        m.Parts[0].SetRQBTouchLogin(1);
        Assert.True(anim.Get<ClipAnimation>()!.IsPlaying("touch"));
        Assert.Empty(recorder.Touches);
    }

    [Fact]
    public void Key_G_steps_through_the_glasses_then_to_none()
    {
        using var sim = Sims.WithCamera();
        ChangeClass change = null!;
        SceneObject link = null!;
        sim.Load(() =>
        {
            var holder = new SceneObject("Dresser");
            // Kept inactive until the fields are filled, so the component wakes with its link
            // point and glasses in place.
            holder.SetActive(false);
            change = holder.Add<ChangeClass>();
            link = new SceneObject("Nose");
            link.Transform.Position = new Vec3(1f, 2f, 3f);
            change.m_GlassLinkPoint = link;
            change.m_AllGlass = [new SceneObject("GlassA"), new SceneObject("GlassB")];
            holder.SetActive(true);
        });
        sim.Step();
        var worn = new List<string?>();
        for (int i = 0; i < 3; i++)
        {
            sim.Keys.Press(KeyCode.G);
            sim.RunFor(0.2);
            // A removed pair counts as none, since a destroyed object tests as false. The index
            // goes from 0 to 1 and then to -1, and the next press would start over.
            worn.Add(change.m_LastGlass ? change.m_LastGlass!.Name : null);
        }
        Assert.Equal(["GlassA(Clone)", "GlassB(Clone)", null], worn);
        Assert.Equal(-1, change.index_Glass);
        // Pairs taken off must be destroyed and not just forgotten, so no living child may be left
        // at the link point.
        Assert.Equal(0, Enumerable.Range(0, link.Transform.ChildCount).Count(i => link.Transform.GetChild(i).SceneObject.Alive));
    }
}

/// <summary>Records the touches any sender reaches it with by the name "TouchModelEvent".</summary>
public sealed class TouchNameRecorder : Behaviour
{
    public readonly List<string> Touches = new();

    public void TouchModelEvent(string colliderName) => Touches.Add(colliderName);
}
