/*
 * Checks the screenshot writer, the loading text and the small break panel, and then whether the
 * reader's scene holds the debug tools that its settings ask for. Screenshot tests start from
 * ScreenScene; a request made through the static TakeScreenshot is carried out in a later frame,
 * so sim.Step has to come between the request and any look at the files. The expected pixels come
 * from ScreenRowsTopFirst, which reads the current screen picture. Much of the state is static
 * (Screenshot, QexWorld.Current, Globals, DebugPanelLinks), so the class shares a collection that
 * keeps its tests from running in parallel.
 */
using Engine;
using Engine.Imaging;
using Engine.Mathematics;
using Fixtures;
using Platform.Tracker;
using Reader;

namespace Tests.Tracking;

[Collection("Simulation")]
public sealed class DebugToolsTests
{
    /// <summary>
    /// Each part of the moment has a different value, so swapping two of them, such as month and
    /// day, would show in the file name.
    /// </summary>
    private static readonly DateTime Moment = new(2024, 5, 6, 7, 8, 9);

    /// <summary>A 64 × 48 screen with a red quad left of the centre, so the picture is neither uniform nor symmetric; the screenshot writer runs.</summary>
    private static (Simulation Sim, string Folder) ScreenScene()
    {
        var sim = RenderFixtures.WithCamera(out _, 64, 48);
        sim.Load(() =>
        {
            RenderFixtures.Quad("Red", new Vec3(-0.6f, 0.3f, 3f), RenderFixtures.Unlit(ColorF.red), 1f);
            new SceneObject(ToolScene.ScreenshotName).Add<Screenshot>();
        });
        var folder = Path.Combine(sim.DataRoot, "external");
        Directory.CreateDirectory(folder);
        // Set on the current world, so it has to follow the creation of the simulation above.
        QexWorld.Current.ExternalFilesDir = folder;
        Screenshot.Now = () => Moment;
        // One frame gives the writer its texture and the screen a picture, so tests can use both
        // straight away.
        sim.Step();
        return (sim, folder);
    }

    /// <summary>The screen picture as RGBA rows top-first, the way a PNG file stores it, alpha dropped to opaque.</summary>
    private static byte[] ScreenRowsTopFirst()
    {
        var screen = ScreenPicture.Current;
        var pixels = screen.GetPixels32();
        var rgba = new byte[screen.Width * screen.Height * 4];
        for (int y = 0; y < screen.Height; y++)
            for (int x = 0; x < screen.Width; x++)
            {
                // GetPixels32 yields the bottom row first, hence the flip: on a 48-row screen,
                // output row 0 is taken from source row 47.
                var c = pixels[(screen.Height - 1 - y) * screen.Width + x];
                int o = (y * screen.Width + x) * 4;
                (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (c.r, c.g, c.b, 255);
            }
        return rgba;
    }

    /// <summary>
    /// Both requests fall before the same step. Swapping their album flags between the first two
    /// cases shows that the later value replaces the earlier one; the two are not combined.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, false, false)]
    public void Requests_of_one_frame_write_one_PNG_of_the_screen_and_the_last_album_flag_wins(bool first, bool second, bool album)
    {
        var (sim, folder) = ScreenScene();
        using var _ = sim;
        Screenshot.TakeScreenshot(first);
        Screenshot.TakeScreenshot(second);
        sim.Step();

        var path = folder + "/Screen_64x48_2024-05-06_07-08-09.png";
        Assert.Equal([path], Directory.GetFiles(folder).Select(p => p.Replace('\\', '/')));
        var picture = ImageCodec.Decode(File.ReadAllBytes(path));
        var expected = ScreenRowsTopFirst();
        // Makes sure that the screen holds both red and other pixels, since comparing two blank
        // pictures would prove nothing.
        Assert.Contains(ScreenPicture.Current.GetPixels32(), c => c.r == 255 && c.g == 0);
        Assert.Contains(ScreenPicture.Current.GetPixels32(), c => c.r == 0);
        Assert.Equal((64, 48), (picture.Width, picture.Height));
        Assert.Equal(expected, picture.Rgba);
        Assert.Equal(album ? [path] : [], QexWorld.Current.Album);
        // The request has to be cleared once served, or later frames would write again.
        Assert.False(Screenshot.DoScreenshot);

        sim.Step(2);
        Assert.Single(Directory.GetFiles(folder));
        sim.AssertNoErrors();
    }

    [Fact]
    public void A_screenshot_after_the_screen_size_changed_is_of_the_new_size()
    {
        var (sim, folder) = ScreenScene();
        using var _ = sim;
        Assert.Equal((64, 48), (Screenshot.Tex!.Width, Screenshot.Tex.Height));
        sim.SetScreen(40, 30);
        // The new size needs a frame of its own before the request, so that the writer's texture
        // can follow the screen.
        sim.Step();
        Screenshot.TakeScreenshot(false);
        sim.Step();
        var picture = ImageCodec.Decode(File.ReadAllBytes(folder + "/Screen_40x30_2024-05-06_07-08-09.png"));
        Assert.Equal(ScreenRowsTopFirst(), picture.Rgba);
        sim.AssertNoErrors();
    }

    [Theory]
    [InlineData("missing folder")]
    [InlineData("no folder")]
    [InlineData("target is a folder")]
    public void A_screenshot_that_cannot_be_written_leaves_no_file_and_logs_an_error(string failure)
    {
        var (sim, folder) = ScreenScene();
        using var _ = sim;
        var target = folder + "/Screen_64x48_2024-05-06_07-08-09.png";
        switch (failure)
        {
            case "missing folder": QexWorld.Current.ExternalFilesDir = Path.Combine(folder, "gone"); break;
            case "no folder": QexWorld.Current.ExternalFilesDir = ""; break;
            // A folder takes the name the picture would have, so the file cannot be created there.
            default: Directory.CreateDirectory(target); break;
        }
        Screenshot.TakeScreenshot(true);
        sim.Step();

        Assert.Contains(sim.Errors, e => e.Text.StartsWith("Screenshot:", StringComparison.Ordinal));
        // Lists files only, so the folder made for the last case does not count. Subfolders are
        // searched as well, to catch a picture written in the wrong place.
        Assert.Empty(Directory.GetFiles(folder, "*", SearchOption.AllDirectories));
        Assert.False(File.Exists(target));
        // An album entry was asked for, so an empty album shows that a failed write is not handed
        // on. The request is cleared as well, so it is not tried again in each frame.
        Assert.Empty(QexWorld.Current.Album);
        Assert.False(Screenshot.DoScreenshot);
    }

    [Fact]
    public void Loading_text_is_shown_exactly_while_the_library_loads_NFT_data()
    {
        using var rig = TrackingRig.Create(() =>
        {
            var text = new SceneObject(ToolScene.LoadingTextName);
            text.Add<MeshRenderer>();
            text.Add<LoadingText>();
        });
        var renderer = SceneObject.Find(ToolScene.LoadingTextName)!.Get<MeshRenderer>()!;
        // Holds before any step of this test, so the text registers itself while the scene is
        // being created.
        Assert.Same(renderer.SceneObject, Globals.LoadingTextObj);
        rig.Step();
        Assert.False(renderer.Enabled);
        rig.World.SetNftLoading(0.25);
        rig.Step();
        Assert.True(renderer.Enabled);
        // A progress of 1.0 still counts as loading; the text goes only when the library reports
        // no progress at all, given here as null.
        rig.World.SetNftLoading(1.0);
        rig.Step();
        Assert.True(renderer.Enabled);
        rig.World.SetNftLoading(null);
        rig.Step();
        Assert.False(renderer.Enabled);
    }

    [Fact]
    public void Break_panel_buttons_stop_start_and_re_enable_tracking_and_ask_for_thirty_marker_sizes()
    {
        var subscribed = new List<Action>();
        var calls = new List<string>();
        BreakSDKTracking panel = null!;
        using var rig = TrackingRig.Create(() => panel = new SceneObject("Break").Add<BreakSDKTracking>());
        // The hook is the list's own Add method, so each subscription is collected; the panel must
        // make exactly one.
        DebugPanelLinks.SubscribeCameraStop = subscribed.Add;
        DebugPanelLinks.StopCamera = () => calls.Add("stop");
        DebugPanelLinks.StartCamera = () => calls.Add("start");
        var camera = rig.ArCamera.Add<VideoCam>();
        // The references are set by hand before the first step, as this scene is not built by the
        // code that normally links them.
        panel.tm = rig.Manager;
        panel.vc = camera;
        rig.Step();
        Assert.Single(subscribed);

        GuiFixtures.Click(rig.Sim, "break");
        GuiFixtures.Click(rig.Sim, "run");
        Assert.Equal(["stop", "start"], calls);
        Assert.Equal(BreakSDKTracking.BreakRect, GuiFixtures.Control(rig.Sim, "break").Rect);

        // Disabling the manager stops the library, which gives the "start" button something to
        // undo on both components.
        rig.Manager.Enabled = false;
        camera.Enabled = false;
        Assert.False(rig.World.IsRunning);
        GuiFixtures.Click(rig.Sim, "start");
        Assert.True(rig.Manager.Enabled && camera.Enabled);

        rig.World.ClearCalls();
        GuiFixtures.Click(rig.Sim, "size");
        // The indices must be 0 to 29 in rising order, once each. Sizes and types are compared as
        // separate sequences, so how the two kinds of call interleave is left open.
        Assert.Equal(Enumerable.Range(0, 30), rig.World.CallsTo("QEXThread_GetMarkerSize").Select(c => (int)c.Args[0]!));
        Assert.Equal(Enumerable.Range(0, 30), rig.World.CallsTo("QEXThread_GetMarkerType").Select(c => (int)c.Args[0]!));
    }

    // ---- the reader's scene ------------------------------------------------------------------------------

    [Theory]
    [InlineData("debug=on", true)]
    [InlineData("debug=off", false)]
    [InlineData("# nothing", false)]
    public void The_reader_scene_has_the_debug_tools_only_when_the_settings_turn_them_on(string line, bool on)
    {
        // A random name keeps runs from colliding in the shared temp folder, and the file is
        // deleted even when reading it throws.
        var settingsFile = Path.Combine(Path.GetTempPath(), "debug-" + Guid.NewGuid().ToString("N") + ".settings");
        File.WriteAllText(settingsFile, line + "\n");
        ReaderSceneSettings settings;
        try
        {
            settings = ReaderSettingsFile.Read(settingsFile, null);
        }
        finally
        {
            File.Delete(settingsFile);
        }
        Assert.Equal(on, settings.DebugTools);

        using var sim = ReaderSims.BuiltWith(settings);
        string[] names = [ToolScene.DebugButtonsName, ToolScene.BreakTrackingName, ToolScene.ScreenshotName, ToolScene.LoadingTextName, ToolScene.NFTTemplateName];
        // Requires the tools to be present or absent as a group, so a single one left behind with
        // the setting off also fails.
        Assert.All(names, n => Assert.Equal(on, SceneObject.Find(n) is not null));
        Assert.Equal(on, SceneObject.FindFirst<Screenshot>() is not null);
        sim.Step();
        Assert.Equal(on, sim.Gui().Find("Take Screenshot (P/A/I)") is not null);
        // The checks below concern links between the tools, which exist only when the setting is
        // on.
        if (!on) return;

        var arCamera = SceneObject.Find(ReaderScene.ArCameraName)!;
        var brk = SceneObject.FindFirst<BreakSDKTracking>()!;
        Assert.Same(arCamera.Get<TrackerManager>(), brk.tm);
        Assert.Same(arCamera.Get<VideoCam>(), brk.vc);
        Assert.Same(SceneObject.Find(ToolScene.LoadingTextName), Globals.LoadingTextObj);
        var panel = SceneObject.FindFirst<DebugButtons>()!;
        Assert.Same(SceneObject.Find(ToolScene.NFTTemplateName), panel.NFTTemplate);
        // The template is only a source for copies, so it must not be registered as a marker to
        // track.
        Assert.DoesNotContain(panel.NFTTemplate!.Get<TrackerMarker>()!, Globals.TrackMgr!.MarkersList);
    }
}
