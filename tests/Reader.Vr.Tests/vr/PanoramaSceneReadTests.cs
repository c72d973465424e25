using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Vr;

/// <summary>Reading a 360° scene's records from config.xml: lookups, positions, kinds, jump targets, the cache and refused paths.</summary>
[Collection("Simulation")]
public sealed class PanoramaSceneReadTests
{
    private static PanoConfig Base() => new PanoConfig()
        .Image("pano", "/others/pano.png").Audio("bg", "/others/first.wav").Audio("bg", "/others/second.wav")
        .Audio("snd", "/others/snd.wav").Image("pic", "/others/pic.png").Image("pic", "/others/pic2.png")
        .Model("m", "/others/fire.unity3d").Model("m2", "/others/a.b.c").Model("m3", "/others/plain")
        .Video("v", "/others/v.mp4")
        .Scene("Button1", "s1", "bg", "pano")
        .Scene("Button2", "s2", "snd", "pic");

    [Fact]
    public void The_first_scene_is_the_button_events_with_its_picture_and_the_later_of_two_background_audios()
    {
        using var bed = new PanoramaBed();
        bed.Config(Base());
        var info = bed.Read();
        Assert.Equal("/others/pano.png", info.imageName);
        Assert.Equal("/others/second.wav", info.backAudio);
        Assert.Equal(bed.BookFolder, info.bookFolderPath);
        Assert.Null(info.audios);
        Assert.Null(info.button_ID);
    }

    public static TheoryData<string, string, string[], Func<InfoData, string>, string> Records => new()
    {
        // an audio hot spot takes the earlier of two entries with its id
        { PanoConfig.At(0f, 0f), "<id>bg</id><tag_id>x</tag_id><tag_id>Bird</tag_id>", ["DE_ACTION_AUDIO"], i => $"{i.audios![0].audioName}|{i.audios[0].pointName}", "/others/first.wav|Bird" },
        { "", "<id>pic</id>", ["DE_ACTION_2D_IMAGE"], i => i.images![0].imageName + "|" + i.images[0].pointName, "/others/pic.png|" },
        // an id in no table drops the picture hot spot
        { "", "<id>none</id>", ["DE_ACTION_2D_IMAGE", "DE_ACTION_AUDIO"], i => $"{i.images is null}|{i.audios is null}", "True|True" },
        { "", "<video_id>v</video_id><tag_id>River</tag_id>", ["DE_ACTION_2D_VIDEO"], i => i.videos![0].videoName + "|" + i.videos[0].pointName, "/others/v.mp4|River" },
        { "", "<url>https://example.org/a</url><tag_id>Web</tag_id>", ["DE_ACTION_WEBSITE"], i => i.websites![0].websiteName + "|" + i.websites[0].pointName, "https://example.org/a|Web" },
        { "<description>Fire</description><undone_image>pic</undone_image><done_image>pano</done_image><loading_sound>bg</loading_sound>", "<id>m</id>", ["DE_ACTION_3D_MODEL"],
            i => string.Join("|", i.modelDatas![0].modelName, i.modelDatas[0].pointName, i.modelDatas[0].undone_image, i.modelDatas[0].done_image, i.modelDatas[0].loading_sound, i.modelDatas[0].imageScale, i.modelDatas[0].sceneScale == new Vec3(2f, 2f, 2f)),
            "/others/fire5x_android.unity3d|Fire|/others/pic2.png|/others/pano.png|/others/second.wav|1|True" },
        // two dots lose only the last extension; no dot keeps the whole name
        { "", "<id>m2</id>", ["DE_ACTION_3D_MODEL"], i => i.modelDatas![0].modelName, "/others/a.b5x_android.unity3d" },
        { "", "<id>m3</id>", ["DE_ACTION_3D_MODEL"], i => i.modelDatas![0].modelName, "/others/plain5x_android.unity3d" },
        { "<image_scale>1.5</image_scale><loading_animation>sand</loading_animation><undone_image>pic</undone_image>", "<target>s2</target>", ["DE_ACTION_JUMP_360_SCENE_IMAGE"],
            i => $"{i.scenes![0].sceneButton}|{i.scenes[0].imageScale}|{i.scenes[0].loading_animation}|{i.scenes[0].done_image ?? "unset"}", "Button2|1.5|sand|unset" },
        { "<undone_image>pic</undone_image>", "<id>x</id>", ["DE_ACTION_EXIT"], i => i.gameOutDatas![0].undone_image, "/others/pic2.png" },
        // two kinds in one action give a record of each at the same place
        { PanoConfig.At(0.3f, 0.1f), "<id>snd</id>", ["DE_ACTION_AUDIO", "DE_ACTION_WEBSITE"],
            i => $"{i.audios!.Count}{i.websites!.Count}{i.audios[0].audioPos == i.websites[0].websitePos}", "11True" },
        { "", "<id>snd</id>", ["DE_ACTION_UNKNOWN"], i => i.PointCount.ToString(), "0" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_hot_spot_event_gives_the_records_of_its_kinds(string parameters, string values, string[] kinds, Func<InfoData, string> read, string expected)
    {
        using var bed = new PanoramaBed();
        bed.Config(Base().HotSpot("s1", parameters, values, kinds).HotSpot("s2", "", "<id>snd</id>", "DE_ACTION_AUDIO"));
        Assert.Equal(expected, read(bed.Read()));
    }

    [Fact]
    public void A_position_is_the_nearest_vertex_of_the_negated_point_a_quarter_of_the_way_from_the_camera()
    {
        using var bed = new PanoramaBed();
        bed.Config(Base()
            .HotSpot("s1", "<position><x>0.5</x><x>-0.5</x><y>0.2</y><z>9</z></position>", "<id>snd</id>", "DE_ACTION_AUDIO")
            .HotSpot("s1", "", "<id>snd</id>", "DE_ACTION_AUDIO"));
        var info = bed.Read();
        var c = bed.Control;
        // the second "x" counts; the book negates it
        var surface = c.InferentPosition(0.5f, 0.2f)!.Value;
        var camera = SceneObject.Find(ReaderScene.MainCameraName)!.Transform.Position;
        Assert.Equal(PanoPlacement.TowardViewer(surface, camera), info.audios![0].audioPos);
        Assert.Equal(Vec3.zero, info.audios[1].audioPos);
    }

    [Theory]
    [InlineData("<position><x>left</x><y>0</y></position>", "config.xml: panorama hot spot position x \"left\" is not a number; the hot spot is skipped")]
    [InlineData("<position><x>0</x><y>NaN</y></position>", "config.xml: panorama hot spot position y \"NaN\" is not a number; the hot spot is skipped")]
    public void A_position_that_is_no_number_skips_the_hot_spot_with_a_logged_error(string parameters, string error)
    {
        using var bed = new PanoramaBed();
        bed.Config(Base().HotSpot("s1", parameters, "<id>snd</id>", "DE_ACTION_AUDIO").HotSpot("s1", "", "<id>snd</id>", "DE_ACTION_AUDIO"));
        Assert.Single(bed.Read().audios!);
        Assert.Contains(bed.Sim.Errors, e => e.Text.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void A_sphere_without_texture_coordinates_skips_placed_hot_spots_logged()
    {
        using var bed = new PanoramaBed();
        bed.Config(Base().HotSpot("s1", PanoConfig.At(0f, 0f), "<id>snd</id>", "DE_ACTION_AUDIO"));
        bed.Control.creatPanomaraSphere();
        bed.Control.panoSphere!.Get<MeshFilter>()!.SharedMesh = new Mesh { Vertices = [Vec3.one] };
        Assert.Null(bed.Read().audios);
        Assert.Contains(bed.Sim.Errors, e => e.Text.Contains("no texture coordinates", StringComparison.Ordinal));
    }

    [Fact]
    public void The_document_is_parsed_once_per_book_and_again_for_another_book()
    {
        using var bed = new PanoramaBed();
        bed.Config(Base());
        bed.Read();
        var doc = bed.Control.xmlDoc;
        bed.Read("Button2");
        Assert.Same(doc, bed.Control.xmlDoc);
        Assert.Equal("/others/pic2.png", bed.Control.infoData!.imageName);
        Directory.CreateDirectory(bed.Root + "other/others");
        File.Copy(bed.BookFolder + "/others/config.xml", bed.Root + "other/others/config.xml");
        bed.Control.bookID = "other";
        bed.Control.InitPanoSphere("Button1");
        Assert.NotSame(doc, bed.Control.xmlDoc);
    }

    [Theory]
    [InlineData(null, "")]          // no file: an empty scene, quietly
    [InlineData("<config><events>", "Configuration file refused")]
    [InlineData("<!DOCTYPE c [<!ENTITY e \"x\">]><config/>", "Configuration file refused")]
    public void A_missing_or_damaged_configuration_gives_an_empty_scene(string? text, string error)
    {
        using var bed = new PanoramaBed();
        if (text is not null) bed.Write("/others/config.xml", System.Text.Encoding.UTF8.GetBytes(text));
        var info = bed.Read();
        Assert.Equal(0, info.PointCount);
        Assert.Equal("", info.imageName);
        if (error.Length > 0) Assert.Contains(bed.Sim.Errors, e => e.Text.Contains(error, StringComparison.Ordinal));
        else Assert.Empty(bed.Sim.Errors);
    }

    [Theory]
    [InlineData("../pano")]
    [InlineData("/etc")]
    [InlineData("a/b")]
    public void A_book_name_that_is_not_one_folder_reads_nothing(string book)
    {
        using var bed = new PanoramaBed();
        bed.Config(Base());
        bed.Control.bookID = book;
        bed.Control.InitPanoSphere("Button1");
        Assert.Equal("", bed.Control.infoData!.imageName);
        Assert.Equal("", bed.Control.getResourcePath("/others/pano.png"));
        Assert.Contains(bed.Sim.Errors, e => e.Text.Contains("not a folder name", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("/../../../etc/passwd")]
    [InlineData("/others/../../x.png")]
    public void A_configured_path_that_leaves_the_book_gives_no_address(string path)
    {
        using var bed = new PanoramaBed();
        bed.Config(Base());
        bed.Read();
        Assert.Equal("", bed.Control.getResourcePath(path));
        Assert.Equal("", bed.Control.getModelTempPath(path));
        Assert.NotEmpty(bed.Sim.Errors);
        Assert.Equal("file://" + bed.BookFolder + "/others/pano.png", bed.Control.getResourcePath("/others/pano.png"));
    }
}
