/*
 * Checks what happens to a page's buttons when its marker is found: they are laid out by the host,
 * fired at once, or reported as no data. A test writes a book's configuration to a folder, opens
 * it in a `ContentBed`, and calls one of three readers with a tracker index:
 * `ReadMarkerTrackingButtons` for a page, `ReadSameMarkerButton` for a page seen again,
 * `ReadRecognitionButtons` for a word card. The results are then read from `bed.Fired`,
 * `bed.Host.Buttons` and the host's list of calls. How many buttons the page has, and for word
 * cards the reading mode, decides which of these fill up. Custom buttons come from separate JSON
 * files and are laid out by a call of their own on `bed.Json`.
 */
using Fixtures;
using Reader;

namespace Tests.Content;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other. These tests need that,
/// because the book and `GameGlobal` are static state that another test would change under them.
/// </summary>
[Collection("Simulation")]
public class PageButtonTests
{
    /// <summary>A one-page book "bk" (page 0, mark id "m0") with the given configuration.</summary>
    private static ContentBed Book1(ConfigBuilder config, int mode = 0)
    {
        // The configuration has to be on disk before `Open`. Buttons given marker "m0" belong to
        // this page; one given another marker, such as "m9", is in the configuration but not on
        // the page.
        string root = BookFixtures.EmptyRoot();
        BookFixtures.WriteConfig(root, "bk", config.MarkerPage(0, "/others/p0.jpg").Build());
        var bed = new ContentBed(root);
        bed.Host.ReadingMode = mode;
        // Asserted here so that a book that does not open fails at once, and not later as a page
        // that seems to have no buttons.
        Assert.True(bed.Open(BookFixtures.Descriptor("bk", "1", null, ("0", "m0"))));
        return bed;
    }

    /// <summary>
    /// With two buttons on the page nothing is fired; both go to the host in the configuration's
    /// order, and the messages around them are sent once for the page, not once for each button.
    /// </summary>
    [Fact]
    public void The_sample_page_lays_out_its_two_buttons()
    {
        using var bed = new ContentBed();
        bed.Open(BookFixtures.SampleDescriptor);
        bed.Xml.ReadMarkerTrackingButtons(0);

        Assert.Empty(bed.Fired);
        // The tuple is x, z, button id, type code, whether it is a custom button, and picture
        // path. A button without a picture has an empty path, not null.
        Assert.Equal(new[] { (0.5f, 0.3f, "btnA", 2, false, "b1/others/b1.png"), (-0.5f, 0.3f, "btnB", 1, false, "") }, bed.Host.Buttons);
        Assert.Equal(1, bed.Host.Count("MsgIsData"));
        Assert.Equal(1, bed.Host.Count("ShowShakeTip"));
        Assert.Equal(1, bed.Host.Count("MsgShowHeadViews"));
        // `Count` is given either the bare name of a call or the name with its arguments, as here,
        // where only a call with False is counted.
        Assert.Equal(1, bed.Host.Count("MsgShowOperatinView(False)"));
        Assert.False(bed.Host.OnlyHaveOneButton);
        Assert.False(bed.Host.OnlyAudioButton);
    }

    /// <summary>
    /// A lone model button skips the layout: it is fired with type 2 and leaves the button list
    /// empty. The progress message carries the action's id "a1", not the button's id "b".
    /// </summary>
    [Fact]
    public void A_page_whose_only_button_is_a_model_fires_it_at_once()
    {
        using var bed = Book1(new ConfigBuilder().Button("b", "m0", "1", "2").Touch("b", "a1", "DE_ACTION_3D_MODEL", ("model_id", "mod1")));
        bed.Xml.ReadMarkerTrackingButtons(0);

        var fired = Assert.Single(bed.Fired);
        Assert.Equal((2, "b", false), (fired.Type, fired.Id, fired.More));
        // The configured position (1, 2) is not passed on: a button fired at once gets the zero
        // vector.
        Assert.Equal(Engine.Mathematics.Vec3.zero, fired.Position);
        Assert.True(bed.Host.OnlyHaveOneButton);
        Assert.Empty(bed.Host.Buttons);
        Assert.Equal(0, bed.Host.Count("ShowShakeTip"));
        Assert.Equal(1, bed.Host.Count("MsgChangeReadPercent(a1)"));
        Assert.Equal(1, bed.Host.Count("MsgActiveResetButton"));
    }

    /// <summary>
    /// Audio is the exception among lone buttons: it is fired and also placed at its configured (1,
    /// 2). A lone model, website or image button is fired only.
    /// </summary>
    [Fact]
    public void A_single_audio_button_is_fired_and_laid_out()
    {
        using var bed = Book1(new ConfigBuilder().Button("b", "m0", "1", "2").Touch("b", "a1", "DE_ACTION_AUDIO"));
        bed.Xml.ReadMarkerTrackingButtons(0);

        Assert.Equal(1, Assert.Single(bed.Fired).Type);
        Assert.Equal((1f, 2f, "b", 1), (bed.Host.Buttons.Single().X, bed.Host.Buttons.Single().Z, bed.Host.Buttons.Single().Id, bed.Host.Buttons.Single().Type));
        Assert.True(bed.Host.OnlyAudioButton);
    }

    /// <summary>
    /// The custom button counts towards the page's total, which makes two, so the model button that
    /// would be fired if it stood alone is laid out instead.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // no custom-button reader given: the scene's own is asked
    public void One_configured_and_one_custom_button_are_laid_out_not_fired(bool throughTheRegistry)
    {
        using var bed = Book1(new ConfigBuilder().Button("b", "m0", "1", "2").Touch("b", "a1", "DE_ACTION_3D_MODEL"));
        if (throughTheRegistry)
        {
            // With no reader set, the custom buttons must be found through
            // `GameGlobal.m_vjsonparse`. Both rows expect the same result, so the two ways have to
            // agree.
            bed.Xml.CustomButtons = null;
            GameGlobal.m_vjsonparse = bed.Json;
        }
        // The file is written after the book was opened, so the reader has to look for it when the
        // page is read. The list is keyed by page index, here "0".
        BookFixtures.WriteFile(bed.Root, "bk/customBtn/ugcConfig.json", """{"0":[{"btn_x":"0.2","btn_y":"0.1","actionId":"c1","type":"2","url":"x"}]}""");
        bed.Xml.ReadMarkerTrackingButtons(0);
        // `ReadMarkerTrackingButtons` only takes the custom button into account; this second call
        // is what lays it out, after the configured one. The file states type "2", but the button
        // arrives with type code 1.
        bed.Json.ReadCustomMarkerTrackingButtons("bk", 0);

        Assert.Empty(bed.Fired);
        Assert.Equal(new[] { (1f, 2f, "b", 2, false, ""), (0.2f, 0.1f, "c1", 1, true, "") }, bed.Host.Buttons);
    }

    /// <summary>
    /// Page index and tracker index are different numbers: tracker index 0 is the first page of the
    /// table, whose page index here is -1. Custom buttons are looked up by page index, so -1 has to
    /// be a usable key and must not be taken for "no page".
    /// </summary>
    [Fact]
    public void Custom_buttons_of_a_page_with_index_minus_one_are_made_and_a_tracker_index_outside_the_table_has_none()
    {
        string root = BookFixtures.EmptyRoot();
        // The button on "m9" gives the configuration an action, without which the reading would
        // stop at "No Action", while leaving the page itself with no configured button.
        BookFixtures.WriteConfig(root, "bk", new ConfigBuilder().Button("other", "m9").Touch("other", "a", "DE_ACTION_AUDIO").MarkerPage(-1, "/others/p0.jpg").Build());
        BookFixtures.WriteFile(root, "bk/customBtn/ugcConfig.json", """{"-1":[{"btn_x":"0.2","btn_y":"0.1","actionId":"c1","type":"2","url":"x"}]}""");
        using var bed = new ContentBed(root);
        Assert.True(bed.Open(BookFixtures.Descriptor("bk", "1", null, ("-1", "m0"))));
        Assert.Equal(-1, bed.Xml.GetMarkerNameValue(0));

        bed.Xml.ReadMarkerTrackingButtons(0);
        bed.Json.ReadCustomMarkerTrackingButtons("bk", 0);
        Assert.Equal(1, bed.Host.Count("MsgIsData"));
        Assert.Equal(new[] { (0.2f, 0.1f, "c1", 1, true, "") }, bed.Host.Buttons);

        // Emptied so that the last check sees only what the second reading adds. The calls are not
        // emptied, so the single `MsgIsData` counted below is still the one from index 0.
        bed.Host.Buttons.Clear();
        // The table holds one page, so index 5 is outside it. That is a logged error and a no-data
        // message, not an exception.
        bed.Xml.ReadMarkerTrackingButtons(5);
        bed.Json.ReadCustomMarkerTrackingButtons("bk", 5);
        Assert.Equal(1, bed.Host.Count("MsgIsData"));
        Assert.Equal(1, bed.Host.Count("MsgIsNoData"));
        Assert.Empty(bed.Host.Buttons);
        Assert.Contains(bed.Errors, e => e.Contains("No page at tracker index 5"));
    }

    /// <summary>
    /// One custom button is enough for the page to have data, but this reader neither fires it nor
    /// lays it out; that is left to `ReadCustomMarkerTrackingButtons`, which is not called here.
    /// </summary>
    [Fact]
    public void A_page_with_only_a_custom_button_fires_nothing()
    {
        using var bed = Book1(new ConfigBuilder().Button("other", "m9").Touch("other", "a", "DE_ACTION_AUDIO"));
        // A second form of the custom file: one file for each page, named by its index, with a
        // "btns" list and plain numbers where `ugcConfig.json` has strings.
        BookFixtures.WriteFile(bed.Root, "bk/customBtn/0.json", """{"btns":[{"btn_x":1,"btn_y":1,"actionId":"c1","type":1,"url":"u"}]}""");
        bed.Xml.ReadMarkerTrackingButtons(0);
        Assert.Empty(bed.Fired);
        Assert.Empty(bed.Host.Buttons);
        Assert.Equal(1, bed.Host.Count("MsgIsData"));
    }

    /// <summary>
    /// The order of the messages is part of the check. The filter drops the calls that do not start
    /// with "Msg" and those that start with "MsgRemove", so a new message of any other kind makes
    /// this test fail.
    /// </summary>
    [Fact]
    public void A_page_without_buttons_tells_the_host_it_has_no_data()
    {
        using var bed = Book1(new ConfigBuilder().Button("other", "m9").Touch("other", "a", "DE_ACTION_AUDIO"));
        bed.Xml.ReadMarkerTrackingButtons(0);
        Assert.Equal(new[] { "MsgIsNoData", "MsgShowHeadViews", "MsgShowOperatinView(False)", "MsgSetJumpToOffineBtnVisible(True)" },
            bed.Host.Calls.Where(c => c.StartsWith("Msg", StringComparison.Ordinal) && !c.StartsWith("MsgRemove", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The rows are text, a decimal comma, and two values that a float parser may accept but that
    /// give no usable position: "NaN", and "1e40", which is beyond the largest float of about
    /// 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("1,5")]
    [InlineData("NaN")]
    [InlineData("1e40")]
    public void A_button_whose_position_is_not_a_number_is_skipped_and_the_others_are_made(string badX)
    {
        // b1 sets (1.5, 2), b2 has the bad x, and b3 has only z. The result (1.5, 3) for b3 shows
        // that the skipped button leaves nothing behind in the values carried from button to
        // button.
        using var bed = Book1(new ConfigBuilder()
            .Button("b1", "m0", "1.5", "2").Button("b2", "m0", badX, "9").Button("b3", "m0", null, "3")
            .Touch("b1", "a1", "DE_ACTION_AUDIO").Touch("b2", "a2", "DE_ACTION_AUDIO").Touch("b3", "a3", "DE_ACTION_WEBSITE"));
        bed.Xml.ReadMarkerTrackingButtons(0);

        // b3 states no x: it keeps b1's, not the skipped button's
        Assert.Equal(new[] { (1.5f, 2f, "b1", 1), (1.5f, 3f, "b3", 3) }, bed.Host.Buttons.Select(b => (b.X, b.Z, b.Id, b.Type)));
        Assert.Contains($"config.xml: button \"b2\" position x \"{badX}\" is not a number; the button is skipped", bed.Errors);
    }

    /// <summary>
    /// An empty coordinate is milder than an unreadable one: the button is kept and a warning is
    /// logged, not an error. With b1 at (1.5, 7), b2 given "" and "2" lands at (1.5, 2), and b2
    /// given "3" and "" lands at (3, 7).
    /// </summary>
    [Theory]
    [InlineData("", "2", "x", 1.5f, 2f)]
    [InlineData("3", "", "z", 3f, 7f)]
    public void An_empty_button_coordinate_keeps_the_one_before_and_says_so(string x, string z, string field, float keptX, float keptZ)
    {
        using var bed = Book1(new ConfigBuilder()
            .Button("b1", "m0", "1.5", "7").Button("b2", "m0", x, z)
            .Touch("b1", "a1", "DE_ACTION_AUDIO").Touch("b2", "a2", "DE_ACTION_AUDIO"));
        bed.Xml.ReadMarkerTrackingButtons(0);
        Assert.Equal((keptX, keptZ, "b2"), bed.Host.Buttons.Select(b => (b.X, b.Z, b.Id)).Last());
        var said = Assert.Single(bed.Sim.Log.Entries, e => e.Text.Contains("is empty", StringComparison.Ordinal));
        Assert.Equal(Engine.LogLevel.Warning, said.Level);
        // The kept value is written with the invariant culture, so the text reads 1.5 on a machine
        // whose own culture would write 1,5.
        Assert.Equal($"config.xml: button \"b2\" position {field} is empty; it stays {(field == "x" ? keptX : keptZ).ToString(System.Globalization.CultureInfo.InvariantCulture)}", said.Text);
    }

    /// <summary>
    /// Position and type are carried from one button to the next. b2 has an action type the reader
    /// does not know, so it keeps b1's code 4 as well as its place. With no button before it, such
    /// a button has type -1.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")] // a position stating an empty x
    public void A_button_without_position_or_type_keeps_those_of_the_button_before(string? x)
    {
        using var bed = Book1(new ConfigBuilder()
            .Button("b1", "m0", "1.5", "2").Button("b2", "m0", x, x is null ? null : "2")
            .Touch("b1", "a1", "DE_ACTION_2D_IMAGE").Touch("b2", "a2", "DE_ACTION_UNKNOWN"));
        bed.Xml.ReadMarkerTrackingButtons(0);
        Assert.Equal(new[] { (1.5f, 2f, "b1", 4), (1.5f, 2f, "b2", 4) }, bed.Host.Buttons.Select(b => (b.X, b.Z, b.Id, b.Type)));
    }

    /// <summary>
    /// The codes for laid-out buttons. A 3D model is 2 unless its parameter says otherwise: "cml"
    /// makes it 6 and "zml" 10, in lower case only, as the "CML" row shows. `DE_ACTION_3D_GAME` is
    /// not known here and leaves the starting value -1.
    /// </summary>
    [Theory]
    [InlineData("DE_ACTION_3D_MODEL", "cml", 6)]
    [InlineData("DE_ACTION_3D_MODEL", "zml", 10)]
    [InlineData("DE_ACTION_3D_MODEL", "CML", 2)]
    [InlineData("DE_ACTION_2D_VIDEO", "", 0)]
    [InlineData("DE_ACTION_3D_VIDEO", "", 5)]
    [InlineData("DE_ACTION_3D_COMMON_MODEL", "", 6)]
    [InlineData("DE_ACTION_GAME", "", 7)]
    [InlineData("DE_ACTION_CUSTOMMODEL", "", 8)]
    [InlineData("DE_ACTION_2D_ANIMATION", "", 9)]
    [InlineData("DE_ACTION_3D_GAME", "", -1)]
    public void Action_types_give_the_button_type(string actionType, string commonModelType, int code)
    {
        // The parameter is left out altogether when the row has no value for it. Its key has to be
        // spelled just like this for the reader to find it.
        var parameters = commonModelType.Length > 0 ? new[] { ("CommonModelTypy", commonModelType) } : Array.Empty<(string, string)>();
        // Two buttons of the same type, because a lone one would be fired and not laid out.
        using var bed = Book1(new ConfigBuilder().Button("b1", "m0").Button("b2", "m0")
            .Touch("b1", "a1", actionType, parameters).Touch("b2", "a2", actionType, parameters));
        bed.Xml.ReadMarkerTrackingButtons(0);
        Assert.All(bed.Host.Buttons, b => Assert.Equal(code, b.Type));
    }

    /// <summary>
    /// With `AssociButton_type` "1" the picture is the file named by the action, inside the book's
    /// own folder for such pictures, and not the button's "img".
    /// </summary>
    [Fact]
    public void A_stacked_marker_button_takes_its_picture_and_position_from_its_action()
    {
        using var bed = Book1(new ConfigBuilder().Button("b1", "m0", "1", "1", "img").Button("b2", "m0")
            .Touch("b1", "a1", "DE_ACTION_AUDIO", ("AssociButton_type", "1"), ("AssociButton_name", "a.png"))
            .Touch("b2", "a2", "DE_ACTION_AUDIO", ("AssociButton_type", "1"), ("AssociButton_name", "../../x.png")));
        bed.Xml.ReadMarkerTrackingButtons(0);
        Assert.Equal("bk/others/MarkersStackButton_custom/a.png", bed.Host.Buttons[0].Image);
        // The name "../../x.png" would climb out of that folder, so it is refused: the button is
        // still laid out, but without a picture, and the error quotes the name.
        Assert.Equal("", bed.Host.Buttons[1].Image);
        Assert.Contains(bed.Errors, e => e.Contains("../../x.png"));
    }

    /// <summary>
    /// The choice between layout and firing depends on the number of buttons, not of events. Two
    /// buttons lead to layout, where b's two events give two entries and c, having no event, gives
    /// none. One button with two events is fired twice, as 3 for the website and 4 for the image.
    /// </summary>
    [Fact]
    public void Two_events_of_one_button_make_two_buttons_and_a_single_non_model_button_fires_twice()
    {
        // The block disposes this bed before the next is made, so two beds are not alive at once
        // over the same static state.
        using (var two = Book1(new ConfigBuilder().Button("b", "m0").Button("c", "m0").Touch("b", "a1", "DE_ACTION_AUDIO").Touch("b", "a2", "DE_ACTION_WEBSITE")))
        {
            two.Xml.ReadMarkerTrackingButtons(0);
            Assert.Equal(new[] { "b", "b" }, two.Host.Buttons.Select(b => b.Id));
        }
        using var one = Book1(new ConfigBuilder().Button("b", "m0").Touch("b", "a1", "DE_ACTION_WEBSITE").Touch("b", "a2", "DE_ACTION_2D_IMAGE"));
        one.Xml.ReadMarkerTrackingButtons(0);
        Assert.Equal(new[] { (3, "b"), (4, "b") }, one.Fired.Select(f => (f.Type, f.Id)));
        Assert.Empty(one.Host.Buttons);
    }

    /// <summary>
    /// In the layout an event without actions costs only itself: b still gets its button from the
    /// next event, and c is read as usual.
    /// </summary>
    [Fact]
    public void A_laid_out_button_skips_a_touch_event_without_actions()
    {
        using var bed = Book1(new ConfigBuilder().Button("b", "m0", "1", "1").Button("c", "m0", "2", "2")
            .EmptyTouch("b").Touch("b", "a1", "DE_ACTION_AUDIO").Touch("c", "a2", "DE_ACTION_WEBSITE"));
        bed.Xml.ReadMarkerTrackingButtons(0);
        Assert.Equal(new[] { ("b", 1), ("c", 3) }, bed.Host.Buttons.Select(b => (b.Id, b.Type)));
        Assert.Contains(bed.Sim.Log.Entries, e => e.Text.Contains("a touch event without actions is skipped", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unlike in the layout, an event without actions ends the reading of a lone button. The audio
    /// action after it is not reached, so neither the fired list nor the button list gets an entry.
    /// </summary>
    [Fact]
    public void An_empty_action_list_stops_a_single_button_reading()
    {
        using var bed = Book1(new ConfigBuilder().Button("b", "m0").EmptyTouch("b").Touch("b", "a1", "DE_ACTION_AUDIO"));
        bed.Xml.ReadMarkerTrackingButtons(0);
        Assert.Empty(bed.Fired);
        Assert.Empty(bed.Host.Buttons);
        Assert.Equal(0, bed.Host.Count("MsgActiveResetButton"));
    }

    /// <summary>
    /// The configuration has a marker and a page but no button and no touch event at all, which is
    /// reported in the log as "No Action" and to the host as no data.
    /// </summary>
    [Fact]
    public void A_configuration_without_actions_says_No_Action()
    {
        string root = BookFixtures.EmptyRoot();
        BookFixtures.WriteConfig(root, "bk", "<config><markers><marker><id>k0</id><path>/p.jpg</path></marker></markers><pages><page><page_index>0</page_index><marker_id>k0</marker_id></page></pages></config>");
        using var bed = new ContentBed(root);
        bed.Open(BookFixtures.Descriptor("bk", "1", null, ("0", "m0")));
        bed.Xml.ReadMarkerTrackingButtons(0);
        Assert.True(bed.Sim.Log.Contains("No Action"));
        Assert.Equal(1, bed.Host.Count("MsgIsNoData"));
    }

    /// <summary>
    /// A page seen again with several buttons does not lay them out a second time: the host is only
    /// told to show what it has. Apart from `RegisterMarkers` the list of calls must match exactly.
    /// </summary>
    [Fact]
    public void A_page_seen_again_with_several_buttons_only_shows_them_again()
    {
        using var bed = new ContentBed();
        bed.Open(BookFixtures.SampleDescriptor);
        bed.Xml.ReadSameMarkerButton(0);
        Assert.Empty(bed.Host.Buttons);
        Assert.Empty(bed.Fired);
        Assert.Equal(new[] { "MsgIsData", "ButtonsAndModelsShowControl(2)", "ShowShakeTip" }, bed.Host.Calls.Where(c => c != "RegisterMarkers"));
    }

    /// <summary>
    /// The two readers disagree on games: here `DE_ACTION_GAME` gives -1 and `DE_ACTION_3D_GAME`
    /// gives 7, while the layout gives 7 and -1. Merging the tables would change one of them. Lone
    /// audio is only fired here, not laid out, no reading progress is sent, and the reset button is
    /// switched on in mode 0 but not in mode 1.
    /// </summary>
    [Theory]
    [InlineData("DE_ACTION_GAME", 0, -1)]
    [InlineData("DE_ACTION_3D_GAME", 0, 7)]
    [InlineData("DE_ACTION_AUDIO", 0, 1)]
    [InlineData("DE_ACTION_AUDIO", 1, 1)]
    public void A_page_seen_again_refires_its_single_button_with_its_own_type_table(string actionType, int mode, int type)
    {
        using var bed = Book1(new ConfigBuilder().Button("b", "m0").Touch("b", "a1", actionType), mode);
        bed.Xml.ReadSameMarkerButton(0);
        Assert.Equal(type, Assert.Single(bed.Fired).Type);
        Assert.Equal(0, bed.Host.Count("MsgChangeReadPercent"));
        Assert.Empty(bed.Host.Buttons);
        Assert.Equal(mode == 0 ? 1 : 0, bed.Host.Count("MsgActiveResetButton"));
    }

    /// <summary>
    /// Only the no-data message is sent here. The first reading of such a page also sends the
    /// messages for the head views, the operation view and the jump button.
    /// </summary>
    [Fact]
    public void A_page_seen_again_without_buttons_has_no_data()
    {
        using var bed = Book1(new ConfigBuilder().Button("other", "m9").Touch("other", "a", "DE_ACTION_AUDIO"));
        bed.Xml.ReadSameMarkerButton(0);
        Assert.Equal(new[] { "MsgIsNoData" }, bed.Host.Calls.Where(c => c.StartsWith("Msg", StringComparison.Ordinal)));
        Assert.Empty(bed.Fired);
    }

    /// <summary>
    /// What is remembered is the id of the action, "a1", not the id of the button.
    /// </summary>
    [Fact]
    public void A_word_card_with_one_button_fires_it_and_remembers_its_model()
    {
        using var bed = Book1(new ConfigBuilder().Button("b", "m0").Touch("b", "a1", "DE_ACTION_3D_MODEL"), mode: 4);
        bed.Xml.ReadRecognitionButtons(0);
        Assert.Equal(2, Assert.Single(bed.Fired).Type);
        Assert.Equal("a1", bed.Xml.currentModelID);
        Assert.True(bed.Host.OnlyHaveOneButton);
    }

    /// <summary>
    /// The last column is the one extra call the row expects, null for none. Custom and common
    /// models stop the recognition in mode 4 but not in mode 14.
    /// </summary>
    [Theory]
    [InlineData("DE_ACTION_AUDIO", 4, 1, "MsgRemoveWordRecognitionTip")]
    [InlineData("DE_ACTION_CUSTOMMODEL", 4, 8, "SetRunRecognition(False)")]
    [InlineData("DE_ACTION_3D_COMMON_MODEL", 4, 6, "SetRunRecognition(False)")]
    [InlineData("DE_ACTION_CUSTOMMODEL", 14, 8, null)]
    [InlineData("DE_ACTION_3D_COMMON_MODEL", 14, 6, null)]
    public void A_word_card_with_one_button_tells_the_host(string actionType, int mode, int type, string? call)
    {
        using var bed = Book1(new ConfigBuilder().Button("b", "m0").Touch("b", "a1", actionType), mode);
        bed.Xml.ReadRecognitionButtons(0);
        Assert.Equal(type, Assert.Single(bed.Fired).Type);
        Assert.Equal(1, bed.Host.Count("MsgChangeReadPercent(a1)"));
        // Both calls are counted in every row, so a row also fails when the call meant for another
        // action type is made.
        Assert.Equal(call == "MsgRemoveWordRecognitionTip" ? 1 : 0, bed.Host.Count("MsgRemoveWordRecognitionTip"));
        Assert.Equal(call == "SetRunRecognition(False)" ? 1 : 0, bed.Host.Count("SetRunRecognition"));
        Assert.Equal(0, bed.Host.Count("MsgIsNoData"));
    }

    /// <summary>
    /// A model ends the reading of its button: the audio event after it is neither fired nor
    /// counted as read.
    /// </summary>
    [Fact]
    public void A_word_card_model_button_ends_the_reading_of_its_further_events()
    {
        using var bed = Book1(new ConfigBuilder().Button("b", "m0").Touch("b", "a1", "DE_ACTION_3D_MODEL").Touch("b", "a2", "DE_ACTION_AUDIO"), mode: 4);
        bed.Xml.ReadRecognitionButtons(0);
        Assert.Equal(2, Assert.Single(bed.Fired).Type);
        Assert.Equal(0, bed.Host.Count("MsgChangeReadPercent(a2)"));
    }

    /// <summary>
    /// Beyond the no-data message, a word card without buttons must also reset the recognition.
    /// </summary>
    [Fact]
    public void A_word_card_without_buttons_has_no_data_and_resets_the_recognition()
    {
        using var bed = Book1(new ConfigBuilder().Button("other", "m9").Touch("other", "a", "DE_ACTION_AUDIO"), mode: 4);
        bed.Xml.ReadRecognitionButtons(0);
        Assert.Equal(1, bed.Host.Count("MsgIsNoData"));
        Assert.Equal(1, bed.Host.Count("WordRecognitionResetWhenOnlyScan"));
        Assert.Empty(bed.Fired);
    }

    /// <summary>
    /// Two buttons are not fired in either mode. Mode 4 hands the card to the host without listing
    /// a button; mode 14 lists both.
    /// </summary>
    [Theory]
    [InlineData(4, 0, "WordRecognitionToOffline step")]
    [InlineData(14, 2, "ArrangeWordButtons")]
    public void A_word_card_with_two_buttons_goes_to_the_host_in_mode_4_and_to_a_list_in_mode_14(int mode, int buttons, string call)
    {
        using var bed = Book1(new ConfigBuilder().Button("b1", "m0", "1", "1").Button("b2", "m0", "2", "2")
            .Touch("b1", "a1", "DE_ACTION_AUDIO").Touch("b2", "a2", "DE_ACTION_AUDIO"), mode);
        bed.Xml.ReadRecognitionButtons(0);
        bed.Sim.Step(); // the offline hand-over is a step of its own
        Assert.Empty(bed.Fired);
        Assert.Equal(1, bed.Host.Count("ResetModelPath"));
        Assert.Equal(buttons, bed.Host.Count("ShowOnLineButtonForWordrec"));
        // At least once, because the arranging is repeated after each listed button and so is
        // counted twice in mode 14.
        Assert.True(bed.Host.Count(call) >= 1);
        int listed = mode == 14 ? 1 : 0;
        // The view messages belong to the list and come once; the reset button and the orientation
        // query below belong to the buttons and come once for each, so twice here.
        Assert.Equal(listed, bed.Host.Count("MsgShowHeadViews"));
        Assert.Equal(listed, bed.Host.Count("MsgShowOperatinView(False)"));
        Assert.Equal(buttons, bed.Host.Count("MsgActiveResetButton"));
        Assert.Equal(buttons, bed.Host.Count("QueryScanOrientation"));
    }

    /// <summary>
    /// The check for actions comes before custom buttons are looked at. With an action somewhere in
    /// the configuration, the same custom file would make this a page with data.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a page seen again reads the same configuration
    public void A_configuration_without_actions_has_no_data_even_with_a_custom_button(bool seenAgain)
    {
        string root = BookFixtures.EmptyRoot();
        BookFixtures.WriteConfig(root, "bk", "<config><markers><marker><id>k0</id><path>/p.jpg</path></marker></markers><pages><page><page_index>0</page_index><marker_id>k0</marker_id></page></pages></config>");
        BookFixtures.WriteFile(root, "bk/customBtn/ugcConfig.json", """{"0":[{"btn_x":"0.2","btn_y":"0.1","actionId":"c1","type":"2","url":"x"}]}""");
        using var bed = new ContentBed(root);
        bed.Open(BookFixtures.Descriptor("bk", "1", null, ("0", "m0")));
        // Drops the calls made while opening, so that the list below can be compared whole.
        bed.Host.Calls.Clear();
        if (seenAgain) bed.Xml.ReadSameMarkerButton(0);
        else bed.Xml.ReadMarkerTrackingButtons(0);
        // the reading stops at the missing actions: the custom button does not make it a page with data
        Assert.True(bed.Sim.Log.Contains("No Action"));
        Assert.Equal(new[] { "MsgIsNoData" }, bed.Host.Calls);
        Assert.Empty(bed.Fired);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_single_model_button_flags_the_only_button_and_only_the_page_reader_stops_at_it(bool seenAgain)
    {
        using var bed = Book1(new ConfigBuilder().Button("b", "m0").Touch("b", "a1", "DE_ACTION_3D_MODEL").Touch("b", "a2", "DE_ACTION_AUDIO"));
        // Cleared first, so that a true flag afterwards can only come from the reading.
        bed.Host.SetOnlyHaveOneButton(false);
        if (seenAgain) bed.Xml.ReadSameMarkerButton(0);
        else bed.Xml.ReadMarkerTrackingButtons(0);
        Assert.True(bed.Host.OnlyHaveOneButton);
        // the page reader ends the button at its model; the page seen again goes on to the audio event
        Assert.Equal(seenAgain ? new[] { 2, 1 } : new[] { 2 }, bed.Fired.Select(f => f.Type));
        Assert.All(bed.Fired, f => Assert.False(f.More));
        Assert.Equal(seenAgain ? 0 : 1, bed.Host.Count("MsgChangeReadPercent"));
    }

    /// <summary>
    /// The columns are the number of configured buttons on the page, whether there is a custom
    /// button, and whether no data is expected. Both kinds have to be missing for that.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)] // a custom button alone is data
    [InlineData(1, 1, false)]
    [InlineData(2, 0, false)]
    public void A_word_card_has_no_data_only_without_configured_and_custom_buttons(int configured, int custom, bool noData)
    {
        var config = new ConfigBuilder().Button("other", "m9").Touch("other", "a", "DE_ACTION_AUDIO");
        for (int i = 0; i < configured; i++) config.Button("b" + i, "m0", "1", "1").Touch("b" + i, "a" + i, "DE_ACTION_AUDIO");
        using var bed = Book1(config, mode: 14);
        if (custom > 0) BookFixtures.WriteFile(bed.Root, "bk/customBtn/ugcConfig.json", """{"0":[{"btn_x":"0.2","btn_y":"0.1","actionId":"c1","type":"2","url":"x"}]}""");
        bed.Xml.ReadRecognitionButtons(0);
        Assert.Equal(noData ? 1 : 0, bed.Host.Count("MsgIsNoData"));
        Assert.Equal(noData ? 1 : 0, bed.Host.Count("WordRecognitionResetWhenOnlyScan"));
        // The log line depends on the configured buttons alone: in the row (0, 1) "No Btn" is
        // logged although the card does have data.
        Assert.Equal(configured == 0, bed.Sim.Log.Contains("No Btn"));
    }

    /// <summary>
    /// A lone button is fired even when its action type is unknown, then with type -1. None of the
    /// steps for several buttons may run: no model path reset, no hand-over and no list.
    /// </summary>
    [Theory]
    [InlineData("DE_ACTION_UNKNOWN", 14, -1, null)]
    [InlineData("DE_ACTION_WEBSITE", 14, 3, null)]
    [InlineData("DE_ACTION_CUSTOMMODEL", 4, 8, "SetRunRecognition(False)")]
    [InlineData("DE_ACTION_3D_COMMON_MODEL", 4, 6, "SetRunRecognition(False)")]
    public void A_word_card_of_one_button_fires_it_and_lists_nothing(string actionType, int mode, int type, string? recognition)
    {
        using var bed = Book1(new ConfigBuilder().Button("b", "m0", "1", "1").Touch("b", "a1", actionType), mode);
        bed.Host.Calls.Clear();
        bed.Xml.ReadRecognitionButtons(0);
        var fired = Assert.Single(bed.Fired);
        Assert.Equal((type, "b", false), (fired.Type, fired.Id, fired.More));
        Assert.Equal(recognition is null ? [] : new[] { recognition }, bed.Host.Calls.Where(c => c.StartsWith("SetRunRecognition", StringComparison.Ordinal)));
        Assert.Equal(0, bed.Host.Count("ResetModelPath"));
        Assert.Equal(0, bed.Host.Count("WordRecognitionToOffline"));
        Assert.Empty(bed.Host.Buttons);
    }

    /// <summary>
    /// Mode 14 lists the buttons, mode 4 hands the card over, and any other mode stops after
    /// `ResetModelPath`.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(14)]
    public void A_word_card_of_several_buttons_is_listed_in_mode_14_handed_over_in_mode_4_and_left_in_other_modes(int mode)
    {
        // the first button states no z: it lies at the list's start, 0
        // nor a type the reader knows: the first button has none (-1)
        using var bed = Book1(new ConfigBuilder().Button("b1", "m0", "1.5", null).Button("b2", "m0", "-0.5", "-3")
            .Touch("b1", "a1", "DE_ACTION_UNKNOWN").Touch("b2", "a2", "DE_ACTION_WEBSITE"), mode);
        bed.Host.SetOnlyHaveOneButton(true); // left over from a card of one model button
        bed.Host.Calls.Clear();
        bed.Xml.ReadRecognitionButtons(0);
        // The hand-over of mode 4 reaches its second call only in this step; without it
        // "WordRecognitionToOffline step" would be missing.
        bed.Sim.Step();
        // The whole sequence is compared. In mode 14 the group of four calls is finished for b1
        // before b2 is shown, so the arranging runs after each button and not once at the end.
        string[] expected = mode switch
        {
            14 =>
            [
                "ResetModelPath", "MsgShowHeadViews", "MsgShowOperatinView(False)",
                "ShowOnLineButtonForWordrec(b1)", "ArrangeWordButtons", "MsgActiveResetButton", "QueryScanOrientation",
                "ShowOnLineButtonForWordrec(b2)", "ArrangeWordButtons", "MsgActiveResetButton", "QueryScanOrientation",
            ],
            4 => ["ResetModelPath", "WordRecognitionToOffline", "WordRecognitionToOffline step"],
            _ => ["ResetModelPath"],
        };
        Assert.Equal(expected, bed.Host.Calls);
        Assert.Empty(bed.Fired);
        if (mode == 14)
        {
            // each button where its card places it, signs and all
            Assert.Equal(new[] { (1.5f, 0f, "b1", -1), (-0.5f, -3f, "b2", 3) }, bed.Host.Buttons.Select(b => (b.X, b.Z, b.Id, b.Type)));
            // Only the listing of mode 14 clears the flag left by an earlier card; in the other
            // modes it stays true.
            Assert.False(bed.Host.OnlyHaveOneButton);
        }
        else
        {
            Assert.Empty(bed.Host.Buttons);
            Assert.True(bed.Host.OnlyHaveOneButton);
        }
    }
}
