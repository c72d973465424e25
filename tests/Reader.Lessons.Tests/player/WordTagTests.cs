/*
 * Tests labels at four levels: the widget alone, the spread of listed labels over the panel, an
 * actor built from a clip record, and the label player's set-up for a lesson. Canvas and Label
 * serve the first two, Built and Record the third, and SetUp the last. Layout tests mostly call
 * UpdateWordTagPositions2 directly, while those about timing step the simulation. The panel and
 * the screen size are static members of BaseWordTagPlayer, so they must be set before labels are
 * made or laid out.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using NetModel.Data;
using NetModel.Effect;
using NetModel.Player;
using NetModel.Resource;
using Reader;

namespace Tests.Player;

/// <summary>The label widget's text and width, its fade and reappearance, the layout's placements and the actor's build faults.</summary>
[Collection("Simulation")]
public sealed class WordTagTests
{
    /// <summary>
    /// The limit is on a weight in which a wide character counts as two, so two of them get the
    /// same width as four digits, 100. "ok" and the empty text share a width of 90. Of the 25
    /// letters, 20 are kept and followed by "...".
    /// </summary>
    [Theory]
    [InlineData("Heart", "Heart", 130f)]
    [InlineData("\u732b\u72d7", "\u732b\u72d7", 100f)]
    [InlineData("2024", "2024", 100f)]
    [InlineData("ok", "ok", 90f)]
    [InlineData("", "", 90f)]
    [InlineData("zzzzzzzzzzzzzzzzzzzzzzzzz", "zzzzzzzzzzzzzzzzzzzz...", 400f)]
    // 19 letters and one wide character weigh 21, but nothing would be cut: no "..."
    [InlineData("aaaaaaaaaaaaaaaaaaa\u732b", "aaaaaaaaaaaaaaaaaaa\u732b", 600f)]
    public void Label_text_is_cut_at_20_and_its_width_follows_the_full_text(string text, string shown, float width)
    {
        Assert.Equal(shown, WordTag_New.CutText(text, 20));
        Assert.Equal(width, WordTag_New.GetTagWidth(text, 20), 3);
    }

    private static (Simulation Sim, BaseWordTagPlayer Player) Canvas()
    {
        var sim = new Simulation();
        BaseWordTagPlayer player = null!;
        sim.Load(() => player = LessonBench.LabelCanvas(null));
        // The panel is a static field and the player's Init is not run here, so it is set by hand.
        // Label parents its labels to it and therefore needs Canvas to have run first.
        BaseWordTagPlayer.panel_WordTags = player.Transform.Find(BaseWordTagPlayer.PanelName)!.SceneObject.Get<UiRect>();
        return (sim, player);
    }

    /// <summary>
    /// Makes a label from the player's prefab without point or text nodes. Init works the width out
    /// from the text, so an explicit width has to be assigned after it. The position is only the
    /// label's target, and the caller adds the label to the showing list where the layout should
    /// see it.
    /// </summary>
    private static WordTag_New Label(BaseWordTagPlayer player, string text, Vec2 at, float? width = null)
    {
        var o = EngineObject.Instantiate(player.m_Prefab_WordTag!, BaseWordTagPlayer.panel_WordTags!.Transform);
        var label = o.Get<WordTag_New>()!;
        label.Init(null, null, text);
        if (width is { } w) label.m_TagWidth = w;
        label.m_UIPosition_Word = at;
        return label;
    }

    /// <summary>
    /// The arrow adds 52 to the rectangle, 130 + 52 = 182, while m_TagWidth, which the layout uses
    /// for spacing, stays at 130. The label is inactive until ToggleVisible, which puts it straight
    /// at its target.
    /// </summary>
    [Fact]
    public void An_arrow_widens_the_rectangle_but_not_the_layout_width_and_a_shown_label_appears_at_its_target()
    {
        var (sim, player) = Canvas();
        using var _ = sim;
        var label = Label(player, "Heart", new Vec2(300f, 400f));
        label.ShowArrow();
        Assert.Equal(182f, label.Rect.SizeDelta.x, 3);
        Assert.Equal(130f, label.m_TagWidth, 3);
        Assert.False(label.SceneObject.ActiveSelf);
        label.ToggleVisible(true);
        Assert.Equal(new Vec3(300f, 400f, 0f), label.Transform.LocalPosition);
        label.PauseTag();
        // A request to show has no visible effect while the label is paused; UnPauseTag then
        // brings it back.
        label.ToggleVisible(true);
        Assert.False(label.SceneObject.ActiveSelf);
        label.UnPauseTag();
        Assert.True(label.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The columns are the depth of the text node, the depth of the point node, the height offset
    /// and the expected alpha. The middle rows differ only in the offset: 0.5 takes the alpha from
    /// 0.8 to 0.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.05f, 0f, 0f)]   // both nodes at or behind the camera plane
    [InlineData(3f, 3f, 0.5f, 0f)]       // a height offset hides every label
    [InlineData(3f, 3f, 0f, 0.8f)]       // equal depths, nodes at one place
    [InlineData(3f, 2f, 0f, 0f)]         // the text node behind the point node fades out
    public void The_depth_fade(float word, float point, float offset, float alpha)
    {
        var (sim, player) = Canvas();
        using var _ = sim;
        // The depths are passed in as arguments, so the label works here without nodes of its own.
        Assert.Equal(alpha, Label(player, "x", Vec2.zero).FadeAlpha(word, point, offset), 3);
    }

    /// <summary>
    /// The first array holds x, y pairs and the second the expected y of each label in the order
    /// they were added. With a spacing of 60 and H = 1080 the highest centre is 1080 - 30 = 1050,
    /// and the next one below it is 1050 - 60 = 990. In the side-by-side case the labels are 400
    /// apart, while two widths of 100 overlap only below 50 + 50 = 100.
    /// </summary>
    public static TheoryData<float[], float[]> Layouts => new()
    {
        // two labels at one point: the first after sorting goes 60 above the other
        { [500, 500, 500, 500], [560, 500] },
        // three at one point: the middle stays, one 60 above and one 60 below
        { [500, 500, 500, 500, 500, 500], [560, 500, 440] },
        // side by side, further apart than half their widths: unmoved
        { [200, 500, 600, 500], [500, 500] },
        // A (100, H-5), B (500, H-6), C (100, H-7): B to H-30, A to H-30, C to H-90
        { [100, 1075, 500, 1074, 100, 1073], [1050, 1050, 990] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_layout_keeps_overlapping_labels_the_spacing_apart_inside_the_panel(float[] at, float[] ys)
    {
        var (sim, player) = Canvas();
        using var _ = sim;
        BaseWordTagPlayer.screenWidth = 1000f;
        BaseWordTagPlayer.screenHeight = 1080f;
        // The layout does nothing while this gate is closed, even when it is called directly.
        player.isStartShowTag = true;
        // The width is fixed at 100 so that overlap depends on the positions alone and not on the
        // text.
        var labels = Enumerable.Range(0, at.Length / 2).Select(i => Label(player, "x", new Vec2(at[2 * i], at[2 * i + 1]), 100f)).ToList();
        player.m_ShowingWordTagsList.AddRange(labels);
        // One call is enough because the checks read the targets in m_UIPosition_Word, which are
        // set at once, and not the positions the labels slide through.
        player.UpdateWordTagPositions2(0.02f);
        Assert.Equal(ys, labels.Select(l => l.m_UIPosition_Word.y).ToArray());
        Assert.All(labels, l => Assert.True(l.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// With one label listed the target stays outside the panel at (10, 2000). Adding a second
    /// makes the clamp apply: "Heart" is 130 wide, so its centre moves to x = 65, and heights stay
    /// between 30 and 1080 - 30 = 1050, half the spacing from either edge.
    /// </summary>
    [Fact]
    public void A_label_at_the_edge_is_clamped_among_others_but_a_single_label_is_not()
    {
        var (sim, player) = Canvas();
        using var _ = sim;
        BaseWordTagPlayer.screenWidth = 1000f;
        BaseWordTagPlayer.screenHeight = 1080f;
        player.isStartShowTag = true;
        var edge = Label(player, "Heart", new Vec2(10f, 2000f));
        player.m_ShowingWordTagsList.Add(edge);
        player.UpdateWordTagPositions2(0.02f);
        Assert.Equal(new Vec2(10f, 2000f), edge.m_UIPosition_Word);
        player.m_ShowingWordTagsList.Add(Label(player, "x", new Vec2(800f, -50f)));
        player.UpdateWordTagPositions2(0.02f);
        Assert.Equal(65f, edge.m_UIPosition_Word.x, 3);
        Assert.All(player.m_ShowingWordTagsList, l => Assert.InRange(l.m_UIPosition_Word.y, 30f, 1050f));
    }

    /// <summary>
    /// Shows that a listed label stays hidden until isStartShowTag is set, and that the layout is
    /// tied to physics steps, of which a frame can hold more than one.
    /// </summary>
    [Fact]
    public void The_layout_waits_for_the_start_gate_and_runs_per_physics_step()
    {
        var (sim, player) = Canvas();
        using var _ = sim;
        var label = Label(player, "x", new Vec2(100f, 100f));
        player.m_ShowingWordTagsList.Add(label);
        sim.Step(3);
        Assert.False(label.SceneObject.ActiveSelf); // the gate is closed
        player.isStartShowTag = true;
        int steps = 0;
        // Added just before the three frames, so it counts their physics steps only: 3 / 30 = 0.1
        // s holds about five steps of 0.02 s.
        var counter = player.SceneObject.Add<PhysicsCounter>();
        sim.Step(3);
        steps = counter.Steps;
        Assert.True(label.SceneObject.ActiveSelf);
        Assert.True(steps > 3, "three frames of 1/30 s hold more than three physics steps of 0.02 s");
    }

    /// <summary>
    /// The request passes through three states: pending while no label is listed, taken in the
    /// first frame that finds one, and fulfilled when startWaitTime has run out. Running 0.6 s
    /// covers the wait of 0.5 s.
    /// </summary>
    [Fact]
    public void A_start_request_waits_for_a_listed_label_then_the_lessons_wait_opens_the_gate()
    {
        var (sim, player) = Canvas();
        using var _ = sim;
        var gm = new SceneObject("GM").Add<CustomTemplet.GameManager>();
        gm.startShowTag = true;
        gm.startWaitTime = 0.5f;
        sim.Step(3);
        Assert.True(gm.startShowTag); // pending on an empty list
        player.m_ShowingWordTagsList.Add(Label(player, "x", new Vec2(100f, 100f)));
        sim.Step();
        Assert.False(gm.startShowTag);
        // Taking the request only starts the wait; the gate itself is still closed.
        Assert.False(player.isStartShowTag);
        sim.RunFor(0.6);
        Assert.True(player.isStartShowTag);
        Assert.True(player.m_ShowingWordTagsList[0].SceneObject.ActiveSelf);
    }

    private sealed class PhysicsCounter : Behaviour
    {
        public int Steps;
        protected override void OnPhysicsStep() => Steps++;
    }

    // ---- the actor -------------------------------------------------------------------------------------------

    private static (Simulation Sim, BaseActor Actor) Built(Data_Nml data, bool labels = true)
    {
        var sim = new Simulation();
        TemplateLineTypes.Register();
        BaseActor actor = null!;
        sim.Load(() =>
        {
            var root = new SceneObject("Actor");
            new SceneObject("EffectPlayer", root.Transform);
            actor = root.Add<BaseActor>();
            actor.m_EffectPlayer = root.Add<BaseEffectPlayer>();
            var snd = new SceneObject("SoundPlayer", root.Transform);
            snd.Add<AudioSource>();
            actor.m_SoundPlayer = snd.Add<BaseAudioPlayer>();
            // Leaving this out keeps m_WordTagPlayer null, the case that the test for a missing
            // label player needs.
            if (labels) actor.m_WordTagPlayer = LessonBench.LabelCanvas(root.Transform);
            var manager = new SceneObject("Res").Add<ResourcesManager>();
            // LoadNetworkResources returns a routine that the manager runs over several frames, so
            // the actor is complete only after the steps below.
            manager.StartStep(manager.LoadNetworkResources<BaseAvatar>(data, actor));
        });
        sim.Step(30);
        return (sim, actor);
    }

    /// <summary>
    /// Builds a record whose animClipNum is passed separately from the clip list, so a test can
    /// make the two disagree. The clips share one related prefab, and each has a single word tag
    /// carrying the clip's own name as its text.
    /// </summary>
    private static Data_Nml Record(int clipNum, params string[] clips)
    {
        var model = new SceneObject("Model");
        model.Add<Animator>();
        new SceneObject("T", model.Transform);
        var related = new SceneObject("Pond");
        var data = new Data_Nml(new ResInfoData("android", ""), clips.Select(c => new BaseAnimClipInfoData(c)
        {
            relatedPrefab = related,
            wordTags = [new WordTag { textTarget = "Model/T", lineTarget = "Model/T", textString = c }],
        }).ToList()) { animClipNum = clipNum };
        data.SetModel(model, LessonFixtures.Controller("a", "b"), null, null);
        return data;
    }

    /// <summary>
    /// The columns are the stated clip count, the expected number of related objects and whether
    /// labels exist. A count of 0 builds nothing although two clips are listed. A count of 5 over
    /// two clips builds both and logs the mismatch.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]   // nothing registered, no labels, an empty related-object table
    [InlineData(2, 1, true)]    // a repeated clip name: the second related object is refused
    [InlineData(5, 2, true)]    // a count above the list: only the listed clips are built
    public void The_build_walks_the_listed_clips(int clipNum, int related, bool labelled)
    {
        // Only the case with a count of 2 repeats the name "a"; related objects are keyed by clip
        // name, so its second one is refused with an error.
        var (sim, actor) = Built(Record(clipNum, "a", clipNum == 2 ? "a" : "b"));
        using var _ = sim;
        Assert.Equal(related, actor.AnimRelatedObjDic!.Count);
        Assert.Equal(labelled, actor.m_WordTagPlayer!.m_Dic_WordTagNew is not null);
        if (clipNum == 2) Assert.Contains(sim.Errors, e => e.Text == "已存在同名动画关联物体： a");
        if (clipNum == 5) Assert.Contains(sim.Errors, e => e.Text.Contains("only the listed clips", StringComparison.Ordinal));
    }

    /// <summary>
    /// The build goes on after the missing label player: both related objects still exist, parked
    /// at (1000, 1000, 1000).
    /// </summary>
    [Fact]
    public void A_missing_label_player_is_logged_and_skipped_and_parked_objects_go_with_the_actor()
    {
        var (sim, actor) = Built(Record(2, "a", "b"), labels: false);
        using var _ = sim;
        Assert.Contains(sim.Errors, e => e.Text == "m_WordTagPlayer is null");
        var parked = actor.AnimRelatedObjDic!.Values.ToList();
        Assert.Equal(2, parked.Count);
        Assert.All(parked, p => Assert.Equal(new Vec3(1000f, 1000f, 1000f), p.Transform.Position));
        // Destroy takes effect with the next step, so the objects are collected in a list
        // beforehand. Assert.False then relies on the engine's bool conversion, which is false for
        // a destroyed object.
        EngineObject.Destroy(actor.SceneObject);
        sim.Step();
        Assert.All(parked, p => Assert.False(p));
    }

    /// <summary>
    /// With looping the idle trigger stays in the queue, so it can be played again and again;
    /// starting a clip has to empty the queue, or the idle would follow it.
    /// </summary>
    [Fact]
    public void BackToIdle_looping_keeps_the_idle_queued()
    {
        var (sim, actor) = Built(Record(2, "a", "b"));
        using var _ = sim;
        actor.BackToIdle(true);
        Assert.Equal(["root0"], actor.model_Avatar!.WaitingTriggers);
        actor.PlayAnimation("a");
        Assert.Empty(actor.model_Avatar.WaitingTriggers);
    }

    [Fact]
    public void Playing_another_clip_first_stops_the_running_clips_sound_and_effects()
    {
        var (sim, actor) = Built(Record(2, "a", "b"));
        using var _ = sim;
        var lamp = new SceneObject("Lamp", actor.Transform);
        // The lamp starts switched off, so its being on later can only come from the effect, and
        // its being off again from the stop.
        lamp.SetActive(false);
        // Five seconds is far longer than the few frames of this test, so the sound cannot have
        // ended by itself when the last checks run.
        actor.m_SoundPlayer!.InitAudios("z", [new AudioClipData(AnimFixtures.Sound("hum", 5))]);
        var fx = actor.m_EffectPlayer!;
        fx.StartStep(fx.InitEffect("z", [new EffectData(new ToggleAbleEffData { m_ToggleObjPath = "Lamp", m_AbleType = ToggleDisAbleEffect.AbleType.Enable })], actor.Transform));
        // Gives the InitEffect routine time to register "z" before it is played.
        sim.Step(2);
        actor.PlayAnimation("a");
        // the running clip's own sound and effect (registered under another name here, as Reset reaches every clip)
        actor.m_SoundPlayer.Play("z", 0);
        fx.Play("z", 0);
        Assert.True(actor.m_SoundPlayer.Source!.IsPlaying);
        Assert.True(lamp.ActiveSelf);
        actor.PlayAnimation("b");
        Assert.False(actor.m_SoundPlayer.Source.IsPlaying);
        Assert.False(lamp.ActiveSelf);
    }

    /// <summary>
    /// Follows a music file from the folder into the record and the actor's source. The clip takes
    /// the file's name without its extension, so "tune.wav" is stored as "tune".
    /// </summary>
    [Fact]
    public void Music_of_the_folder_is_read_stored_in_the_record_and_played_looping()
    {
        var (sim, actor) = Built(Record(0));
        using var _ = sim;
        var bgm = new SceneObject("Bgm").Add<AudioSource>();
        // With automatic play off, a playing source at the end shows that LoadBGM started it. The
        // source has to be assigned to the actor before the load.
        bgm.PlayOnAwake = false;
        actor.m_BgmSource = bgm;
        var folder = Directory.CreateTempSubdirectory("bgm").FullName;
        File.WriteAllBytes(Path.Combine(folder, "tune.wav"), AudioBytes.Wav(8000, 1, 0.5));
        var info = new ResInfoData("android", "tune.wav");
        var manager = ResourcesManager._Instance!;
        manager.StartStep(manager.LoadBGM(folder, info, actor));
        sim.Step(3);
        Assert.Equal("tune", info.GetBGM()?.Name);
        Assert.True(bgm.IsPlaying && bgm.Loop);
        Assert.True(actor.ToggleBGM());
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// A name with a directory part is refused whether it leads out of the folder or further down
    /// into it, and the reason is logged behind the usual loading prefix.
    /// </summary>
    [Theory]
    [InlineData("../secret.wav")]
    [InlineData("a/b.wav")]
    public void Music_names_must_be_one_file_name(string name)
    {
        var (sim, actor) = Built(Record(0));
        using var _ = sim;
        var manager = ResourcesManager._Instance!;
        manager.StartStep(manager.LoadBGM(Path.GetTempPath(), new ResInfoData("android", name), actor));
        sim.Step(3);
        Assert.Contains(sim.Errors, e => e.Text.StartsWith("Loading BGM Error: ", StringComparison.Ordinal) && e.Text.Contains("single file name", StringComparison.Ordinal));
    }

    // ---- the word-tag player's set-up ------------------------------------------------------------------------

    private sealed record Lesson(Simulation Sim, Platform.Host.RecordingHost Host, BaseWordTagPlayer Player, SceneObject Model) : IDisposable
    {
        /// <summary>
        /// Counts the requests that reached the recording host, so a button asked for twice would
        /// show as 2.
        /// </summary>
        public int GameButtons => Host.Calls.Count(c => c.Method == "MsgShowBuiltInGameBtn");
        public void Dispose() => Sim.Dispose();
    }

    /// <summary>
    /// Builds a lesson with or without a game manager; hotSpots counts only when template is true.
    /// The manager and its data exist before the player's Init runs, because Init takes the idle
    /// name, the deleted words and the hot spots from them. The six steps let that routine finish.
    /// The caller disposes the returned lesson.
    /// </summary>
    private static Lesson SetUp(bool template, int hotSpots, params BaseAnimClipInfoData[] clips)
    {
        var host = new Platform.Host.RecordingHost();
        var sim = ReaderSims.Built(host);
        sim.Step(); // the host answers once the scene has started
        if (template)
        {
            var gm = new SceneObject("GM").Add<CustomTemplet.GameManager>();
            gm.m_PreProcessorData = new PreProcessData { idleAnimName = "idle", deleteWords = ["gone"] };
            // Hot spot i is labelled "spot" + i and its action is named "act" + i. The first is an
            // audio interaction and the others plain ones, so both kinds supply a label name.
            gm.m_CustomData = new CustomTemplet.CustomData
            {
                animInteractions = Enumerable.Range(0, hotSpots).Select(i => new CustomTemplet.AnimInteraction
                {
                    baseData = i == 0 ? new CustomTemplet.InteractionData_AudioPlay { showName = "spot0" } : new CustomTemplet.BaseInteractionData("spot" + i),
                    interactionDatas = [new CustomTemplet.InteractionData_AudioPlay { showName = "act" + i }],
                }).Append(new CustomTemplet.AnimInteraction()).ToList(), // the last has no "multiData": no label
            };
        }
        var model = new SceneObject("Model");
        new SceneObject("L", model.Transform);
        new SceneObject("T", model.Transform);
        var player = LessonBench.LabelCanvas(null);
        player.StartStep(player.Init(clips.ToList(), model.Transform));
        sim.Step(6);
        return new Lesson(sim, host, player, model);
    }

    /// <summary>
    /// One path is given without the model's name and the other with it, so the set-up meets both
    /// forms.
    /// </summary>
    private static WordTag Tag(string text) => new() { lineTarget = "L", textTarget = "Model/T", textString = text };

    /// <summary>
    /// Of the idle clip's four tags, the empty one gets a default text, "gone" is dropped as a
    /// deleted word, "act1" is dropped because it names the action of the second hot spot, and
    /// "tail" stays. With the two hot spots in front that makes four labels. "walk" is not the idle
    /// clip, so it is logged and gets none.
    /// </summary>
    [Fact]
    public void A_template_lesson_labels_its_idle_clip_only_hot_spots_first_and_leaves_out_deleted_and_hot_spot_words()
    {
        var idle = new BaseAnimClipInfoData("idle") { wordTags = [Tag(""), Tag("gone"), Tag("act1"), Tag("tail")] };
        using var l = SetUp(true, 2, idle, new BaseAnimClipInfoData("walk") { wordTags = [Tag("w")] });
        Assert.Contains(l.Sim.Log.Entries, e => e.Text == "phone not show this anim: walk");
        var labels = l.Player.m_Dic_WordTagNew!;
        Assert.Equal(["idle"], labels.Keys);
        Assert.Equal(["spot0", "spot1", "快点击吧", "tail"], labels["idle"].Select(x => x.content));
        // The default text is also written back into the clip's own word tag, not just into the
        // label.
        Assert.Equal("快点击吧", idle.wordTags[0].textString);
        // The numbering starts at 1 and runs over hot spots and word tags together, without gaps
        // for the tags left out.
        Assert.Equal(["TextObj_1", "TextObj_2", "TextObj_3", "TextObj_4"], labels["idle"].Select(x => x.Name));
        // the first two hot-spot labels: default points and text nodes
        Assert.Equal(["point_0", "point_1"], labels["idle"].Take(2).Select(x => x.m_PoinTrans!.Name));
        Assert.Equal(new Vec3(-1f, 2.5f, -1.5f), labels["idle"][0].m_WordTrans!.LocalPosition);
        Assert.Equal(1f, labels["idle"][1].m_WordTrans!.LocalPosition.x, 4);
        Assert.Equal(2.3f, labels["idle"][1].m_WordTrans!.LocalPosition.y, 4);
        // every label of the clip is listed from the start; the game button once three labels exist
        Assert.Equal(4, l.Player.m_ShowingWordTagsList.Count);
        // Four labels pass the limit of three, yet the host is asked for the button once and not
        // again for the fourth.
        Assert.Equal(1, l.GameButtons);
        // a hot-spot label shows the action plate, a plain one the other
        Assert.IsType<Sprite>(l.Player.img_Action);
        Assert.NotSame(l.Player.img_Action, l.Player.img_noAction);
        Assert.Same(l.Player.img_Action, labels["idle"][0].Transform.Find("BG")!.SceneObject.Get<Image>()!.Sprite);
        Assert.Same(l.Player.img_noAction, labels["idle"][2].Transform.Find("BG")!.SceneObject.Get<Image>()!.Sprite);
    }

    /// <summary>
    /// The limit depends on the path and counts hot spots and word tags together: 1 + 1 = 2 is too
    /// few for a template lesson and 2 + 1 = 3 is enough, while a plain lesson needs only two word
    /// tags.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 1, 0)]    // template path: two labels give no game button
    [InlineData(true, 2, 1, 1)]    // three do
    [InlineData(false, 0, 2, 1)]   // plain path: two word tags suffice
    [InlineData(false, 0, 1, 0)]
    public void The_game_button_shows_from_three_template_labels_or_two_plain_word_tags(bool template, int hotSpots, int tags, int buttons)
    {
        using var l = SetUp(template, hotSpots, new BaseAnimClipInfoData("idle") { wordTags = Enumerable.Range(0, tags).Select(i => Tag("t" + i)).ToList() });
        Assert.Equal(buttons, l.GameButtons);
        Assert.Equal(hotSpots + tags, l.Player.m_Dic_WordTagNew!["idle"].Count);
    }

    /// <summary>
    /// Four calls leave one listed label: the repeat is not added twice, index 5 lies beyond the
    /// clip's two tags, and "z" is not a known clip.
    /// </summary>
    [Fact]
    public void Listing_ignores_unknown_clips_and_indexes_and_hiding_an_unlisted_label_still_hides_it()
    {
        using var l = SetUp(false, 0, new BaseAnimClipInfoData("a") { wordTags = [Tag("x"), Tag("y")] });
        var p = l.Player;
        p.ShowWordTag("a", 0);
        p.ShowWordTag("a", 0);
        p.ShowWordTag("a", 5);
        p.ShowWordTag("z", 0);
        Assert.Single(p.m_ShowingWordTagsList);
        // Being listed is not enough to be seen; the gate has to open and a frame has to pass
        // before the label becomes active.
        p.isStartShowTag = true;
        l.Sim.Step();
        var label = p.m_Dic_WordTagNew!["a"][0];
        Assert.True(label.SceneObject.ActiveSelf);
        // Hiding takes the label off the list and switches its object off at once, without waiting
        // for the next layout pass.
        p.HideWordTag("a", 0);
        Assert.Empty(p.m_ShowingWordTagsList);
        Assert.False(label.SceneObject.ActiveSelf);
    }
}
