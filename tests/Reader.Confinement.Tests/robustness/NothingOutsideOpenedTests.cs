using Engine;
using Fixtures;
using Reader;

namespace Tests.Robustness;

/// <summary>
/// Each reader's file or folder replaced by a link out of the content folders (to a copy, or to a FIFO where a file
/// was), with the kernel's own report of every open in the outside tree: nothing there is opened at all, not even
/// to be refused (an open has effects of its own: a FIFO's waiting writer is let go, a device runs its open). Each
/// case is run on every road of the bounded reader (<see cref="Tests.Storage.ReaderRoads"/>): with and without
/// openat2, with and without /proc.
/// </summary>
[Collection("Simulation")]
public sealed class NothingOutsideOpenedTests
{
    /// <summary>The reader, the path it reads (below its book folder) made a link out, and whether the outside thing is a FIFO.</summary>
    private static readonly (string Reader, string Linked, bool Fifo)[] s_cases =
    [
        ("book", "others/config.xml", false),
        ("book", "others/config.xml", true),
        ("panorama", "others/config.xml", false),
        ("panorama", "others/config.xml", true),
        ("scenario", "others/UI", false),
        ("scenario", "others/UI/choose", false),
        ("scenario", "others/UI/zongjie", false),
        ("scenario", "others/UI/choose/correct.png", false),
        ("scenario", "others/UI/zongjie/XMZJ01.png", true),
        ("courseware", "ZeRovuAsset", false),
        ("courseware", "ZiYuanKu", false),
        ("courseware", "ZiYuanKu/Model", false),
        ("courseware", "ZiYuanKu/UIImg", false),
        ("courseware", "ZiYuanKu/Sound", false),
        ("courseware", "ZeRovuAsset/view.txt", false),
        ("courseware", "ZeRovuAsset/view.txt", true),
        ("courseware", "ZiYuanKu/Model/modelAnim.unity3d", false),
        ("courseware", "ZiYuanKu/Model/modelAnim.unity3d", true),
        ("courseware", "ZiYuanKu/Effect/effect.unity3d", false),
        ("mini-game", "others", false),
        ("mini-game", "others/trace.game", true),
    ];

    /// <summary>Each case on each road.</summary>
    public static TheoryData<string, string, string, bool> Cases()
    {
        var cases = new TheoryData<string, string, string, bool>();
        foreach (string road in Tests.Storage.ReaderRoads.All)
            foreach (var (reader, linked, fifo) in s_cases) cases.Add(road, reader, linked, fifo);
        return cases;
    }

    /// <summary>
    /// Moves <paramref name="path"/> into a fresh folder outside every root and puts a link to it in its place; with
    /// <paramref name="fifo"/> the outside thing is a FIFO of the file's name. Gives the outside folder.
    /// </summary>
    private static string LinkOut(string path, bool fifo)
    {
        string outside = TempFolder.ForTheRun("outside-");
        string target = Path.Combine(outside, Path.GetFileName(path));
        if (Directory.Exists(path))
        {
            Directory.Move(path, target);
            Directory.CreateSymbolicLink(path, target);
        }
        else
        {
            if (fifo)
            {
                File.Delete(path);
                SpecialFiles.MakeFifo(target);
            }
            else File.Move(path, target);
            File.CreateSymbolicLink(path, target);
        }
        return outside;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_behind_a_link_out_of_the_content_folders_is_opened(string road, string reader, string linked, bool fifo)
    {
        using var taken = Tests.Storage.ReaderRoads.Take(road);
        OpenWatch? watch = null;
        Simulation sim;
        IDisposable owner;
        void Prepare(string bookFolder) => watch = new OpenWatch(LinkOut(Path.Combine(bookFolder, linked), fifo));
        switch (reader)
        {
            case "book":
            {
                var bed = ScanBed.Create(root => Prepare(root + "b1"));
                (sim, owner) = (bed.Sim, bed);
                bed.LoadBook();
                sim.RunFor(2);
                break;
            }
            case "panorama":
            {
                var bed = PanoramaBed.TwoScenes();
                (sim, owner) = (bed.Sim, bed);
                Prepare(bed.BookFolder);
                bed.Control.bookID = PanoramaBed.Book;
                bed.Control.InitPanoSphere("Button1");
                bed.Control.ShowPanoramaEvent(PanoramaBed.Book);
                sim.RunFor(2);
                break;
            }
            case "scenario":
            {
                var bed = PanoramaBed.TwoScenes();
                (sim, owner) = (bed.Sim, bed);
                bed.Write("/others/road5x_android.unity3d", ScenarioFixtures.Package());
                ScenarioFixtures.WritePictures(bed);
                bed.Open();
                Prepare(bed.BookFolder);
                var spot = bed.HotSpots().Where(o => o.Name == "ModelPoint").ElementAt(1);
                int before = bed.Host.CountOf("MsgRemoveModelLoadingView");
                bed.Control.StartStep(nameof(PanoramaBookControl.LoadPointInfo), spot.Transform);
                Assert.True(sim.RunUntil(() => bed.Host.CountOf("MsgRemoveModelLoadingView") > before, 150));
                break;
            }
            case "courseware":
            {
                sim = ReaderSims.BuiltWithSettings(PackageFixtures.Settings());
                owner = sim;
                sim.Step();
                Directory.CreateDirectory(GameGlobal.appPath);
                GameGlobal.m_gamecontrol!.modelMatConfig = CoursewareFixtures.WriteMaterialTable(GameGlobal.appPath);
                var book = CoursewareFixtures.Write(GameGlobal.appPath);
                Prepare(book);
                var dispatcher = GameGlobal.m_NewCourseWareControl!;
                dispatcher.courseWareMode = NewCourseWareModes.NewFourDCourseWare;
                dispatcher.StartStep(dispatcher.LoadNewCourseWareModel(book, ""));
                sim.RunFor(3);
                break;
            }
            default:
            {
                sim = ReaderSims.BuiltWithSettings(PackageFixtures.Settings());
                owner = sim;
                sim.Step();
                string book = Path.Combine(GameGlobal.appPath, "b1");
                var model = PackageFixtures.TexturedCube(8);
                PackageFixtures.WriteFile(book, "others/trace.game", PackageFixtures.Plain(model));
                EngineObject.DestroyNow(model);
                Prepare(book);
                var loader = ModelOperate.Instance!;
                var load = loader.LoadUThreeDModel(Path.Combine(book, "others/trace.game"));
                loader.StartStep(load);
                sim.RunUntil(() => load.Ended, 60);
                Assert.NotEqual(ModelLoadResult.Loaded, load.Result);
                break;
            }
        }
        using (owner)
        using (watch)
        {
            Assert.Empty(watch!.Opened);
            var errors = sim.Log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Text).ToList();
            Assert.NotEmpty(errors);
            Assert.DoesNotContain(errors, e => e.Contains("   at ", StringComparison.Ordinal));
        }
    }

    /// <summary>The watch itself sees an outside file read and an outside folder listed: the check above can fail.</summary>
    [Fact]
    public void The_watch_sees_a_read_and_a_listing_outside()
    {
        string outside = TempFolder.ForTheRun("outside-");
        File.WriteAllText(Path.Combine(outside, "a.txt"), "a");
        SpecialFiles.MakeFifo(Path.Combine(outside, "f"));
        using var watch = new OpenWatch(outside);
        File.ReadAllText(Path.Combine(outside, "a.txt"));
        _ = Directory.GetFiles(outside);
        using var sim = new Simulation();
        // unconfined, the bounded reader still never opens a FIFO
        Assert.Equal(ReadResult.Refused, SafeFile.TryReadAllBytes(Path.Combine(outside, "f"), 10, out _, out _));
        Assert.Equal([Path.Combine(outside, "a.txt"), Path.TrimEndingDirectorySeparator(outside)], watch.Opened.Select(Path.TrimEndingDirectorySeparator));
    }
}
