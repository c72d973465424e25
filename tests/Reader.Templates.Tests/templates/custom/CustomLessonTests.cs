/*
 * Plays custom lessons from start to finish in a simulated reader and checks what the user and the
 * host would notice. A CustomLessonBed holds the lesson, and an edit passed to its constructor
 * alters the lesson's files for one test. Start begins the lesson, and RunUntil then steps frames
 * until a condition holds, most often startShowTag, which marks that the lesson has reached idle
 * and its hot spots count their open times. After that a test taps triggers, sends host messages
 * or calls GameManager directly, and reads the actor, the choice panel, the recorded host calls
 * and the log.
 */
using CustomTemplet;
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;
using Xunit;

namespace Tests.Templates.Custom;

/// <summary>
/// Shares its collection with the other simulation tests so that they do not run in parallel;
/// several tests here write static state such as GameGlobal.canMove and the settings record.
/// </summary>
[Collection("Simulation")]
public sealed class CustomLessonTests
{
    private static double FirstCall(CustomLessonBed b, string method) => b.Bed.Host.Named(method).Select(c => c.Time).DefaultIfEmpty(-1).First();

    // runs frames until the condition holds (at most ten seconds of frames)
    private static void RunUntil(CustomLessonBed b, Func<bool> done)
    {
        // The limit is in simulated seconds, so a slow machine does not make it fail.
        double end = b.Sim.Now + 10;
        while (!done() && b.Sim.Now < end) b.Sim.Step();
        // The condition is evaluated once more here, so it must be free of side effects.
        Assert.True(done(), "the condition did not come true in time");
    }

    [Fact]
    public void The_lesson_loads_through_the_dispatcher_and_a_normal_hot_spot_opens_after_its_open_time_at_idle()
    {
        using var b = new CustomLessonBed();
        b.Start(0.1);
        // The manager does not exist until the load has made it, hence the null-tolerant
        // condition, which simply stays false until then.
        RunUntil(b, () => b.Manager?.startShowTag == true);
        // Open times count from this moment, so it is kept as the reference for the sub trigger
        // below.
        double idle = b.Sim.Now;
        var gm = b.Manager!;
        Assert.Equal(1, b.Bed.HostCalls("MsgRemoveCWModelLoadingView"));
        Assert.True(b.Bed.HostCalls("MsgActiveResetButton") >= 1);
        Assert.Equal("root0", b.Actor!.m_IdleAnimName);
        // the content file renamed the second idle label only
        var tags = gm.m_Data_Nml!.animClipInfoDatas[0].wordTags;
        Assert.Equal(["小猫", "Puppy"], tags.Select(t => t.textString));
        var normal = b.Trigger(0)!;
        var sub = b.Trigger(1)!;
        // IsType compares exact classes, so this also proves that the normal hot spot did not get
        // a SubTrigger.
        Assert.IsType<BaseTrigger>(normal);
        Assert.IsType<SubTrigger>(sub);
        Assert.False(normal.IsShown);
        // Checks at 0.9 and 1.1 seconds bracket the first hot spot's open time of about one
        // second; at the second check the sub trigger must still be hidden.
        b.Sim.RunFor(0.9);
        Assert.False(normal.IsShown);
        b.Sim.RunFor(0.2);
        Assert.True(normal.IsShown);
        Assert.False(sub.IsShown);
        // Runs to an absolute time, 2.1 seconds after idle, so frame rounding in the two runs
        // before does not add up.
        b.Sim.RunUntilTime(idle + 2.1);
        Assert.True(sub.IsShown);
        b.Sim.AssertNoErrors();
    }

    [Fact]
    public void The_empty_side_image_slots_rest_out_of_sight_past_the_screen_s_edges_in_their_four_rows()
    {
        using var b = new CustomLessonBed();
        b.Start(0.1);
        RunUntil(b, () => b.Manager?.startShowTag == true);
        var slots = b.Manager!.GetInChildren<CustomTemplet.UIImageManager>(true)!.m_Images;
        Assert.Equal(CustomTemplet.UIImageManager.SlotCount, slots.Length);
        var rects = slots.Select(s => s.Get<UiRect>()!.ScreenRect).ToList();
        Assert.All(slots, s => Assert.Null(s.Sprite));
        // nothing of an empty slot lies on the screen, and the slots keep their own rows
        Assert.All(rects, r => Assert.True(OffScreen(r) && r.width > 0f, $"slot at {r}"));
        // Distinct heights are counted: slots on the left and right may share a row, but there
        // must be exactly four rows.
        Assert.Equal(4, rects.Select(r => r.y).Distinct().Count());
    }

    /// <summary>
    /// Looks at the horizontal axis only, with half a pixel of tolerance for rounding. On a screen
    /// 1080 wide, a left edge at 1079.5 or a right edge at 0.5 still counts as off.
    /// </summary>
    private static bool OffScreen(RectF r) => r.x >= Screen.Width - 0.5f || r.x + r.width <= 0.5f;

    /// <summary>
    /// The width check keeps a collapsed slot from passing as shown, since an empty rectangle would
    /// fit inside the screen.
    /// </summary>
    private static bool OnScreen(RectF r) => r.x >= -0.5f && r.x + r.width <= Screen.Width + 0.5f && r.width > 0f;

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    public void Each_side_image_slot_shows_wholly_on_the_screen_and_rests_or_clears_wholly_off_it(int width, int height)
    {
        using var b = new CustomLessonBed();
        b.Start(0.1);
        RunUntil(b, () => b.Manager?.startShowTag == true);
        // The size changes after the lesson has loaded, so the slot positions must also hold when
        // the screen changes under a running lesson.
        b.Bed.Sim.SetScreen(width, height);
        var m = b.Manager!.GetInChildren<CustomTemplet.UIImageManager>(true)!;
        for (int i = 0; i < CustomTemplet.UIImageManager.SlotCount; i++)
        {
            var t = m.m_Images[i].Transform;
            var rect = m.m_Images[i].Get<UiRect>()!;
            // Three x positions per slot: the target must be on the screen, while both the hiding
            // place and a plain 0 must be off it. A slot whose x is cleared to 0 therefore does
            // not appear.
            foreach (var (x, shown) in new[] { (m.m_TargetPos[i], true), (m.m_HidePos[i], false), (0f, false) })
            {
                // Only x is changed; the slot's own y is kept so that it stays in its row.
                t.LocalPosition = new Vec3(x, t.LocalPosition.y, 0f);
                var r = rect.ScreenRect;
                Assert.True(shown ? OnScreen(r) : OffScreen(r), $"slot {i} at x {x}: {r} on a {width} x {height} screen");
            }
        }
    }

    [Fact]
    public void A_tap_on_a_normal_trigger_starts_animation_sound_and_video_in_one_frame_and_closes_the_triggers_until_idle()
    {
        using var b = new CustomLessonBed();
        b.Start(0.1);
        RunUntil(b, () => b.Trigger(0)?.IsShown == true);
        // The frame number is read before the tap and compared after the checks, with no step in
        // between: animation, sound and video must all start inside the tap handler itself.
        int frame = Time.FrameCount;
        // The handler is found by its name as text, so renaming it breaks these taps without a
        // compile error.
        b.Trigger(0)!.SendByName("OnTapReleased");
        var actor = b.Actor!;
        Assert.Equal("wave", actor.m_CurrentAnimName);
        Assert.True(actor.IsPlayingAudio());
        Assert.Equal("meow.wav", actor.m_AudioPlayer!.Source!.Clip!.Name);
        var video = Assert.Single(b.Bed.HostSignatures("MsgPlayKnowledageVideo"));
        Assert.EndsWith("/common/CustomTemplete/Video/cat.mp4\")", video, StringComparison.Ordinal);
        Assert.DoesNotContain("file://", video, StringComparison.Ordinal);
        Assert.Equal(frame, Time.FrameCount);
        Assert.All(actor.m_HotSpotList, t => Assert.False(t.IsShown));
        // back at "root0" after the clip, then the hot spot shows after its open time again
        RunUntil(b, () => actor.m_CurrentAnimName == "root0" && !actor.IsPlayingAudio());
        // Longer than the first hot spot's open time, which counts anew from the return to idle.
        b.Sim.RunFor(1.2);
        Assert.True(b.Trigger(0)!.IsShown);
        b.Sim.AssertNoErrors();
    }

    [Fact]
    public void Labels_paused_by_a_tap_sound_that_ends_during_the_clip_resume_at_the_return_to_idle()
    {
        using var b = new CustomLessonBed();
        b.Start(0.1);
        RunUntil(b, () => b.Trigger(0)?.IsShown == true);
        var actor = b.Actor!;
        // The cast matters: m_InPause is read on the custom label player.
        var labels = Assert.IsType<CustomWordTagPlayer>(actor.m_WordTagPlayer);
        b.Trigger(0)!.SendByName("OnTapReleased");
        Assert.True(labels.m_InPause);
        // the sound ends while the clip still plays: the labels stay paused
        RunUntil(b, () => !actor.IsPlayingAudio());
        // This relies on the sample sound being shorter than the "wave" clip. With a longer sound
        // the clip would be over by now and the case would not be tested.
        Assert.Equal("wave", actor.m_CurrentAnimName);
        Assert.True(labels.m_InPause);
        RunUntil(b, () => actor.m_CurrentAnimName == "root0");
        // The resume gets one frame after the clip name has changed.
        b.Sim.Step();
        Assert.False(labels.m_InPause);
        b.Sim.AssertNoErrors();
    }

    [Fact]
    public void A_sub_trigger_opens_the_choice_panel_whose_choice_plays_and_a_second_tap_closes_it()
    {
        using var b = new CustomLessonBed();
        b.Start(0.1);
        RunUntil(b, () => b.Trigger(1)?.IsShown == true);
        var panel = b.Manager!.m_Panel_SubTriggers!;
        b.Trigger(1)!.SendByName("OnTapReleased");
        // m_FollowObj tells whether the panel is open: it holds the tapped trigger's transform
        // while open and null when closed.
        Assert.Same(b.Trigger(1)!.Transform, panel.m_FollowObj);
        Assert.Equal(["Spin", "Picture", "Web"], panel.m_Texts.Select(t => t!.Text));
        Assert.All(panel.m_Buttons, x => Assert.True(x.SceneObject.ActiveSelf));
        b.Trigger(1)!.SendByName("OnTapReleased");
        Assert.Null(panel.m_FollowObj);
        // The second tap closed the panel, so a third one opens it again before a choice can be
        // made.
        b.Trigger(1)!.SendByName("OnTapReleased");
        // Buttons follow the order of the hot spot's records, so the first button, "Spin", plays
        // the clip "spin"; making a choice also closes the panel.
        panel.m_Buttons[0].OnClick.Invoke();
        Assert.Equal("spin", b.Actor!.m_CurrentAnimName);
        Assert.Null(panel.m_FollowObj);
        b.Sim.AssertNoErrors();
    }

    [Fact]
    public void The_choice_panel_s_lines_run_from_the_hot_spot_to_their_buttons_under_them()
    {
        using var b = new CustomLessonBed();
        b.Start(0.1);
        RunUntil(b, () => b.Trigger(1)?.IsShown == true);
        var panel = b.Manager!.m_Panel_SubTriggers!;
        b.Trigger(1)!.SendByName("OnTapReleased");
        // Gives the panel some frames before the positions of its lines and buttons are read.
        b.Sim.RunFor(0.2);
        Assert.Equal(3, panel.m_NodeRectTransforms.Length);
        for (int i = 0; i < panel.m_NodeRectTransforms.Length; i++)
        {
            var line = panel.m_NodeRectTransforms[i];
            // the line stands on its pivot at the hot spot and reaches, turned, its length along its up
            var end = line.Transform.Position + line.Transform.Up * line.SizeDelta.y * line.Transform.LossyScale.y;
            var button = panel.m_Buttons[i].Transform.Position;
            // The end point above is worked out from Position along Up, which is right only if the
            // line's pivot is at its lower end.
            Assert.Equal(0f, line.Pivot.y);
            // Depth is left out of the comparison, because only the place on the screen plane
            // matters for a line meeting its button.
            Assert.True((new Vec2(end.x, end.y) - new Vec2(button.x, button.y)).magnitude < 0.5f, $"line {i} ends at {end}, its button is at {button}");
        }
        // the buttons are drawn after the lines, over their ends
        var nodes = panel.m_NodePanel!;
        // Later siblings are drawn on top, so the button panel has to be the last child of the
        // node panel.
        Assert.Same(panel.m_ButtonPanel, nodes.GetChild(nodes.ChildCount - 1));
    }

    [Fact]
    public void StartGame_hides_the_host_views_and_replaces_the_model()
    {
        using var b = new CustomLessonBed();
        b.Start(0.1);
        RunUntil(b, () => b.Manager?.startShowTag == true);
        // Forgets the host calls made during loading, so the exact counts below belong to the
        // start message alone.
        b.Bed.Host.Clear();
        b.Bed.Send("unityStartBuiltInGame");
        Assert.Equal(1, b.Bed.HostCalls("MsgHideHeadViews"));
        Assert.Equal(["MsgShowOperatinView(false)"], b.Bed.HostSignatures("MsgShowOperatinView"));
        Assert.Equal(["MsgSetHeadFooterVisibility(false)"], b.Bed.HostSignatures("MsgSetHeadFooterVisibility"));
        b.Sim.AssertNoErrors();
    }

    [Theory]
    [InlineData(6.0, 6f)]
    [InlineData(0.5, 2f)]
    public void The_first_label_wait_is_the_longest_of_narration_idle_clip_and_entrance(double narration, float wait)
    {
        // Replaces the narration before the lesson starts. With 6 seconds the narration is the
        // longest and sets the wait; with 0.5 it is outlasted by the idle clip or the entrance,
        // and the wait is 2.
        using var b = new CustomLessonBed(x => File.WriteAllBytes(x.Common + "/PeopleSound/narration.wav", CustomLessonSample.Wav(narration)));
        b.Start(0.1);
        // The && binds tighter than the ||: the wait ends when the labels start, or earlier, once
        // the wait time is known and both hot spots exist. The second way saves running through
        // the whole narration.
        RunUntil(b, () => b.Manager?.startShowTag == true || b.Manager?.startWaitTime >= wait && b.Actor?.m_HotSpotList.Count == 2);
        Assert.Equal(wait, b.Manager!.startWaitTime, 3);
        Assert.NotNull(b.Manager.BornEffect);
        Assert.Equal(CustomLessonSample.BornSeconds, b.Manager.BornEffect!.bornTime);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 5f, 3, true)]
    [InlineData(true, 0f, -0.5f, 5f, 0, false)]
    public void The_model_is_placed_by_the_device_s_gyroscope(bool gyroscope, float x, float y, float z, int mode, bool movable)
    {
        using var b = new CustomLessonBed(gyroscope: gyroscope);
        // canMove is static and may still be true from another test, so it is cleared for the
        // check at the end to mean something.
        GameGlobal.canMove = false;
        b.Start(0.1);
        RunUntil(b, () => b.Manager?.startShowTag == true);
        var root = b.Manager!.fourDModel!;
        // With a gyroscope the model is put at (0, 0, 5); without one it sits half a unit lower,
        // at (0, -0.5, 5).
        Assert.Equal(new Vec3(x, y, z), root.Get<SetModelTransform>()!.pos);
        Assert.Equal(gyroscope, root.Get<SetModelTransform>()!.isSupportGyro);
        var gestures = root.Get<GestureControlForARGyro>()!;
        // The gesture mode is compared only in the row without a gyroscope; the other row's mode
        // value is not used.
        if (!gyroscope) Assert.Equal(mode, gestures.gestureMode);
        Assert.Equal(movable, gestures.isNoGyroMove);
        if (movable) Assert.True(GameGlobal.canMove);
        Assert.NotNull(root.Get<FourDExperienceModelControl>());
    }

    [Fact]
    public void Without_settings_the_preview_shows_one_button_per_clip()
    {
        // Without the settings file the lesson does not become a custom one, and the bare model
        // with its clip buttons is shown instead.
        using var b = new CustomLessonBed(x => File.Delete(x.Common + "/" + PreProcessData.FileName));
        b.Start(0.1);
        RunUntil(b, () => SceneObject.Find(GameManager.PreviewCanvasName) is not null);
        var canvas = SceneObject.Find(GameManager.PreviewCanvasName)!;
        // The first button is at -300 and each next one 150 lower, so the third is at -300 - 2 *
        // 150 = -600.
        Assert.Equal([-300f, -450f, -600f], canvas.Transform.Children.Select(c => c.SceneObject.Get<UiRect>()!.AnchoredPosition.y));
        // The button objects carry the clips' internal names, while their labels show the display
        // names; the lookup of "wave" below depends on the former.
        Assert.Equal(["root0", "wave", "spin"], canvas.Transform.Children.Select(c => c.Name));
        Assert.Equal(["Idle", "Wave", "Spin"], canvas.Transform.Children.Select(c => c.SceneObject.GetInChildren<TextLabel>()!.Text));
        Assert.Equal(1, b.Bed.HostCalls("MsgRemoveCWModelLoadingView"));
        Assert.Equal(["MsgSetBackViewVisibility(1)"], b.Bed.HostSignatures("MsgSetBackViewVisibility"));
        canvas.Transform.Find("wave")!.SceneObject.Get<Button>()!.OnClick.Invoke();
        Assert.Equal("wave", b.Actor!.m_CurrentAnimName);
    }

    // ---- loads that end without a model --------------------------------------------------------------------

    public static TheoryData<string, Action<CustomLessonBed>, string> Broken => new()
    {
        { "no content file", x => File.Delete(x.Template + "/CustomData.nml"), "Load Custom Templet Data Error: " },
        { "malformed content file", x => x.WriteCommon("CustomTemplete/CustomData.nml", "{\"animInteractions\":[{\"openTime\":1}]}"), "Load Custom Templet Data Error: " },
        { "unknown record kind", x => x.WriteCommon("CustomTemplete/CustomData.nml", CustomLessonSample.ContentJson.Replace("CustomTemplet.InteractionData_URLPlay", "System.Object")), "is not an interaction record" },
        { "no bundle", x => File.Delete(x.Lesson + "/NMLBundle/NmlBundle.unity3d"), "Load Data_Nml Error: " },
        { "untagged bundle", x => File.WriteAllBytes(x.Lesson + "/NMLBundle/NmlBundle.unity3d", File.ReadAllBytes(x.Lesson + "/NMLBundle/NmlBundle.unity3d")[9..]), "is not a tagged lesson bundle" },
        { "damaged bundle", x => File.WriteAllBytes(x.Lesson + "/NMLBundle/NmlBundle.unity3d", [.. "RSAEnCode"u8.ToArray(), .. new byte[300]]), "Load Data_Nml Error: " },
    };

    /// <summary>
    /// In the rows of Broken, the untagged bundle loses its first 9 bytes, the length of the tag
    /// "RSAEnCode". The damaged one keeps the tag but has 300 zero bytes behind it, so it gets past
    /// the tag check and must fail later with a different message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_load_without_a_model_logs_why_and_removes_the_loading_view(string what, Action<CustomLessonBed> edit, string message)
    {
        using var b = new CustomLessonBed(edit);
        // There is no RunUntil here, because the start of the labels that other tests wait for
        // must not happen after a failed load.
        b.Start(3);
        Assert.True(b.Sim.Log.Contains(LogLevel.Error, message), what);
        // Exactly one call: a failed load has to take the loading view away just as a good one
        // does, or the user would be stuck behind it.
        Assert.Equal(1, b.Bed.HostCalls("MsgRemoveCWModelLoadingView"));
        Assert.Null(SceneObject.Find(GameManager.ModelPath));
        // How far a load gets depends on the row, so the actor and the manager may or may not
        // exist; both checks accept a null.
        Assert.Empty(b.Actor?.m_HotSpotList ?? []);
        Assert.False(b.Manager?.startShowTag ?? false);
    }

    [Fact]
    public void Media_names_that_are_not_single_file_names_are_refused_and_the_rest_still_plays()
    {
        // Two names are made bad: the sound climbs from the template's media folder to the common
        // folder, and the link becomes a script address. The rest of the content stays as it was.
        using var b = new CustomLessonBed(x => x.WriteCommon("CustomTemplete/CustomData.nml",
            CustomLessonSample.ContentJson.Replace("\"meow.wav\"", "\"../../PeopleSound/narration.wav\"").Replace("https://example.org/cat", "javascript:alert(1)")));
        b.Start(0.1);
        RunUntil(b, () => b.Trigger(0)?.IsShown == true);
        Assert.True(b.Sim.Log.Contains(LogLevel.Error, "Refused sound"));
        // The indexes follow the order in the sample content: the sound is the second record of
        // the first hot spot, the link the third record of the second.
        var audio = (InteractionData_AudioPlay)b.Manager!.m_CustomData!.animInteractions[0].interactionDatas[1];
        Assert.Null(audio.GetClip());
        b.Trigger(0)!.SendByName("OnTapReleased");
        // The refused sound costs the tap only its sound; the animation of the same hot spot still
        // plays.
        Assert.Equal("wave", b.Actor!.m_CurrentAnimName);
        Assert.False(b.Actor.IsPlayingAudio());
        var url = (InteractionData_URLPlay)b.Manager.m_CustomData.animInteractions[1].interactionDatas[2];
        // Plays the link record directly, without opening the choice panel, because what counts is
        // that no web message reaches the host.
        b.Manager.OnPlayInteraction(url);
        Assert.Equal(0, b.Bed.HostCalls("MsgPlayKnowledageWebview"));
    }

    [Fact]
    public void A_lesson_started_without_a_settings_record_takes_the_default_settings()
    {
        using var b = new CustomLessonBed();
        b.Start(0);
        RunUntil(b, () => b.Manager?.m_CustomData is not null);
        // The record is dropped in a narrow window, after the content has been read and before the
        // labels start, so the manager meets a null when it takes over the settings.
        PreProcessData.s_PreProcessData = null;
        RunUntil(b, () => b.Manager?.startShowTag == true);
        Assert.Equal("root0", b.Manager!.m_PreProcessorData!.idleAnimName);
        Assert.True(b.Sim.Log.Contains(LogLevel.Info, "no template settings: the lesson takes the default settings"));
        // The settings file does give an entrance effect, as the test of the first label wait
        // shows. A null here therefore proves that the defaults were used and not the file.
        Assert.Null(b.Manager.BornEffect);
        Assert.Equal(2, b.Actor!.m_HotSpotList.Count);
        b.Sim.AssertNoErrors();
    }

    [Fact]
    public void Back_to_idle_without_force_while_an_interaction_sound_plays_only_restarts_the_clip()
    {
        using var b = new CustomLessonBed();
        b.Start(0.1);
        RunUntil(b, () => b.Trigger(0)?.IsShown == true);
        b.Trigger(0)!.SendByName("OnTapReleased");
        // Short enough that the tap's sound is still playing, which is the condition that holds
        // back an unforced return.
        b.Sim.RunFor(0.3);
        b.Actor!.BackToIdle_Custom(false);
        Assert.Equal("wave", b.Actor.m_CurrentAnimName);
        Assert.All(b.Actor.m_HotSpotList, t => Assert.False(t.IsShown));
        // With force the return happens at once, even though the sound is still playing.
        b.Actor.BackToIdle_Custom(true);
        Assert.Equal("root0", b.Actor.m_CurrentAnimName);
    }

    [Fact]
    public void A_trigger_parent_is_recorded_as_a_path_below_the_actor_and_found_again()
    {
        using var b = new CustomLessonBed();
        b.Start(0.1);
        RunUntil(b, () => b.Manager?.startShowTag == true);
        var actor = b.Actor!.Transform;
        var body = actor.Find("Model/Body")!;
        var spot = new AnimInteraction();
        // The path is built from the names between the actor and the parent, without the actor's
        // own name.
        spot.SetParent(body, actor);
        Assert.Equal("Model/Body", spot.parentPath);
        Assert.Same(body, new AnimInteraction { parentPath = "Model/Body" }.GetParent(actor));
        // An empty path means the actor itself, while a path that leads nowhere gives null, so
        // callers have to tell the two apart.
        Assert.Same(actor, new AnimInteraction().GetParent(actor));
        Assert.Null(new AnimInteraction { parentPath = "Model/Nothing" }.GetParent(actor));
        // A parent outside the actor cannot be written as a path below it; the call logs an error
        // and keeps the path recorded before.
        spot.SetParent(new SceneObject("elsewhere").Transform, actor);
        Assert.Equal("Model/Body", spot.parentPath);
        Assert.True(b.Sim.Log.Contains(LogLevel.Error, "Set Trigger Parent Error: "));
    }

    [Fact]
    public void The_development_placements_write_the_record_and_place_the_model_again()
    {
        using var b = new CustomLessonBed();
        b.Start(0.1);
        RunUntil(b, () => b.Manager?.startShowTag == true);
        var m = b.Manager!;
        var root = m.fourDModel!;
        var record = root.Get<SetModelTransform>()!;
        var place = root.Get<FourDExperienceModelControl>()!;
        // Set to true so that the false below shows that the placement call itself cleared it.
        place.islookTransformPos = true;
        m.StartStep(m.SetModelTransfromPos(new Vec3(0f, 90f, 0f), new Vec3(1f, 0f, 4f)));
        // Checked without stepping a frame: the record is written in the part of the step that
        // runs as soon as it is started.
        Assert.Equal((new Vec3(0f, 90f, 0f), new Vec3(1f, 0f, 4f)), (record.rot, record.pos));
        Assert.False(place.islookTransformPos);
        // The model's own rotation is read two frames later, unlike the record, which is filled at
        // once.
        b.Bed.Sim.Step(2);
        Assert.Equal(90f, root.Transform.EulerAngles.y, 1e-3f); // the camera stands upright: no tilt added

        m.StartStep(m.SetModelTransformPosAndScale2(root, true, Vec3.zero, new Vec3(0f, 0f, 6f), Vec3.one * 2f));
        Assert.Equal((new Vec3(0f, 0f, 6f), Vec3.one * 2f), (record.pos, record.scale));
        Assert.True(b.Bed.Sim.Log.Contains(LogLevel.Info, "SetModelTransformPosAndScale2"));
        m.DestroyPrefabs(); // does nothing
        Assert.True(root.Alive);
    }

    [Fact]
    public void A_camera_tipped_back_adds_its_tilt_less_15_degrees_to_the_models_yaw_and_leaves_its_pitch_and_roll()
    {
        using var b = new CustomLessonBed();
        b.Start(0.1);
        RunUntil(b, () => b.Manager?.startShowTag == true);
        var m = b.Manager!;
        var root = m.fourDModel!;
        var record = root.Get<SetModelTransform>()!;
        var place = root.Get<FourDExperienceModelControl>()!;
        // looking up and rolled: the up vector leans back (z < -0.25) and to the side
        var cam = Camera.Main!.Transform;
        cam.EulerAngles = new Vec3(-50f, 0f, 20f);
        var up = cam.Up;
        Assert.True(up.z < -0.25f && up.y > 0.25f);
        // The tilt is measured with the up vector's depth dropped, so it is the sideways lean as
        // seen in the x-y plane.
        float tilt = Vec3.Angle(new Vec3(up.x, up.y, 0f), Vec3.up);
        // Over 20 degrees of tilt leaves more than 5 after the 15 are taken off, far above the
        // tolerance of 0.05 at the end.
        Assert.True(tilt > 20f);

        // where the placement alone puts the model for this view
        record.rot = new Vec3(0f, 90f, 0f);
        record.pos = new Vec3(1f, 0f, 4f);
        // Runs the placement alone to get a baseline with the same record and camera, which the
        // full call is compared with.
        place.InitModelTransformRot();
        var placed = root.Transform.EulerAngles;
        Assert.True(placed.y < 180f);
        // If the baseline had neither pitch nor roll, the test could not show that both are left
        // as they are.
        Assert.True(Quat.Angle(Quat.Euler(0f, placed.y, 0f), root.Transform.Rotation) > 5f, "the placement leaves the model pitched or rolled");

        m.StartStep(m.SetModelTransfromPos(new Vec3(0f, 90f, 0f), new Vec3(1f, 0f, 4f)));
        b.Bed.Sim.Step(2);
        // Only the yaw changes: a tilt of 30 degrees, for example, would add 15 to it.
        var expected = Quat.Euler(placed.x, placed.y + tilt - 15f, placed.z);
        // Compares rotations by the angle between them, since different Euler angles can describe
        // the same rotation.
        Assert.True(Quat.Angle(expected, root.Transform.Rotation) < 0.05f, $"model at {root.Transform.EulerAngles}, expected {expected.eulerAngles}");
    }

    [Fact]
    public void ShaderFind_names_empty_shaders_and_finds_every_shader_again_by_name_but_the_video_ones()
    {
        using var sim = Sims.WithCamera();
        // Puts the material on a renderer in the scene, where ShaderFind can come across it, and
        // returns it so that its shader can be checked afterwards.
        Material Quad(string name, Shader shader)
        {
            var o = new SceneObject(name);
            o.Add<MeshFilter>().SharedMesh = Mesh.Quad();
            var material = new Material(shader);
            o.Add<MeshRenderer>().SharedMaterial = material;
            return material;
        }
        var nameless = Shader.Find("No/Such/Shader"); // the engine's empty-named stand-in
        // An instance is a different object from the shader that Find returns, so Same and NotSame
        // can tell whether it was replaced.
        var stale = EngineObject.Instantiate(Shader.Find("Unlit/Texture"));
        var video = EngineObject.Instantiate(Shader.Find(Shader.VideoTransparentName));
        Assert.Equal("", nameless.Name);
        var a = Quad("a", nameless);
        var c = Quad("c", stale);
        var v = Quad("v", video);
        // a renderer of three materials: each one is named and found again, not only the first
        var many = new SceneObject("many");
        many.Add<MeshFilter>().SharedMesh = Mesh.Quad();
        // A separate copy, so that renaming the shader of quad "a" does not also rename this one
        // and hide a skipped material.
        var laterNameless = EngineObject.Instantiate(nameless);
        var laterStale = EngineObject.Instantiate(Shader.Find("Unlit/Texture"));
        Material[] three = [new Material(Shader.Find("Unlit/Texture")), new Material(laterNameless), new Material(laterStale)];
        many.Add<MeshRenderer>().SharedMaterials = three;
        GameManager.ShaderFind();
        Assert.Equal(GameManager.EmptyShaderName, a.Shader.Name);
        Assert.NotSame(stale, c.Shader);
        Assert.Same(Shader.Find("Unlit/Texture"), c.Shader);
        // The video shader is still the copy made above, so it was not looked up again by name.
        Assert.Same(video, v.Shader);
        Assert.Equal(GameManager.EmptyShaderName, laterNameless.Name);
        Assert.NotSame(laterStale, three[2].Shader);
        Assert.Same(Shader.Find("Unlit/Texture"), three[2].Shader);
    }

    [Fact]
    public void TestLoad_loads_from_the_data_folders_Resources_Edit_and_no_host_message_reaches_it()
    {
        using var b = new CustomLessonBed();
        b.Start(0.1);
        RunUntil(b, () => b.Manager?.startShowTag == true);
        var m = b.Manager!;
        // The message is sent first because the log keeps its lines: after the direct call below,
        // the text would be there anyway.
        b.Bed.Sim.Host.Send(m.SceneObject.Name, "TestLoad", null);
        b.Bed.Sim.Step();
        Assert.False(b.Bed.Sim.Log.Contains("Resources_Edit"));
        m.StartStep(m.TestLoad());
        b.Bed.Sim.Step();
        string data = Application.DataPath;
        Assert.True(b.Bed.Sim.Log.Contains(LogLevel.Info,
            $"startLoad: {data}/Resources_Edit/NMLBundle/NMLBundle.unity3d , {data}/Resources_Edit/CustomTemplete"));
    }

    // the host hands over a lesson folder whose common folder holds no template settings: the bare-model preview
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_preview_left_for_a_new_book_leaves_no_bundle_templates_and_no_player_mode(bool shown)
    {
        using var b = new CustomLessonBed();
        // The host's order for opening a lesson: the model path, then the resource path, then the
        // request to show it.
        b.Bed.Send("getNewCourseWareModelPath", b.Lesson);
        b.Bed.Send("getNewCourseWareResPath", b.Bed.Root + "b1");
        b.Bed.Send("getCustomModel");
        var dispatcher = GameGlobal.m_NewCourseWareControl!;
        // placed (the preview sets the custom template's mode), or during its load with its bundle read
        if (shown) RunUntil(b, () => dispatcher.courseWareMode == NewCourseWareModes.TwoStageNode);
        else RunUntil(b, () => BundleFixtures.TemplateHolders().Count > 0);
        // Makes sure there is something to clean up; otherwise the empty check after the reset
        // would prove nothing.
        Assert.NotEmpty(BundleFixtures.TemplateHolders());
        b.Bed.Game.ResetParameter();
        // Gives a load that was still under way time to bring up late objects, so leftovers from
        // it would be caught too.
        b.Sim.RunFor(3);
        Assert.Empty(BundleFixtures.TemplateHolders());
        Assert.Null(SceneObject.Find("CustomPrevewer(Clone)"));
        // the next book's page losses are its own again, as in a fresh scene
        Assert.Equal(NewCourseWareModes.NewFourDCourseWare, dispatcher.courseWareMode);
        Assert.Empty(b.Sim.Errors);
    }
}
