/*
 * Runs the scripts that content uses for typed text, subtitles, idle animations, sprite sequences,
 * delayed destruction and delayed clips. Many of the components read their fields when they wake,
 * so the helpers build an object inactive, fill it in and then activate it. Time advances through
 * sim.Step and sim.RunFor, and the expected values follow from the configured rates and durations.
 * The last test sends a typewriter and its finish event through an asset bundle to check that the
 * copy calls its own objects.
 */
using Engine;
using Fixtures;
using Reader;

namespace Tests.Presentation;

/// <summary>The timed, sprite-sequence and text scripts content carries.</summary>
[Collection("Simulation")]
public sealed class TimedScriptTests
{
    /// <summary>
    /// Text and rate are set while the object is inactive, so the writer finds both when it wakes.
    /// The chain Page, Panel, Writer has the page image at its root, and the bundle test stores
    /// that whole tree.
    /// </summary>
    private static (TypeWriterEffects Writer, TextLabel Text, MeshRenderer Renderer) Writer(string text, int charsPerSecond)
    {
        var page = new SceneObject("Page");
        page.Add<Image>();
        var panel = new SceneObject("Panel", page.Transform);
        var o = new SceneObject("Writer", panel.Transform);
        o.SetActive(false);
        var label = o.Add<TextLabel>();
        label.Text = text;
        var r = o.Add<MeshRenderer>();
        var w = o.Add<TypeWriterEffects>();
        w.charsPerSecond = charsPerSecond;
        o.SetActive(true);
        return (w, label, r);
    }

    /// <summary>
    /// The speed is half the rate: 10 shows 5 characters after a second and 4 shows 2. A rate of 0
    /// is raised to 1, which makes 0.5 characters a second and so none after one second.
    /// </summary>
    [Theory]
    [InlineData(10, 5)]
    [InlineData(0, 0)] // counts as 1: half a character a second
    [InlineData(4, 2)]
    public void The_typewriter_shows_half_its_rate_in_characters_a_second_behind_two_spaces(int rate, int shown)
    {
        using var sim = Sims.WithCamera();
        var (w, text, renderer) = Writer("abcdefghijklmnopqrstuvwxyz", rate);
        sim.Step();
        Assert.Equal("", text.Text);
        Assert.False(renderer.Enabled);
        Assert.False(TypeWriterEffects.m_BGMask!.Enabled);
        // The renderer is the switch. The writer blanked the label and turned the renderer off on
        // its first frame; turning it on starts the typing and claims the shared background mask,
        // turning it off clears both.
        renderer.Enabled = true;
        sim.RunFor(1.06); // one second of physics steps, and the frame they fall in
        Assert.Equal(TypeWriterEffects.Indent + "abcdefghijklmnopqrstuvwxyz"[..shown], text.Text);
        Assert.True(w.isActive);
        Assert.True(TypeWriterEffects.m_BGMask!.Enabled);
        Assert.Equal("Writer", TypeWriterEffects.m_MaskOpener);
        renderer.Enabled = false;
        sim.Step();
        Assert.Equal("", text.Text);
        Assert.False(TypeWriterEffects.m_BGMask!.Enabled);
    }

    /// <summary>
    /// A rate of 20 types 10 characters a second, so 0.35 s shows three of the text's four and the
    /// event is due at about 0.4 s. The following full second leaves plenty of time for a wrong
    /// second call. Hiding and showing again types from the beginning and earns a second call.
    /// </summary>
    [Fact]
    public void A_finished_text_invokes_its_event_once_while_it_stays_shown_and_again_after_a_new_showing()
    {
        using var sim = Sims.WithCamera();
        string words = TypeWriterEffects.Indent + "hi";
        var (w, text, renderer) = Writer(words, 20);
        sim.Step();
        int finished = 0;
        w.myEvent!.AddListener(() => finished++);
        renderer.Enabled = true;
        sim.RunFor(0.35);
        Assert.Equal(words[..3], text.Text); // two or more shown: no second pair while typing
        sim.RunFor(1.0);
        // The finished text gets the indent in front even though it already starts with one.
        Assert.Equal(TypeWriterEffects.Indent + words, text.Text);
        Assert.False(w.isActive);
        Assert.Equal(1, finished);
        renderer.Enabled = false;
        sim.Step();
        renderer.Enabled = true;
        sim.RunFor(1.0);
        Assert.Equal(2, finished);
    }

    /// <summary>
    /// A trailing line break adds no group. A line with two slashes or none is malformed: its group
    /// and the ones after it are dropped and an error is logged. A duration that cannot be read,
    /// such as "oops", keeps its line and logs nothing. Empty input gives no groups.
    /// </summary>
    public static TheoryData<string, int[], bool> SubtitleFiles => new()
    {
        // groups with their line counts; whether an error is logged
        { ScriptFixtures.Subtitles(["a/1", "b/2"], ["c/0.5"]), [2, 1], false },
        { ScriptFixtures.Subtitles(["a/1", "b/2"], ["c/0.5"]) + "\r\n", [2, 1], false },
        { ScriptFixtures.Subtitles(["a/1"], ["b/x/2"], ["c/1"]), [1], true },
        { ScriptFixtures.Subtitles(["a/1"], ["no duration"]), [1], true },
        { ScriptFixtures.Subtitles(["a/ 2.5 \r", "b/oops"]), [2], false },
        { "", [], false },
    };

    [Theory]
    [MemberData(nameof(SubtitleFiles))]
    public void Subtitle_files_are_read_group_by_group_up_to_a_malformed_line(string file, int[] lines, bool error)
    {
        // Needed although Parse is static, because the error check reads this simulation's log.
        using var sim = Sims.WithCamera();
        var groups = SubTitle.Parse(file);
        Assert.Equal(lines, groups.Select(g => g.Length).ToArray());
        Assert.Equal(error, sim.Errors.Any());
    }

    /// <summary>
    /// Spaces around the number are ignored. "Infinity" is a value .NET can parse as a float, so
    /// reading it as 0 shows that durations which are not finite are refused; such a line would
    /// otherwise stay up for good.
    /// </summary>
    [Fact]
    public void Durations_read_as_decimal_seconds_and_unreadable_ones_as_zero()
    {
        var group = SubTitle.Parse("one/ 2.5 \r\ntwo/oops\r\nthree/Infinity")[0];
        Assert.Equal([2.5f, 0f, 0f], group.Select(s => s.m_Time).ToArray());
        Assert.Equal("one", group[0].m_Sub);
    }

    /// <summary>
    /// The text is registered under "Subs/" plus the name before the component wakes, and the label
    /// child exists by then as well. The step lets the component load its groups before the caller
    /// uses them.
    /// </summary>
    private static (SubTitle Sub, TextLabel Text) Subtitles(Simulation sim, string file)
    {
        BuiltInResources.Register("Subs/story", file);
        var o = new SceneObject("Subtitles");
        o.SetActive(false);
        var s = o.Add<SubTitle>();
        s.m_FileName = "story";
        var label = new SceneObject("Line", o.Transform).Add<TextLabel>();
        o.SetActive(true);
        sim.Step();
        return (s, label);
    }

    /// <summary>
    /// "one" lasts 1 s, so "two" is up at 1.1 s. The second call replaces that group with "three"
    /// for 2 s: it still stands after 1.0 s and is gone after 2.2 s.
    /// </summary>
    [Fact]
    public void A_group_shows_its_lines_in_turn_and_a_second_call_replaces_it()
    {
        using var sim = Sims.WithCamera();
        var (s, text) = Subtitles(sim, ScriptFixtures.Subtitles(["one/1", "two/1", "four/1"], ["three/2"]) + "\r\n");
        Assert.Same(s, SubTitle._Instance);
        Assert.Equal(2, s.m_Subs.Count);
        s.OnShowSub(0);
        Assert.Equal("one", text.Text);
        sim.RunFor(1.1);
        Assert.Equal("two", text.Text);
        s.OnShowSub(1);
        Assert.Equal("three", text.Text);
        sim.RunFor(1.0); // the first group would have moved on to "four" here
        Assert.Equal("three", text.Text);
        sim.RunFor(1.2);
        Assert.Equal("", text.Text);
        // With two groups the valid indices are 0 and 1, so -1 and 2 lie just outside on either
        // side and must leave the text empty without throwing.
        s.OnShowSub(-1);
        s.OnShowSub(2);
        sim.Step();
        Assert.Equal("", text.Text);
        s.SHOW = false;
        Assert.False(text.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The upper bound is exclusive: 2 and 5 give 2, 3 or 4. Equal bounds give that very number.
    /// With 200 draws, missing one of three values is practically impossible, so the sets can be
    /// compared for equality.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 2, 4)]
    [InlineData(1, 2, 1, 1)]
    [InlineData(3, 3, 3, 3)]
    public void The_idle_draws_its_run_count_below_the_upper_bound(int min, int max, int low, int high)
    {
        using var sim = Sims.WithCamera();
        var counts = Enumerable.Range(0, 200).Select(_ => PlayAICtrl.Runs(new PlayAICtrl.PlayAnimaData { minRadom = min, maxRadom = max })).ToHashSet();
        Assert.Equal(Enumerable.Range(low, high - low + 1).ToHashSet(), counts);
    }

    /// <summary>
    /// The clip lasts 1 s and runs 2 to 4 times per draw, so the sound restarts after 2, 3 or 4 s.
    /// In 30 s that gives about seven gaps or more, and at least two different lengths show that
    /// the count is drawn afresh.
    /// </summary>
    [Fact]
    public void The_idle_plays_its_clip_sound_and_path_and_draws_again_after_its_runs()
    {
        using var sim = Sims.WithCamera();
        var o = new SceneObject("Fox");
        o.SetActive(false);
        var anim = o.Add<ClipAnimation>();
        anim.PlayAutomatically = false;
        anim.AddClip(new AnimationClip("sniff") { Length = 1f, WrapMode = WrapMode.Loop });
        var path = new SceneObject("Path").Add<Platform.Paths.BezierPath>();
        foreach (var x in new[] { 0f, 1f, 2f, 3f }) new SceneObject("p", path.Transform).Transform.Position = new Engine.Mathematics.Vec3(x, 0f, 0f);
        var mover = new SceneObject("Mover").Add<Platform.Paths.PathAnimator>();
        mover.Path = path;
        mover.Target = o.Transform;
        // Far longer than a run of the clip, so the mover is still on its way when it is checked.
        mover.Duration = 100f;
        var ai = o.Add<PlayAICtrl>();
        ai.m_Anim = anim;
        ai.m_playAudio = o.Add<AudioSource>();
        ai.animDatas = [new PlayAICtrl.PlayAnimaData { animStr = "sniff", animTime = 1f, minRadom = 2, maxRadom = 5, animPath = mover, playAudio = AudioClip.Create("snort", 8000, 1, 8000) }];
        o.SetActive(true);
        sim.Step();
        Assert.True(anim.IsPlaying("sniff"));
        Assert.True(mover.IsPlaying);
        sim.RunFor(30);
        var starts = AudioLog.Entries.Where(e => e.Clip == "snort").Select(e => e.Time).ToList();
        var gaps = starts.Zip(starts.Skip(1), (a, b) => Math.Round(b - a, 1)).ToHashSet();
        Assert.Subset(new HashSet<double> { 2, 3, 4 }, gaps);
        Assert.True(gaps.Count >= 2);
    }

    /// <summary>
    /// Gives the sprite a name, which lets the sequence tests tell which picture is showing.
    /// </summary>
    private static Sprite Frame(string name)
    {
        var s = Sprite.Create(new Texture2D(2, 2), new Engine.Mathematics.RectF(0f, 0f, 2f, 2f), new Engine.Mathematics.Vec2(0.5f, 0.5f));
        s.Name = name;
        return s;
    }

    /// <summary>
    /// At 10 pictures a second the four frames repeat every 0.4 s. The limit of 1.5 s has not
    /// passed when the loop ends at 1.2 s, but it has at 1.6 s, after which the idle image takes
    /// over.
    /// </summary>
    [Fact]
    public void A_looping_sequence_with_a_time_limit_stops_after_its_time_and_shows_its_idle()
    {
        using var sim = Sims.WithCamera();
        var idle = new SceneObject("Idle");
        var idleImage = idle.Add<Image>();
        idleImage.Enabled = false;
        var o = new SceneObject("Flash");
        var image = o.Add<Image>();
        var flash = o.Add<PlayFlash>();
        flash.isplayFlash = flash.loop = flash.useTimeControl = true;
        flash.fps = 10f;
        flash.PlayTime = 1.5f;
        flash.flashTextures = Enumerable.Range(0, 4).Select(i => Frame("f" + i)).ToArray();
        flash.Idle = idle;
        flash.Play();
        var shown = new List<string>();
        while (sim.Now < 1.2)
        {
            sim.Step();
            // Records a name only when it changes, so the list does not depend on how many steps
            // one picture lasts.
            if (shown.Count == 0 || shown[^1] != ((Sprite)image.Sprite!).Name) shown.Add(((Sprite)image.Sprite!).Name);
        }
        Assert.True(flash.isplaying);
        Assert.Equal(["f0", "f1", "f2", "f3", "f0", "f1", "f2", "f3", "f0"], shown.Take(9));
        sim.RunFor(0.4);
        Assert.False(flash.isplaying);
        Assert.False(image.Enabled);
        Assert.True(idleImage.Enabled);
    }

    /// <summary>
    /// The end also clears isplayFlash, not just isplaying. Calling Play again must show the image
    /// at once, before another frame has run.
    /// </summary>
    [Fact]
    public void A_play_once_sequence_ends_silent_and_hides_when_over()
    {
        using var sim = Sims.WithCamera();
        var o = new SceneObject("Flash");
        var image = o.Add<Image>();
        var flash = o.Add<PlayFlash>();
        flash.isplayFlash = flash.playonce = flash.hideWhenOver = true;
        flash.flashTextures = [Frame("a"), Frame("b")];
        flash.Play();
        sim.RunFor(0.5);
        Assert.False(flash.isplaying);
        Assert.False(flash.isplayFlash);
        Assert.False(image.Enabled);
        flash.Play();
        Assert.True(image.Enabled);
    }

    /// <summary>
    /// At 0.5 s the timed object still lives; at 1.1 s its limit of 1 s has passed. The first
    /// particle system is done after 0.5 + 0.2 = 0.7 s, so its object goes too, although the child
    /// system loops without end.
    /// </summary>
    [Fact]
    public void The_timed_destroyers_go_on_time_and_the_particle_one_with_its_first_system()
    {
        using var sim = Sims.WithCamera();
        var timed = new SceneObject("Timed");
        timed.Add<DestroyModelByTime>().destroyTime = 1f;
        var held = new SceneObject("Held");
        held.Add<DestroyModelByTime>().destroyTime = 1f;
        var fx = new SceneObject("Fx");
        fx.SetActive(false);
        var shortOne = fx.Add<ParticleSystem>();
        shortOne.Loop = false;
        shortOne.Duration = 0.5f;
        shortOne.StartLifetime = 0.2f;
        var longOne = new SceneObject("Long", fx.Transform).Add<ParticleSystem>();
        longOne.Loop = true;
        fx.Add<DestroyParticle>();
        fx.SetActive(true);
        sim.Step();
        // Disabled after its first frame, when the countdown has begun; the object must still
        // survive.
        held.Get<DestroyModelByTime>()!.Enabled = false;
        sim.RunFor(0.5);
        Assert.True(timed.Alive);
        sim.RunFor(0.6);
        Assert.False(timed.Alive);
        Assert.True(held.Alive);
        Assert.False(fx.Alive);
    }

    /// <summary>
    /// The checks at 0.9 s and 1.1 s enclose the delay of 1 s, and the clip's 5 s keep it playing
    /// at the second check.
    /// </summary>
    [Fact]
    public void A_delayed_animation_plays_its_clip_after_its_time()
    {
        using var sim = Sims.WithCamera();
        var o = new SceneObject("Bird");
        o.SetActive(false);
        var anim = o.Add<ClipAnimation>();
        anim.PlayAutomatically = false;
        anim.AddClip(new AnimationClip("fly") { Length = 5f });
        var play = o.Add<PlaySelfAnimationByTime>();
        play.playTime = 1f;
        play.animationName = "fly";
        o.SetActive(true);
        sim.RunFor(0.9);
        Assert.False(anim.IsPlaying("fly"));
        sim.RunFor(0.2);
        Assert.True(anim.IsPlaying("fly"));
    }

    /// <summary>A content component the finish event calls.</summary>
    public sealed class FinishRecorder : Behaviour
    {
        public int finished;
        /// <summary>
        /// Bound by name through AddPersistent, so it has to be found by that name on the loaded
        /// copy.
        /// </summary>
        public void Done() => finished++;
    }

    /// <summary>
    /// The stored event must point at the recorder inside the instantiated copy. If it kept
    /// pointing at the bundle's template, the copy's counter would stay at 0.
    /// </summary>
    [Fact]
    public void A_content_bound_finish_event_survives_a_bundle_round_trip_and_runs_on_the_loaded_copy()
    {
        using var sim = Sims.WithCamera();
        TypeRegistry.RegisterAssembly(typeof(TypeWriterEffects).Assembly);
        TypeRegistry.Register<FinishRecorder>("FinishRecorder");
        var (w, _, _) = Writer("hi", 20);
        var recorder = new SceneObject("Recorder", w.Transform.Root).Add<FinishRecorder>();
        w.myEvent = new UiEvent();
        w.myEvent.AddPersistent(recorder, nameof(FinishRecorder.Done));
        // Fails loudly if it were ever stored and called; the later check for a listener count of
        // 0 covers the same rule directly.
        w.myEvent.AddListener(() => throw new InvalidOperationException("a listener added in code is not stored"));
        var root = w.Transform.Root.SceneObject;
        var bytes = new BundleWriter("writer").Add(root).Write(false);
        // Removes the source before loading, so the copy cannot work by leaning on the live
        // original objects.
        EngineObject.DestroyNow(root);

        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        var copy = EngineObject.Instantiate((SceneObject)bundle.LoadAsset("Page")!);
        sim.Step();
        var loaded = copy.GetInChildren<TypeWriterEffects>(includeInactive: true)!;
        var calls = loaded.myEvent!.PersistentCalls;
        var target = Assert.Single(calls).Target;
        var copied = copy.GetInChildren<FinishRecorder>(includeInactive: true)!;
        Assert.Same(copied, target); // the copy's own recorder, not the bundle's template
        Assert.Equal(0, loaded.myEvent.ListenerCount);
        // Starts the typing; "hi" takes 0.2 s at 10 characters a second, so the event has fired
        // well within the second that follows.
        loaded.Get<MeshRenderer>()!.Enabled = true;
        sim.RunFor(1.0);
        Assert.Equal(1, copied.finished);
        Assert.DoesNotContain(sim.Errors, e => e.Text.Contains("myEvent", StringComparison.Ordinal));
    }
}

