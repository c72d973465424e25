/*
 * Tests how a click on a page button becomes a call on the host. Bed writes a one-page book whose
 * configuration holds touch events and resources, opens it, and returns it with an empty call
 * list. ReadButtonURL then looks up the events of the button id, reads the action parameters, and
 * either calls the host or logs an error. Dispatched reduces the recorded calls to those that
 * start content, so tests can compare exact lists while settings calls are checked separately.
 * Some actions leave a second half behind, which OnLineButtonClickEventTemp sends later.
 */
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Content;

[Collection("Simulation")]
public class ButtonUrlTests
{
    private const string Book = "bk";

    /// <summary>
    /// The opening bracket belongs to each prefix so that a longer method name with the same start
    /// does not match. A new way of starting content has to be added here, or the tests that expect
    /// no dispatch would pass although it was called.
    /// </summary>
    private static readonly string[] DispatchCalls =
        ["OnLineButtonClickEvent(", "OnLineModelButtonClickEvent(", "PlayVideo(", "LoadGame(", "LoadABBtnGame(", "LoadNewCourseWareModel(", "ShowCustom4DCourseWareByScan("];

    /// <summary>A one-page book "bk" with the configuration given; clicks go through the resolution.</summary>
    private static ContentBed Bed(ConfigBuilder config, string? root = null)
    {
        // A test passes its own root when folders inside the book must exist before the click;
        // otherwise a fresh one is made.
        root ??= BookFixtures.EmptyRoot();
        BookFixtures.WriteConfig(root, Book, config.MarkerPage(0, "/others/p0.jpg").Build());
        var bed = new ContentBed(root);
        Assert.True(bed.Open(BookFixtures.Descriptor(Book, "1", null, ("0", "m0"))));
        bed.Xml.Resolve = true;
        bed.Host.ScanBookName = Book;
        // Opening the book may itself call the host, so the list is emptied last and the tests see
        // the calls of their clicks alone.
        bed.Host.Calls.Clear();
        return bed;
    }

    /// <summary>
    /// Returns a new builder per call because Bed and the tests go on adding to it. "deep" has
    /// three path segments, which the store type 3 cases need.
    /// </summary>
    private static ConfigBuilder Resources() => new ConfigBuilder()
        .Resource("model", "mod1", "/others/lion.zupfbx")
        .Resource("model", "deep", "/a/b/c")
        .Resource("video", "vid1", "/others/v.mp4")
        .Resource("game", "g1", "/others/g/run.game");

    /// <summary>
    /// Pairs up a flat list: "a", "1", "b", "2" becomes (a, 1) and (b, 2). With an odd count the
    /// integer division drops the last name without a value.
    /// </summary>
    private static (string, string)[] P(params string[] nameValue)
        => Enumerable.Range(0, nameValue.Length / 2).Select(i => (nameValue[2 * i], nameValue[2 * i + 1])).ToArray();

    /// <summary>
    /// Keeps the order of the calls, which the tests with several actions rely on.
    /// </summary>
    private static List<string> Dispatched(ContentBed bed)
        => bed.Host.Calls.Where(c => DispatchCalls.Any(d => c.StartsWith(d, StringComparison.Ordinal))).ToList();

    /// <summary>
    /// Columns are button type, action parameters and the expected call. The number in an online
    /// click follows the content parameter, not the button: type 5 with showtype 0 is sent as 0,
    /// and a caption alone gives -1. With ResStore_Type 3 the model "/a/b/c" loses its first folder
    /// and becomes "/b/c", whereas the game "/others/g/run.game" is cut down to "/run.game".
    /// </summary>
    public static TheoryData<int, string[], string> SingleActionCases => new()
    {
        { 5, ["video_id", "vid1"], "PlayVideo({root}bk/others/v.mp4)" },
        { 0, ["video_id", "vid1"], "OnLineButtonClickEvent(0,b,,True)" },
        { 5, ["video_id", "vid1", "showtype", "0"], "OnLineButtonClickEvent(0,b,,True)" },
        { 5, ["video_id", "vid1", "showtype", "1"], "PlayVideo({root}bk/others/v.mp4)" },
        { 1, ["audio_id", "au1"], "OnLineButtonClickEvent(1,b,,True)" },
        { 3, ["link", "http://x"], "OnLineButtonClickEvent(3,b,,True)" },
        { 4, ["image_id", "img"], "OnLineButtonClickEvent(4,b,,True)" },
        { 2, ["model_id", "mod1"], "OnLineModelButtonClickEvent(b,bk/others/lion.zupfbx,1,false,)" },
        { 2, ["model_id", "mod1", "scale", "2.5", "loop", "true", "animation", "Run"], "OnLineModelButtonClickEvent(b,bk/others/lion.zupfbx,2.5,true,Run)" },
        { 2, ["ResStore_Type", "3", "model_id", "deep"], "OnLineModelButtonClickEvent(b,bk/b/c,1,false,)" },
        { 2, ["operatingMode", "1", "model_id", "mod1"], "LoadABBtnGame(bk/others/lion.zupfbx)" },
        { 7, ["game_id", "g1"], "LoadGame(bk/others/g/run.game,False)" },
        { 7, ["ResStore_Type", "3", "game_id", "g1"], "LoadGame(bk/run.game,False)" },
        { 2, ["caption", "no content"], "OnLineButtonClickEvent(-1,b,,True)" },
        // the last content parameter decides
        { 1, ["audio_id", "au1", "image_id", "img"], "OnLineButtonClickEvent(4,b,,True)" },
    };

    [Theory]
    [MemberData(nameof(SingleActionCases))]
    public void A_single_action_is_resolved_by_its_parameters_and_dispatched_by_type(int buttonType, string[] parameters, string expected)
    {
        // The action type is the same text for all rows, so the differences between the expected
        // calls must come from the parameters and the button type.
        using var bed = Bed(Resources().Touch("b", "a1", "DE_ACTION_X", P(parameters)));
        bed.Xml.ReadButtonURL(buttonType, "b", new Vec3(1, 2, 3), true);
        // The content root differs from run to run, so the table writes {root} and the real folder
        // is put in here. Comparing the whole list also rules out a second dispatch.
        Assert.Equal([expected.Replace("{root}", bed.Root)], Dispatched(bed));
        Assert.Empty(bed.Errors);
    }

    /// <summary>
    /// Looks at what a model click sets up around the dispatch: collider names, reset type and the
    /// material configuration file of the book.
    /// </summary>
    [Fact]
    public void A_model_action_collects_its_colliders_and_asks_the_host_for_model_reset_type_0()
    {
        using var bed = Bed(Resources().Touch("b", "a1", "DE_ACTION_3D_MODEL", P("model_id", "mod1"))
            .ModelTouch("a1", ["head"]).ModelTouch("other", ["x"]).ModelTouch("a1", ["tail"]));
        bed.Xml.ReadButtonURL(2, "b", Vec3.zero, true);
        // Colliders are gathered by action id across separate entries and in document order: both
        // "a1" entries count, and "x" is left out because it belongs to "other".
        Assert.Equal(["head", "tail"], bed.Xml.modelColliderNames);
        Assert.True(bed.Host.ModelContainCollider);
        Assert.Contains("MsgSetResetType(0)", bed.Host.Calls);
        Assert.Contains("MsgIsNewResetModel(False)", bed.Host.Calls);
        Assert.True(bed.Host.NormalModel);
        Assert.Equal(bed.Root + "bk/bk.txt", bed.Host.MatConfig);
    }

    /// <summary>
    /// When one event pairs a model with audio, the model is sent at once and the audio is stored,
    /// so that a second tap can play it.
    /// </summary>
    [Fact]
    public void Two_actions_model_and_audio_send_the_model_click_and_keep_the_audio_click_for_the_second_tap()
    {
        using var bed = Bed(Resources().TouchActions("b",
            ("a1", "DE_ACTION_3D_MODEL", P("model_id", "mod1")),
            ("a2", "DE_ACTION_AUDIO", P("audio_id", "au1"))));
        var at = new Vec3(1, 0, 2);
        bed.Xml.ReadButtonURL(2, "b", at, true);
        Assert.Equal(["OnLineModelButtonClickEvent(b,bk/others/lion.zupfbx,1,false,)"], Dispatched(bed));

        // Emptied so that the next assertion sees just the deferred click and not the model call
        // before it.
        bed.Host.Calls.Clear();
        bed.Xml.OnLineButtonClickEventTemp();
        Assert.Equal(["OnLineButtonClickEvent(1,b,,True)"], Dispatched(bed));
        // The stored click keeps the position of the first tap, since the second call is given
        // none.
        Assert.Equal(at, bed.Xml.otherButtonPositionTemp);
    }

    /// <summary>
    /// The counterpart without a model: here nothing is stored for a second tap. The bad scale in
    /// the second action is a tripwire, as reading it would log an error.
    /// </summary>
    [Fact]
    public void Two_actions_without_a_model_send_the_first_and_skip_the_second()
    {
        using var bed = Bed(Resources().TouchActions("b",
            ("a1", "DE_ACTION_AUDIO", P("audio_id", "au1")),
            ("a2", "DE_ACTION_2D_IMAGE", P("image_id", "img", "scale", "not a number"))));
        bed.Xml.ReadButtonURL(1, "b", Vec3.zero, true);
        Assert.Equal(["OnLineButtonClickEvent(1,b,,True)"], Dispatched(bed));
        Assert.Empty(bed.Errors); // the second action is not even read
        bed.Host.Calls.Clear();
        bed.Xml.OnLineButtonClickEventTemp();
        Assert.Empty(Dispatched(bed));
    }

    /// <summary>
    /// Both actions of the first event and the one of the second belong to button "b". The stored
    /// audio click lives until the next event of the same click begins, so -1 and "" are the values
    /// that mean nothing is waiting.
    /// </summary>
    [Fact]
    public void Two_events_of_one_button_run_in_order_and_the_deferred_state_is_reset_per_event()
    {
        using var bed = Bed(Resources()
            .TouchActions("b", ("a1", "DE_ACTION_3D_MODEL", P("model_id", "mod1")), ("a2", "DE_ACTION_AUDIO", P("audio_id", "au1")))
            .Touch("b", "a3", "DE_ACTION_2D_IMAGE", P("image_id", "img")));
        bed.Xml.ReadButtonURL(2, "b", Vec3.zero, true);
        Assert.Equal(["OnLineModelButtonClickEvent(b,bk/others/lion.zupfbx,1,false,)", "OnLineButtonClickEvent(4,b,,True)"], Dispatched(bed));
        // the second event reset the record, so the audio half is gone
        Assert.Equal(-1, bed.Xml.buttonTypeTemp);
        Assert.Equal("", bed.Xml.buttonIdTemp);
    }

    /// <summary>
    /// The resource itself is valid, so the scale is the sole reason for the refusal. The click
    /// must not fall back to the scale of 1 that a missing parameter gets.
    /// </summary>
    [Fact]
    public void A_scale_that_is_not_a_number_stops_the_click_with_an_error()
    {
        using var bed = Bed(Resources().Touch("b", "a1", "DE_ACTION_3D_MODEL", P("model_id", "mod1", "scale", "big")));
        bed.Xml.ReadButtonURL(2, "b", Vec3.zero, true);
        Assert.Empty(Dispatched(bed));
        Assert.Contains(bed.Errors, e => e.Contains("scale \"big\""));
    }

    /// <summary>
    /// The same click is made with and without the folder in the store. The path, the model kind
    /// and the material configuration are set in both cases; the existence of the folder decides
    /// between the load and the missing-resources message.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_common_model_from_the_store_loads_from_its_folder_or_reports_missing_resources(bool folderExists)
    {
        using var bed = Bed(new ConfigBuilder().Touch("b", "a1", "DE_ACTION_3D_COMMON_MODEL", P("ResStore_Type", "2", "ResStore_Path", "pack", "model_id", "cm1", "caption", "Zoo")));
        // The trailing slash is cut because the expected paths add their own; keeping it would
        // give a double slash in the comparison.
        string store = BookFixtures.EmptyRoot().TrimEnd('/');
        bed.Host.ResStoreRoot = store;
        if (folderExists) Directory.CreateDirectory(store + "/pack_2");
        bed.Xml.ReadButtonURL(6, "b", Vec3.zero, true);
        // Runs the simulation one step before the checks, so that work put off to the next step is
        // counted too.
        bed.Sim.Step();

        // The store path "pack" is looked up as the folder "pack_2", and the result ends with a
        // slash.
        Assert.Equal(store + "/pack_2/", bed.Host.AllPath);
        Assert.False(bed.Host.NormalModel);
        Assert.Contains("SetCWModel", bed.Host.Calls);
        Assert.Equal(bed.Root + "NurvelCommon/pack.txt", bed.Host.MatConfig);
        if (folderExists)
        {
            Assert.Equal([$"LoadNewCourseWareModel({store}/pack_2/,)"], Dispatched(bed));
            Assert.Contains("SetCourseWareBookName(Zoo)", bed.Host.Calls);
            Assert.Contains("SetRunRecognition(False)", bed.Host.Calls);
            Assert.DoesNotContain("MsgMissingResources", bed.Host.Calls);
        }
        else
        {
            Assert.Empty(Dispatched(bed));
            Assert.Contains("MsgMissingResources", bed.Host.Calls);
        }
    }

    /// <summary>
    /// Store type and path are kept in shared state between clicks. The second button names
    /// neither, so it must get the default type "1" and a folder inside the book instead of
    /// "pack_2" in the store.
    /// </summary>
    [Fact]
    public void A_later_button_does_not_inherit_the_store_settings_of_an_earlier_one()
    {
        string root = BookFixtures.EmptyRoot();
        // The folder must exist inside the book before the bed is built, which is why this test
        // makes the root itself and hands it over.
        Directory.CreateDirectory(root + "bk/cw/one");
        using var bed = Bed(new ConfigBuilder()
            .Touch("first", "a1", "DE_ACTION_3D_COMMON_MODEL", P("ResStore_Type", "2", "ResStore_Path", "pack", "model_id", "cm1"))
            .Touch("second", "a2", "DE_ACTION_3D_COMMON_MODEL", P("model_id", "cm2"))
            .Resource("common_model", "cm2", "/cw/one/model.cml"), root);
        string store = BookFixtures.EmptyRoot().TrimEnd('/');
        bed.Host.ResStoreRoot = store;
        Directory.CreateDirectory(store + "/pack_2");

        bed.Xml.ReadButtonURL(6, "first", Vec3.zero, true);
        Assert.Equal(store + "/pack_2/", bed.Host.AllPath);
        bed.Xml.ReadButtonURL(6, "second", Vec3.zero, true);
        Assert.Equal("1", bed.Host.ResStoreType);
        // The folder is the resource path "/cw/one/model.cml" without its file name, placed under
        // the book.
        Assert.Equal(root + "bk/cw/one/", bed.Host.AllPath);
    }

    /// <summary>
    /// Each path climbs out of the folder it is joined to. "a/../../b" shows why a check of its
    /// start is not enough: it enters "a", returns to the store, and then leaves it. "/../x" stays
    /// below the content root but leaves the book.
    /// </summary>
    public static TheoryData<int, string[]> RefusedPathCases => new()
    {
        { 2, ["model_id", "/../../outside.zupfbx"] },
        { 5, ["video_id", "/../../../etc/passwd"] },
        { 6, ["ResStore_Type", "2", "ResStore_Path", "../../escape", "model_id", "cm1"] },
        { 10, ["model_id", "/../x"] },
        { 8, ["ResStore_Type", "2", "ResStore_Path", "a/../../b", "custommodel_id", "c"] },
        { 7, ["ResStore_Type", "2", "ResStore_Path", "../g", "game_id", "g"] },
    };

    [Theory]
    [MemberData(nameof(RefusedPathCases))]
    public void Paths_that_leave_the_content_folder_or_the_store_are_refused_with_an_error(int buttonType, string[] parameters)
    {
        using var bed = Bed(new ConfigBuilder().Touch("b", "a1", "DE_ACTION_X", P(parameters)));
        bed.Host.ResStoreRoot = BookFixtures.EmptyRoot();
        bed.Xml.ReadButtonURL(buttonType, "b", Vec3.zero, true);
        bed.Sim.Step();
        Assert.Empty(Dispatched(bed));
        // A refused path is an error in the log and not a missing download, so the user must not
        // be told that resources are missing.
        Assert.DoesNotContain("MsgMissingResources", bed.Host.Calls);
        Assert.NotEmpty(bed.Errors);
    }

    /// <summary>
    /// The shared folder of a common model is built from file_id, so ".." would point at the parent
    /// of the prefix. Both paths must stay null, meaning that the refusal comes before anything is
    /// handed to the host.
    /// </summary>
    [Fact]
    public void A_common_model_whose_shared_file_id_leaves_the_shared_folder_is_refused()
    {
        using var bed = Bed(new ConfigBuilder()
            .Touch("b", "a1", "DE_ACTION_3D_COMMON_MODEL", P("model_id", "cm1"))
            .RawEvent("<common_model><id>cm1</id><path>/cw/m/x.cml</path><rs_name>n</rs_name><file_id>..</file_id><version>1</version></common_model>"));
        bed.Host.CommonPathPrefix = BookFixtures.EmptyRoot();
        bed.Xml.ReadButtonURL(6, "b", Vec3.zero, true);
        Assert.Null(bed.Host.CommonPath);
        Assert.Null(bed.Host.AllPath);
        Assert.NotEmpty(bed.Errors);
    }

    /// <summary>
    /// Goes through three ways of finding nothing: an event whose action list is empty, an id
    /// without an event, and a configuration file that is gone. None of them may throw or dispatch.
    /// </summary>
    [Fact]
    public void No_configuration_no_event_or_an_empty_action_list_does_nothing()
    {
        using var bed = Bed(new ConfigBuilder().EmptyTouch("b"));
        bed.Xml.ReadButtonURL(1, "b", Vec3.zero, true);
        bed.Xml.ReadButtonURL(1, "nobody", Vec3.zero, true);
        Assert.Empty(Dispatched(bed));
        File.Delete(bed.Xml.filePath);
        bed.Xml.ReadButtonURL(1, "b", Vec3.zero, true);
        Assert.Empty(Dispatched(bed));
    }

    /// <summary>
    /// Splitting "/a/b/c" at the slashes gives four parts, the first one empty; parts three and
    /// four form "/b/c". "/a/b" has three parts and yields "/b", while the five parts of "/a/b/c/d"
    /// come back unchanged.
    /// </summary>
    [Fact]
    public void StoreTypeThreeModelPath_keeps_the_third_and_fourth_parts()
    {
        Assert.Equal("/b/c", VXMLParse.StoreTypeThreeModelPath("/a/b/c"));
        Assert.Equal("/b", VXMLParse.StoreTypeThreeModelPath("/a/b"));
        Assert.Equal("/a/b/c/d", VXMLParse.StoreTypeThreeModelPath("/a/b/c/d"));
    }
}
