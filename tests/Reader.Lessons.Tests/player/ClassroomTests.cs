/*
 * Checks the classroom player in a simulated scene, from model records down to taps, sounds,
 * labels and effects. Start shows one or more records, runs half a second and returns a Room,
 * through which a test taps, moves time forward and reads the actor and its players. Assertions
 * depend on that timeline: one placed straight after a call checks an immediate change, while one
 * after RunFor checks what a narration, fade or clip has led to. KeTangController._Instance and
 * GameGlobal are static and shared, so each test disposes its simulation and restores the static
 * state it set itself.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using HalvoModel.Data;
using HalvoModel.Player;
using Reader;
using static Fixtures.ClassroomFixtures;

namespace Tests.Player;

/// <summary>The classroom line: states and their entry, the avatar's speeds and back types, red buttons, subtitles, highlights and labels.</summary>
[Collection("Simulation")]
public sealed class ClassroomTests
{
    /// <summary>
    /// Bundles what a test needs after Start. The record is not disposable, so the test that
    /// receives it must dispose Sim.
    /// </summary>
    private sealed record Room(Simulation Sim, Halvo.GameManager Manager, BaseActor Actor)
    {
        /// <summary>
        /// Looked up on each access, so it follows the actor when another model replaces the
        /// avatar. It needs a model to be showing.
        /// </summary>
        public Transform Model => Actor.m_Avatar!.Transform;
        /// <summary>
        /// The pattern with var matches whatever the call returns; it is there to name the point
        /// inside an expression, and the default branch is not reached.
        /// </summary>
        public Vec2 ScreenOf(Transform t) => Camera.Main!.WorldToScreenPoint(t.Position) is var p ? new Vec2(p.x, p.y) : default;
        /// <summary>
        /// The 0.3 seconds let the tap take effect before the method returns. They also count
        /// towards narrations and clips, so tests with tight timing must add them in.
        /// </summary>
        public void TapAt(Transform t) { var p = ScreenOf(t); Sim.Touch.Tap(p.x, p.y); Sim.RunFor(0.3); }
        public IEnumerable<string> Audio => Sim.Log.Entries.Select(e => e.Text);
    }

    /// <summary>
    /// Runs an action when the using scope ends, even after a failed assertion, so a static value
    /// changed by one test does not leak into the next.
    /// </summary>
    private sealed class Reset(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>
    /// Shows the records, the first one on screen, and runs 0.5 seconds so that the entry into
    /// state 0 has taken place. A narration longer than that is still playing when the test begins.
    /// </summary>
    private static Room Start(params Data_Nml[] models)
    {
        var sim = Sims.WithCamera();
        var manager = Show(sim, models);
        sim.RunFor(0.5);
        return new Room(sim, manager, manager.m_Actor!);
    }

    /// <summary>
    /// Null means the default player has no clip at all, which is how tests recognise a state
    /// entered without narration.
    /// </summary>
    private static string? Narration(Room r) => r.Manager.m_DefaultAudioPlayer!.Clip?.Name;

    // the panel names its back button's two pictures; the scene gives them as sprites of those names
    private static string? BackSprite() => KeTangController._Instance!.m_Button_Back!.SceneObject.Get<Image>()!.Sprite switch
    {
        Sprite s => s.Name,
        var other => other as string,
    };

    /// <summary>
    /// The button argument is the position in that state's list and not the number in the node's
    /// name: Button1 as the only button of state 2 is index 0. A state without an entry in the
    /// table makes the lookup throw.
    /// </summary>
    private static bool Shown(Room r, int state, int button = 0)
        => r.Actor.m_RedButtonPlayer!.m_Dic_RedButtons[state][button].SceneObject.ActiveSelf;

    // ---- states --------------------------------------------------------------------------------------------

    [Fact]
    public void Taps_on_the_body_cycle_the_states_with_no_narration_on_returning_to_0()
    {
        // Each narration lasts 0.2 seconds, shorter than the 0.6 seconds of every round below, so
        // each tap comes after the last narration has had time to end.
        var r = Start(Record(State("root0", 0.2), State("s1", 0.2), State("s2", 0.2)));
        using var _ = r.Sim;
        var seen = new List<(int, string?)>();
        // Four taps over three states, so that the wrap from 2 to 0 and the step onwards from
        // there are both covered.
        for (int i = 0; i < 4; i++)
        {
            r.TapAt(r.Model);
            seen.Add((r.Actor.m_ModelStateIndex, r.Actor.m_CurrentAnimName == "root0" ? Narration(r) : Narration(r)));
            r.Sim.RunFor(0.3);
        }
        Assert.Equal([1, 2, 0, 1], seen.Select(s => s.Item1));
        // The null in third place means that returning to state 0 must also clear the clip of s2;
        // otherwise say_s2 would still be found.
        Assert.Equal(["say_s1", "say_s2", null, "say_s1"], seen.Select(s => s.Item2));
    }

    [Fact]
    public void With_one_state_the_tap_and_the_state_operations_change_nothing()
    {
        var r = Start(Record(State("root0", 0.2)));
        using var _ = r.Sim;
        r.Sim.RunFor(0.5);
        r.TapAt(r.Model);
        // No time runs between these calls and the assertions, so a narration restarted by either
        // of them would still be there as say_root0.
        r.Actor.ChangeState();
        r.Actor.BackToDefaultState();
        Assert.Equal(0, r.Actor.m_ModelStateIndex);
        Assert.Null(Narration(r));
    }

    [Fact]
    public void A_red_button_in_state_0_turns_the_body_off_and_leads_to_its_state_and_back()
    {
        // root0's narration lasts 1 second. After Start 0.5 seconds have gone by and the button is
        // still hidden; one second later, at 1.5, the narration is over and the button shows.
        var r = Start(Record(State("root0", 1, buttons: [Button("Button0", 1)]), State("s1", 0.2)));
        using var _ = r.Sim;
        Assert.False(r.Model.SceneObject.Get<CapsuleCollider>()!.Enabled);
        Assert.False(Shown(r, 0)); // hidden while the narration plays
        r.Sim.RunFor(1);
        Assert.True(Shown(r, 0));
        // With the collider off this tap finds no body to hit, so the state must stay at 0. The
        // tap on the button after it is what leads to state 1.
        r.TapAt(r.Model);
        Assert.Equal(0, r.Actor.m_ModelStateIndex);
        r.TapAt(r.Model.Find("Button0")!);
        Assert.Equal(1, r.Actor.m_ModelStateIndex);
        Assert.True(r.Actor.m_RedButtonClick);
        Assert.Equal("btn_Back", BackSprite());
        // While a red button's state is open, the exit button acts as a way back. It returns to
        // state 0, clears the flag and puts the exit picture back, all before any time passes.
        KeTangController._Instance!.OnClickExit();
        Assert.Equal(0, r.Actor.m_ModelStateIndex);
        Assert.False(r.Actor.m_RedButtonClick);
        Assert.Equal("btn_Exit", BackSprite());
    }

    [Fact]
    public void Back_to_idle_after_state_2_enters_state_0_and_hides_the_buttons_of_the_state_left()
    {
        // The button in state 0 leads straight to state 2, passing over s1, and state 2 is the one
        // with the back type ToIdle.
        var r = Start(Record(State("root0", 0.2, buttons: [Button("Button0", 2)]), State("s1"), State("s2", 0.1, Halvo.AnimBackType.ToIdle, buttons: [Button("Button1", 0)])));
        using var _ = r.Sim;
        r.Sim.RunFor(0.3);
        r.TapAt(r.Model.Find("Button0")!);
        r.Sim.RunFor(0.3);
        Assert.True(Shown(r, 2));
        // Called by hand so the test need not wait for the clip to finish. The next three
        // assertions follow without running time, so the new state, its narration and the hiding
        // of the old buttons must all happen inside this call. Unlike a tap that wraps round to
        // state 0, this return does play say_root0.
        r.Actor.m_Avatar!.PlayNext(); // the end of state 2's clip: back to idle
        Assert.Equal("say_root0", Narration(r));
        Assert.Equal(0, r.Actor.m_ModelStateIndex);
        Assert.False(Shown(r, 2));
        // 0.4 seconds outlast root0's narration of 0.2, after which the buttons of state 0 appear
        // and those of state 2 must stay hidden.
        r.Sim.RunFor(0.4);
        Assert.True(Shown(r, 0));
        Assert.False(Shown(r, 2));
    }

    [Fact]
    public void Building_a_model_leaves_the_red_button_nodes_of_the_template_as_loaded()
    {
        var data = Record(State("root0", 1, buttons: [Button("Button0", 1)]), State("s1"));
        var r = Start(data);
        using var _ = r.Sim;
        // The model on screen is a copy of the prefab. Its button is hidden because the narration
        // of 1 second still plays at 0.5 seconds, while the node in the record must stay active
        // for the next time it is copied.
        Assert.True(data.prefab_Model!.Transform.Find("Button0")!.SceneObject.ActiveSelf);
        Assert.False(r.Model.Find("Button0")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_wrong_red_button_path_drops_only_its_own_button()
    {
        // The wrong path sits between two good ones, so giving up at the first failure would lose
        // Button2. The list closes up after the drop, which puts Button2 at index 1.
        var r = Start(Record(
            State("root0", buttons: [Button("Button0", 1), Button("Nowhere", 1), Button("Button2", 1)]),
            State("s1", buttons: [Button("Button1", 0), Button("Button3", 0)])));
        using var _ = r.Sim;
        var table = r.Actor.m_RedButtonPlayer!.m_Dic_RedButtons;
        Assert.Equal(["Button0", "Button2"], table[0].Select(b => b.Name));
        Assert.Equal(["Button1", "Button3"], table[1].Select(b => b.Name));
        Assert.Contains(r.Sim.Log.Entries, e => e.Text == "Not Found RedButton:Nowhere");
    }

    [Fact]
    public void A_tap_to_the_next_state_hides_the_buttons_of_the_state_left()
    {
        var r = Start(Record(State("root0"), State("s1", buttons: [Button("Button0", 0)]), State("s2")));
        using var _ = r.Sim;
        r.TapAt(r.Model);
        r.Sim.RunFor(0.2);
        Assert.True(Shown(r, 1));
        // Unlike in state 0, a red button in state 1 does not stop the body from taking taps, so
        // this moves on to state 2.
        r.TapAt(r.Model);
        Assert.Equal(2, r.Actor.m_ModelStateIndex);
        Assert.False(Shown(r, 1));
    }

    [Fact]
    public void Another_model_clears_the_labels_buttons_sounds_and_effects_of_the_first()
    {
        var first = Record(State("root0", labels: [Label("a")], buttons: [Button("Button0", 1)]), State("s1"));
        // The clip data is registered under root0, a state name the second model uses as well. An
        // entry left behind would therefore answer for the new model, which the IsRegistered check
        // below rules out.
        first.animClipInfoDatas.Add(new BaseAnimClipInfoData("root0")
        {
            soundDatas = [new AudioClipData(AnimFixtures.Sound("snd", 1))],
            effectDatas = [new EffectData(new ToggleAbleEffData { Name = "t", m_ToggleObjPath = "Toy/Part0" })],
        });
        var second = Record(State("root0"));
        var r = Start(first, second);
        using var _ = r.Sim;
        r.Manager.ToggleBiaoZhu(true);
        r.Actor.m_SoundPlayer!.Play("root0", 0);
        r.Sim.RunFor(0.2);
        // Index 1 is the second record. ShowModel only hands back the step, and StartStep has to
        // run it for the change to take place.
        r.Manager.StartStep(r.Manager.ShowModel(1));
        r.Sim.RunFor(0.5);
        // Only the buttons have to be gone; state keys with empty lists may remain in the table.
        // In the same way, label objects may remain as children as long as none is active.
        Assert.Empty(r.Actor.m_RedButtonPlayer!.m_Dic_RedButtons.SelectMany(kv => kv.Value));
        Assert.DoesNotContain(r.Actor.m_WordTagPlayer!.Transform.Children, c => c.SceneObject.ActiveSelf);
        Assert.Null(r.Actor.m_SoundPlayer.Source!.Clip);
        Assert.False(r.Actor.m_EffectPlayer!.IsRegistered("root0"));
        Assert.False(r.Actor.m_WordTagIsOn);
        // A second Toy would mean that the first model's object still hangs under the actor.
        Assert.Single(r.Actor.Transform.Children, c => c.Name == "Toy");
    }

    // ---- avatar ------------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(true, new[] { 2f, 4f, 4f })]
    [InlineData(false, new[] { 0.5f, 0.25f, 0.25f })]
    public void Speed_steps_stop_at_their_bounds(bool faster, float[] expected)
    {
        var r = Start(Record(State("root0")));
        using var _ = r.Sim;
        // Each call doubles or halves the speed, starting from 1, and returns the new value: 2, 4
        // and then 4 again at the upper bound, or 0.5, 0.25 and then 0.25 again at the lower. The
        // last value returned must also be the one on the animator.
        var got = Enumerable.Range(0, 3).Select(_ => faster ? r.Actor.Accelerate() : r.Actor.Decelerate()).ToArray();
        Assert.Equal(expected, got);
        Assert.Equal(expected[^1], r.Model.SceneObject.Get<Animator>()!.Speed);
    }

    [Fact]
    public void A_speed_chosen_while_paused_applies_on_resume()
    {
        var r = Start(Record(State("root0")));
        using var _ = r.Sim;
        var animator = r.Model.SceneObject.Get<Animator>()!;
        // A pause sets the animator's speed to 0 while the chosen speed is kept apart from it.
        // Accelerate therefore returns 2 during the pause, and the animator takes that value only
        // on resume.
        r.Actor.PlayStop(false);
        Assert.Equal(2f, r.Actor.Accelerate());
        Assert.Equal(0f, animator.Speed);
        r.Actor.PlayStop(true);
        Assert.Equal(2f, animator.Speed);
        // An actor that has shown no model has no avatar to speed up; it must answer with the
        // normal speed 1 and not throw.
        Assert.Equal(1f, new SceneObject("nobody").Add<BaseActor>().Accelerate());
    }

    [Fact]
    public void To_loop_replays_the_state_from_its_start_at_each_end()
    {
        var r = Start(Record(State("root0"), State("s1", back: Halvo.AnimBackType.ToLoop)));
        using var _ = r.Sim;
        int played = 0;
        // Registered after Start, so the first play of root0 is not counted. The change to s1
        // makes one and the replay from PlayNext makes two.
        r.Actor.m_Avatar!.RegisterPlayAnimEvent(() => played++);
        r.Actor.ChangeState(0, 1);
        r.Sim.RunFor(0.5);
        var animator = r.Model.SceneObject.Get<Animator>()!;
        // Makes sure the clip is well past its start, since the zero found after PlayNext would
        // otherwise prove no restart.
        Assert.True(animator.GetCurrentStateInfo(0).NormalizedTime > 0.3f);
        r.Actor.m_Avatar.PlayNext();
        Assert.Equal(2, played);
        Assert.Equal("s1", r.Actor.m_CurrentAnimName);
        Assert.Equal(0f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    // ---- players -------------------------------------------------------------------------------------------

    [Fact]
    public void One_pulse_rises_to_0_9_and_falls_to_0_in_1_8_seconds()
    {
        using var sim = Sims.WithCamera(new SimulationOptions { FrameTime = 0.1 });
        Halvo.HighLightPlayer player = null!;
        MeshRenderer part = null!;
        sim.Load(() =>
        {
            player = new SceneObject("HighLight").Add<Halvo.HighLightPlayer>();
            part = new SceneObject("Part").Add<MeshRenderer>();
            part.SharedMaterial = new Material(Shader.Find("Standard"));
        });
        // The list holds a null on purpose, which the player must pass over. The second argument
        // asks for a single pulse.
        player.Play([part, null], 1);
        var material = part.Material!;
        var alphas = new List<float>();
        for (int i = 0; i < 18; i++)
        {
            // The player is advanced by hand, and the simulation does not step meanwhile, so no
            // time is counted twice. Each call of 0.1 seconds changes the value by 0.1: the ninth
            // call, index 8, reaches 0.9 and the eighteenth, index 17, is back at 0.
            player.UpdateMaterial(0.1f);
            alphas.Add(material.GetFloat("_Transparent"));
        }
        Assert.Equal(0.9f, alphas[8], 3);
        Assert.Equal(0f, alphas[17], 3);
        Assert.True(alphas.Take(17).All(a => a > 0f));
        // The end of the last pulse must release the materials; the label tests take a null here
        // as the sign that no pulse is running.
        Assert.Null(player.m_Materials);
    }

    private static Halvo.SubTitlePlayer Subtitles(Room r) => r.Actor.m_SubTitlePlayer!;

    [Theory]
    [InlineData(1, false)]
    [InlineData(40, true)]
    public void The_scroll_bar_shows_only_for_a_text_taller_than_it(int sentences, bool scrolls)
    {
        var r = Start(Record(State("root0")));
        using var _ = r.Sim;
        var s = Subtitles(r);
        // One sentence fits into the box, while 40 copies of its 23 characters make 920 and do
        // not. The checks follow without a step, so the text has to be measured within this call.
        s.PlaySubTitle(string.Concat(Enumerable.Repeat("The heart pumps blood. ", sentences)));
        Assert.Equal(scrolls, s.m_Scrollbar!.SceneObject.ActiveSelf);
        Assert.Equal(scrolls, s.m_TextShow!.Vertical);
        Assert.True(s.m_Text_SubTitleText!.Transform.Parent!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Subtitles_switched_off_keep_the_text_but_hide_the_box()
    {
        var r = Start(Record(State("root0")));
        using var _ = r.Sim;
        var s = Subtitles(r);
        var box = s.m_Text_SubTitleText!.Transform.Parent!.SceneObject;
        // Switching off affects only the box. The text set afterwards is still stored, so
        // switching on again shows it without another play, whereas StopSubTitle both hides the
        // box and empties the text.
        s.ToggleSubTitleAble(false);
        s.PlaySubTitle("hello");
        Assert.Equal("hello", s.m_Text_SubTitleText.Text);
        Assert.False(box.ActiveSelf);
        s.ToggleSubTitleAble(true);
        Assert.True(box.ActiveSelf);
        s.StopSubTitle();
        Assert.False(box.ActiveSelf);
        Assert.Equal("", s.m_Text_SubTitleText.Text);
    }

    [Fact]
    public void Label_audio_runs_its_end_action_once_at_its_end_and_not_after_a_stop()
    {
        var r = Start(Record(State("root0")));
        using var _ = r.Sim;
        var audio = r.Actor.m_AudioPlayer!;
        int ended = 0;
        audio.PlayInterClip(AnimFixtures.Sound("x", 0.3), () => ended++);
        r.Sim.RunFor(0.5);
        // The first sound of 0.3 seconds has ended within the 0.5 seconds run. This one is stopped
        // at once, and the wait after the stop would bring the count to 2 if its end action were
        // still pending.
        audio.PlayInterClip(AnimFixtures.Sound("y", 0.3), () => ended++);
        audio.Stop();
        r.Sim.RunFor(0.5);
        Assert.Equal(1, ended);
        Assert.False(audio.m_IsPlayingInterClip);
    }

    // ---- labels --------------------------------------------------------------------------------------------

    [Fact]
    public void Ab_and_one_wide_character_at_font_30_make_a_label_120_wide_and_whole()
    {
        // The length is measured in wide characters: a and b count one half each and the wide
        // character counts 1, which makes 2.
        Assert.Equal(2f, HalvoModel.Player.WordTag_New.GetStringLength("ab中"));
        var r = Start(Record(State("root0", labels: [Label("  ab中  "), Label(new string('长', 30))])));
        using var _ = r.Sim;
        var labels = r.Actor.m_WordTagPlayer!.m_Dic_WordTagNew["root0"];
        // The spaces around the text must be removed before measuring, so the width is that of the
        // bare three characters. The second label checks that a text of 30 wide characters is not
        // cut short.
        Assert.Equal(120f, labels[0].m_TagWidth);
        Assert.Equal("ab中", labels[0].m_Text!.Text);
        Assert.Equal(new string('长', 30), labels[1].m_Text!.Text);
    }

    private static Room LabelRoom(params WordTag[] labels)
    {
        // The nodes are moved in the record's prefab before Start, so the model copied from it
        // already has them in place. The labels are then switched on, and half a second lets their
        // layout and fading settle.
        var data = Record(State("root0", labels: labels));
        var model = data.prefab_Model!.Transform;
        model.Find("Text1")!.LocalPosition = new Vec3(0f, 1f, 0f);
        model.Find("Part1")!.LocalPosition = new Vec3(0f, 1f, -1f); // the label's node stands in front of its text
        model.Find("Text0")!.LocalPosition = new Vec3(0.5f, 1f, 0f);
        var r = Start(data);
        r.Manager.ToggleBiaoZhu(true);
        r.Sim.RunFor(0.5);
        return r;
    }

    [Fact]
    public void A_label_behind_its_node_fades_out_and_refuses_clicks()
    {
        var r = LabelRoom(Label("front", "Text0", "Part0", dialog: "shown"), Label("back", "Text1", "Part1", dialog: "hidden"));
        using var _ = r.Sim;
        // Sorting by content and reversing puts front before back, whatever order the player keeps
        // its list in.
        var labels = r.Actor.m_WordTagPlayer!.m_Dic_WordTagNew["root0"].OrderBy(l => l.content).Reverse().ToList(); // front, back
        Assert.True(labels[0].m_isShowing);
        Assert.False(labels[1].m_isShowing);
        Assert.Equal(0f, labels[1].m_Image_BG!.Color.a);
        // Invokes the handler directly, without a screen hit, so the refusal has to come from the
        // label itself and not from something covering it.
        labels[1].Get<halvo.DoubleClicBtn>()!.onClick.Invoke();
        Assert.False(r.Actor.m_WordTagClicked);
        labels[0].Get<halvo.DoubleClicBtn>()!.onClick.Invoke();
        Assert.True(r.Actor.m_WordTagClicked);
        Assert.Equal("shown", Subtitles(r).m_Text_SubTitleText!.Text);
    }

    [Fact]
    public void A_label_click_plays_its_audio_shows_its_text_pulses_its_parts_and_the_back_button_ends_it()
    {
        // The first label has audio of 0.5 seconds, a text and two parts to highlight, one of
        // which does not exist. The missing part is only logged, and Part0 must pulse all the
        // same.
        var r = LabelRoom(Label("one", "Text0", "Part0", 0.5, "said", "Part0", "Nowhere"), Label("two", "Text0", "Part2"));
        using var _ = r.Sim;
        var labels = r.Actor.m_WordTagPlayer!.m_Dic_WordTagNew["root0"].OrderBy(l => l.content).ToList(); // one, two
        var p = labels[0].Rect.ScreenRect.center;
        // A real tap at the label's centre takes the whole input path. The 0.3 seconds after it
        // are shorter than the audio, so the presentation is still running when it is checked.
        r.Sim.Touch.Tap(p.x, p.y);
        r.Sim.RunFor(0.3);
        Assert.Equal("tag_one", r.Actor.m_AudioPlayer!.Source!.Clip?.Name);
        Assert.Equal("said", Subtitles(r).m_Text_SubTitleText!.Text);
        Assert.NotNull(r.Actor.m_HighLightPlayer!.m_Materials);
        Assert.False(labels[1].SceneObject.ActiveSelf);
        Assert.True(KeTangController._Instance!.m_Toggle_WenBenKuang!.SceneObject.ActiveSelf);
        Assert.Contains(r.Sim.Log.Entries, e => e.Text == "获取高亮面片失败：Nowhere");
        // During a presentation the exit button ends it and stays in the lesson: the pulse stops,
        // the other label comes back and the clicked flag is cleared.
        KeTangController._Instance.OnClickExit();
        r.Sim.RunFor(0.1);
        Assert.Null(r.Actor.m_HighLightPlayer.m_Materials);
        Assert.True(labels[1].SceneObject.ActiveSelf);
        Assert.False(r.Actor.m_WordTagClicked);
    }

    [Theory]
    [InlineData(false)] // a label with nothing to present: only the text-box switch is hidden
    [InlineData(true)]  // labels switched off during a presentation: its audio, text and pulse stop
    public void A_label_click_presents_only_what_its_record_holds_and_the_label_switch_ends_it(bool presents)
    {
        // With content, the audio lasts 2 seconds and only 0.1 runs before the labels are switched
        // off, so the switch lands in the middle of the presentation.
        var r = LabelRoom(presents ? Label("one", "Text0", "Part0", 2, "said", "Part0") : Label("one", "Text0", "Part0"), Label("two", "Text0", "Part2"));
        using var _ = r.Sim;
        var ke = KeTangController._Instance!;
        // Switched on by hand so that the case without content can show the click hiding it; had
        // it started hidden, the check would prove nothing.
        ke.m_Toggle_WenBenKuang!.SceneObject.SetActive(true);
        var labels = r.Actor.m_WordTagPlayer!.m_Dic_WordTagNew["root0"].OrderBy(l => l.content).ToList();
        labels[0].Get<halvo.DoubleClicBtn>()!.onClick.Invoke();
        r.Sim.RunFor(0.1);
        Assert.Equal(presents, r.Actor.m_WordTagClicked);
        Assert.Equal(presents, ke.m_Toggle_WenBenKuang.SceneObject.ActiveSelf);
        Assert.Equal(!presents, labels[1].SceneObject.ActiveSelf);
        // The checks after this run no time, so audio, text, pulse and labels must all end inside
        // the call. In the case without content the same checks show that nothing had been
        // started.
        r.Manager.ToggleBiaoZhu(false);
        Assert.Null(r.Actor.m_AudioPlayer!.Source!.Clip);
        Assert.Equal("", Subtitles(r).m_Text_SubTitleText!.Text);
        Assert.Null(r.Actor.m_HighLightPlayer!.m_Materials);
        Assert.All(labels, l => Assert.False(l.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Three_labels_at_one_point_keep_the_middle_one_and_go_60_above_and_below()
    {
        var r = LabelRoom(Label("a", "Text0", "Part0"), Label("b", "Text0", "Part0"), Label("c", "Text0", "Part0"));
        using var _ = r.Sim;
        var player = r.Actor.m_WordTagPlayer!;
        // Positions in list order from top to bottom. With the shared point at height y they are y
        // + 60, y and y - 60.
        var ys = player.m_ShowingWordTagsList!.Select(l => l.m_UIPosition_Word.y).ToArray();
        Assert.Equal(60f, ys[0] - ys[1], 2);
        Assert.Equal(60f, ys[1] - ys[2], 2);
        var text = Camera.Main!.WorldToScreenPoint(r.Model.Find("Text0")!.Position);
        // Label positions are local to the panel while the camera gives screen pixels, so the
        // node's point is converted before it is compared with the middle label.
        Assert.True(RectMath.ScreenToLocal(BaseWordTagPlayer.panel_WordTags!, new Vec2(text.x, text.y), null, out var middle));
        Assert.Equal(middle.y, ys[1], 1);
    }

    [Fact]
    public void A_label_shown_again_passes_from_white_to_blue_in_a_third_of_a_second()
    {
        var r = LabelRoom(Label("a"));
        using var _ = r.Sim;
        var player = r.Actor.m_WordTagPlayer!;
        var label = player.m_Dic_WordTagNew["root0"][0];
        // Hiding turns the background white at once, and that is the colour the next show starts
        // from.
        player.HideWordTag("root0");
        Assert.Equal(ColorF.white.r, label.m_Image_BG!.Color.r);
        player.ShowWordTag("root0");
        // This is half of the third of a second, so red has gone from 1 to about 0.5, well inside
        // the range checked. The 0.2 seconds that follow bring the total to about 0.37 and the
        // fade to its end.
        r.Sim.Step(5); // 0.167 s of 0.02 s steps
        Assert.InRange(label.m_Image_BG.Color.r, 0.1f, 0.9f);
        r.Sim.RunFor(0.2);
        var c = label.m_Image_BG.Color;
        Assert.Equal(0f, c.r);
        Assert.Equal(0.41f, c.g, 3);
        Assert.Equal(1f, c.b);
    }

    [Fact]
    public void Each_physics_step_lays_out_the_showing_list_only()
    {
        var r = Start(Record(State("root0", labels: [Label("a")]), State("s1", labels: [Label("b"), Label("c")])));
        using var _ = r.Sim;
        r.Manager.ToggleBiaoZhu(true);
        r.Sim.RunFor(0.3);
        var player = r.Actor.m_WordTagPlayer!;
        var others = player.m_Dic_WordTagNew["s1"];
        // The showing list is the very list stored for the state and not a copy. The labels of s1
        // have never been laid out, so their positions must still be zero.
        Assert.Same(player.m_Dic_WordTagNew["root0"], player.m_ShowingWordTagsList);
        Assert.All(others, l =>
        {
            Assert.Equal(Vec2.zero, l.m_UIPosition_Word);
            Assert.Equal(Vec2.zero, l.m_UIPosition_Point);
            Assert.Equal(Vec3.zero, l.Transform.LocalPosition);
        });
        Assert.NotEqual(Vec2.zero, player.m_Dic_WordTagNew["root0"][0].m_UIPosition_Word);
    }

    [Fact]
    public void In_landscape_the_landscape_box_is_used_and_the_label_backgrounds_turn()
    {
        using var sim = Sims.WithCamera();
        sim.Load(() =>
        {
            var game = new SceneObject("Game");
            game.SetActive(false); // the scan controller's flag only
            // The flag has to be set before Show, because the subtitle box and the turn of the
            // labels are checked on what Show builds.
            GameGlobal.m_gamecontrol = game.Add<GameControl>();
            GameGlobal.m_gamecontrol.isHeng = true;
        });
        // The control is static and would otherwise leave later tests in landscape. Being declared
        // after the simulation, it is cleared before the simulation is disposed.
        using var portraitAgain = new Reset(() => GameGlobal.m_gamecontrol = null);
        var manager = Show(sim, Record(State("root0", labels: [Label("ab中")])));
        sim.RunFor(0.5);
        var s = manager.m_Actor!.m_SubTitlePlayer!;
        Assert.True(s.isHeng);
        Assert.Same(s.m_Text_SubTitleTexts[1], s.m_Text_SubTitleText);
        // Index 1 is the landscape box and index 0 the portrait one, and only one of them may be
        // active. The label background turns by 270 degrees, yet its width stays at 120 as in
        // portrait.
        Assert.Equal([false, true], s.m_ShowObj.Select(o => o!.ActiveSelf));
        var label = manager.m_Actor.m_WordTagPlayer!.m_Dic_WordTagNew["root0"][0];
        Assert.Equal(270f, label.m_Image_BG!.Transform.LocalEulerAngles.z, 2);
        Assert.Equal(120f, label.m_TagWidth);
    }

    [Fact]
    public void Classroom_and_template_effect_records_restore_apart_from_bundles_in_one_run()
    {
        using var sim = Sims.WithCamera();
        // Both lines are registered before any bundle is loaded. Their records share the short
        // name ToggleAbleEffData in different namespaces, so restoring by that name alone would
        // mix them up. One bundle is compressed and the other not, so both forms are read.
        TemplateLineTypes.Register();
        ClassroomLineTypes.Register();
        var classroom = new ToggleAbleEffData { Name = "c", m_ToggleObjPath = "Node" };
        var template = new NetModel.Data.ToggleAbleEffData { Name = "t", m_ToggleObjPath = "Node" };
        var a = AssetBundle.LoadFromMemory(BundleFixtures.WriteBundle(classroom, compressed: false))!;
        var b = AssetBundle.LoadFromMemory(BundleFixtures.WriteBundle(template, compressed: true))!;
        Assert.IsType<ToggleAbleEffData>(a.MainAsset);
        Assert.IsType<NetModel.Data.ToggleAbleEffData>(b.MainAsset);
        var actor = new SceneObject("Actor");
        new SceneObject("Node", actor.Transform);
        ((NetModel.Data.BaseEffData)b.MainAsset!).Init(actor.Transform);
        // The record from the template line must also set up its own line's effect class, not only
        // restore as its own record type.
        Assert.IsType<NetModel.Effect.ToggleDisAbleEffect>(((NetModel.Data.BaseEffData)b.MainAsset).m_Eff);
    }

    // ---- effects -------------------------------------------------------------------------------------------

    [Fact]
    public void Classroom_effect_records_set_up_the_classroom_kinds_with_their_own_particle_copies()
    {
        using var sim = Sims.WithCamera();
        SceneObject actor = null!;
        // The records find their places under the actor, the toggle through the path Node, so
        // these children must exist before Init is called.
        sim.Load(() =>
        {
            actor = new SceneObject("Actor");
            new SceneObject("EffectPlayer", actor.Transform);
            new SceneObject("Node", actor.Transform);
        });
        var template = new SceneObject("Spark");
        template.Add<ParticleSystem>();
        // With m_IsMuti set, playing puts a copy into the effect's pool. After one PlayEff and two
        // steps exactly one must be there, and it must be of the classroom's own effect class.
        var particle = new ParticleEffData { m_ParticlePrefab = template, m_IsMuti = true };
        var toggle = new ToggleAbleEffData { m_ToggleObjPath = "Node" };
        particle.Init(actor.Transform);
        toggle.Init(actor.Transform);
        Assert.IsType<HalvoModel.Effect.ParticleEffect>(particle.m_Eff);
        Assert.IsType<HalvoModel.Effect.ToggleDisAbleEffect>(toggle.m_Eff);
        Assert.NotNull(particle.m_Eff!.SceneObject.Get<HalvoModel.Effect.ParticleScale>());
        particle.m_Eff.PlayEff();
        sim.Step(2);
        Assert.IsType<HalvoModel.Effect.ParticleEffect>(Assert.Single(((HalvoModel.Effect.ParticleEffect)particle.m_Eff).Pool));
    }
}
