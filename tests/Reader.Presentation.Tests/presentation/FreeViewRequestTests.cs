/*
 * Checks which package path and which loader the free view picks for book, store, preview and QR
 * requests. RecordLoads gives a free view that lists its loads in Loads as "loader path", so the
 * files only have to exist and need no real content. A test creates the bed, touches files, sets
 * the flags or the preview kind, runs one request and compares the list, the path kept in
 * GameGlobal.downLoadingModelPath and the log. The tests write to global state, and the shared
 * collection keeps them from running in parallel with others of that collection.
 */
using Engine;
using Fixtures;
using Reader;
using static Fixtures.FreeViewFixtures;

namespace Tests.Presentation;

/// <summary>How the free view turns model, preview and QR requests into package paths and picks the loader.</summary>
[Collection("Simulation")]
public sealed class FreeViewRequestTests
{
    // the scan controller's content flags: g game, a A/B buttons, s speech
    private static void Flags(string flags)
    {
        // Sets all three flags each time, so a letter that is missing clears its flag. The
        // controller is taken from global state, which is why the tests call this only after
        // creating the bed.
        var scan = GameGlobal.m_gamecontrol!;
        scan.isGameMode = flags.Contains('g');
        scan.isABBtnGameMode = flags.Contains('a');
        scan.isSpeechRecognitionGame = flags.Contains('s');
    }

    /// <summary>
    /// The rows fix the order of choice. The package named after the request wins over the folder's
    /// model package. Game mode takes the requested file itself, and falls back to model.zupfbx
    /// with the plain model loader. With several flags g wins over a, and a wins over s. A path
    /// with ".." is refused before any search.
    /// </summary>
    public static TheoryData<string, string, string[], string> BookRequests => new()
    {
        // request, flags, files below the content root, expected load ("" none)
        { "b1/others/owl.zupfbx", "", ["b1/others/owl5x_android.unity3d", "b1/others/model5x_android.unity3d"], "Model b1/others/owl5x_android.unity3d" },
        { "b1/others/owl.zupfbx", "", ["b1/others/model5x_android.unity3d"], "Model b1/others/model5x_android.unity3d" },
        { "b1/others/owl.zupfbx", "", ["b1/others/owl.zupfbx"], "" },
        { "b1/others/owl.zupfbx", "g", ["b1/others/owl.zupfbx"], "LittleGame b1/others/owl.zupfbx" },
        { "b1/others/owl.zupfbx", "g", ["b1/others/model.zupfbx"], "Model b1/others/model.zupfbx" },
        { "b1/others/owl.zupfbx", "ga", ["b1/others/owl.zupfbx"], "LittleGame b1/others/owl.zupfbx" },
        { "b1/others/owl.zupfbx", "as", ["b1/others/owl5x_android.unity3d"], "ABBtnGame b1/others/owl5x_android.unity3d" },
        { "b1/others/owl.zupfbx", "s", ["b1/others/owl5x_android.unity3d"], "Speech b1/others/owl5x_android.unity3d" },
        { "b1/others/owl.zupfbx", "", [], "" },
        { "b1/../../owl.zupfbx", "", [], "" },
    };

    [Theory]
    [MemberData(nameof(BookRequests))]
    public void A_book_path_tries_its_package_then_its_folders_model_package(string request, string flags, string[] files, string expected)
    {
        using var bed = ScanBed.Create();
        var free = bed.RecordLoads();
        foreach (var f in files) Touch(ContentRoot + f);
        Flags(flags);
        bed.Run(free.ShowFourDModelDetail(request));
        // Puts the content root behind the single space of the expected text: "Model b1/x" becomes
        // "Model ", the root and "b1/x".
        Assert.Equal(expected.Length == 0 ? [] : new[] { expected.Replace(" ", " " + ContentRoot, StringComparison.Ordinal) }, free.Loads);
        Assert.Equal("b1", bed.Game.bookName);
        bool refused = request.Contains("..", StringComparison.Ordinal);
        // A request that finds no package is kept as the path to wait for. A refused one must not
        // be kept, since a later download would otherwise be matched against a path outside the
        // content.
        Assert.Equal(expected.Length == 0 && !refused ? request : "", GameGlobal.downLoadingModelPath);
        Assert.Equal(refused, bed.Sim.Log.Contains(LogLevel.Error, "Refused free-view model path"));
        Assert.Equal(request, free.tempPath);
        // Accepted book requests must leave canShake off; for a refused request the condition
        // holds with either value.
        Assert.False(free.canShake && !refused);
    }

    /// <summary>
    /// In game mode a.game wins although b.game is created first, so the name decides. The custom
    /// package is no substitute there: with that file alone nothing is loaded.
    /// </summary>
    public static TheoryData<string, string[], string> StoreRequests => new()
    {
        // flags, files in the store folder, expected load ("" none; {s} the store folder)
        { "", ["customModel5x_android.unity3d"], "Model {s}/customModel5x_android.unity3d" },
        { "g", ["b.game", "a.game", "customModel5x_android.unity3d"], "LittleGame {s}/a.game" },
        { "g", ["customModel5x_android.unity3d"], "" },
        { "", [], "" },
    };

    [Theory]
    [MemberData(nameof(StoreRequests))]
    public void A_store_folder_tries_its_custom_package_or_in_game_mode_its_first_game(string flags, string[] files, string expected)
    {
        using var bed = ScanBed.Create();
        var free = bed.RecordLoads();
        var folder = bed.Store() + "/s7_0";
        // The folder is created on its own because the last row has no files and still needs an
        // existing store folder.
        Directory.CreateDirectory(folder);
        foreach (var f in files) Touch(folder + "/" + f);
        Flags(flags);
        bed.Run(free.ShowFourDModelDetail(folder));
        Assert.Equal(expected.Length == 0 ? [] : new[] { expected.Replace("{s}", folder, StringComparison.Ordinal) }, free.Loads);
        // A store request differs from a book request here: it turns canShake on and leaves
        // tempPath empty.
        Assert.True(free.canShake);
        Assert.Equal("", free.tempPath);
    }

    [Fact]
    public void A_store_request_without_a_package_waits_for_its_own_path_not_an_older_outside_request()
    {
        using var bed = ScanBed.Create();
        var free = bed.RecordLoads();
        var folder = bed.Store() + "/s7_0";
        // This request finds nothing and leaves its path waiting; the store request that follows
        // must replace that path with its own folder.
        bed.Run(free.ShowFourDModelDetail("b1/others/owl.zupfbx"));
        Assert.Equal("b1/others/owl.zupfbx", GameGlobal.downLoadingModelPath);
        bed.Run(free.ShowFourDModelDetail(folder));
        Assert.Equal(folder, GameGlobal.downLoadingModelPath);
        Assert.Empty(free.Loads);
    }

    [Fact]
    public void A_store_path_that_climbs_out_of_the_store_is_refused()
    {
        using var bed = ScanBed.Create();
        var free = bed.RecordLoads();
        var store = bed.Store();
        // The package really exists beside the store, so an empty load list can only come from the
        // refusal and not from a missing file.
        Touch(Path.GetDirectoryName(store) + "/x/customModel5x_android.unity3d");
        bed.Run(free.ShowFourDModelDetail(store + "/../x"));
        Assert.Empty(free.Loads);
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "Refused free-view package path"));
        Assert.Equal("", GameGlobal.downLoadingModelPath);
    }

    [Fact]
    public void A_request_while_a_model_is_shown_loads_nothing()
    {
        using var bed = ScanBed.Create();
        var free = bed.RecordLoads();
        Touch(ContentRoot + "b1/others/owl5x_android.unity3d");
        // Any object in this field counts as a model on show. The request may then still stop the
        // audio and ask for the store path, but it announces no loading view.
        free.fourDModelGameObject = new SceneObject("Shown");
        bed.Host.Clear();
        bed.Run(free.ShowFourDModelDetail("b1/others/owl.zupfbx"));
        Assert.Empty(free.Loads);
        // Distinct drops repeated calls and keeps the order of first appearance, so the number of
        // calls is left open.
        Assert.Equal(["MsgStopAllAudio", "MsgGetResStoreRootPath"], bed.Host.Calls.Select(c => c.Method).Distinct());
    }

    /// <summary>
    /// For kind 1 the fallback lies in the first three folders of the path: b1/p/m/q/x.zupfbx looks
    /// in b1/p/m, not in q. The path b1/x.zupfbx has too few folders and loads nothing, even though
    /// its own package exists. For kind 2 the request is itself the folder, and its custom package
    /// is taken.
    /// </summary>
    public static TheoryData<string, string, string[], string> Previews => new()
    {
        // preview kind, request, files below the content root, expected load
        { "1", "b1/p/m/x.zupfbx", ["b1/p/m/x5x_android.unity3d", "b1/p/m/model5x_android.unity3d"], "b1/p/m/x5x_android.unity3d" },
        { "1", "b1/p/m/x.zupfbx", ["b1/p/m/model5x_android.unity3d"], "b1/p/m/model5x_android.unity3d" },
        { "1", "b1/p/m/q/x.zupfbx", ["b1/p/m/model5x_android.unity3d"], "b1/p/m/model5x_android.unity3d" },
        { "1", "b1/x.zupfbx", ["b1/x5x_android.unity3d"], "" },
        { "1", "b1/p/m/x.zupfbx", [], "" },
        { "2", "b1/prev", ["b1/prev/customModel5x_android.unity3d"], "b1/prev/customModel5x_android.unity3d" },
    };

    [Theory]
    [MemberData(nameof(Previews))]
    public void A_preview_tries_its_package_then_its_third_folders_model_package(string kind, string request, string[] files, string expected)
    {
        using var bed = ScanBed.Create();
        var free = bed.RecordLoads();
        foreach (var f in files) Touch(ContentRoot + f);
        bed.Game.previewType = kind;
        bed.Host.Clear();
        bed.Run(free.ShowPreviewFourDModelDetail(request));
        Assert.Equal(expected.Length == 0 ? [] : new[] { "Model " + ContentRoot + expected }, free.Loads);
        // Unlike a book request, a preview that finds nothing leaves no path waiting for a
        // download, and it makes no host call in either case.
        Assert.Equal("", GameGlobal.downLoadingModelPath);
        Assert.Empty(bed.Host.Calls);
    }

    /// <summary>
    /// Kind 0 needs a folder below the content root, so the same folder given as a relative path is
    /// refused. Kind 2 loads nothing and talks to the host, and 7 stands for a kind without an
    /// action.
    /// </summary>
    public static TheoryData<string, string, string> QrKinds => new()
    {
        // QR kind, folder ({r} content root), what follows
        { "0", "{r}b1/qr", "Model {r}b1/qr/customModel5x_android.unity3d" },
        { "0", "b1/qr", "refused" },
        { "2", "{r}b1/qr", "MsgSetBackViewVisibility(1)" },
        { "7", "{r}b1/qr", "" },
    };

    [Theory]
    [MemberData(nameof(QrKinds))]
    public void A_QR_preview_kind_picks_what_the_folder_is(string kind, string folder, string expected)
    {
        using var bed = ScanBed.Create();
        var free = bed.RecordLoads();
        folder = folder.Replace("{r}", ContentRoot, StringComparison.Ordinal);
        expected = expected.Replace("{r}", ContentRoot, StringComparison.Ordinal);
        bed.Game.scanningPreviewModeltype = kind;
        bed.Host.Clear();
        // No package is written for these rows, so the kind and the folder alone lead to the
        // recorded load.
        bed.Run(free.IShowQrCodeScanningPreviewModel(folder));
        // Leaves out two calls that only ask the host for a value, so that the list holds what the
        // request made the host do.
        var calls = bed.Host.Calls.Where(c => c.Method != "MsgGetIsARCamereOn" && c.Method != "MsgGetResStoreRootPath").Select(c => c.Signature).ToList();
        switch (expected)
        {
            case "refused":
                Assert.Empty(free.Loads);
                Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "Refused QR preview model path"));
                break;
            case "":
                Assert.Empty(free.Loads);
                // The double negation means that stopping the camera is the only call allowed
                // here; an empty list passes too.
                Assert.DoesNotContain(calls, c => !c.StartsWith("MsgStopCamera", StringComparison.Ordinal));
                break;
            case var load when load.StartsWith("Model", StringComparison.Ordinal):
                Assert.Equal([load], free.Loads);
                // with a model shown nothing more is loaded
                free.fourDModelGameObject = new SceneObject("Shown");
                bed.Run(free.IShowQrCodeScanningPreviewModel(folder));
                Assert.Single(free.Loads);
                break;
            default:
                Assert.Contains(expected, calls);
                Assert.Contains("MsgIsNewCwScreenShotMode(false)", calls);
                // Kind 2 hands over to the host's own view, so frame tracking must be off
                // afterwards.
                Assert.False(bed.Tracker.RunFrameTrack);
                break;
        }
    }
}
