/*
 * Clicks lesson labels through TemplateLessonRig and checks what each kind of interaction does:
 * animation with narration, sound, image, video, web link, drop-down list or nothing. Spots or
 * DropSpots describes the labels, Click sends a click, and the simulation is then run to a chosen
 * moment. Results are read from the labels' visibility, the tip text, the logged errors and the
 * calls recorded for the host. CustomWordTagPlayerTests, at the end, covers how listing and
 * unlisting a label combines with pausing.
 */
using CustomTemplet;
using Engine;
using Engine.Mathematics;
using Fixtures;
using NetModel.Player;
using Reader;

namespace Tests.Player;

[Collection("Simulation")]
public sealed class LabelActionTests
{
    /// <summary>
    /// An empty sound name stands for a label without narration.
    /// </summary>
    private static InteractionData_AnimPlay Anim(string sound = "") => new() { showName = "Dance", animName = "a", peopleSound = sound };

    [Theory]
    [InlineData(3f, 5.0, 5.0, true)]   // short animation: it repeats for the narration, then the avatar moves on
    [InlineData(5f, 3.0, 5.0, false)]  // long animation: played once
    [InlineData(3f, 0.0, 3.0, false)]  // no narration at all: the animation's length
    public void An_animation_label_hides_the_labels_for_the_longer_of_animation_and_narration(float anim, double narration, double hidden, bool loops)
    {
        using var rig = new TemplateLessonRig(TemplateLessonRig.Spots(Anim(narration > 0 ? "n.wav" : "")), anim);
        // The narration file is written only when the row has one, and before the click, because
        // the click starts the reading.
        if (narration > 0) rig.WriteNarration("n.wav", narration);
        rig.Click(0);
        rig.Sim.RunFor(1.0);
        Assert.True(rig.TagsHidden);
        Assert.Equal(loops, rig.Avatar.is_ani_loop);
        Assert.Equal("a", rig.Avatar.m_CurrentTrigger);
        Assert.Equal(narration > 0, rig.People.IsPlaying);
        // One second has already run, so this stops 0.2 s before the labels are due back, and the
        // next run ends 0.2 s after. For 5 s the checks fall at 4.8 and 5.2.
        rig.Sim.RunFor(hidden - 1.0 - 0.2);
        Assert.True(rig.TagsHidden);
        rig.Sim.RunFor(0.4);
        Assert.True(rig.TagsShown);
        Assert.False(rig.Avatar.is_ani_loop);
    }

    [Fact]
    public void A_second_animation_label_is_not_cut_short_by_the_first_labels_narration()
    {
        // the first label's 3 s animation repeats for its 5 s narration; the second label, clicked at 3.5 s, plays the
        // same clip from its start, and the first narration's end must not send the model back to idle under it
        using var rig = new TemplateLessonRig(TemplateLessonRig.Spots(Anim("n.wav"), Anim()), 3f);
        rig.WriteNarration("n.wav", 5.0);
        rig.Avatar.Init(rig.Animator.Controller, null, null, null, null, null, null); // the avatar drives the model's animator
        rig.Sim.Step(2);
        rig.Animator.Speed = 1f;
        rig.Click(0);
        // At 3.5 s the 3 s animation has already started again for the rest of the narration, so
        // the second click lands in the middle of a repeat.
        rig.Sim.RunFor(3.5);
        Assert.True(rig.Avatar.is_ani_loop);
        rig.Click(1);
        rig.Sim.RunFor(2.0); // past the first narration's end (about 5 s after the first click)
        Assert.True(rig.Animator.GetCurrentStateInfo(0).IsName("a"));
        Assert.False(rig.Avatar.is_ani_loop);
        Assert.True(rig.TagsHidden); // the second label's own 3 s
        // The second label was clicked at 3.5 s and hides the labels until 6.5 s; this run ends at
        // 6.7 s.
        rig.Sim.RunFor(1.2);
        Assert.True(rig.TagsShown);
    }

    [Fact]
    public void A_narration_read_once_stays_on_its_record_and_plays_at_once_next_time()
    {
        var anim = Anim("n.wav");
        using var rig = new TemplateLessonRig(TemplateLessonRig.Spots(anim));
        rig.WriteNarration("n.wav", 1.0);
        rig.Click(0);
        rig.Sim.RunFor(0.5);
        Assert.Equal(1f, anim.GetPeopleAudio()!.Length, 3);
        // With the file gone, the second click can only play the clip kept on the record.
        File.Delete(Path.Combine(rig.Folder, "PeopleSound", "n.wav"));
        rig.Sim.RunFor(2.5);
        // The source is stopped first, so that IsPlaying below can come only from the new click.
        // No step follows that click, which is why a clip that still had to be read would fail.
        rig.People.Stop();
        rig.Click(0);
        Assert.True(rig.People.IsPlaying); // no file read this time
    }

    [Theory]
    [InlineData("/books/t/PeopleSound/", "n.wav", "file:////books/t/PeopleSound/n.wav")]
    [InlineData("file:///books/t/PeopleSound/", "n.wav", "file:///books/t/PeopleSound/n.wav")]
    [InlineData("file://books/", "n.wav", "file://books/n.wav")]
    [InlineData("", "n.wav", "file:///n.wav")]
    public void A_narration_folder_gets_file_in_front_unless_it_has_it(string folder, string name, string address)
        => Assert.Equal(address, BaseWordTagPlayer.NarrationPath(folder, name));

    /// <summary>
    /// The rows leave the folder by a parent step, by the same with a backslash, by going down one
    /// level and up two, and by naming a drive.
    /// </summary>
    [Theory]
    [InlineData("../n.wav")]
    [InlineData("..\\n.wav")]
    [InlineData("a/../../n.wav")]
    [InlineData("C:/n.wav")]
    public void A_narration_path_leaving_its_folder_is_refused_and_nothing_plays(string sound)
    {
        using var rig = new TemplateLessonRig(TemplateLessonRig.Spots(Anim(sound)));
        // A readable n.wav lies in the narration folder, so a player that merely cut the path down
        // to its file name would play it and fail the test.
        rig.WriteNarration("n.wav", 1.0);
        rig.Click(0);
        rig.Sim.RunFor(1.0);
        Assert.Contains(rig.Sim.Errors, e => e.Text.StartsWith("Refused narration path", StringComparison.Ordinal));
        Assert.False(rig.People.IsPlaying);
        Assert.True(rig.TagsShown); // no timing ran
    }

    /// <summary>
    /// Without a clip there is no length to wait for, so the labels stay shown while the animation
    /// still runs.
    /// </summary>
    [Fact]
    public void A_narration_that_does_not_read_is_logged_and_the_animation_plays_without_timing()
    {
        using var rig = new TemplateLessonRig(TemplateLessonRig.Spots(Anim("missing.wav")));
        rig.Click(0);
        rig.Sim.RunFor(1.0);
        Assert.Contains(rig.Sim.Errors, e => e.Text.StartsWith("Load audio file error,path: file:///", StringComparison.Ordinal));
        Assert.True(rig.TagsShown);
        Assert.Equal("a", rig.Animator.GetCurrentStateInfo(0).Name);
    }

    /// <summary>
    /// The scheme decides: an address with another scheme, or with none, as in "//example.org/a",
    /// never reaches the host. The user sees the tip and an error is logged instead.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/cat?x=1", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.org/a", false)]
    [InlineData("//example.org/a", false)]
    [InlineData("", false)]
    public void Web_links_reach_the_host_only_as_http_or_https(string url, bool opened)
    {
        using var rig = new TemplateLessonRig(TemplateLessonRig.Spots(new InteractionData_URLPlay { showName = "Web", url = url }));
        rig.Click(0);
        rig.Sim.RunFor(0.5);
        // The whole list of calls is compared, so a second call or a changed address would fail as
        // well.
        Assert.Equal(opened ? [url] : [], rig.Calls("MsgPlayKnowledageWebview"));
        Assert.Equal(opened ? "" : BaseWordTagPlayer.NoResourcesTip, rig.TipText.Text);
        Assert.Equal(!opened, rig.Sim.Errors.Any(e => e.Text.StartsWith("Refused web link", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row gives the record, the host method and the end of the path handed over. A null end
    /// means the name is refused: the host is not called and the tip is shown.
    /// </summary>
    public static TheoryData<BaseInteractionData, string, string?> HostCases => new()
    {
        { new InteractionData_AudioPlay { showName = "s", clipName = "meow.mp3" }, "MsgPlayKnowledageAudio", "/CustomTemplete/Audio/meow.mp3" },
        { new InteractionData_ImagePlay { showName = "i", imageName = "cat.png" }, "MsgPlayKnowledageImage", "/CustomTemplete/UIImage/cat.png" },
        // a media name is one file name of its folder
        { new InteractionData_ImagePlay { showName = "i", imageName = "pics/cat.png" }, "MsgPlayKnowledageImage", null },
        { new InteractionData_VideoPlay { showName = "v", videoName = "cat.mp4" }, "MsgPlayKnowledageVideo", "/CustomTemplete/Video/cat.mp4" },
        { new InteractionData_VideoPlay { showName = "v", videoName = "../../cat.mp4" }, "MsgPlayKnowledageVideo", null },
        { new InteractionData_AudioPlay { showName = "s", clipName = "../x.mp3" }, "MsgPlayKnowledageAudio", null },
    };

    [Theory]
    [MemberData(nameof(HostCases))]
    public void Sound_image_and_video_labels_hand_a_template_file_to_the_host(BaseInteractionData record, string method, string? tail)
    {
        using var rig = new TemplateLessonRig(TemplateLessonRig.Spots(record));
        rig.Click(0);
        rig.Sim.Step();
        Assert.Equal(tail is null ? [] : [rig.Folder + tail], rig.Calls(method));
        Assert.Equal(tail is null ? BaseWordTagPlayer.NoResourcesTip : "", rig.TipText.Text);
    }

    [Fact]
    public void A_sound_label_shrinks_the_labels_until_the_host_says_the_sound_ended()
    {
        using var rig = new TemplateLessonRig(TemplateLessonRig.Spots(new InteractionData_AudioPlay { showName = "s", clipName = "meow.mp3" }, new BaseInteractionData("t")));
        rig.Click(0);
        // The player does not know how long the sound lasts, so no timer brings the labels back.
        // After 5 s they are still hidden, and only the host's message ends that.
        rig.Sim.RunFor(5.0);
        Assert.True(rig.TagsHidden);
        rig.Sim.Host.Send("Game", "StopInteractionSound", null);
        rig.Sim.Step();
        Assert.True(rig.TagsShown);
    }

    [Fact]
    public void Only_a_label_background_is_a_click_and_a_label_without_action_shows_the_tip_for_three_seconds()
    {
        using var rig = new TemplateLessonRig(TemplateLessonRig.Spots(new BaseInteractionData("plain")));
        // This passes the label's own object, not its background, so it must be ignored and not
        // even remembered as the last click. The rig's Click below goes to the background.
        rig.Player.OnClick(rig.Label(0).SceneObject);
        rig.Sim.Step();
        Assert.Equal("", rig.TipText.Text);
        Assert.Null(rig.Player.last_click_obj);
        rig.Click(0);
        // The tip is checked at 2.9 s and again at 3.1 s, either side of its 3 s.
        rig.Sim.RunFor(2.9);
        Assert.Equal(BaseWordTagPlayer.NoResourcesTip, rig.TipText.Text);
        rig.Sim.RunFor(0.2);
        Assert.Equal("", rig.TipText.Text);
    }

    /// <summary>
    /// Returns the label's own interaction and, in all, the full list with that same object first.
    /// For n = 4 the rest are e1, e2 and e3 with images 1.png to 3.png; for n = 1 nothing follows
    /// it.
    /// </summary>
    private static InteractionData_DropPlay Drop(int n, out List<BaseInteractionData> all)
    {
        var own = new InteractionData_DropPlay { showName = "More" };
        all = [own, .. Enumerable.Range(1, n - 1).Select(i => (BaseInteractionData)new InteractionData_ImagePlay { showName = "e" + i, imageName = i + ".png" })];
        return own;
    }

    /// <summary>
    /// Drop runs once per label, so no two labels share records. The label's own data is both
    /// baseData and the first item of the list.
    /// </summary>
    private static CustomData DropSpots(int n, int labels = 1)
        => new()
        {
            animInteractions = Enumerable.Range(0, labels).Select(_ =>
            {
                var own = Drop(n, out var all);
                return new AnimInteraction { baseData = own, interactionDatas = all };
            }).ToList(),
        };

    [Theory]
    [InlineData(340f, false)]
    [InlineData(341f, true)]
    public void A_drop_list_of_four_opens_down_only_above_340_over_the_panels_lower_edge(float height, bool down)
    {
        using var rig = new TemplateLessonRig(DropSpots(4));
        var label = rig.Label(0);
        // Anchored positions count from the middle of the panel, so subtracting half its height
        // turns a height above the lower edge into one. The limit itself, 340, still opens upward.
        float half = rig.Player.Get<CanvasScaler>()!.ReferenceResolution.y / 2f;
        label.Rect.AnchoredPosition = new Vec2(0f, height - half);
        rig.Click(0);
        var msg = label.Get<UiMessageData>()!;
        Assert.Equal(down ? "DropDown(Clone)" : "DropUp(Clone)", msg.Drop!.Name);
        // The arrow is flipped only for a list that opens downward; one that opens upward leaves
        // it at a scale of one.
        Assert.Equal(down ? new Vec3(1f, -1f, 1f) : Vec3.one, label.m_Image_arrow!.Transform.LocalScale);
        Assert.Equal(["e1", "e2", "e3"], msg.Drop.Get<DropDownCtrl>()!.datas.Select(d => d!.showName));
        // The open label is raised one step in sorting order, so that its list is drawn over the
        // labels at 0.
        Assert.Equal(1, label.Get<Canvas>()!.SortingOrder);
    }

    [Fact]
    public void A_second_click_closes_the_list_and_a_click_on_another_label_closes_it_first()
    {
        using var rig = new TemplateLessonRig(DropSpots(3, labels: 2));
        var a = rig.Label(0).Get<UiMessageData>()!;
        var b = rig.Label(1).Get<UiMessageData>()!;
        rig.Click(0);
        Assert.NotNull(a.Drop);
        rig.Click(0);
        Assert.Null(a.Drop);
        Assert.Equal(Vec3.one, rig.Label(0).m_Image_arrow!.Transform.LocalScale);
        rig.Click(0);
        rig.Click(1);
        Assert.Null(a.Drop);
        Assert.NotNull(b.Drop);
        // Closing puts the first label back to order 0, so only the label with the open list is
        // raised.
        Assert.Equal((0, 1), (rig.Label(0).Get<Canvas>()!.SortingOrder, rig.Label(1).Get<Canvas>()!.SortingOrder));
    }

    [Fact]
    public void A_list_entry_closes_every_list_and_is_carried_out()
    {
        using var rig = new TemplateLessonRig(DropSpots(3));
        rig.Click(0);
        var msg = rig.Label(0).Get<UiMessageData>()!;
        var list = msg.Drop!.Get<DropDownCtrl>()!;
        // Button 1 is the second listed entry. Drop(3) lists e1 and e2, so the click carries out
        // e2 and hands 2.png to the host.
        list.TagClick(list.btns[1]);
        rig.Sim.Step();
        Assert.Null(msg.Drop);
        Assert.Equal([rig.Folder + "/CustomTemplete/UIImage/2.png"], rig.Calls("MsgPlayKnowledageImage"));
    }

    [Fact]
    public void A_drop_label_of_a_single_interaction_is_a_data_error()
    {
        // The only interaction is the label's own, which is never listed, so no list can be opened
        // and the click ends in an error message.
        using var rig = new TemplateLessonRig(DropSpots(1));
        rig.Click(0);
        Assert.Contains(rig.Sim.Errors, e => e.Text == "data error ,please check json data");
        Assert.Null(rig.Label(0).Get<UiMessageData>()!.Drop);
    }

    [Fact]
    public void Paths_of_the_lesson_folders()
    {
        using var rig = new TemplateLessonRig(TemplateLessonRig.Spots());
        Assert.Equal(rig.Folder + "/PeopleSound/", rig.Manager.GetAnimationVideoPath());
        // No custom data folder is set yet, which gives an empty path rather than a bare "Video/".
        Assert.Equal("", rig.Manager.GetVideoPath());
        rig.Manager.customDataPath = "file:///data/c";
        Assert.Equal("data/c/Video/", rig.Manager.GetVideoPath());
        rig.Manager.templetePath = "/t/Other";
        // The narration folder depends on templetePath: this one yields no folder at all, where
        // the rig's own path gave "/PeopleSound/" at its end.
        Assert.Equal("", rig.Manager.GetAnimationVideoPath());
    }
}

/// <summary>
/// Covers labels entering and leaving the player's showing list while it is paused. Being listed
/// and being visible are separate: a pause hides a listed label without taking it off the list, and
/// its end shows the labels that are listed then.
/// </summary>
[Collection("Simulation")]
public sealed class CustomWordTagPlayerTests
{
    /// <summary>
    /// Two plain labels of the state "root0", which the tests address by index 0 and 1.
    /// </summary>
    private static TemplateLessonRig Rig() => new(TemplateLessonRig.Spots(new BaseInteractionData("x"), new BaseInteractionData("y")));

    private static bool Visible(WordTag_New l) => l.SceneObject.ActiveSelf;

    [Fact]
    public void A_label_listed_while_paused_stays_hidden_until_the_pause_ends()
    {
        using var rig = Rig();
        var p = rig.Player;
        // Label 1 is taken off the list before the pause, so listing it again below happens
        // entirely while paused. It must join the list and still stay hidden.
        p.HideWordTag("root0", 1);
        rig.Show();
        p.Pause();
        rig.Sim.Step(3);
        Assert.False(Visible(rig.Label(0)));
        p.ShowWordTag("root0", 1);
        rig.Sim.Step(3);
        Assert.Contains(rig.Label(1), p.m_ShowingWordTagsList);
        Assert.False(Visible(rig.Label(1)));
        // One call has to show both labels: the one hidden by the pause and the one that was
        // listed during it.
        p.UnPause();
        rig.Sim.Step(3);
        Assert.True(Visible(rig.Label(0)) && Visible(rig.Label(1)));
    }

    [Fact]
    public void A_label_unlisted_while_paused_loses_its_pause_mark_and_shows_when_listed_again()
    {
        using var rig = Rig();
        var p = rig.Player;
        rig.Show();
        p.Pause();
        // Unlisting clears the pause mark at once. If it stayed, the label would miss the end of
        // the pause, being off the list, and remain hidden when listed again.
        p.HideWordTag("root0", 0);
        Assert.False(rig.Label(0).m_InPause);
        p.UnPause();
        p.ShowWordTag("root0", 0);
        rig.Sim.Step(3);
        Assert.True(Visible(rig.Label(0)));
    }

    [Fact]
    public void ShowWordTag_before_the_labels_exist_does_nothing()
    {
        // The rig is told not to build the labels, so the index names nothing yet. The call must
        // neither throw nor leave an entry in the list.
        using var rig = new TemplateLessonRig(TemplateLessonRig.Spots(new BaseInteractionData("x")), build: false);
        rig.Player.ShowWordTag("root0", 0);
        Assert.Empty(rig.Player.m_ShowingWordTagsList);
    }
}
