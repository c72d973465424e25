/*
 * Checks that content readers turn away files and folders whose real location has been moved out
 * of the content root, and input that goes over a size or count limit. Most link tests follow one
 * path: build a simulation, write a valid fixture, swap one piece for a link with LinkOut, run the
 * ordinary loader, then look at the error log and at what was left unloaded. The swap has to come
 * after the fixture is written and before the loader starts. The size tests wrap the call in
 * Allocated, so that a refusal made only after loading everything shows up as too many bytes.
 * Results are often read from static state such as GameGlobal, so a simulation is built before the
 * content root is used.
 */
using Engine;
using Engine.Imaging;
using Fixtures;
using Platform.Skeletal;
using Reader;
using ZUPSpine;
using CustomTemplet;

namespace Tests.Robustness;

/// <summary>
/// Files and folders inside a checked book folder replaced by links out of the content folders: each reader goes
/// through the one bounded reader, which opens a file only when its real location lies inside the content root, the
/// shared folder, the app's folders or the resource store, so nothing from outside is read, and the refusal is one
/// line naming the file. Beside them, oversize files and counts refused before they are all in memory.
/// </summary>
[Collection("Simulation")]
public sealed class LinkOutOfRootsTests
{
    /// <summary>
    /// Part of the refusal message that the assertions search for in the log and in returned
    /// errors. If the reader's wording changes, this must change with it.
    /// </summary>
    private const string Outside = "lies outside the content folders";

    /// <summary>
    /// Adds nothing to Behaviour; it exists only so that a test has a component on which to call
    /// StartStep for a loader that belongs to no object.
    /// </summary>
    private sealed class Holder : Behaviour;

    private static Simulation Sim() => ReaderSims.BuiltWithSettings(PackageFixtures.Settings());

    /// <summary>
    /// Read from GameGlobal at each use instead of being stored, so it gives the value in force
    /// after the test has built its simulation.
    /// </summary>
    private static string ContentRoot => GameGlobal.appPath;

    /// <summary>
    /// Copies the matching texts into a new list, so entries logged later are not in it; call it
    /// after the simulation has run.
    /// </summary>
    private static List<string> Errors(Simulation sim) => sim.Log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Text).ToList();

    /// <summary>Moves <paramref name="path"/> to a folder outside every root and puts a link to it in its place.</summary>
    private static string LinkOut(string path)
    {
        // The path must exist and must not end in a slash. With a trailing slash GetFileName gives
        // an empty string, and the target would be the new outside folder itself instead of an
        // entry in it. A path that doesn't exist makes File.Move throw, so a mistyped test case
        // fails instead of passing unnoticed.
        string outside = TempFolder.ForTheRun("outside-");
        string target = Path.Combine(outside, Path.GetFileName(path));
        // Folders and files need different move and link calls. The link takes the old path, so a
        // loader still finds an entry under the expected name and only its resolved location
        // differs.
        if (Directory.Exists(path))
        {
            Directory.Move(path, target);
            Directory.CreateSymbolicLink(path, target);
        }
        else
        {
            File.Move(path, target);
            File.CreateSymbolicLink(path, target);
        }
        return target;
    }

    /// <summary>
    /// Steps once between adding the player and starting the load, then runs the simulation for 1.
    /// Callers inspect the player straight afterwards, so the load has to finish within that run.
    /// </summary>
    private static (TwoDimensionPlayer Player, SceneObject Root) LoadPlayer(Simulation sim, string folder)
    {
        var root = new SceneObject("scene");
        root.Add<UiRect>();
        var player = root.Add<TwoDimensionPlayer>();
        sim.Step();
        player.StartStep(player.LoadTwoDimensions(folder));
        sim.RunFor(1);
        return (player, root);
    }

    [Fact]
    public void The_reader_confines_its_opens_to_the_content_folders()
    {
        using var sim = Sim();
        Assert.True(SafeFile.IsConfined);
        string inside = Path.Combine(ContentRoot, "b1", "a.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(inside)!);
        File.WriteAllText(inside, "in");
        // The limit of 100 is far above the two and three characters written here, so a refusal in
        // this test comes from the location and not from the length.
        Assert.Equal(ReadResult.Read, SafeFile.TryReadAllText(inside, 100, out var text, out _));
        Assert.Equal("in", text);
        string outside = Path.Combine(TempFolder.ForTheRun("outside-"), "a.txt");
        File.WriteAllText(outside, "out");
        Assert.Equal(ReadResult.Refused, SafeFile.TryReadAllText(outside, 100, out _, out var error));
        Assert.Contains(Outside, error);
        // a link inside the root to a file inside the root is read; to a file outside it is not
        File.CreateSymbolicLink(Path.Combine(ContentRoot, "b1", "in.txt"), inside);
        File.CreateSymbolicLink(Path.Combine(ContentRoot, "b1", "out.txt"), outside);
        Assert.Equal(ReadResult.Read, SafeFile.TryReadAllText(Path.Combine(ContentRoot, "b1", "in.txt"), 100, out _, out _));
        Assert.Equal(ReadResult.Refused, SafeFile.TryReadAllText(Path.Combine(ContentRoot, "b1", "out.txt"), 100, out _, out error));
        Assert.Contains(Outside, error);
        // a file request goes through the same check
        var request = FileRequest.Get("file://" + Path.Combine(ContentRoot, "b1", "out.txt"));
        // The request is made first and judged only after two steps. Its failure is then read from
        // Error, with Bytes empty, not from an exception.
        sim.Step(2);
        Assert.Contains(Outside, request.Error);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void A_folder_listing_leaves_out_links_that_leave_the_folder_and_refuses_a_folder_outside_the_roots()
    {
        using var sim = Sim();
        string book = Path.Combine(ContentRoot, "b1", "games");
        Directory.CreateDirectory(book);
        File.WriteAllText(Path.Combine(book, "a.game"), "a");
        string other = Path.Combine(ContentRoot, "b2");
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, "x.game"), "x");
        // The target lies in b2, still under the content root, so a check against the root alone
        // would accept it. A listing is stricter: an entry's real location must be in the listed
        // folder, which is why b.game is dropped while c.game, pointing at a.game beside it,
        // stays.
        File.CreateSymbolicLink(Path.Combine(book, "b.game"), Path.Combine(other, "x.game"));
        File.CreateSymbolicLink(Path.Combine(book, "c.game"), Path.Combine(book, "a.game"));
        Assert.Equal(ReadResult.Read, SafeFile.TryListFolder(book, ".game", out var games, out _));
        // The accepted link is listed under its own path, c.game, not under the path of its
        // target, and the entries are expected in this order.
        Assert.Equal([Path.Combine(book, "a.game"), Path.Combine(book, "c.game")], games);
        Assert.Contains(Errors(sim), e => e.Contains("b.game is left out: a link out of its folder", StringComparison.Ordinal));

        // Now the folder itself becomes the link. The whole listing is refused with an empty list,
        // and IsFolder answers false even though a plain directory check would follow the link.
        LinkOut(book);
        Assert.Equal(ReadResult.Refused, SafeFile.TryListFolder(book, ".game", out games, out var error));
        Assert.Empty(games);
        Assert.Contains(Outside, error);
        Assert.False(SafeFile.IsFolder(book));
    }

    /// <summary>Each file and folder a 2D animation scene opens, replaced by a link out of the content folders.</summary>
    [Theory]
    [InlineData("2DAnimJson.txt")]
    [InlineData("SpineResource/hero")]
    [InlineData("SpineResource/hero/hero.skel")]
    [InlineData("SpineResource/hero/hero.atlas.txt")]
    [InlineData("SpineResource/hero/hero.png")]
    [InlineData("SpineResource/hero/hero.wav")]
    [InlineData("DialogReource/talk/talk.png")]
    [InlineData("DialogReource/talk/talk.wav")]
    public void A_two_dimension_scene_reads_nothing_through_a_link_out_of_the_content_folders(string linked)
    {
        using var sim = Sim();
        string dir = TwoDFixtures.Sample(Path.Combine(ContentRoot, "b1", "scene"));
        LinkOut(Path.Combine(dir, linked));
        var (player, _) = LoadPlayer(sim, dir);
        var errors = Errors(sim);
        // Two wordings are accepted because a refusal can come from opening a path directly or
        // from a folder listing that leaves the link out.
        Assert.Contains(errors, e => e.Contains(Outside, StringComparison.Ordinal) || e.Contains("a link out of its folder", StringComparison.Ordinal));
        // Three spaces and "at" begin a line of a .NET stack trace. Finding none shows that the
        // refusal was logged as a message and not as an exception with its trace.
        Assert.DoesNotContain(errors, e => e.Contains("   at ", StringComparison.Ordinal));
        var entries = player.m_TwoDimensionDatas;
        // Without the description there are no entries, so this case ends here; Single below would
        // throw on the empty collection.
        if (linked == "2DAnimJson.txt")
        {
            Assert.Empty(entries);
            return;
        }
        // In the remaining cases the entry is still created, and only the part that depended on
        // the linked piece may be missing.
        var entry = entries.Single();
        // The order of these branches matters. The sound and the picture of the hero are picked
        // out first, because the later SpineResource branch would also match them; that branch is
        // left with the folder, hero.skel and hero.atlas.txt. Of the dialog files, talk.wav takes
        // the .wav branch and talk.png falls through to the last.
        if (linked.StartsWith("SpineResource/hero/hero.wav", StringComparison.Ordinal)) Assert.Null(entry.spineData!.GetAudioClip());
        else if (linked.EndsWith(".png", StringComparison.Ordinal) && linked.StartsWith("SpineResource", StringComparison.Ordinal))
        {
            // the page left out: no material of the picture from outside
            var asset = entry.spineData!.GetSpineObj()?.Get<SkeletonAnimation>()?.SkeletonDataAsset as SkeletonDataAsset_Custom;
            // Fails only when there is exactly one atlas asset of the custom type and it has at
            // least one material. A missing skeleton, a missing asset or an atlas with no
            // materials passes.
            Assert.True(asset is null || asset.AtlasAssets is not [AtlasAsset_Custom { Materials.Length: > 0 }]);
        }
        else if (linked.StartsWith("SpineResource", StringComparison.Ordinal))
            Assert.False(entry.spineData!.GetSpineObj()?.Get<SkeletonAnimation>() is { Valid: true });
        else if (linked.EndsWith(".wav", StringComparison.Ordinal)) Assert.Null(entry.dialogData!.GetAudioClip());
        else Assert.Null(entry.dialogData!.GetDialogImgObj()?.Get<Image>()?.Sprite);
    }

    /// <summary>
    /// The control for the theory above: the same sample loads with its skeleton and both sounds
    /// when nothing is linked, so a null there is caused by the link and not by an incomplete
    /// fixture.
    /// </summary>
    [Fact]
    public void The_same_scene_without_links_loads_whole()
    {
        using var sim = Sim();
        string dir = TwoDFixtures.Sample(Path.Combine(ContentRoot, "b1", "scene"));
        var (player, _) = LoadPlayer(sim, dir);
        var entry = player.m_TwoDimensionDatas.Single();
        Assert.True(entry.spineData!.GetSpineObj()!.Get<SkeletonAnimation>()!.Valid);
        Assert.NotNull(entry.spineData.GetAudioClip());
        Assert.NotNull(entry.dialogData!.GetAudioClip());
        Assert.DoesNotContain(Errors(sim), e => e.Contains(Outside, StringComparison.Ordinal));
    }

    /// <summary>A book's (and a panorama book's, and the viewer's) config.xml and the book descriptor, each a link out of the content folders.</summary>
    [Theory]
    [InlineData("config.xml")]
    [InlineData("config records")]
    [InlineData("descriptor")]
    public void Path_readers_refuse_a_file_linked_out_of_the_content_folders(string reader)
    {
        using var sim = Sim();
        string file = Path.Combine(ContentRoot, "b1", "others", reader == "descriptor" ? "descriptor.json" : "config.xml");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Both texts are well formed, so that a null result points to the refused location and not
        // to a parsing failure.
        File.WriteAllText(file, reader == "descriptor" ? "{\"a\":1}" : "<config><marker><path>/others/p0.png</path></marker></config>");
        LinkOut(file);
        // The three readers are held as a plain object because only null or not null matters here.
        object? result = reader switch
        {
            "config.xml" => ConfigXml.Load(file),
            "config records" => ConfigXml.ReadRecords(file, ("marker", ["path"])),
            _ => JsonValue.ReadFile(file, "book descriptor"),
        };
        Assert.Null(result);
        Assert.Contains(Errors(sim), e => e.Contains(Outside, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("PreProcessData.txt")]
    [InlineData("")]
    public void The_template_settings_are_not_read_through_a_link_out_of_the_content_folders(string linked)
    {
        using var sim = Sim();
        string folder = Path.Combine(ContentRoot, "b1", "tpl");
        Directory.CreateDirectory(folder);
        File.WriteAllText(folder + GlobalPath.s_Path_DataPath, PreProcessSample);
        // The non-empty case text is only a label: the file to link comes from GlobalPath, and an
        // empty text links the whole folder instead.
        LinkOut(linked.Length == 0 ? folder : folder + GlobalPath.s_Path_DataPath);
        var holder = new SceneObject("runner").Add<Holder>();
        holder.StartStep(PreProcessData.LoadPreProcessData(folder + "/"));
        sim.RunFor(0.5);
        // The loader leaves its result in a static field, so null here means that no settings were
        // taken from the linked file.
        Assert.Null(PreProcessData.s_PreProcessData);
        Assert.Contains(Errors(sim), e => e.Contains(Outside, StringComparison.Ordinal));
    }

    /// <summary>Each file and folder the custom template reads, replaced by a link out of the content folders.</summary>
    [Theory]
    [InlineData("common/CustomTemplete/CustomData.nml", true)]
    [InlineData("common/CustomTemplete", true)]
    [InlineData("common/PreProcessData.txt", true)]
    [InlineData("lesson/NMLBundle/NmlBundle.unity3d", true)]
    [InlineData("common/PeopleSound/narration.wav", false)]
    public void The_custom_template_reads_nothing_through_a_link_out_of_the_content_folders(string linked, bool stops)
    {
        // The link is made in the callback given to the bed, before Start runs the lesson. The
        // prefix picks the base folder and is then cut off: "common/PreProcessData.txt" becomes
        // PreProcessData.txt under bed.Common.
        using var b = new CustomLessonBed(bed => LinkOut(linked.StartsWith("common/", StringComparison.Ordinal)
            ? Path.Combine(bed.Common, linked["common/".Length..]) : Path.Combine(bed.Lesson, linked["lesson/".Length..])));
        b.Start(3);
        var errors = Errors(b.Sim);
        Assert.Contains(errors, e => e.Contains(Outside, StringComparison.Ordinal));
        Assert.DoesNotContain(errors, e => e.Contains("   at ", StringComparison.Ordinal));
        // The pieces are needed at different stages, so the lesson may stop with no data, no actor
        // or no trigger, and any one of these is enough. The narration case passes false and is
        // judged by its log lines alone.
        if (stops) Assert.True(b.Manager?.m_CustomData is null || b.Actor is null || b.Trigger(0) is null);
    }

    /// <summary>Each file the joystick template reads, replaced by a link out of the content folders.</summary>
    [Theory]
    [InlineData("Joystick.nml")]
    [InlineData("Dubbings/wave/wave.wav")]
    [InlineData("Dubbings/wave")]
    [InlineData("Images/a.png")]
    public void The_joystick_template_reads_nothing_through_a_link_out_of_the_content_folders(string linked)
    {
        using var jl = JoystickLesson.Start(nml: JoystickLesson.Nml(skins: JoystickLesson.AllSkins), prepare: (_, joystick) => LinkOut(Path.Combine(joystick, linked)));
        var errors = Errors(jl.Sim);
        Assert.Contains(errors, e => e.Contains(Outside, StringComparison.Ordinal));
        Assert.DoesNotContain(errors, e => e.Contains("   at ", StringComparison.Ordinal));
        // Only the lesson description decides whether there is any data at all; for the sound and
        // picture cases the log assertions above are the whole check.
        if (linked == "Joystick.nml") Assert.Null(JoystickTemplet.GameManager._Instance?.m_JoyStickData);
    }

    /// <summary>Each file and folder of a 4D courseware package, replaced by a link out of the content folders.</summary>
    [Theory]
    [InlineData("ZeRovuAsset/action.txt")]
    [InlineData("ZeRovuAsset")]
    [InlineData("ZiYuanKu/Model/modelAnim.unity3d")]
    public void The_courseware_reads_nothing_through_a_link_out_of_the_content_folders(string linked)
    {
        using var sim = Sim();
        sim.Step();
        Directory.CreateDirectory(GameGlobal.appPath);
        GameGlobal.m_gamecontrol!.modelMatConfig = CoursewareFixtures.WriteMaterialTable(GameGlobal.appPath);
        var book = CoursewareFixtures.Write(GameGlobal.appPath);
        // The material table and the package are written first, since LinkOut can only move what
        // already exists.
        LinkOut(Path.Combine(book, linked));
        var dispatcher = GameGlobal.m_NewCourseWareControl!;
        dispatcher.courseWareMode = NewCourseWareModes.NewFourDCourseWare;
        dispatcher.StartStep(dispatcher.LoadNewCourseWareModel(book, ""));
        sim.RunFor(3);
        var errors = Errors(sim);
        Assert.Contains(errors, e => e.Contains(Outside, StringComparison.Ordinal));
        Assert.DoesNotContain(errors, e => e.Contains("   at ", StringComparison.Ordinal));
        if (linked == "ZiYuanKu/Model/modelAnim.unity3d") Assert.Null(SceneObject.Find("Model(Clone)"));
    }

    /// <summary>The 360° photo player's demonstration "others" folder and its files, each a link out of the content folders.</summary>
    [Theory]
    [InlineData("")]
    [InlineData("photo.png")]
    [InlineData("music.wav")]
    [InlineData("a.wav")]
    public void The_photo_player_reads_nothing_through_a_link_out_of_the_content_folders(string linked)
    {
        using var bed = new PhotoBed();
        // The slash is trimmed for the folder case because LinkOut takes the last part of the path
        // as the name of the moved folder.
        LinkOut(linked.Length == 0 ? bed.Demo.TrimEnd('/') : bed.Demo + linked);
        // The voice refers to a.wav, so opening the player gives it a reason to reach for that
        // file in the last case.
        bed.Open(PhotoBed.Voice(0f, 0f, "a.wav"));
        var errors = Errors(bed.Sim);
        // a voice's own file is checked where the hot spot is made
        Assert.Contains(errors, e => e.Contains(Outside, StringComparison.Ordinal) || (linked == "a.wav" && e.StartsWith("Photo voice hot spot refused", StringComparison.Ordinal)));
        Assert.DoesNotContain(errors, e => e.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_oversize_custom_template_content_file_is_refused_while_it_is_read()
    {
        using var b = new CustomLessonBed(bed =>
        {
            using var f = File.Create(Path.Combine(bed.Template, Common.GenelDefine.s_DataName_Custom));
            // Sets a length of 503,316,480 bytes without writing any content, which keeps the test
            // quick.
            f.SetLength(480L << 20);
        });
        long allocated = Allocated(() => b.Start(3));
        // The limit is reported in bytes, at four for each permitted character, the most that
        // UTF-8 uses for one.
        Assert.Contains(Errors(b.Sim), e => e.Contains("more than " + 4L * CustomData.MaxChars + " bytes", StringComparison.Ordinal));
        Assert.Null(b.Manager?.m_CustomData);
        // The bound, 134,217,728 bytes, covers the whole lesson start, yet is far below the file's
        // length, so reading the file whole on this thread would break it.
        Assert.True(allocated < 128L << 20, $"{allocated} bytes allocated");
    }

    [Fact]
    public void A_mini_game_s_read_copy_linked_to_another_game_s_package_is_not_played()
    {
        using var sim = Sim();
        string game = Path.Combine(ContentRoot, "b1", "trace");
        string other = Path.Combine(ContentRoot, "b2", "other");
        Directory.CreateDirectory(game);
        Directory.CreateDirectory(other);
        File.WriteAllBytes(Path.Combine(other, "x.game_2019"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(game, "trace.game"), [1, 2, 3]);
        // Both packages lie under the content root, so the root check would let this link through.
        // What refuses it is the rule that the copy beside trace.game must really be in that same
        // folder.
        File.CreateSymbolicLink(Path.Combine(game, "trace.game_2019"), Path.Combine(other, "x.game_2019"));
        var loader = ModelOperate.Instance ?? new SceneObject("loader").Add<ModelOperate>();
        // The load object is kept because its Result is read after the run; StartStep only sets it
        // going.
        var load = loader.LoadUThreeDModel(Path.Combine(game, "trace.game"));
        loader.StartStep(load);
        sim.RunFor(0.5);
        Assert.Equal(ModelLoadResult.Refused, load.Result);
        Assert.Contains(Errors(sim), e => e.Contains("trace.game_2019: its real location, links followed, is not in its folder", StringComparison.Ordinal));
    }

    private const string PreProcessSample = """{"editMode":0,"resType":0}""";

    // ---- memory before the cap ------------------------------------------------------------------------------

    /// <summary>Bytes allocated by <paramref name="run"/> on this thread.</summary>
    private static long Allocated(Action run)
    {
        // This counter only grows and is not lowered by garbage collection, so the difference
        // includes memory already freed. Work done on other threads is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void An_oversize_description_is_refused_while_it_is_read()
    {
        using var sim = Sim();
        string dir = Path.Combine(ContentRoot, "b1", "scene");
        Directory.CreateDirectory(dir);
        // 64 MB of description, sparse on disk: the read stops at the reader's cap
        using (var f = File.Create(Path.Combine(dir, "2DAnimJson.txt"))) f.SetLength(64L << 20);
        long allocated = Allocated(() => LoadPlayer(sim, dir));
        Assert.Contains(Errors(sim), e => e.Contains($"more than {JsonValue.MaxFileBytes} bytes", StringComparison.Ordinal));
        // The bound follows the cap, and its factor of three leaves room for building the scene
        // and handling the text that was read before the stop.
        Assert.True(allocated < 3 * JsonValue.MaxFileBytes, $"{allocated} bytes allocated");
    }

    [Fact]
    public void Skeleton_counts_and_strings_are_capped_before_their_objects_are_made()
    {
        // Makes bones b0 up to b followed by MaxItems, exactly one more than allowed. With a limit
        // of 3 that would be four bones, b0 to b3.
        string bones = "{\"bones\":[" + string.Join(",", Enumerable.Range(0, SkeletonLimits.MaxItems + 1).Select(i => $"{{\"name\":\"b{i}\"}}")) + "]}";
        var ex = Assert.Throws<SkeletonFormatException>(() => new SkeletonJson(null).Read(bones));
        Assert.Contains("more than " + SkeletonLimits.MaxItems, ex.Message);
        // A single bone keeps the count legal, so the name, one character too long, is what gets
        // refused.
        string longName = "{\"bones\":[{\"name\":\"" + new string('n', SkeletonLimits.MaxStringChars + 1) + "\"}]}";
        Assert.Throws<SkeletonFormatException>(() => new SkeletonJson(null).Read(longName));
        long allocated = 0;
        // Built outside the measured call, so the text's own memory is not counted and the bound
        // of 1,048,576 bytes applies to the reader alone.
        string huge = new('x', SkeletonLimits.MaxJsonChars + 1);
        allocated = Allocated(() => Assert.Throws<SkeletonFormatException>(() => new SkeletonJson(null).Read(huge)));
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated");
        // The two header lines take 21 characters, so the text is 21 over the limit, and the
        // excess consists of blank lines that would add no page or region.
        string atlas = "page.png\nsize: 64,64\n" + new string('\n', Atlas.MaxChars);
        allocated = Allocated(() => Assert.Throws<AtlasFormatException>(() => Atlas.Parse(atlas)));
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated");
    }

    [Fact]
    public void Covers_of_8192_by_8192_are_left_out_before_they_are_decoded_or_trained()
    {
        var png = ImageCodec.EncodePng(2, 2, new byte[16]);
        // Cloned because the next lines change the bytes in place, and the valid 2 by 2 picture is
        // still needed as a.png.
        var huge = (byte[])png.Clone();
        // In a PNG the signature, chunk length and chunk type fill the first 16 bytes, so the
        // width sits at offset 16 and the height at 20, both big-endian. Only the declared size
        // changes; the pixel data stays that of a 2 by 2 picture.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 8192);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 8192);
        using var bed = ScanBed.Create(root =>
        {
            Directory.CreateDirectory(root + "covers");
            File.WriteAllBytes(root + "covers/a.png", png);
            for (int i = 0; i < 4; i++) File.WriteAllBytes(root + $"covers/huge{i}.png", huge);
        });
        // The answer must be registered before the message is sent, since it tells the loader
        // which folder holds the covers.
        bed.Host.Answer("MsgGetBookCoverFloder", bed.Root + "covers");
        long allocated = Allocated(() =>
        {
            bed.Send("LoadBookCoverMarker");
            bed.Sim.RunFor(2);
        });
        Assert.Equal(["a.png"], GameGlobal.m_ScanCoverToBookControl!.bookCoverDatas!.Select(c => c.bookID));
        // One line is expected for each of the four files, so a refused cover doesn't stop the
        // ones after it from being examined.
        Assert.Equal(4, Errors(bed.Sim).Count(e => e.Contains("is 8192 x 8192, larger than 4096 x 4096", StringComparison.Ordinal)));
        // A single 8192 by 8192 picture at four bytes a pixel takes 268,435,456 bytes, four times
        // this bound, so decoding even one on this thread would fail the test.
        Assert.True(allocated < 64L << 20, $"{allocated} bytes allocated");
    }

    [Theory]
    [InlineData(8192, 8192)]
    [InlineData(4097, 16)]
    [InlineData(16, 4097)]
    public void A_picture_larger_than_a_phone_takes_is_refused_by_its_header(int w, int h)
    {
        // a whole picture where it is small to make; the largest only by its header
        byte[] png;
        // 4097 by 16 is 65,552 pixels, below 1,048,576, so a real picture is encoded; 8192 by 8192
        // is 67,108,864, so only a header is patched. The thin cases exceed 4096 by one on a
        // single side, which shows that each side is checked and not just the area.
        if ((long)w * h < 1 << 20) png = ImageCodec.EncodePng(w, h, new byte[w * h * 4]);
        else
        {
            png = ImageCodec.EncodePng(2, 2, new byte[16]);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
        }
        long allocated = Allocated(() => Assert.Throws<ImageFormatException>(() => ImageCodec.Decode(png)));
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated");
    }
}
