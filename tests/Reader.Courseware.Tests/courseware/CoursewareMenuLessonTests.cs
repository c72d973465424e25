/*
 * Checks the lesson menu by opening a sample package and working its controls as a user would.
 * OpenLesson returns a running simulation, and Open presses a knowledge button to go from the home
 * page to the knowledge page. Most tests then call the handlers of HomePageControl or
 * KnowledgeButtonControl directly, run the clock and read scales, labels and positions; one sends
 * real touches. Control arrays have an entry for each of two layouts, and the helpers look at the
 * first. Scenes and Time.TimeScale are shared statics, so tests run in one collection and reset
 * the scale.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;
using Xunit;
using ZeRovu.Manager;

namespace Reader.Tests.Courseware;

/// <summary>The lesson menu on a loaded sample package: the home page, the knowledge page's panel and its buttons.</summary>
[Collection("Simulation")]
public sealed class CoursewareMenuLessonTests
{
    /// <summary>
    /// Looked up afresh at each use, so the helpers follow the scene of the current test; they work
    /// only while a lesson is open.
    /// </summary>
    private static HomePageControl Home => SceneObject.Find("NewCourseWarePage")!.Get<HomePageControl>()!;
    private static KnowledgeButtonControl Panel => SceneObject.Find("NewCourseWarePage")!.Get<KnowledgeButtonControl>()!;
    private static SceneObject Bar => Panel.play_Ctrls[0]!;
    private static SceneObject Trigger => Panel.trigger_Btn[0]!.SceneObject;
    /// <summary>
    /// This one label carries several things: the speed such as "1x", the tip when no action is
    /// left, and an empty text in the replay state.
    /// </summary>
    private static string Label => Panel.rateShows[0]!.Transform.GetChild(0).SceneObject.Get<TextLabel>()!.Text;

    /// <summary>
    /// The buttons are named after their row in zhishidianbtn.txt, counted from zero, so Open(1)
    /// presses the second point.
    /// </summary>
    private static void Open(int point) => Home.KnowBtn_Click(Home.knowBtnDatas[0]!.buttonParent!.Transform.Find(point.ToString())!.SceneObject);

    /// <summary>
    /// Five rows of 100 make 500. The horizontal set is centred at -400 + 500 / 2 = -150 and the
    /// vertical one at 600 - 500 / 2 = 350. Row 2 names no part and row 3 a part the model lacks;
    /// both still get a button, but no marker.
    /// </summary>
    [Fact]
    public void Five_rows_of_height_100_size_and_move_both_sets_and_share_one_marker_per_named_part()
    {
        using var sim = CoursewareFixtures.OpenLesson(out _, new Dictionary<string, string?>
        {
            ["zhishidianbtn.txt"] = "b0.png\tModel/Wing\n\tModel/Body\n\t\nb0.png\tModel/Nope\nb0.png\tModel/Lamp",
        });
        var row = Home.knowBtnDatas[0]!.buttonParent!.Get<UiRect>()!;
        var column = Home.knowBtnDatas[1]!.buttonParent!.Get<UiRect>()!;
        Assert.Equal((new Vec2(500, 100), new Vec2(-400 + 250, -700)), (row.SizeDelta, row.AnchoredPosition));
        Assert.Equal((new Vec2(100, 500), new Vec2(-440, 600 - 250)), (column.SizeDelta, column.AnchoredPosition));
        foreach (var set in new[] { row, column })
            Assert.Equal(["0", "1", "2", "3", "4"], set.Transform.Children.Select(c => c.SceneObject.Name));
        var model = SceneObject.Find("Actor/Model")!.Transform;
        Assert.Equal(["LinkPoint0"], model.Find("Wing")!.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(["LinkPoint1"], model.Find("Body")!.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(["LinkPoint4"], model.Find("Lamp")!.Children.Select(c => c.SceneObject.Name));
        for (int i = 0; i < 5; i++)
        {
            var first = row.Transform.GetChild(i).SceneObject.Get<KnowledgePointBtn>()!;
            var second = column.Transform.GetChild(i).SceneObject.Get<KnowledgePointBtn>()!;
            // Both sets must point at the very same marker object, or at null in both for rows 2
            // and 3.
            Assert.Same(first.linkModel, second.linkModel);
            Assert.Equal(i is 2 or 3, first.linkModel is null);
            Assert.Equal(first.m_Rate, second.m_Rate);
        }
    }

    /// <summary>
    /// The two checks fall at 2.8 and 3.2 seconds, on either side of the switch-off at 3.
    /// RavAzBookMode is the one tested mode in which recognition stays on.
    /// </summary>
    [Theory]
    [InlineData(FolimoModes.RavAzBookMode, true)]
    [InlineData(FolimoModes.CustomBooksMode, false)]
    [InlineData(FolimoModes.WordRecognitionModeForBtnList, false)]
    public void Recognition_goes_off_3_s_after_the_build_except_in_reading_mode_6(FolimoModes mode, bool stays)
    {
        using var sim = CoursewareFixtures.OpenLesson(out _, readingMode: mode);
        Globals.TrackMgr!.RunRecognition = true;
        sim.RunFor(2.8);
        Assert.True(Globals.TrackMgr.RunRecognition);
        sim.RunFor(0.4);
        Assert.Equal(stays, Globals.TrackMgr.RunRecognition);
    }

    /// <summary>
    /// After the third tap the bar is still open at 2.9 seconds and closing at 3.1. Its scale stays
    /// one at 4.9 and is zero at 5.2, which brackets 3 + 2 seconds. The same times must hold at
    /// scales 0 and 8, so neither timer may use scaled time.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(8f)]
    public void Three_trigger_taps_open_close_open_and_the_bar_fades_3_s_after_its_last_use_over_2_s_at_any_time_scale(float timeScale)
    {
        using var sim = CoursewareFixtures.OpenLesson(out _);
        Open(1);
        Time.TimeScale = timeScale;
        Panel.PlayCtrl_Trigger(Trigger);
        Assert.True(Panel.isTriggerPlayControl);
        Assert.Equal(Vec3.one, Bar.Transform.LocalScale);
        sim.RunFor(0.5);
        Panel.PlayCtrl_Trigger(Trigger);
        Assert.False(Panel.isTriggerPlayControl);
        sim.RunFor(0.5);
        Panel.PlayCtrl_Trigger(Trigger);
        Assert.True(Panel.isTriggerPlayControl);
        // The first tap was a second before the third. Had its timer kept running, the bar would
        // have closed within this stretch, so a new tap has to restart the idle time.
        sim.RunFor(2.9);
        Assert.True(Panel.isTriggerPlayControl);
        sim.RunFor(0.2);
        Assert.False(Panel.isTriggerPlayControl);
        sim.RunFor(1.8);
        Assert.Equal(Vec3.one, Bar.Transform.LocalScale);
        sim.RunFor(0.3);
        Assert.Equal(Vec3.zero, Bar.Transform.LocalScale);
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// The pause sets the time scale to zero, yet 5.2 seconds cover the 3 idle and 2 fading
    /// seconds, so the bar still goes. The labels return only with the second call, which also
    /// restores scale 1.
    /// </summary>
    [Fact]
    public void Pausing_hides_the_speed_labels_the_bar_still_fades_and_resuming_shows_them()
    {
        using var sim = CoursewareFixtures.OpenLesson(out _);
        Open(1);
        Panel.PlayCtrl_Trigger(Trigger);
        Panel.PlayPause_Ctrl();
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(Vec3.zero, Panel.rateShows[0]!.Transform.LocalScale);
        sim.RunFor(5.2);
        Assert.Equal(Vec3.zero, Bar.Transform.LocalScale);
        Panel.PlayPause_Ctrl();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(Vec3.one, Panel.rateShows[0]!.Transform.LocalScale);
    }

    /// <summary>
    /// A null expectation means the message changes nothing: "true" is not understood, so the
    /// buttons stay as they were.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("true", null)]
    public void The_host_shows_and_hides_the_question_bank_buttons(string text, bool? shown)
    {
        using var sim = CoursewareFixtures.OpenLesson(out _);
        var tiku = Panel.itemBank_Btns.Select(b => b!.SceneObject).ToList();
        // Switched on first, so that "0" has something to hide and an ignored message leaves a
        // known state.
        foreach (var t in tiku) t.SetActive(true);
        sim.Host.Send("NewCourseWareBook", "ShowOrCloseTiku", text);
        sim.Step();
        Assert.All(tiku, t => Assert.Equal(shown ?? true, t.ActiveSelf));
    }

    /// <summary>
    /// Point 1 is the last action of the sample, so Next has nowhere to go and shows the tip in the
    /// speed label. It is still there after 0.9 seconds and gone after 1.1, at scale 0 as well.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Next_on_the_last_point_shows_the_English_tip_for_1_s_of_real_time_even_while_paused(float timeScale)
    {
        using var sim = CoursewareFixtures.OpenLesson(out _);
        Open(1);
        // Raised to 2x so that the end of the test can tell a restored label from one reset to
        // "1x".
        Panel.ChangePlaySpeed(+1);
        Time.TimeScale = timeScale;
        Panel.PlayNextAction();
        Assert.Equal(CoursewareMenuScene.NoMoreTipEn, Label);
        sim.RunFor(0.9);
        Assert.Equal(CoursewareMenuScene.NoMoreTipEn, Label);
        sim.RunFor(0.2);
        Assert.Equal("2x", Label);
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// The four slots are action, empty, action, empty. Next goes from 0 to 2, the following Next
    /// finds nothing and stays on 2 with the tip, and Previous skips slot 1 back to 0.
    /// </summary>
    [Fact]
    public void Next_and_previous_pass_over_empty_action_slots_and_the_tip_shows_after_the_last_action()
    {
        using var sim = CoursewareFixtures.OpenLesson(out var manager, new Dictionary<string, string?>
        {
            // slot 1 is an empty row and the final line feed leaves an empty slot 3
            ["action.txt"] = "飞\t0\tfly;land\t(10, 20, 0)/3/(0, 0, 0)/1\n\n1\tidle\t\n",
        });
        Assert.Equal(4, manager.m_ActionDatas.Count);
        Open(0);
        Panel.PlayNextAction();
        Assert.Equal(2, manager.m_CurrentActionIndex);
        Panel.PlayNextAction();
        Assert.Equal(CoursewareMenuScene.NoMoreTipEn, Label);
        Assert.Equal(2, manager.m_CurrentActionIndex);
        Panel.PlayPreviousAction();
        Assert.Equal(0, manager.m_CurrentActionIndex);
        // Empty slots must be skipped before they are asked to play; choosing one would log this
        // error.
        Assert.False(sim.Log.Contains(LogLevel.Error, "Not Correct ActionIndex !"));
    }

    /// <summary>
    /// With a single view there is nothing to choose, so the list stays empty and its button is
    /// hidden. The expected positions are read from the controls' own settings, so a changed layout
    /// value does not break the test.
    /// </summary>
    [Fact]
    public void One_view_builds_no_view_buttons_and_moves_the_switch_and_question_bank_buttons_for_a_hidden_page()
    {
        using var sim = CoursewareFixtures.OpenLesson(out _);
        Open(0);
        sim.Step();
        Assert.Equal(0, Panel.m_BtnDatas[0]!.btnParent!.Transform.ChildCount);
        Assert.False(Panel.seePoint_Btns[0]!.SceneObject.ActiveSelf);
        Assert.Equal(Panel.tikuPosx.PosxNoSeePoint, Panel.itemBank_Btns[0]!.SceneObject.Get<UiRect>()!.AnchoredPosition.x);
        Assert.Equal(Home.swicthBtnPosxs.PosxNoSeePoint, Home.switchDatas[0]!.switchBtns[0]!.Get<UiRect>()!.AnchoredPosition.x);
    }

    /// <summary>
    /// The views of an action are separated by semicolons, and the second row starts with one, so
    /// its view 0 is empty. Buttons keep the number of their view: "1" and "2" exist and "0" does
    /// not.
    /// </summary>
    [Fact]
    public void An_empty_first_view_still_builds_the_other_views_buttons_and_leaves_the_model_where_it_is()
    {
        using var sim = CoursewareFixtures.OpenLesson(out var manager, new Dictionary<string, string?>
        {
            ["action.txt"] = "飞\t0\tfly;land\t(10, 20, 0)/3/(0, 0, 0)/1\n走\t0\tfly\t;(5, 0, 0)/3/(0, 1, 0)/1;(6, 0, 0)/3/(0, 1, 0)/1",
        });
        var place = manager.fourDModel!.Get<SetModelTransform>()!;
        var before = place.pos;
        Open(1);
        sim.Step();
        var list = Panel.m_BtnDatas[0]!.btnParent!.Transform;
        Assert.Equal(["1", "2"], list.Children.Select(c => c.SceneObject.Name));
        Assert.Equal("视角2", list.GetChild(1).Find("Text")!.SceneObject.Get<TextLabel>()!.Text);
        Assert.True(Panel.seePoint_Btns[0]!.SceneObject.ActiveSelf);
        // No first view means no default, so neither opening the point nor resetting the page may
        // move the model.
        Assert.Null(Panel.defaultViewData);
        Assert.Equal(before, place.pos);
        Panel.Reset_KnowPage();
        sim.Step();
        Assert.Equal(before, place.pos);
    }

    /// <summary>
    /// Returns the middle of an object's screen rectangle, the point a touch must hit to press it.
    /// </summary>
    private static Vec2 Centre(SceneObject o)
    {
        var r = o.Get<UiRect>()!.ScreenRect;
        return new Vec2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    /// <summary>
    /// Tells a tap from a hold: 0.15 seconds and less opens the point, 0.25 and more shows the
    /// marker instead. The limit lies between the two, and no length may do both.
    /// </summary>
    [Theory]
    [InlineData(0.3, true, false)]
    [InlineData(0.25, true, false)]
    [InlineData(0.15, false, true)]
    [InlineData(0.1, false, true)]
    public void A_held_knowledge_button_shows_its_marker_and_opens_nothing_a_quick_tap_opens_the_point(double hold, bool marker, bool opened)
    {
        using var sim = CoursewareFixtures.OpenLesson(out _);
        var button = Home.knowBtnDatas[0]!.buttonParent!.Transform.Find("0")!.SceneObject;
        var point = button.Get<KnowledgePointBtn>()!;
        // Hidden beforehand, so that seeing it active can only be the effect of the hold.
        point.linkModel!.SetActive(false);
        var p = Centre(button);
        sim.Touch.Tap(p.x, p.y, hold);
        bool seen = false;
        for (int i = 0; i < 20; i++)
        {
            sim.Step();
            // Collected over all frames, because a marker shown only for a moment would be missed
            // by one check at the end.
            seen |= point.linkModel.ActiveSelf;
        }
        Assert.Equal(marker, seen);
        Assert.Equal(opened, !Home.isNowHomePage);
    }

    /// <summary>
    /// Starts with the replay bar open in the first layout. The switch must carry that state over:
    /// the knowledge page stays, and the bar of the second layout, closed until then, opens.
    /// </summary>
    [Fact]
    public void A_layout_switch_on_the_knowledge_page_keeps_it_and_reopens_the_replay_bar_there()
    {
        using var sim = CoursewareFixtures.OpenLesson(out _);
        Open(1);
        Panel.WhenActionEndShowPlayControl();
        var other = Panel.play_Ctrls[1]!;
        Assert.Equal(Vec3.zero, other.Transform.LocalScale);
        Home.Button_Switch(Home.switchDatas[0]!.switchBtns[1]!);
        Assert.Equal(4, Home.ScreenState);
        Assert.True(Home.knowledgePage!.ActiveInHierarchy);
        Assert.False(Home.homePage!.ActiveSelf);
        Assert.True(Panel.isActionOverShow);
        Assert.Equal(Vec3.one, other.Transform.LocalScale);
        Assert.Equal(2, Panel.playControlShown);
        Panel.Back_home();
        // Going home also ends the replay state, so the label of the now active layout shows the
        // normal speed again.
        Assert.Equal("1x", Panel.rateShows[1]!.Transform.GetChild(0).SceneObject.Get<TextLabel>()!.Text);
        Assert.True(Home.isNowHomePage);
    }

    /// <summary>
    /// Needs no page: the panel is added to a bare object and given its label by hand, so only the
    /// speed text is under test.
    /// </summary>
    [Fact]
    public void The_general_panel_shows_the_speed_after_a_step_up()
    {
        using var sim = CoursewareFixtures.OpenLesson(out _);
        var panel = new SceneObject("Genel").Add<ZeRovu.UI.GenelControl>();
        panel.m_Text_Speed = new SceneObject("Speed").Add<TextLabel>();
        panel.ChangePlaySpeed(+1);
        Assert.Equal("播放速率 × 2", panel.m_Text_Speed.Text);
    }

    /// <summary>
    /// When an action has ended the bar offers a replay: no speed text, no fast button, and
    /// pause_Spr on the play button.
    /// </summary>
    [Fact]
    public void Play_in_the_replay_state_plays_the_action_again_and_puts_the_bar_away()
    {
        using var sim = CoursewareFixtures.OpenLesson(out var manager);
        Open(0);
        Panel.WhenActionEndShowPlayControl();
        Assert.Equal(("", Vec3.zero), (Label, Panel.fast_Btns[0]!.Transform.LocalScale));
        Assert.Same(Panel.pause_Spr, Panel.play_Btns[0]!.SceneObject.Get<Image>()!.Sprite);
        // Longer than the 3 idle seconds that would otherwise start the fade.
        sim.RunFor(4);
        // no idle time-out in the replay state
        Assert.Equal(Vec3.one, Bar.Transform.LocalScale);
        Panel.PlayPause_Ctrl();
        Assert.False(Panel.isActionOverShow);
        Assert.Equal(Vec3.zero, Bar.Transform.LocalScale);
        Assert.Equal("1x", Label);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(manager.Actor!.isActionOver);
        // The fast button is checked only now, after more than the 2 seconds a fade takes.
        sim.RunFor(2.2);
        Assert.Equal(Vec3.one, Panel.fast_Btns[0]!.Transform.LocalScale);
    }

    /// <summary>
    /// The marker's local scale is m_Rate divided by the actor's scale, here 2, times distance /
    /// 15. At distance 15 that is half of m_Rate and at 30 all of it, so both influences cancel out
    /// on the screen.
    /// </summary>
    [Fact]
    public void The_marker_keeps_its_screen_size_whatever_the_model_scale_and_distance()
    {
        using var sim = CoursewareFixtures.OpenLesson(out _);
        var point = Home.knowBtnDatas[0]!.buttonParent!.Transform.Find("0")!.SceneObject.Get<KnowledgePointBtn>()!;
        var actor = point.actorTran!;
        actor.LocalScale = new Vec3(2, 2, 2);
        // The marker is resized during a frame, so the new actor scale shows only after this step.
        sim.Step();
        float distance = Vec3.Distance(Camera.Main!.Transform.Position, point.m_LinkModelTrans!.Position);
        var want = point.m_Rate / 2f * distance / 15f;
        Assert.True(Vec3.Distance(want, point.m_LinkModelTrans.LocalScale) < 1e-4f, point.m_LinkModelTrans.LocalScale.ToString());
    }

    /// <summary>
    /// The order matters to the host: its bars come back first and the message that no model is
    /// shown comes last.
    /// </summary>
    [Fact]
    public void Leaving_the_lesson_shows_the_host_bars_and_tells_it_no_model_is_shown()
    {
        var host = new Platform.Host.RecordingHost();
        using var sim = CoursewareFixtures.OpenLesson(out _, host: host);
        // Set before the mark, so the flag has a true to fall from and calls made up to here are
        // not counted.
        GameGlobal.m_gamecontrol!.SetIsShowModel(true);
        int mark = host.Calls.Count;
        Home.ExitToShucheng();
        var calls = host.Calls.Skip(mark).Select(c => c.Signature).ToList();
        Assert.Equal("MsgSetHeadFooterVisibility(true)", calls[0]);
        Assert.Equal("MsgIsShowModel(0)", calls[^1]);
        Assert.False(GameGlobal.m_gamecontrol.isShowModel);
    }
}
