/*
 * Runs the panorama book control against a simulated host, file loader and scene, from building
 * the first scene to leaving the book. A test gets a two-scene bed, adds hot spots or removes
 * files as needed, opens it, selects hot spots and steps the simulation before it checks the
 * result. Host messages are compared by name and order, and waits count a loading-view message
 * that ends a load. The glasses mode and the audio pause are static, so they are shared by
 * whatever runs in the process; the tests sit in one collection, which keeps them from running
 * side by side.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Vr;

/// <summary>The panorama book: start, scene loading, visited marks, selections of every kind, leaving.</summary>
[Collection("Simulation")]
public sealed class PanoramaBookTests
{
    /// <summary>
    /// Gives the bed unopened, so that a test can still replace files or start the loading by hand.
    /// The callback adds hot spots to the configuration; without files the pictures and sounds fail
    /// to load unless the test writes them.
    /// </summary>
    private static PanoramaBed Book(Action<PanoConfig>? more = null, bool files = true) => PanoramaBed.TwoScenes(more, files);

    /// <summary>
    /// One visited mark, the package of the first model hot spot. The key must keep this spelling,
    /// because marks under another key are ignored.
    /// </summary>
    private const string Visited = """{"unlcokBtn":["/others/fire5x_android.unity3d"]}""";

    [Fact]
    public void The_book_builds_its_first_scene_kind_by_kind_and_turns_the_vr_view_on()
    {
        using var bed = Book();
        bed.Open(Visited);
        // Fixes the order too: the configured hot spots come in their own order and the exit comes
        // last. Other tests rely on this when they pick by index or take the last one.
        Assert.Equal(["ImagePoint", "AudioPoint", "VideoPoint", "ModelPoint", "ModelPoint", "WebsitePoint", "ScenePoint", "GameOut"], bed.HotSpots().Select(o => o.Name));
        var c = bed.Control;
        Assert.Equal("p1", c.panoSphere!.Get<Renderer>()!.Material!.MainTexture!.Name);
        Assert.Equal("bg1", c.backSource!.Clip!.Name);
        Assert.True(c.backSource.IsPlaying);
        // The scene is ready before the VR view is on, so the glasses state is checked after a
        // short run.
        bed.Sim.RunFor(0.2);
        Assert.True(PanoramaBookControl.isGlassMode);
        var cam = SceneObject.Find(ReaderScene.MainCameraName)!;
        Assert.True(cam.Get<MagicGlassRayDetection>()!.Enabled);
        Assert.Equal(MagicGlassRayDetection.ModelType.normalBook, cam.Get<MagicGlassRayDetection>()!.modelType);
        Assert.True(c.vrControls!.IsOpenVRGlassUI && c.vrControls.CanOpenRay && c.vrControls.IsMoJing);
        Assert.True(c.MagicTopUI!.ActiveSelf);
        Assert.False(AudioListener.Pause);
        // the visited model shows its done picture; both get the done address; the labels are set
        var models = bed.HotSpots().Where(o => o.Name == "ModelPoint").ToList();
        Assert.Equal("fire_done", models[0].Transform.GetChild(0).SceneObject.Get<Renderer>()!.Material!.MainTexture!.Name);
        Assert.Equal("fire", models[1].Transform.GetChild(0).SceneObject.Get<Renderer>()!.Material!.MainTexture!.Name);
        // The address is given to visited and unvisited models alike, since an unvisited one needs
        // it when it is opened later.
        Assert.All(models, m => Assert.Equal("file://" + bed.BookFolder + "/others/fire_done.png", m.Get<ModelPoint>()!.doneImgPath));
        Assert.Equal("Bird", bed.HotSpots()[1].GetInChildren<TextMesh>()!.Text);
        // sizes: 2 × scale factor, the first child widened by its picture's aspect; the exit 2 × aspect wide
        Assert.Equal(new Vec3(1f, 1f, 1f), models[0].Transform.LocalScale);
        // The picture is twice as wide as high, so the child is stretched to 2 while its parent
        // keeps an even scale.
        Assert.Equal(2f, models[0].Transform.GetChild(0).LocalScale.x, 5);
        // The exit carries the aspect on its own scale: 2 × 2 wide and 2 high.
        Assert.Equal(new Vec3(4f, 2f, 2f), bed.HotSpots().Last().Transform.LocalScale);
        Assert.Empty(bed.Sim.Errors);
    }

    [Fact]
    public void Hot_spots_load_strictly_one_request_at_a_time_and_the_sphere_is_measured_once()
    {
        // The opening is done by hand here, id first, then sphere, then start, because the test
        // must look at the pending requests after each frame.
        using var bed = Book();
        var files = bed.Sim.Runtime.Files;
        // The request count is taken before anything loads, so the later difference is this
        // opening's requests alone, ten in all.
        int before = files.Made, most = 0;
        bed.Control.bookID = PanoramaBed.Book;
        bed.Control.InitPanoSphere("Button1");
        var vertices = bed.Control.verticesList;
        Assert.NotNull(vertices);
        bed.Control.ShowPanoramaEvent(PanoramaBed.Book);
        while (bed.Host.CountOf("MsgRemoveGameLoadingView") == 0)
        {
            bed.Sim.Step();
            // Keeps the highest number of waiting requests seen after any step. A final value of 1
            // means that loading was observed and that two were not seen waiting together.
            most = Math.Max(most, files.Pending);
        }
        Assert.Equal(1, most);
        // background, picture, image, audio, two models (one with its sound), the jump (with its sound), the exit
        Assert.Equal(1 + 1 + 1 + 1 + 3 + 2 + 1, files.Made - before);
        bed.Select("ScenePoint");
        Assert.True(bed.Sim.RunUntil(() => bed.Host.CountOf("MsgRemoveModelLoadingView") > 0, 300));
        // The same list object, not just equal contents: the jump to the second scene reuses the
        // measured vertices.
        Assert.Same(vertices, bed.Control.verticesList);
    }

    /// <summary>
    /// Repeated marks are kept and numbers become text. A value that is no list, a missing key, a
    /// list at the top, broken text, empty text and null each give no marks and no exception.
    /// </summary>
    public static TheoryData<string?, string[]> VisitedMarks => new()
    {
        { """{"unlcokBtn":["a","b","a"]}""", ["a", "b", "a"] },
        { """{"unlcokBtn":[1,"b"]}""", ["1", "b"] },
        { """{"unlcokBtn":[]}""", [] },
        { """{"unlcokBtn":"a"}""", [] },
        { """{"other":["a"]}""", [] },
        { """["a"]""", [] },
        { "not json", [] },
        { "", [] },
        { null, [] },
    };

    [Theory]
    [MemberData(nameof(VisitedMarks))]
    public void The_visited_marks_are_appended_from_the_hosts_text(string? json, string[] expected)
    {
        // An unopened bed is enough, since reading the marks needs no scene.
        using var bed = new PanoramaBed();
        bed.Control.getAllLockedBtnList(json);
        Assert.Equal(expected, bed.Control.lockedBtn);
    }

    [Fact]
    public void A_repeated_mark_is_reported_to_the_host_once()
    {
        using var bed = new PanoramaBed();
        bed.Control.getAllLockedBtnList("""{"unlcokBtn":["a","b","a"]}""");
        // Already known from the host's text, so it is not sent back. Of the two calls for "c",
        // the first is new and reported and the second is not.
        bed.Control.addUnLockedBtnToList("a");
        bed.Control.addUnLockedBtnToList("c");
        bed.Control.addUnLockedBtnToList("c");
        Assert.Equal(["c"], bed.Host.Named("MsgWirteSecurityBookLockBtnName").Select(c => (string)c.Args[0]!));
        // Three marks from the host, the repeated one included, plus one new.
        Assert.Equal(4, bed.Control.lockedBtn.Count);
        // Marks are compared with regard to case, so "A" is not found although "a" is there.
        Assert.False(bed.Control.checkIfUnLocked("A"));
    }

    [Fact]
    public void An_audio_hot_spot_stops_by_itself_after_its_sound_and_a_second_selection_stops_the_first()
    {
        using var bed = Book();
        bed.Open();
        var audio = bed.HotSpots().First(o => o.Name == "AudioPoint").Get<AudioPoint>()!;
        // The icon is hidden while the sound plays and must return when it ends, so it is checked
        // on both sides.
        var icon = audio.Transform.Find("Biao")!.SceneObject.Get<Renderer>()!;
        bed.Select("AudioPoint");
        bed.Sim.Step();
        Assert.True(audio.isScriptBool && audio.audio!.IsPlaying && !icon.Enabled);
        // Nothing is selected during this wait; the hot spot must end by itself when its sound is
        // over.
        Assert.True(bed.Sim.RunUntil(() => !audio.isScriptBool, 60));
        Assert.True(icon.Enabled);
        Assert.InRange(bed.Sim.Now, 0.4, 10);

        bed.Select("ImagePoint");
        bed.Sim.Step();
        // Held on to because the control's current hot spot changes with the next selection, while
        // the closing tween belongs to this one.
        var image = bed.Control.ipoint as ImagePoint;
        Assert.NotNull(image);
        bed.Select("AudioPoint");
        bed.Sim.Step();
        Assert.IsType<AudioPoint>(bed.Control.ipoint);
        Assert.Equal(Vec3.zero, image!.tweenScale!.To); // the picture shrinks away
    }

    [Fact]
    public void A_picture_opens_at_its_proportions_and_a_video_always_at_its_fixed_size()
    {
        // Two videos are added to the book's own one, so that numbering and the player's list are
        // tested with three.
        using var bed = Book(c => c
            .HotSpot("s1", "", "<video_id>v</video_id>", "DE_ACTION_2D_VIDEO")
            .HotSpot("s1", "", "<video_id>v</video_id>", "DE_ACTION_2D_VIDEO"));
        bed.Open();
        var image = bed.HotSpots().First(o => o.Name == "ImagePoint").Get<ImagePoint>()!;
        // The picture is twice as wide as high, so at width 1 its height is 0.5.
        Assert.Equal(new Vec3(1f, 0.5f, 1f), image.showVec);
        var videos = bed.HotSpots().Where(o => o.Name == "VideoPoint").Select(o => o.Get<VideoPoint>()!).ToList();
        // Each video takes the next place in the player's list, so the index must match the order
        // of the hot spots.
        Assert.Equal([0, 1, 2], videos.Select(v => v.movieIndex));
        var movies = bed.Control.m_MoviePlayer!.Movies;
        Assert.Equal(3, movies.Length);
        Assert.All(movies, m => Assert.Equal(Movie_Type.STREAMING, m.Type));
        Assert.Equal(bed.BookFolder + "/others/v.mp4", movies[0].MovieFile);
        Assert.All(videos, v => Assert.Equal(new Vec3(0.5f, 0.2f, 1f), v.showVec));
    }

    [Theory]
    [InlineData("https://example.org/a?b=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("file:///data/secret.txt", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("intent://x#Intent;end", false)]
    [InlineData("//example.org", false)]
    [InlineData("https://", false)]
    [InlineData("https://example.org/\nx", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_count_as_web_pages(string url, bool web)
        => Assert.Equal(web, WebsitePoint.IsWebAddress(url));

    [Theory]
    [InlineData("https://example.org/x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void A_website_hot_spot_opens_only_web_addresses_and_always_takes_its_loading_view_away(string url, bool opened)
    {
        // The website hot spot is put into the second scene, so that scene must be loaded before
        // it can be selected.
        using var bed = Book(c => c.HotSpot("s2", "", $"<url>{url}</url>", "DE_ACTION_WEBSITE"));
        bed.Open();
        // The parsed information is cleared and the second scene read and loaded directly, without
        // going through a jump.
        bed.Control.infoData = null;
        bed.Read("Button2");
        bed.Control.StartStep(bed.Control.Load_Scene());
        // The book's opening already sent this message once, so the second load is finished when
        // the count passes 1.
        Assert.True(bed.Sim.RunUntil(() => bed.Host.CountOf("MsgRemoveGameLoadingView") > 1, 300));
        bed.Host.Clear();
        bed.Select("WebsitePoint");
        bed.Sim.Step(2);
        Assert.Equal(opened ? [url] : [], bed.Sim.Runtime.App.OpenedUrls);
        // The same two messages are expected for an opened and a refused address, so a refusal
        // cannot leave the loading view standing.
        Assert.Equal(["MsgShowModelLoadingView", "MsgRemoveGameLoadingView"], bed.Host.Calls.Select(c => c.Method));
        // An address counts as opened exactly when no refusal was logged, so the log is checked in
        // both directions.
        Assert.Equal(opened, !bed.Sim.Errors.Any(e => e.Text.Contains("is not an http or https address", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_scene_jump_loads_the_target_behind_the_hosts_loading_view_and_keeps_the_first_background_clip()
    {
        using var bed = Book();
        bed.Open();
        bed.Host.Clear();
        bed.Select("ScenePoint");
        Assert.True(bed.Sim.RunUntil(() => bed.Host.CountOf("MsgRemoveModelLoadingView") > 0, 300));
        Assert.Equal(["MsgShowPanoSecurityTypeBookLoadingView", "MsgRemoveGameLoadingView", "MsgRemoveModelLoadingView"], bed.Host.Calls.Select(c => c.Method));
        // The picture name reaches the host as the message's argument and is also kept by the
        // control.
        Assert.Equal("sand", bed.Host.Calls[0].Args[0]);
        Assert.Equal("sand", bed.Control.LoadingPicPath);
        Assert.Equal(["ScenePoint"], bed.HotSpots().Select(o => o.Name));
        Assert.Equal("p2", bed.Control.panoSphere!.Get<Renderer>()!.Material!.MainTexture!.Name);
        // The sphere now shows the second scene's picture, but the background clip is still the
        // first scene's.
        Assert.Equal("bg1", bed.Control.backSource!.Clip!.Name);

        // in normal mode the other loading view is asked for
        PanoramaBookControl.isGlassMode = false;
        // Cleared again so that the next jump's first message is Calls[0]; one step is enough, as
        // the loading view is asked for before the target loads.
        bed.Host.Clear();
        bed.Select("ScenePoint");
        bed.Sim.Step();
        Assert.Equal("MsgShowSecurityTypeBookLoadingView", bed.Host.Calls[0].Method);
    }

    [Fact]
    public void A_panorama_picture_whose_data_inflates_past_its_header_is_refused_with_one_line_and_bounded_memory()
    {
        using var bed = Book();
        // Replaces the first scene's picture before the book opens, so the refusal happens during
        // the ordinary scene loading.
        bed.Write("/others/p1.png", PictureBombs.Png());
        var peak = PictureBombs.PeakResidentGrowth(() => bed.Open());
        // The memory check is skipped where no figure can be had. The bound is 256 × 2^20 bytes,
        // and the open lower end lets a process that shrank pass.
        if (peak is { } grown) Assert.InRange(grown, long.MinValue, 256L << 20);
        var refusals = bed.Sim.Log.Entries.Where(e => e.Text.Contains("inflates to more than", StringComparison.Ordinal)).ToList();
        // Exactly one line, so the refused picture is neither reported twice nor tried again with
        // another report.
        var line = Assert.Single(refusals);
        Assert.Contains("4096x4096", line.Text);
        // the scene goes on without the picture
        Assert.NotEqual("p1", bed.Control.panoSphere!.Get<Renderer>()!.Material!.MainTexture?.Name);
    }

    [Fact]
    public void A_background_audio_that_failed_waits_a_frame_and_is_not_asked_for_again()
    {
        using var bed = Book(files: false);
        // Only the panorama picture is written, so the background audio is certain to fail.
        bed.Picture("/others/p1.png", 4, 2);
        int first = bed.Sim.Runtime.Files.Made;
        bed.Open();
        // Turns the starting count into the number of requests made by the first opening, which
        // the second load is then compared with.
        first = bed.Sim.Runtime.Files.Made - first;
        Assert.Null(bed.Control.backSource!.Clip);
        // The address is remembered although no clip came, and the clip stays null.
        Assert.Equal("/others/bg1.wav", bed.Control.tempAudio);
        int made = bed.Sim.Runtime.Files.Made;
        bed.Control.StartStep(bed.Control.Load_Scene());
        bed.Sim.RunUntil(() => bed.Host.CountOf("MsgRemoveGameLoadingView") > 1, 300);
        // the second load asks for the same files as the first, and the failed background was asked for by neither
        Assert.Equal(made + first, bed.Sim.Runtime.Files.Made);
        Assert.Equal(7, first);
    }

    /// <summary>
    /// All of these parse as numbers or number words, yet none is a usable size, and 1e30 shows
    /// that there is an upper limit too. Each falls back to 1, so the hot spot stands at 2 × 1.
    /// </summary>
    [Theory]
    [InlineData("1e30")]
    [InlineData("-5")]
    [InlineData("0")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    public void A_scale_factor_outside_its_range_counts_as_1_logged(string scale)
    {
        using var bed = Book(c => c.HotSpot("s1", PanoConfig.At(0f, 0f) + $"<undone_image>fire</undone_image><image_scale>{scale}</image_scale>", "<id>road</id>", "DE_ACTION_3D_MODEL"), files: false);
        bed.Open();
        // The added model follows the book's own two, hence index 2 below.
        var models = bed.HotSpots().Where(o => o.Name == "ModelPoint").ToList();
        Assert.Equal(new Vec3(2f, 2f, 2f), models[2].Transform.LocalScale);
        Assert.Single(bed.Sim.Errors, e => e.Text.Contains($"config.xml image_scale \"{scale}\" is not a number above 0", StringComparison.Ordinal));
    }

    [Fact]
    public void Failed_pictures_show_square_and_a_scale_factor_that_is_no_number_counts_as_1_each_logged()
    {
        using var bed = Book(c => c.HotSpot("s1", PanoConfig.At(0f, 0f) + "<undone_image>fire</undone_image><image_scale>big</image_scale>", "<id>road</id>", "DE_ACTION_3D_MODEL"), files: false);
        bed.Open();
        var models = bed.HotSpots().Where(o => o.Name == "ModelPoint").ToList();
        Assert.Equal(new Vec3(1f, 1f, 1f), models[0].Transform.LocalScale); // 2 × 0.5
        Assert.Equal(new Vec3(2f, 2f, 2f), models[2].Transform.LocalScale);
        // Without a picture the aspect counts as 1, so the child is not stretched, and the exit
        // below is 2 wide rather than 4.
        Assert.Equal(1f, models[2].Transform.GetChild(0).LocalScale.x, 5);
        Assert.Equal(new Vec3(2f, 2f, 2f), bed.HotSpots().Last().Transform.LocalScale);
        Assert.Contains(bed.Sim.Errors, e => e.Text.Contains("image_scale \"big\" is not a number", StringComparison.Ordinal));
        Assert.Contains(bed.Sim.Errors, e => e.Text.Contains("has no picture; it is shown square", StringComparison.Ordinal));
        // The book's eight and the added one: a failed picture does not take its hot spot out of
        // the scene.
        Assert.Equal(9, bed.HotSpots().Count);
    }

    [Fact]
    public void Opening_a_model_hot_spot_marks_it_once_shows_its_done_picture_and_gives_the_panorama_back()
    {
        using var bed = Book();
        bed.Open();
        bed.Host.Clear();
        // Holds every model hot spot, in scene order. Index 0, which is opened here, is the one
        // with the fire package, as the mark below shows.
        var road = bed.HotSpots().Where(o => o.Name == "ModelPoint").ToList();
        bed.Control.StartStep(nameof(PanoramaBookControl.LoadPointInfo), road[0].Transform);
        bed.Sim.Step();
        // One frame after the selection the colliders are already off, so no second hot spot can
        // be hit while the first one opens.
        Assert.All(bed.HotSpots(), o => Assert.False(o.Get<BoxCollider>()!.Enabled));
        bed.Sim.RunFor(0.7);
        Assert.Equal(["MsgShowPanoSecurityTypeBookLoadingView", "MsgWirteSecurityBookLockBtnName", "MsgRemoveModelLoadingView"], bed.Host.Calls.Select(c => c.Method));
        // This hot spot has no loading picture, so the host gets an empty text and not a null.
        Assert.Equal("", bed.Host.Calls[0].Args[0]);
        Assert.Equal("/others/fire5x_android.unity3d", bed.Host.Calls[1].Args[0]);
        // The book was opened without marks, so the done picture can come only from this visit.
        Assert.Equal("fire_done", road[0].Transform.GetChild(0).SceneObject.Get<Renderer>()!.Material!.MainTexture!.Name);
        Assert.All(bed.HotSpots(), o => Assert.True(o.Get<BoxCollider>()!.Enabled));
        bed.Host.Clear();
        bed.Control.StartStep(nameof(PanoramaBookControl.LoadPointInfo), road[0].Transform);
        bed.Sim.RunFor(0.7);
        // The second visit finds its mark in the list and tells the host nothing.
        Assert.Equal(0, bed.Host.CountOf("MsgWirteSecurityBookLockBtnName"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_the_book_by_back_or_the_reset_leaves_the_glasses_mode_of_both_controllers(bool reset)
    {
        using var bed = Book();
        bed.Open();
        bed.Sim.RunFor(0.2);
        // the host's glasses switch sets the book's flag and the hot-spot controller's together
        PanoramaBookControl.isGlassMode = true;
        // Both flags are set by the test, so each one found false at the end was cleared by the
        // leaving.
        PointControl.isGlassMode = true;
        if (reset) bed.Control.PanoramaBookLeaveByReset();
        else bed.Control.PanoramaBookResetParameter();
        // Leaving takes effect after a delay of over 0.4 s, as the test below measures, so the
        // flags are read after 0.7 s.
        bed.Sim.RunFor(0.7);
        Assert.False(PanoramaBookControl.isGlassMode);
        Assert.False(PointControl.isGlassMode);
    }

    [Fact]
    public void Leaving_by_the_exit_or_the_reset_tells_the_host_and_lifts_the_audio_pause()
    {
        using var bed = Book();
        bed.Open();
        bed.Sim.RunFor(0.2);
        bed.Host.Clear();
        bed.Select("GameOut");
        // No frame is run between the selection and this check, so the exit tells the host at
        // once, start before end.
        Assert.Equal(["MsgUnityBackStartBack", "MsgUnityBackOk"], bed.Host.Calls.Select(c => c.Method));
        Assert.False(AudioListener.Pause);
        Assert.False(bed.Control.backSource!.IsPlaying);

        bed.Host.Clear();
        // Started again so that the reset has a sound to stop.
        bed.Control.backSource.Play();
        bed.Control.PanoramaBookResetParameter();
        // The reset works in two stages. At 0.4 s the audio is paused and the host has heard
        // nothing; by 0.6 s the host is told, the pause is lifted and the background has stopped.
        bed.Sim.RunFor(0.4);
        Assert.True(AudioListener.Pause);
        Assert.Empty(bed.Host.Calls);
        bed.Sim.RunFor(0.2);
        Assert.Equal(["MsgUnityBackOk"], bed.Host.Calls.Select(c => c.Method));
        Assert.False(AudioListener.Pause);
        Assert.False(bed.Control.backSource.IsPlaying);
    }

    [Fact]
    public void The_host_back_closes_the_playing_hot_spot_and_the_vr_interface()
    {
        using var bed = Book();
        bed.Open();
        bed.Select("AudioPoint");
        bed.Sim.Step();
        // Checked without another step: by the time this returns, the hot spot is closed, glasses
        // mode is off and the scene is cleared.
        bed.Control.Quit_360Qiu();
        Assert.False(PanoramaBookControl.isGlassMode);
        Assert.Null(bed.Control.ipoint);
        Assert.False(bed.Control.vrControls!.GlassCountdownUI!.ActiveSelf);
        Assert.False(bed.Control.backSource!.IsPlaying);
        // leaving takes the hot spots (and so their sounds) and the sphere away
        Assert.Empty(bed.HotSpots());
        Assert.Null(bed.Control.panoSphere);
    }

    [Fact]
    public void A_touch_on_a_shown_models_collider_adds_its_touch_handler_once()
    {
        using var bed = new PanoramaBed();
        var model = new SceneObject("model");
        bed.Control.setShotTouchModelRoot = model;
        bed.Control.shotModelColliderEvent("Collider1", model);
        // The same touch again must find the handler already there; a second one would make the
        // count below 2.
        bed.Control.shotModelColliderEvent("Collider1", model);
        Assert.Single(model.GetAll<ModelAnimationTouchControl_V103>());
        // Has no assertion of its own: it passes when a touch without a model throws nothing.
        bed.Control.shotModelColliderEvent("Collider1", null);
    }

    [Fact]
    public void Selections_of_objects_of_no_kind_or_without_their_component_do_nothing()
    {
        using var bed = Book();
        bed.Open();
        bed.Host.Clear();
        // Carries the name of a kind but not its component. The kind is chosen by the name, so
        // this one gets as far as a logged error, while "Tree" matches no kind.
        var stray = new SceneObject("ImagePoint");
        bed.Control.StartStep(nameof(PanoramaBookControl.LoadPointInfo), stray.Transform);
        bed.Control.StartStep(nameof(PanoramaBookControl.LoadPointInfo), new SceneObject("Tree").Transform);
        bed.Sim.Step();
        Assert.Null(bed.Control.ipoint);
        Assert.Empty(bed.Host.Calls);
        Assert.Contains(bed.Sim.Errors, e => e.Text.Contains("has no ImagePoint", StringComparison.Ordinal));
    }

    [Fact]
    public void The_scan_controller_opens_a_template_26_book_and_its_reset_leaves_it()
    {
        using var bed = Book();
        // The marks are sent before the book is loaded and must survive its start, as the list
        // checked below shows.
        bed.Sim.Host.Send("Game", "MsgGetSecurityBookLockedBtn", Visited);
        // Goes in by the host's message instead of the bed's own opening, so the choice of the
        // panorama book by template id is tested as well.
        bed.Sim.Host.Send("Game", "LoadBookMarker", """{"book_id":"pano","template_id":"26","exist_model":"0","page":{}}""");
        Assert.True(bed.Sim.RunUntil(() => bed.Host.CountOf("MsgRemoveGameLoadingView") > 0, 300));
        Assert.Equal(["/others/fire5x_android.unity3d"], bed.Control.lockedBtn);
        Assert.Equal(8, bed.HotSpots().Count);
        bed.Host.Clear();
        // The general reset of the scan controller has to reach the open panorama book; the run
        // that follows covers the delay before the host is told.
        GameGlobal.m_gamecontrol!.ResetParameterWhenBack();
        bed.Sim.RunFor(0.6);
        Assert.Equal(1, bed.Host.CountOf("MsgUnityBackOk"));
    }
}
