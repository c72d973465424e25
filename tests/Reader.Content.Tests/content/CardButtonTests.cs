/*
 * Tests what happens when a printed card is recognised: the reader finds the button whose mark
 * belongs to the page index and acts on its events. There is one reader for the encyclopedia and
 * one for the class schedule, and each has a "Last" variant for table use. Cards opens a two-card
 * book and hooks the button dispatch, so fired buttons and host calls land in one list in the
 * order they happen. Most checks compare that whole list, which makes a missing, extra or
 * reordered call a failure.
 */
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Content;

[Collection("Simulation")]
public class CardButtonTests
{
    /// <summary>A two-card book "bk" (pages 0 and 1, mark ids "m0" and "m1"); fired buttons are written into the host's call list.</summary>
    private static ContentBed Cards(ConfigBuilder config, string book = "bk", string? root = null)
    {
        root ??= BookFixtures.EmptyRoot();
        BookFixtures.WriteConfig(root, book, config.MarkerPage(0, "/others/p0.jpg").MarkerPage(1, "/others/p1.jpg").Build());
        var bed = new ContentBed(root);
        // Stands in for the resolution of the button, so these tests end at the type and id that
        // are dispatched. Fired keeps the typed values for checks on position and flag; the text
        // in Calls places the dispatch among the host calls around it.
        bed.Xml.ButtonUrlHook = (type, id, pos, more) =>
        {
            bed.Fired.Add((type, id, pos, more));
            bed.Host.Calls.Add($"ReadButtonURL({type},{id})");
        };
        Assert.True(bed.Open(BookFixtures.Descriptor(book, "22", null, ("0", "m0"), ("1", "m1"))));
        // Confirms that page 0 carries mark "m0". The tests bind their buttons to marks but read
        // by page index, so a wrong mapping would make them look at another card.
        Assert.Equal("m0", bed.Xml.GetMarkerIdName(0));
        bed.Host.Calls.Clear();
        return bed;
    }

    /// <summary>
    /// Builds a card with a single event. The parameter name is spelled "CommonModelTypy" and has
    /// to stay that way to be found; null leaves it out, which is different from an empty value.
    /// </summary>
    private static ConfigBuilder OneButton(string actionType, string? commonModelType = null)
    {
        var p = commonModelType is null ? Array.Empty<(string, string)>() : new[] { ("CommonModelTypy", commonModelType) };
        return new ConfigBuilder().Button("b", "m0").Touch("b", "a1", actionType, p);
    }

    /// <summary>
    /// A 3D model splits three ways by its common model type: none loads the default model without
    /// firing a button, "cml" fires type 6 exactly like a common model action, and "zml" fires type
    /// 10 without resuming recognition. The read percentage is reported first in each row.
    /// </summary>
    public static TheoryData<string, string?, string[]> EncyclopediaCases => new()
    {
        { "DE_ACTION_3D_MODEL", null, ["MsgChangeReadPercent(a1)", "RavAzLoadDefaultModel", "MsgIsNewCwScreenShotMode(False)", "MsgSetHeadFooterVisibility(True)", "MsgIsNewResetModel(False)"] },
        { "DE_ACTION_3D_MODEL", "cml", ["MsgChangeReadPercent(a1)", "MsgShowOperatinView(False)", "ReadButtonURL(6,b)", "RavAzReEnableRecognitionTrackedForCW"] },
        { "DE_ACTION_3D_MODEL", "zml", ["MsgChangeReadPercent(a1)", "MsgShowOperatinView(False)", "ReadButtonURL(10,b)"] },
        { "DE_ACTION_3D_COMMON_MODEL", null, ["MsgChangeReadPercent(a1)", "MsgShowOperatinView(False)", "ReadButtonURL(6,b)", "RavAzReEnableRecognitionTrackedForCW"] },
        { "DE_ACTION_AUDIO", null, ["MsgChangeReadPercent(a1)", "DestroyUIAndModel", "ReadButtonURL(1,b)", "SetRavAzShowModel(True)"] },
        { "DE_ACTION_WEBSITE", null, ["MsgChangeReadPercent(a1)", "DestroyUIAndModel", "ReadButtonURL(3,b)"] },
        { "DE_ACTION_CUSTOMMODEL", null, ["MsgChangeReadPercent(a1)", "DestroyUIAndModel", "ReadButtonURL(8,b)"] },
        // not a type this reader knows: dispatched as -1
        { "DE_ACTION_3D_VIDEO", null, ["MsgChangeReadPercent(a1)", "DestroyUIAndModel", "ReadButtonURL(-1,b)"] },
    };

    [Theory]
    [MemberData(nameof(EncyclopediaCases))]
    public void An_encyclopedia_card_acts_on_its_button_by_type(string actionType, string? cmt, string[] calls)
    {
        using var bed = Cards(OneButton(actionType, cmt));
        bed.Xml.ReadRavAzMarkerButton(0);
        Assert.Equal(calls, bed.Host.Calls);
        // Assert.All passes on an empty list, as it is for the default model row, which fires no
        // button. The list comparison above is what proves that the other rows did fire.
        Assert.All(bed.Fired, f => Assert.Equal((Vec3.zero, false), (f.Position, f.More)));
        Assert.Empty(bed.Errors);
    }

    /// <summary>
    /// The same cards give other calls here: no read percentage is reported, and recognition
    /// resumes after a "zml" model or a website too. The aiming animation follows in those rows but
    /// not after "cml".
    /// </summary>
    public static TheoryData<string, string?, string[]> ClassScheduleCases => new()
    {
        { "DE_ACTION_3D_MODEL", null, ["ClassScheduleLoadDefaultModel"] },
        { "DE_ACTION_3D_MODEL", "cml", ["MsgShowOperatinView(False)", "ReadButtonURL(6,b)", "ClassScheduleReEnableRecognitionTracked"] },
        { "DE_ACTION_3D_MODEL", "zml", ["ReadButtonURL(10,b)", "ClassScheduleReEnableRecognitionTracked", "PlayAimAtAudioAnimation(1)"] },
        { "DE_ACTION_WEBSITE", null, ["ReadButtonURL(3,b)", "ClassScheduleReEnableRecognitionTracked", "PlayAimAtAudioAnimation(1)"] },
        { "DE_ACTION_AUDIO", null, ["ReadButtonURL(1,b)", "ClassScheduleReEnableRecognitionTracked", "PlayAimAtAudioAnimation(1)"] },
        // custom models are not a class-schedule type
        { "DE_ACTION_CUSTOMMODEL", null, ["ReadButtonURL(-1,b)", "ClassScheduleReEnableRecognitionTracked", "PlayAimAtAudioAnimation(1)"] },
    };

    [Theory]
    [MemberData(nameof(ClassScheduleCases))]
    public void A_class_schedule_card_acts_on_its_button_by_type(string actionType, string? cmt, string[] calls)
    {
        using var bed = Cards(OneButton(actionType, cmt));
        bed.Xml.ReadClassScheduleMarkerButton(0);
        Assert.Equal(calls, bed.Host.Calls);
        Assert.Empty(bed.Errors);
    }

    /// <summary>
    /// Covers a page with no button at all and one whose button has no event. The event of "other"
    /// hangs on "m1", so taking it for page 0 would show up as a fired button.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_card_without_a_button_event_resumes_recognition_in_the_encyclopedia_only(bool buttonWithoutEvent)
    {
        var config = new ConfigBuilder().Button("other", "m1").Touch("other", "a9", "DE_ACTION_AUDIO");
        if (buttonWithoutEvent) config.Button("b", "m0");
        using var bed = Cards(config);
        bed.Xml.ReadRavAzMarkerButton(0);
        Assert.Equal(new[] { "RavAzReEnableRecognitionTracked", "SetAimAtUITex(-1)" }, bed.Host.Calls);
        bed.Host.Calls.Clear();
        bed.Xml.ReadClassScheduleMarkerButton(0);
        Assert.Empty(bed.Host.Calls);
    }

    /// <summary>
    /// The type is carried from one event to the next. "DE_ACTION_GAME" is unknown to this reader,
    /// so the second event goes out with the 3 left by the website action; an unknown type in the
    /// first event is sent as -1 instead.
    /// </summary>
    [Fact]
    public void A_button_with_two_events_dispatches_both_in_order_and_an_unknown_type_keeps_the_one_before()
    {
        var config = new ConfigBuilder().Button("b", "m0")
            .Touch("b", "a1", "DE_ACTION_WEBSITE")
            .Touch("b", "a2", "DE_ACTION_GAME");
        using var bed = Cards(config);
        bed.Xml.ReadRavAzMarkerButton(0);
        Assert.Equal(new[] { (3, "b"), (3, "b") }, bed.Fired.Select(f => (f.Type, f.Id)));
        // Progress is reported per event with its own action id, even though the dispatched type
        // is the inherited one.
        Assert.Equal(1, bed.Host.Count("MsgChangeReadPercent(a1)"));
        Assert.Equal(1, bed.Host.Count("MsgChangeReadPercent(a2)"));
    }

    /// <summary>
    /// The position text "abc" is not a number. Card clicks pass a zero position without using it,
    /// so it can neither fail the click nor move the content.
    /// </summary>
    [Fact]
    public void Card_buttons_open_with_a_zero_position_whatever_position_text_the_button_has()
    {
        using var bed = Cards(new ConfigBuilder().Button("b", "m0", "abc", "1").Touch("b", "a1", "DE_ACTION_WEBSITE"));
        bed.Xml.ReadRavAzMarkerButton(0);
        bed.Xml.ReadClassScheduleMarkerButton(0);
        // One dispatch per reader. The count is needed because the check on the positions would
        // also pass on an empty list.
        Assert.Equal(2, bed.Fired.Count);
        Assert.All(bed.Fired, f => Assert.Equal(Vec3.zero, f.Position));
    }

    /// <summary>
    /// The empty event comes first on purpose: a reader that gave up there would never reach the
    /// audio event behind it.
    /// </summary>
    [Fact]
    public void An_event_without_actions_is_skipped_and_the_next_one_still_dispatches()
    {
        using var bed = Cards(new ConfigBuilder().Button("b", "m0").EmptyTouch("b").Touch("b", "a2", "DE_ACTION_AUDIO"));
        bed.Xml.ReadClassScheduleMarkerButton(0);
        Assert.Equal((1, "b"), (Assert.Single(bed.Fired).Type, bed.Fired[0].Id));
    }

    /// <summary>
    /// The parsed document is kept in xmlDocRavAz for as long as the book stays open. Object
    /// identity tells a kept document from one that was parsed again with equal content.
    /// </summary>
    [Fact]
    public void The_configuration_is_parsed_once_per_book_and_again_for_a_new_book()
    {
        string root = BookFixtures.EmptyRoot();
        using var bed = Cards(new ConfigBuilder().Button("b", "m0").Touch("b", "a1", "DE_ACTION_AUDIO")
            .Button("c", "m1").Touch("c", "a2", "DE_ACTION_WEBSITE"), root: root);
        bed.Xml.ReadRavAzMarkerButton(0);
        var kept = bed.Xml.xmlDocRavAz;
        Assert.NotNull(kept);
        // rewritten under the same path while the book stays open: not read again
        BookFixtures.WriteConfig(root, "bk", new ConfigBuilder().MarkerPage(0, "/x.jpg").Build());
        // The file on disk no longer has any button, so firing "c" can come from the kept document
        // alone.
        bed.Xml.ReadRavAzMarkerButton(1);
        Assert.Same(kept, bed.Xml.xmlDocRavAz);
        Assert.Equal(new[] { (1, "b"), (3, "c") }, bed.Fired.Select(f => (f.Type, f.Id)));

        BookFixtures.WriteConfig(root, "bk2", new ConfigBuilder().Button("d", "m0").Touch("d", "a3", "DE_ACTION_AUDIO")
            .MarkerPage(0, "/others/p0.jpg").MarkerPage(1, "/others/p1.jpg").Build());
        // Opening another book makes the kept document stale; without a new parse, page 0 would
        // still fire "b".
        Assert.True(bed.Open(BookFixtures.Descriptor("bk2", "22", null, ("0", "m0"), ("1", "m1"))));
        bed.Xml.ReadRavAzMarkerButton(0);
        Assert.NotSame(kept, bed.Xml.xmlDocRavAz);
        Assert.Equal("d", bed.Fired[^1].Id);
    }

    [Fact]
    public void Without_a_configuration_file_no_reader_touches_anything()
    {
        using var bed = Cards(OneButton("DE_ACTION_AUDIO"));
        // Deleted before the first card is read, because a document that has already been parsed
        // would be kept and hide the missing file.
        File.Delete(bed.Xml.filePath);
        bed.Xml.ReadRavAzMarkerButton(0);
        bed.Xml.ReadClassScheduleMarkerButton(0);
        bed.Xml.ReadRavAzMarkerButtonLast(0);
        bed.Xml.ReadClassScheduleMarkerButtonLast(0);
        Assert.Empty(bed.Host.Calls);
        Assert.Empty(bed.Fired);
    }

    [Fact]
    public void A_malformed_configuration_is_logged_and_nothing_is_dispatched()
    {
        using var bed = Cards(OneButton("DE_ACTION_AUDIO"));
        // The elements are never closed, so parsing fails. Two different readers are tried, and
        // each must log the failure instead of throwing it at the caller.
        File.WriteAllText(bed.Xml.filePath, "<config><events><event>");
        bed.Xml.ReadRavAzMarkerButton(0);
        bed.Xml.ReadClassScheduleMarkerButtonLast(0);
        Assert.Empty(bed.Host.Calls);
        Assert.NotEmpty(bed.Errors);
    }

    /// <summary>
    /// The table variant knows two outcomes: an audio card fires its button, resumes recognition
    /// and starts the aiming animation, and a card of another type loads the default model. Both
    /// products behave alike apart from the prefix of the host calls.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_table_variant_plays_audio_cards_and_loads_the_model_of_any_other(bool classSchedule)
    {
        var config = new ConfigBuilder()
            .Button("b", "m0").Touch("b", "a1", "DE_ACTION_AUDIO")
            .Button("c", "m1").Touch("c", "a2", "DE_ACTION_WEBSITE");
        using var bed = Cards(config);
        string prefix = classSchedule ? "ClassSchedule" : "RavAz";
        Action<int> read = classSchedule ? bed.Xml.ReadClassScheduleMarkerButtonLast : bed.Xml.ReadRavAzMarkerButtonLast;

        read(0);
        Assert.Equal(new[] { "ReadButtonURL(1,b)", prefix + "ReEnableRecognitionTracked", "PlayAimAtAudioAnimation(1)" }, bed.Host.Calls);
        bed.Host.Calls.Clear();
        read(1);
        Assert.Equal(new[] { prefix + "LoadDefaultModel" }, bed.Host.Calls);
        // One entry per page, filled as the cards are read: 1 marks the audio card on page 0 and 0
        // the website card on page 1.
        Assert.Equal(new[] { 1, 0 }, classSchedule ? bed.Xml.classScheduleMarkerType : bed.Xml.ravAzMarkerType);

        bed.Host.Calls.Clear();
        // The book has two cards, so index 5 lies outside its range. It must be reported and must
        // not reach the host or throw.
        read(5);
        Assert.Empty(bed.Host.Calls);
        Assert.Contains(bed.Errors, e => e.Contains("tracker index 5", StringComparison.Ordinal));
    }
}
