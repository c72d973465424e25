/*
 * Exercises the content file readers, the skeletal actor loader, the 2D folder player and the page
 * helper inside a simulated engine. A typical test opens its own simulation, writes fixture files
 * under its data root, starts a loading step on a scene object, and advances frames with Step or
 * RunFor before it asserts. The player tests share LoadPlayer, which loads a folder but leaves
 * playback to the test. The reader clock and the tracker marker scales are static, so tests here
 * affect process-wide state; the shared collection keeps them from running in parallel with other
 * members of it.
 */
using System.Text;
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Skeletal;
using Reader;
using ZUPSpine;

namespace Tests.Media;

/// <summary>The content file reader, the skeletal actor loader, the 2D folder player and the page 2D helper.</summary>
[Collection("Simulation")]
public sealed class TwoDimensionTests
{
    private static Simulation Sim() => ReaderSims.BuiltWithSettings(PackageFixtures.Settings());

    /// <summary>
    /// ToList takes a snapshot, so errors logged after the call are not in the result.
    /// </summary>
    private static IEnumerable<string> Errors(Simulation sim) => sim.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();

    private static string Persistent => Application.PersistentDataPath;

    /// <summary>
    /// Hosts the step on a fresh object, runs simulated time, and calls make only afterwards, so
    /// make sees what the step left behind. A step that needs more than the given seconds is still
    /// unfinished at that point.
    /// </summary>
    private static T Run<T>(Simulation sim, Func<T> make, System.Collections.IEnumerator step, double seconds = 2)
    {
        var holder = new SceneObject("runner").Add<GuideHolder>();
        holder.StartStep(step);
        sim.RunFor(seconds);
        return make();
    }

    /// <summary>
    /// Empty on purpose: StartStep is called on a component, so a step needs some behaviour on a
    /// scene object to run it.
    /// </summary>
    private sealed class GuideHolder : Behaviour;

    // ---- content file reader -----------------------------------------------------------------------------

    [Theory]
    [InlineData("http://host/a.mp3", "http://host/a.mp3", false)]
    [InlineData("file:///data/abc.mp3", "/data/abc.mp3", false)]
    [InlineData("file:///C:/a.mp3", "C:/a.mp3", false)]
    [InlineData("file:///data/声音.mp3", "/data/声音.mp3", true)]
    [InlineData("/data/\u0080.mp3", "/data/\u0080.mp3", true)]
    public void A_file_address_keeps_its_absolute_path_and_non_ascii_is_found(string address, string source, bool nonAscii)
    {
        Assert.Equal(source, Common.CustomWWW.SourcePath(address));
        var w = new Common.CustomWWW("http://x/");
        // The instance is built on a plain ASCII address, so a true flag can come only from this
        // call. U+0080 is the first code point past ASCII and marks the boundary of the check.
        w.CheckContainCHS(source);
        Assert.Equal(nonAscii, w.m_ContainCHS);
    }

    /// <summary>
    /// The extension is used twice, as prefix and as suffix, with "bin" when the last path segment
    /// has no dot; the dot in "/d.x/" belongs to a folder and does not count. The 2D reader's stamp
    /// joins date and time with a hyphen instead of a space.
    /// </summary>
    [Theory]
    [InlineData("/d/声音.mp3", "yyyy-MM-dd HH-mm-ss", "mp3-2024-05-01 08-30-05.mp3")]
    [InlineData("/d/声音.mp3", ZUPSpine.CustomWWW.StampFormat, "mp3-2024-05-01-08-30-05.mp3")]
    [InlineData("/d.x/声音", "yyyy-MM-dd HH-mm-ss", "bin-2024-05-01 08-30-05.bin")]
    public void Copies_are_named_by_extension_and_time(string source, string format, string name)
        => Assert.Equal(name, Common.CustomWWW.CopyName(source, new DateTime(2024, 5, 1, 8, 30, 5), format));

    [Fact]
    public void Two_reads_in_one_second_get_their_own_copies_and_each_deletes_only_its_own()
    {
        using var sim = Sim();
        // A fixed clock puts the three reads in the same second; with the real one they could
        // straddle two seconds and the name clash would not occur.
        Common.CustomWWW.Now = () => new DateTime(2024, 5, 1, 8, 30, 5);
        string dir = Path.Combine(sim.DataRoot, "content", "书");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "a.txt"), "A");
        File.WriteAllText(Path.Combine(dir, "b.txt"), "B");
        var a = new Common.CustomWWW("file://" + dir + "/a.txt");
        // The 2D reader's different stamp format already keeps its name apart from that of the
        // first copy.
        var b = new ZUPSpine.CustomWWW("file://" + dir + "/b.txt");
        Assert.Equal("file://" + Path.Combine(Persistent, "txt-2024-05-01 08-30-05.txt"), a.m_TargetPath);
        Assert.NotEqual(a.m_TargetPath, b.m_TargetPath);
        // This reader uses the same format and second as the first one, finds that name taken, and
        // so gets the suffix "-2".
        var c = new Common.CustomWWW("file://" + dir + "/b.txt");
        Assert.Equal("file://" + Path.Combine(Persistent, "txt-2024-05-01 08-30-05-2.txt"), c.m_TargetPath);
        sim.Step(2);
        Assert.Equal(("A", "B", "B"), (a.www!.Text, b.www!.Text, c.www!.Text));
        a.Dispose();
        Assert.True(File.Exists(c.m_TargetPath[7..]));
        b.Dispose();
        c.Dispose();
        Assert.Empty(Directory.GetFiles(Persistent, "txt-*"));
    }

    [Fact]
    public void A_missing_non_ascii_file_is_requested_as_given_by_the_2d_reader_and_not_copied_by_the_other()
    {
        using var sim = Sim();
        var spine = new ZUPSpine.CustomWWW("file:///nowhere/声.png");
        Assert.Equal("file:///nowhere/声.png", spine.m_TargetPath);
        Assert.NotNull(spine.www);
        var common = new Common.CustomWWW("file:///nowhere/声.png");
        // With no copy there is no request either, so callers must allow for a null www; error
        // then returns a fixed text instead of reading from the request.
        Assert.Null(common.www);
        Assert.Equal("WWW is Not Ready", common.error);
    }

    [Theory]
    [InlineData("http://host/声音.mp3")]
    [InlineData("https://host/a/é.png")]
    public void A_web_address_with_a_non_ascii_letter_is_requested_as_given_without_a_copy(string address)
    {
        using var sim = Sim();
        // The readers are handled through the Common type. The flag stays false despite the
        // non-ASCII letter, because a web address needs no local copy.
        foreach (var www in new Common.CustomWWW[] { new(address), new HalvoCommon.CustomWWW(address), new ZUPSpine.CustomWWW(address) })
        {
            Assert.False(www.m_ContainCHS);
            Assert.Equal(address, www.m_TargetPath);
            Assert.Equal(address, www.www!.Url);
            www.Dispose();
        }
        Assert.False(sim.Log.Contains(LogLevel.Error, "CustomWWW"));
    }

    [Fact]
    public void A_fifo_or_device_behind_a_non_ascii_path_is_refused_without_a_copy_or_a_wait()
    {
        using var sim = Sim();
        using var special = new SpecialFiles();
        foreach (var name in SpecialFiles.Refused)
        {
            string link = Path.Combine(special.Root, "声" + name);
            // The link supplies the non-ASCII name that leads to the copying path, while its
            // target is a special file. Opening a FIFO for reading normally blocks until a writer
            // appears, so a reader that tried it would hang here.
            File.CreateSymbolicLink(link, special[name]);
            var common = new Common.CustomWWW("file://" + link);
            Assert.Null(common.www);
        }
        // The folder may not exist when nothing was copied, and GetFiles throws on a missing
        // directory, hence the check first.
        Assert.Empty(Directory.Exists(Persistent) ? Directory.GetFiles(Persistent) : []);
    }

    // ---- skeletal actor loader ---------------------------------------------------------------------------

    [Fact]
    public void The_descramble_runs_over_the_whole_file_with_the_key_repeating()
    {
        using var sim = Sim();
        // Zero bytes XORed with the key give the key itself, so the first pass exposes the key
        // stream. Eight bytes are one more than the period of seven, so the last one must equal
        // key[0] again.
        var bytes = new byte[8];
        SpineHelper.DeEnCodeBytes(ref bytes);
        string key = PackageFixtures.XorKey;
        Assert.Equal(Enumerable.Range(0, 8).Select(i => (byte)key[i % 7]), bytes);
        // XOR is its own inverse, so a second pass restores the zeros.
        SpineHelper.DeEnCodeBytes(ref bytes);
        Assert.All(bytes, b => Assert.Equal(0, b));
        var empty = Array.Empty<byte>();
        SpineHelper.DeEnCodeBytes(ref empty);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    public void A_folder_with_a_skel_uses_it_before_the_json(bool skel, bool json, bool binary)
    {
        using var sim = Sim();
        string dir = TwoDFixtures.Actor(Path.Combine(sim.DataRoot, "content", "actors"), "hero", skel, json);
        // Broken JSON beside a good skel proves the order: a loader that read the JSON first could
        // not produce a valid animation.
        if (skel && json) File.WriteAllBytes(Path.Combine(dir, "hero.json"), TwoDFixtures.Scramble(Encoding.UTF8.GetBytes("{ not json")));
        SceneObject? got = null;
        // The result arrives through the callback in got, so the value returned by Run is a dummy.
        Run(sim, () => 0, SpineReader.LoadSpineAnimation(dir.Replace('\\', '/'), "hero", null, o => got = o));
        Assert.NotNull(got);
        var anim = got!.Get<SkeletonAnimation>()!;
        Assert.True(anim.Valid);
        Assert.Equal("idle", anim.AnimationName);
        Assert.True(anim.Loop);
        var asset = (SkeletonDataAsset_Custom)anim.SkeletonDataAsset!;
        Assert.Equal(binary, asset.m_SkeletonJsonBytes is not null);
        Assert.Equal("hero_Material", ((AtlasAsset_Custom)asset.AtlasAssets![0]).Materials![0].Name);
        // The path check has to accept a folder written with backslashes as well.
        Assert.True(SpineHelper.CheckSpinePathLegal(dir.Replace('/', '\\')));
    }

    [Fact]
    public void A_folder_without_skeleton_logs_both_errors_and_calls_nothing_back()
    {
        using var sim = Sim();
        string dir = TwoDFixtures.Actor(Path.Combine(sim.DataRoot, "content", "actors"), "hero", skel: false, json: false);
        bool called = false;
        // The callback is not invoked on failure, so a caller waiting for it learns of the problem
        // from the log alone.
        Run(sim, () => 0, SpineReader.LoadSpineAnimation(dir, "hero", null, _ => called = true));
        Assert.False(called);
        Assert.Contains(Errors(sim), e => e.StartsWith("Not Found Json or Bytes!!", StringComparison.Ordinal));
    }

    // ---- 2D folder player --------------------------------------------------------------------------------

    private static (TwoDimensionPlayer Player, SceneObject Root) LoadPlayer(Simulation sim, string folder)
    {
        // The frame before StartStep lets the new components wake, and the simulated second after
        // it covers the load. The player comes back loaded but not playing, so tests can inspect
        // the hidden objects before calling Play.
        var root = new SceneObject("scene");
        root.Add<UiRect>();
        var player = root.Add<TwoDimensionPlayer>();
        sim.Step();
        player.StartStep(player.LoadTwoDimensions(folder));
        sim.RunFor(1);
        return (player, root);
    }

    /// <summary>
    /// Ten characters at five a second take 2 s to type. A 3 s voice therefore keeps the bubble for
    /// 3 s, and a 1 s voice leaves the 2 s of typing to decide.
    /// </summary>
    [Theory]
    [InlineData(3.0, 3.0)]
    [InlineData(1.0, 2.0)]
    public void Ten_characters_at_five_a_second_stay_as_long_as_the_longer_of_typing_and_voice(double voice, double shown)
    {
        using var sim = Sim();
        string dir = Path.Combine(sim.DataRoot, "content", "scene");
        TwoDFixtures.Bubble(Path.Combine(dir, "DialogReource"), "talk", voice: "talk.wav", voiceSeconds: voice);
        TwoDFixtures.Scene(dir, 800, 1200, TwoDFixtures.Entry(null, "talk", "0123456789", 5, bubbleVoice: "talk.wav"));
        var (player, _) = LoadPlayer(sim, dir);
        var dialog = player.m_TwoDimensionDatas.Single().dialogData!;
        var bubble = dialog.GetDialogImgObj()!;
        Assert.False(bubble.ActiveSelf);
        // the bubble draws over the page by its own sorting and takes pointer hits itself
        var canvas = bubble.Get<Canvas>()!;
        Assert.Equal((true, 1), (canvas.OverrideSorting, canvas.SortingOrder));
        Assert.NotNull(bubble.Get<GraphicRaycaster>());
        player.Play();
        sim.RunFor(1.05);
        // The first character appears at time 0 and another every 0.2 s, so 1.05 s gives 1 + 5 = 6
        // characters.
        Assert.Equal("012345", dialog.GetDialogText()!.Text);
        // Moves to 0.1 s before the expected end, where the bubble must still show; the next run
        // goes to 0.15 s past it, where it must be hidden.
        sim.RunFor(shown - 1.05 - 0.1);
        Assert.True(bubble.ActiveSelf);
        sim.RunFor(0.25);
        Assert.False(bubble.ActiveSelf);
        Assert.Equal("0123456789", dialog.GetDialogText()!.Text);
    }

    [Fact]
    public void An_entry_waits_for_its_actors_voice_when_it_outlasts_the_bubbles_voice_and_typing()
    {
        using var sim = Sim();
        // "Hi" at ten a second takes 0.2 s and the bubble's voice 0.5 s, so the actor's 3 s voice
        // decides. Actor and bubble are both visible at 2.8 s and both gone at 3.15 s.
        string dir = TwoDFixtures.Sample(Path.Combine(sim.DataRoot, "content", "scene"), actorVoice: 3, bubbleVoice: 0.5, content: "Hi", speed: 10);
        var (player, _) = LoadPlayer(sim, dir);
        var entry = player.m_TwoDimensionDatas.Single();
        var actor = entry.spineData!.GetSpineObj()!;
        var bubble = entry.dialogData!.GetDialogImgObj()!;
        player.Play();
        sim.RunFor(2.8);
        Assert.True(actor.ActiveSelf);
        Assert.True(bubble.ActiveSelf);
        sim.RunFor(0.35);
        Assert.False(actor.ActiveSelf);
        Assert.False(bubble.ActiveSelf);
    }

    [Fact]
    public void A_bubble_whose_voice_fails_still_types_and_a_speed_of_zero_shows_the_text_at_once()
    {
        using var sim = Sim();
        string dir = Path.Combine(sim.DataRoot, "content", "scene");
        TwoDFixtures.Bubble(Path.Combine(dir, "DialogReource"), "talk");
        TwoDFixtures.Bubble(Path.Combine(dir, "DialogReource"), "fast");
        TwoDFixtures.Scene(dir, 800, 1200,
            TwoDFixtures.Entry(null, "talk", "abc", 10, bubbleVoice: "missing.wav"),
            TwoDFixtures.Entry(null, "fast", "xyz", 0));
        var (player, _) = LoadPlayer(sim, dir);
        // The missing voice is reported while loading, before Play, and the entry stays playable.
        Assert.Contains(Errors(sim), e => e.StartsWith("Load Dialog Audio Error : ", StringComparison.Ordinal));
        player.Play();
        // Three letters at ten a second need 0.3 s, so the text is complete by 0.5 s.
        sim.RunFor(0.5);
        Assert.Equal("abc", player.m_TwoDimensionDatas[0].dialogData!.GetDialogText()!.Text);
        sim.RunFor(0.2);
        Assert.Equal("xyz", player.m_TwoDimensionDatas[1].dialogData!.GetDialogText()!.Text);
        // Typing time is length divided by speed, which has no finite value at 0, so the player
        // logs this and shows the whole text.
        Assert.Contains(Errors(sim), e => e.Contains("typing speed of 0", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void Names_that_are_not_one_path_segment_are_skipped(string name)
    {
        using var sim = Sim();
        string dir = Path.Combine(sim.DataRoot, "content", "scene");
        TwoDFixtures.Scene(dir, 800, 1200, TwoDFixtures.Entry(name, name));
        var (player, root) = LoadPlayer(sim, dir);
        // A refused name leaves its entry in the list with null objects, so code that walks the
        // entries must allow for null.
        Assert.Null(player.m_TwoDimensionDatas[0].spineData!.GetSpineObj());
        Assert.Null(player.m_TwoDimensionDatas[0].dialogData!.GetDialogImgObj());
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Theory]
    [InlineData("""[{"x":"800","y":"600"}]""", 0)]
    [InlineData("""[{"x":"800","y":600}]""", -1)]
    [InlineData("""[{"x":"800","y":"600"},null,{"dialogData":null}]""", 2)]
    [InlineData("""[]""", -1)]
    [InlineData("""{"x":"1"}""", -1)]
    public void The_description_is_an_array_of_marker_size_then_entries(string json, int entries)
    {
        using var sim = Sim();
        var parsed = TwoDimensionPlayer.Parse(json);
        // Parse returns null for a description it rejects, shown here as -1. The size must be
        // given as strings, so the number 600 rejects the whole array, while a null entry after
        // the size is kept and counted.
        Assert.Equal(entries, parsed is { } p ? p.Entries.Length : -1);
        if (parsed is { } ok) Assert.Equal(new Vec3(800, 600, 0), ok.MarkerSize);
    }

    [Fact]
    public void Entries_load_side_by_side_and_every_temporary_copy_is_gone_after()
    {
        using var sim = Sim();
        // The non-ASCII folder name sends each file through a temporary copy, which the last
        // assertion then looks for.
        string dir = Path.Combine(sim.DataRoot, "content", "场景");
        for (int i = 0; i < 4; i++)
            TwoDFixtures.Actor(Path.Combine(dir, "SpineResource"), "hero" + i, voice: "v.wav");
        TwoDFixtures.Scene(dir, 800, 1200, Enumerable.Range(0, 4).Select(i => TwoDFixtures.Entry("hero" + i, null, spineVoice: "v.wav")).ToArray());
        var root = new SceneObject("scene");
        var player = root.Add<TwoDimensionPlayer>();
        sim.Step();
        int start = Time.FrameCount;
        var step = player.StartStep(player.LoadTwoDimensions(dir));
        while (!step.IsDone) sim.Step();
        int frames = Time.FrameCount - start;
        // A second player loads a folder with a single entry to give the frame count that the four
        // entries are measured against.
        var one = new SceneObject("one").Add<TwoDimensionPlayer>();
        string single = Path.Combine(sim.DataRoot, "content", "单");
        TwoDFixtures.Actor(Path.Combine(single, "SpineResource"), "hero0", voice: "v.wav");
        TwoDFixtures.Scene(single, 800, 1200, TwoDFixtures.Entry("hero0", null, spineVoice: "v.wav"));
        sim.Step();
        start = Time.FrameCount;
        step = one.StartStep(one.LoadTwoDimensions(single));
        while (!step.IsDone) sim.Step();
        // Loading in turn would cost roughly four times the frames of one entry; side by side,
        // four may take at most one frame more.
        Assert.True(frames <= Time.FrameCount - start + 1, $"four entries took {frames} frames, one {Time.FrameCount - start}");
        Assert.All(player.m_TwoDimensionDatas, d => Assert.True(d.spineData!.GetSpineObj()!.Get<SkeletonAnimation>()!.Valid));
        Assert.All(player.m_TwoDimensionDatas, d => Assert.NotNull(d.spineData!.GetAudioClip()));
        // Copy names carry a stamp such as "wav-2024-...", so "-20" matches the start of the year.
        Assert.DoesNotContain(Directory.GetFiles(Persistent), f => Path.GetFileName(f).Contains("-20", StringComparison.Ordinal));
    }

    // ---- page helper -------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0.8f, 1.2f, 800f, 1200f, 0.0116f)]
    [InlineData(1.5f, 1.0f, 1000f, 700f, 0.016571f)]
    [InlineData(1.0f, 1.0f, 500f, 2000f, 0.0232f)]
    public void The_scene_fits_the_shorter_side_of_the_page(float sx, float sz, float mx, float my, float scale)
    {
        // The shorter page side picks the axis, and the scale is that side × 7.25 × 2 × 0.8 (11.6
        // in all) divided by the marker size on the same axis. Case two uses z: 11.6 / 700 =
        // 0.016571. Equal sides use x: 11.6 / 500 = 0.0232, although the other axis would give the
        // smaller 0.0058.
        var s = SpineAnimationHelper.SceneScale(sx, sz, new Vec3(mx, my, 0), 7.25f, 2f, 0.8f)!.Value;
        Assert.Equal(scale, s.x, 5);
        Assert.Equal(s.x, s.y);
        Assert.Equal(0f, s.z);
    }

    /// <summary>
    /// A scale would need a division by the marker size, so zero yields null and the caller must
    /// handle having no scale.
    /// </summary>
    [Fact]
    public void A_zero_marker_size_gives_no_scale() => Assert.Null(SpineAnimationHelper.SceneScale(1f, 1f, Vec3.zero, 7.25f, 2f, 0.8f));

    [Fact]
    public void A_tapped_2d_scene_plays_on_the_page_and_stops_and_clears()
    {
        using var sim = Sim();
        // A frame has to pass before Instance is read below.
        sim.Step();
        string dir = TwoDFixtures.Sample(Path.Combine(sim.DataRoot, "content", "anim"), actorVoice: 3, bubbleVoice: 3);
        TrackerManager.markerScaleX = 0.8f;
        TrackerManager.markerScaleZ = 1.2f;
        var helper = SpineAnimationHelper.Instance!;
        helper.SpineAnimationAudioPath = dir;
        helper.StartStep(helper.StartPlaySpineAnimation());
        // Long enough to load and start, yet well inside the 3 s voices, so the actor must still
        // be visible.
        sim.RunFor(1.2);
        var scene = helper.m_SpineAnimationGameObject!;
        Assert.Equal(ReaderScene.ModelAnchorName, scene.Transform.Parent!.SceneObject.Name);
        Assert.Equal(0.0116f, scene.Transform.LocalScale.x, 4);
        var player = scene.Get<TwoDimensionPlayer>()!;
        var actor = player.m_TwoDimensionDatas[0].spineData!.GetSpineObj()!;
        Assert.True(actor.ActiveSelf);
        helper.Stop();
        Assert.False(actor.ActiveSelf);
        // Stop hides the actors but keeps the scene object; ClearAll is what destroys it.
        Assert.Same(scene, helper.m_SpineAnimationGameObject);
        helper.ClearAll();
        Assert.Null(helper.m_SpineAnimationGameObject);
        // The local reference is still set; the engine object converts to false once it is
        // destroyed.
        Assert.False(scene);
    }

    [Fact]
    public void A_scene_of_zero_marker_size_is_logged_and_not_shown()
    {
        using var sim = Sim();
        sim.Step();
        string dir = TwoDFixtures.Scene(Path.Combine(sim.DataRoot, "content", "zero"), 0, 0);
        // Usable page sides leave the zero marker size as the reason the scene is not shown.
        TrackerManager.markerScaleX = TrackerManager.markerScaleZ = 1f;
        var helper = SpineAnimationHelper.Instance!;
        helper.SpineAnimationAudioPath = dir;
        helper.StartStep(helper.StartPlaySpineAnimation());
        sim.RunFor(0.5);
        // The scene object is created and kept even then, but inactive.
        Assert.False(helper.m_SpineAnimationGameObject!.ActiveSelf);
        Assert.Contains(Errors(sim), e => e.Contains("no usable marker size", StringComparison.Ordinal));
    }
}
