using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Vr;

/// <summary>
/// The panorama viewer opened by the host's "ShowPanoramaEvent": its reading of config.xml, its scenes, its
/// selections and its leave, and the hand-over of gaze selections and the host's back while it is open.
/// </summary>
[Collection("Simulation")]
public sealed class PanoramaViewerTests
{
    private static PanoConfig Base() => new PanoConfig()
        .Image("pano", "/others/pano.png").Image("pano2", "/others/pano2.png").Image("pic", "/others/pic.png")
        .Audio("bg", "/others/bg.wav").Audio("snd", "/others/snd.wav").Model("m", "/others/fire.unity3d")
        .Scene("Button1", "s1", "bg", "pano", "12", "13")
        .Scene("Button2", "s2", null, "pano2", "14");

    private static Vec3 Camera => SceneObject.Find(ReaderScene.MainCameraName)!.Transform.Position;

    /// <summary>Where a controller puts a hot spot whose picture point looks up texture coordinate <paramref name="uv"/>.</summary>
    private static Vec3 PlaceOf(PanoramaControl c, Vec2 uv) => PlaceOf(c, uv, Camera);

    private static Vec3 PlaceOf(PanoramaControl c, Vec2 uv, Vec3 camera) => PanoPlacement.TowardViewer(c.verticesList![c.GetNearlyPosition(uv)], camera);

    private static InfoData Read(PanoramaBed bed, string button = "Button1")
    {
        bed.Viewer.bookID = PanoramaBed.Book;
        bed.Viewer.ReadButtonURL(button);
        return bed.Viewer.infoData!;
    }

    /// <summary>The scan line's pictures (its canvas under the scan frame).</summary>
    internal static SceneObject ScanPictures() => GameGlobal.m_linemove!.Transform.Find(LineMove.CanvasName)!.SceneObject;

    /// <summary>The ways the viewer is left: the host's back to the VR rig, the module's back, the host's reset.</summary>
    public static TheoryData<string, bool> Leaves => new()
    {
        { "host back", true }, { "back", true }, { "reset", true }, { "back", false },
    };

    [Theory]
    [MemberData(nameof(Leaves))]
    public void The_scan_line_hides_under_the_viewer_and_comes_back_as_it_was_when_it_is_left(string leave, bool shown)
    {
        using var bed = new PanoramaBed();
        bed.Config(Base());
        bed.Picture("/others/pano.png", 64, 32);
        var line = GameGlobal.m_linemove!;
        Assert.True(line.Enabled);
        ScanPictures().SetActive(shown);
        int offline = bed.Host.CountOf("MsgSetJumpToOffineBtnVisible");
        bed.View();
        Assert.False(ScanPictures().ActiveSelf);
        Assert.True(line.HiddenUnderAView);
        // the sweep runs on beneath: the host's offline button is not switched
        Assert.True(line.Enabled);
        Assert.Equal(offline, bed.Host.CountOf("MsgSetJumpToOffineBtnVisible"));
        switch (leave)
        {
            case "host back": bed.Sim.Host.Send(ReaderScene.MainCameraName, "MsgUnityBackStartBack", ""); break;
            case "back": GameGlobal.m_gamecontrol!.ResetParameterWhenBack(); break;
            default: GameGlobal.m_gamecontrol!.MsgResetModelWhenOnlyScanMode(); break;
        }
        bed.Sim.Step(2);
        Assert.False(GameGlobal.isPanoMode);
        Assert.Equal(shown, ScanPictures().ActiveSelf);
        Assert.False(line.HiddenUnderAView);
    }

    [Fact]
    public void A_three_part_text_opens_the_scene_of_the_second_part_and_ignores_the_third()
    {
        using var bed = new PanoramaBed();
        bed.Config(Base().HotSpot("s2", PanoConfig.At(0f, 0f), "<id>snd</id><tag_id>Snd</tag_id>", "DE_ACTION_AUDIO"));
        bed.Picture("/others/pano2.png", 64, 32);
        bed.Sound("/others/snd.wav", 0.5);
        bed.View(PanoramaBed.Book + ",Button2,Button1");
        Assert.True(GameGlobal.isPanoMode);
        Assert.Equal(PanoramaBed.Book, bed.Viewer.bookID);
        Assert.Equal("/others/pano2.png", bed.Viewer.infoData!.imageName);
        Assert.Equal(bed.BookFolder, bed.Viewer.panoResRootPath);
        Assert.Equal(["AudioPoint"], bed.HotSpots(bed.Viewer).Select(o => o.Name));
        Assert.Equal(["MsgChangePage(\"14\")"], bed.Host.Named("MsgChangePage").Select(c => c.Signature));
        // the phone view, and the viewer's glasses flag not set
        Assert.False(PointControl.isGlassMode);
        Assert.False(SceneObject.Find(ReaderScene.MainCameraName)!.Get<VRGlassesControl>()!.VRUIControl!.IsOpenVRGlassUI);
        Assert.False(AudioListener.Pause);
    }

    [Fact]
    public void A_point_authored_at_x_one_half_lies_at_u_three_quarters_where_the_book_puts_it_at_one_quarter()
    {
        using var bed = new PanoramaBed();
        bed.Config(Base().HotSpot("s1", PanoConfig.At(0.5f, 0f), "<id>snd</id>", "DE_ACTION_AUDIO"));
        var viewer = Read(bed);
        var viewerEye = Camera;
        var book = bed.Read();
        // the book puts the reader at its sphere's centre before it places its hot spots
        Assert.Equal(PanoramaControl.SpherePosition, Camera);
        Assert.Equal(PlaceOf(bed.Viewer, new Vec2(0.75f, 0.5f), viewerEye), viewer.audios![0].audioPos);
        Assert.Equal(PlaceOf(bed.Control, new Vec2(0.25f, 0.5f)), book.audios![0].audioPos);
    }

    public static TheoryData<string, string, string[], Func<InfoData, string>, string> Records => new()
    {
        // only the first child of "parameters" is the position: "description" first gives the picture point (0, 0)
        { "<description>D</description>" + PanoConfig.At(0.5f, 0.5f), "<id>snd</id>", ["DE_ACTION_AUDIO"], i => i.audios![0].audioPos.ToString(), "centre" },
        // the first child is read whatever its name; of it only "x" and "y", the later one winning
        { "<where><x>0.5</x><y>0.1</y><x>0</x><z>4</z></where>", "<id>snd</id>", ["DE_ACTION_AUDIO"], i => i.audios![0].audioPos.ToString(), "(0, 0.1)" },
        // an empty "parameters" still places the hot spot: at the picture's centre
        { "", "<id>snd</id>", ["DE_ACTION_AUDIO"], i => i.audios![0].audioPos.ToString(), "centre" },
        // a model's label is its "tag_id"; no looks are read
        { PanoConfig.At(0f, 0f) + "<undone_image>pic</undone_image><image_scale>3</image_scale><description>Fire</description>", "<id>m</id><tag_id>Model</tag_id>", ["DE_ACTION_3D_MODEL"],
            i => string.Join("|", i.modelDatas![0].modelName, i.modelDatas[0].pointName, i.modelDatas[0].undone_image, i.modelDatas[0].done_image, i.modelDatas[0].imageScale),
            "/others/fire5x_android.unity3d|Model|||1" },
        // the book's jump and exit kinds add nothing here
        { PanoConfig.At(0f, 0f) + "<undone_image>pic</undone_image>", "<target>s2</target>", ["DE_ACTION_JUMP_360_SCENE_IMAGE", "DE_ACTION_EXIT"], i => i.PointCount.ToString(), "0" },
        { "", "<id>pic</id>", ["DE_ACTION_2D_IMAGE"], i => i.images![0].imageName + "|" + i.images[0].pointName, "/others/pic.png|" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_hot_spot_event_gives_the_viewer_its_records(string parameters, string values, string[] kinds, Func<InfoData, string> read, string expected)
    {
        using var bed = new PanoramaBed();
        bed.Config(Base().HotSpot("s1", parameters, values, kinds));
        var info = Read(bed);
        expected = expected switch
        {
            "centre" => PlaceOf(bed.Viewer, new Vec2(0.5f, 0.5f)).ToString(),
            "(0, 0.1)" => PlaceOf(bed.Viewer, PanoPlacement.TextureCoordinate(0f, 0.1f)).ToString(),
            _ => expected,
        };
        Assert.Equal(expected, read(info));
    }

    public static TheoryData<string, string?, int> Jumps => new()
    {
        // the target is the entry's first child; its button event gives the button
        { "s2", "To s2", 1 },
        { "s2", null, 1 },
        // a target that no button event opens gives no jump
        { "s9", "To s9", 0 },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void A_jump_leads_to_the_button_event_that_opens_its_target(string target, string? tag, int count)
    {
        using var bed = new PanoramaBed();
        bed.Config(Base().ViewerJump("s1", PanoConfig.At(0f, 0f), target, tag));
        var info = Read(bed);
        Assert.Equal(count, info.scenes?.Count ?? 0);
        if (count == 0) return;
        Assert.Equal(("Button2", tag ?? ""), (info.scenes![0].sceneButton, info.scenes[0].pointName));
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("-5")]
    [InlineData("12345678901234567890")]
    [InlineData("1.5")]
    [InlineData("")]
    public void A_marker_that_is_no_page_number_is_refused_and_the_others_still_go(string marker)
    {
        using var bed = new PanoramaBed();
        bed.Config(new PanoConfig().Image("pano", "/others/pano.png").Scene("Button1", "s1", null, "pano", "12", marker, "13"));
        Read(bed);
        Assert.Equal(["MsgChangePage(\"12\")", "MsgChangePage(\"13\")"], bed.Host.Named("MsgChangePage").Select(c => c.Signature));
        var error = Assert.Single(bed.Sim.Errors);
        Assert.Contains($"config.xml: marker_id \"{marker}\" is not a whole number", error.Text);
    }

    [Fact]
    public void Each_marker_of_the_scene_button_goes_to_the_host_in_document_order_at_every_reading()
    {
        using var bed = new PanoramaBed();
        bed.Config(Base());
        Read(bed);
        Read(bed, "Button2");
        Assert.Equal(["MsgChangePage(\"12\")", "MsgChangePage(\"13\")", "MsgChangePage(\"14\")"], bed.Host.Named("MsgChangePage").Select(c => c.Signature));
        // the book does not report pages
        bed.Read();
        Assert.Equal(3, bed.Host.CountOf("MsgChangePage"));
    }

    private static PanoramaBed Jumping()
    {
        var bed = new PanoramaBed();
        bed.Config(Base().ViewerJump("s1", PanoConfig.At(0f, 0f), "s2", "Go")
            .HotSpot("s1", PanoConfig.At(0.3f, 0f), "<id>m</id>", "DE_ACTION_3D_MODEL")
            .HotSpot("s2", PanoConfig.At(0.1f, 0f), "<id>snd</id>", "DE_ACTION_AUDIO"));
        bed.Picture("/others/pano.png", 64, 32);
        bed.Picture("/others/pano2.png", 64, 32);
        bed.Sound("/others/bg.wav", 5);
        bed.Sound("/others/snd.wav", 0.5);
        return bed;
    }

    [Fact]
    public void A_gaze_selection_of_the_jump_goes_to_the_open_viewer_and_builds_the_target_scene()
    {
        using var bed = Jumping();
        bed.View();
        Assert.Equal(["ModelPoint", "Next_Scene"], bed.HotSpots(bed.Viewer).Select(o => o.Name));
        var jump = bed.HotSpots(bed.Viewer).Single(o => o.Name == "Next_Scene");
        var gaze = SceneObject.Find(ReaderScene.MainCameraName)!.Get<MagicGlassRayDetection>()!;
        // the dwell on the jump, as the ray would start it (the ray itself off, so that it does not drop the dwell)
        gaze.RayCamera = null;
        gaze.MyChoosenState = MagicGlassRayDetection.ChoosenState.CanChoosen;
        gaze.StartStep(nameof(MagicGlassRayDetection.timeWait), jump.Get<BoxCollider>());
        Assert.True(bed.Sim.RunUntil(() => bed.Host.CountOf("MsgRemoveModelLoadingView") > 0, 120), "the jump never finished");
        Assert.Equal(1, bed.Host.CountOf("MsgShowModelLoadingView"));
        Assert.Equal(["AudioPoint"], bed.HotSpots(bed.Viewer).Select(o => o.Name));
        Assert.Equal("/others/pano2.png", bed.Viewer.infoData!.imageName);
        // the background sound of the first scene plays on; the book's sphere was never made
        Assert.True(bed.Viewer.backSource!.IsPlaying);
        Assert.Null(bed.Control.panoSphere);
    }

    [Fact]
    public void The_hosts_back_quits_the_open_viewer_ends_the_audio_pause_and_gives_page_taps_back()
    {
        using var bed = Jumping();
        bed.View();
        Assert.True(bed.Viewer.backSource!.IsPlaying);
        var sight = bed.Viewer.vrControls!.VRUI!.Transform.Find("Sight")!.SceneObject;
        Assert.True(sight.ActiveSelf);
        SceneObject.Find(ReaderScene.MainCameraName)!.Get<VRGlassesControl>()!.MsgUnityBackStartBack();
        Assert.Equal(1, bed.Host.CountOf("MsgUnityBackStartBack"));
        Assert.False(GameGlobal.isPanoMode);
        Assert.False(AudioListener.Pause);
        Assert.False(bed.Viewer.backSource.IsPlaying);
        Assert.False(sight.ActiveSelf);
        // the book's hand-over is untouched: a selection now goes to the book
        Assert.Same(bed.Control, PanoramaControl.Shown());
    }

    [Theory]
    [InlineData(FolimoModes.CustomBooksMode)]
    [InlineData(FolimoModes.CourseWareMode)]
    [InlineData(FolimoModes.MagicMirrorMode)]
    [InlineData(FolimoModes.RavAzBookMode)]
    [InlineData(FolimoModes.ClassScheduleMode)]
    [InlineData(FolimoModes.WordRecognitionMode)]
    public void The_viewer_after_a_book_of_any_mode_is_left_by_back_as_from_the_plain_scan_screen(FolimoModes before)
    {
        using var bed = Jumping();
        var scan = GameGlobal.m_gamecontrol!;
        scan.BroadcastMode(before);
        bed.View();
        Assert.Equal(FolimoModes.CustomBooksMode, scan.folimoMode);
        SceneObject.Find(ReaderScene.MainCameraName)!.Get<VRGlassesControl>()!.MsgUnityBackStartBack();
        int from = bed.Host.Calls.Count;
        scan.ResetParameterWhenBack();
        var back = bed.Host.Calls.Skip(from).Select(c => c.Method).ToList();
        Assert.Equal(["MsgShowToOffLineView", "MsgDisActiveResetButton", "MsgClickBackBtnWhenCustomBooksMode", "MsgSetResetType"],
            back.Where(m => m is "MsgShowToOffLineView" or "MsgDisActiveResetButton" or "MsgClickBackBtnWhenCustomBooksMode" or "MsgSetResetType"));
    }

    [Fact]
    public void The_modules_back_leaves_a_viewer_the_host_did_not_leave_and_gives_page_taps_back()
    {
        using var bed = Jumping();
        bed.View();
        var sight = bed.Viewer.vrControls!.VRUI!.Transform.Find("Sight")!.SceneObject;
        Assert.True(sight.ActiveSelf);
        GameGlobal.m_gamecontrol!.ResetParameterWhenBack();
        Assert.False(GameGlobal.isPanoMode);
        Assert.False(AudioListener.Pause);
        Assert.False(bed.Viewer.backSource!.IsPlaying);
        Assert.False(sight.ActiveSelf);
        Assert.Same(bed.Control, PanoramaControl.Shown());
    }

    [Fact]
    public void The_common_reset_stops_the_playing_hot_spot_and_leaves_the_viewer()
    {
        using var bed = Jumping();
        bed.View();
        var model = bed.HotSpots(bed.Viewer).Single(o => o.Name == "ModelPoint").Get<ModelPoint>()!;
        bed.Viewer.ipoint = model;
        PointControl.isGlassMode = true;
        GameGlobal.m_gamecontrol!.ResetParameterCommon();
        Assert.False(GameGlobal.isPanoMode);
        Assert.False(PointControl.isGlassMode);
        Assert.Null(bed.Viewer.ipoint);
        Assert.True(model.isDestroyModel);
    }

    [Fact]
    public void A_model_hot_spot_loads_by_the_plain_package_path_with_the_viewers_pictures_and_reports_no_empty_id()
    {
        using var bed = Jumping();
        bed.View();
        var spot = bed.HotSpots(bed.Viewer).Single(o => o.Name == "ModelPoint");
        var model = spot.Get<ModelPoint>()!;
        Assert.Equal(bed.BookFolder + "/others/fire5x_android.unity3d", model.loadPath);
        Assert.Equal("", model.modelId);
        // the template's look: no picture, size or done picture
        Assert.Equal("", model.doneImgPath);
        Assert.Equal(bed.Viewer.modelPrefab!.Transform.LocalScale, spot.Transform.LocalScale);
        bed.Viewer.LoadPointInfo(spot.Transform);
        Assert.Same(model, bed.Viewer.ipoint);
        Assert.Equal("file://" + bed.BookFolder + "/others/UI", model.loadUIPath);
        bed.Sim.Step(10);
        Assert.Equal(0, bed.Host.CountOf("MsgWirteSecurityBookLockBtnName"));
    }

    [Fact]
    public void The_book_reports_no_empty_model_id_either()
    {
        using var bed = new PanoramaBed();
        bed.Control.addUnLockedBtnToList("");
        bed.Control.addUnLockedBtnToList("fire");
        Assert.Equal(["MsgWirteSecurityBookLockBtnName(\"fire\")"], bed.Host.Named("MsgWirteSecurityBookLockBtnName").Select(c => c.Signature));
        Assert.Equal(["fire"], bed.Control.lockedBtn);
    }

    [Theory]
    [InlineData("pano")]
    [InlineData("pano;Button1")]
    [InlineData("")]
    [InlineData(",")]
    [InlineData(" ,Button1")]
    [InlineData("pano,")]
    public void A_text_without_a_comma_opens_nothing_logs_and_removes_the_loading_view(string text)
    {
        using var bed = new PanoramaBed();
        bed.Config(Base());
        bed.View(text);
        bed.Sim.Step(10);
        Assert.False(GameGlobal.isPanoMode);
        Assert.Null(bed.Viewer.panoSphere);
        Assert.Equal(0, bed.Host.CountOf("MsgChangePage"));
        Assert.True(bed.Host.CountOf("MsgRemoveGameLoadingView") >= 1);
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "ShowPanoramaEvent"));
    }

    [Theory]
    [InlineData("..,Button1")]
    [InlineData("pano/../..,Button1")]
    [InlineData("/etc,Button1")]
    public void A_book_name_that_leaves_the_content_root_reads_nothing(string text)
    {
        using var bed = new PanoramaBed();
        bed.Config(Base());
        bed.View(text);
        Assert.Equal("", bed.Viewer.infoData!.bookFolderPath);
        Assert.Equal(0, bed.Viewer.infoData.PointCount);
        Assert.Equal(0, bed.Host.CountOf("MsgChangePage"));
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "is not a folder name of the content root"));
    }

    [Fact]
    public void A_path_of_the_configuration_that_leaves_the_book_is_not_requested()
    {
        using var bed = new PanoramaBed();
        bed.Config(new PanoConfig().Image("pano", "/../../outside.png").Scene("Button1", "s1", null, "pano"));
        var info = Read(bed);
        Assert.Equal("/../../outside.png", info.imageName);
        Assert.Equal("", bed.Viewer.getResourcePath(info.imageName));
    }
}
