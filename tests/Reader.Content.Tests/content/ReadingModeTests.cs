/*
 * Checks how a book's descriptor chooses the reading mode and the flags that go with it. A test
 * gives the descriptor to the static `Book`, then calls `ReadMarkerTrackingMode`, which works out
 * the mode from the template, the track mode and continuous scanning and writes the results to the
 * host. Tests that open two books in turn check that nothing of the first stays behind. The last
 * test uses the host that keeps its flags in `GameGlobal` in place of the recording one.
 */
using Fixtures;
using Reader;

namespace Tests.Content;

/// <summary>
/// In the shared collection because `Book.instance()`, `GameGlobal` and `ContentHost.Current` are
/// static.
/// </summary>
[Collection("Simulation")]
public class ReadingModeTests
{
    /// <summary>
    /// Written as a float and widened, so the value is about 0.89999998 and equals a float weight
    /// exactly; the double 0.9 would not.
    /// </summary>
    private const double Usual = 0.9f;
    private const double Low = 0.6f;

    /// <summary>
    /// The columns are template, track mode (null when absent), expected mode and expected filter
    /// weight. Track mode "5" gives mode 4 for templates such as 5, 12 and 31, while "4" changes
    /// nothing. Templates outside the known ones, such as -1 and 31, fall back to mode 0.
    /// </summary>
    public static TheoryData<int, string?, int, double> Table => new()
    {
        { 0, null, 1, Usual }, { 9, null, 1, Usual },
        { 6, null, 0, Usual }, { 12, "5", 4, Usual },
        { 10, null, 3, Usual },
        { 11, "5", 4, Usual }, { 11, null, 0, Usual },
        { 16, null, 9, Low }, { 17, null, 8, Low },
        { 18, null, 10, Usual },
        { 20, null, 5, Usual }, { 21, null, 5, Low },
        { 22, null, 6, Low }, { 23, null, 6, Low }, { 24, null, 6, Low },
        { 26, null, 11, Usual }, { 30, null, 14, Usual },
        { 1, null, 0, Usual }, { 5, "5", 4, Usual }, { 13, "4", 0, Usual }, { 25, null, 0, Usual },
        { 31, "5", 4, Usual }, { -1, null, 0, Usual }, { 31, null, 0, Usual },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Template_and_track_mode_choose_the_reading_mode_and_filter_weight(int template, string? trackMode, int mode, double weight)
    {
        // The content folder stays empty: the descriptor alone is enough to choose the mode.
        using var bed = new ContentBed(BookFixtures.EmptyRoot());
        Book.instance().initWithJsonString(BookFixtures.Descriptor("b", template.ToString(), trackMode, ("0", "m")));
        Assert.True(bed.Xml.ReadMarkerTrackingMode("b"));
        Assert.Equal(mode, bed.Host.WrittenMode);
        Assert.Equal(weight, bed.Host.FilterWeight);
        Assert.Equal(template, bed.Host.TemplateModeValue);
        Assert.Equal(template, bed.Xml.templateModeValueTemp);
        Assert.Equal("b", bed.Xml.bookGUID);
        Assert.Equal(template == 11, bed.Host.ColorEggs);
        Assert.Equal(template is not (6 or 12), bed.Host.NeedAdjustModelScale);
        // Only templates 20 and 21 set this pair, each with the other value true; for the rest it
        // must stay null, that is, unwritten.
        Assert.Equal(template switch { 20 => (true, false), 21 => (false, true), _ => ((bool, bool)?)null }, bed.Host.Morvek);
    }

    /// <summary>
    /// The value is compared as a number, not as text, so a leading zero or plus sign still means
    /// 5. Template 1 gives mode 0 by itself, which makes the effect of the track mode visible.
    /// </summary>
    [Theory]
    [InlineData("05", 4)]
    [InlineData("5", 4)]
    [InlineData("+5", 4)]
    [InlineData("6", 0)]
    public void Track_mode_is_read_as_a_decimal_integer(string trackMode, int mode)
    {
        using var bed = new ContentBed(BookFixtures.EmptyRoot());
        Book.instance().initWithJsonString(BookFixtures.Descriptor("b", "1", trackMode, ("0", "m")));
        Assert.True(bed.Xml.ReadMarkerTrackingMode("b"));
        Assert.Equal(mode, bed.Host.WrittenMode);
    }

    /// <summary>
    /// Both values have to be parsed before the first write, or the host would be left with half of
    /// a new book's state. `bookGUID` is the exception: it is already set when the parsing fails.
    /// "5.0" is refused because it is not an integer.
    /// </summary>
    [Theory]
    [InlineData("x", null)]
    [InlineData("", null)]
    [InlineData("1", "five")]
    [InlineData("1", "5.0")]
    public void A_non_integer_template_or_track_mode_fails_before_any_holder_is_written(string template, string? trackMode)
    {
        using var bed = new ContentBed(BookFixtures.EmptyRoot());
        Book.instance().initWithJsonString(BookFixtures.Descriptor("b", template, trackMode, ("0", "m")));
        Assert.False(bed.Xml.ReadMarkerTrackingMode("b"));
        Assert.Null(bed.Host.WrittenMode);
        Assert.Null(bed.Host.TemplateModeValue);
        Assert.Null(bed.Host.FilterWeight);
        Assert.Equal("b", bed.Xml.bookGUID);
        Assert.NotEmpty(bed.Errors);
    }

    /// <summary>
    /// Only "1" switches continuous scanning on; "0", an empty value and an absent one all leave it
    /// off. When on, it wins over the template: template 30 gives 6 here and not its usual 14.
    /// </summary>
    public static TheoryData<string, string?, int> LaterBooks => new()
    {
        // the later book's template, its "continuous_scan" (null: absent), its reading mode
        { "10", "0", 3 }, { "10", null, 3 }, { "1", "0", 0 }, { "0", "", 1 }, { "30", "1", 6 },
    };

    [Theory]
    [MemberData(nameof(LaterBooks))]
    public void Continuous_scanning_is_the_book_s_own(string template, string? continuous, int mode)
    {
        using var bed = new ContentBed(BookFixtures.EmptyRoot());
        Book.instance().initWithJsonString("""{"book_id":"a","template_id":"0","continuous_scan":"1","page":{"0":"m"}}""");
        // The flag is set as soon as the descriptor is read, before the mode is asked for, and the
        // mode then depends on it: template 0 gives 6 here and not 1.
        Assert.True(bed.Host.IsSpecialMode);
        bed.Xml.ReadMarkerTrackingMode("a");
        Assert.Equal(6, bed.Host.WrittenMode);

        // For null the whole field is left out, which is a different case from an empty value.
        var scan = continuous is null ? "" : $"\"continuous_scan\":\"{continuous}\",";
        Book.instance().initWithJsonString("{\"book_id\":\"b\",\"template_id\":\"" + template + "\"," + scan + "\"page\":{\"0\":\"m\"}}");
        bed.Xml.ReadMarkerTrackingMode("b");
        Assert.Equal(continuous == "1", bed.Host.IsSpecialMode);
        Assert.Equal(mode, bed.Host.WrittenMode);
    }

    /// <summary>
    /// The first book switches a flag away from its usual value, and the second must write its own.
    /// After template 11, template 1 has to turn the colour eggs off again; after 12, template 11
    /// has to turn the rescaling back on.
    /// </summary>
    [Theory]
    [InlineData("11", "1")]
    [InlineData("11", "6")]
    [InlineData("12", "11")]
    [InlineData("6", "0")]
    [InlineData("12", "12")]
    public void Colour_eggs_and_the_free_view_s_rescaling_are_the_book_s_own(string before, string template)
    {
        using var bed = new ContentBed(BookFixtures.EmptyRoot());
        Book.instance().initWithJsonString(BookFixtures.Descriptor("a", before, null, ("0", "m")));
        bed.Xml.ReadMarkerTrackingMode("a");
        Book.instance().initWithJsonString(BookFixtures.Descriptor("b", template, null, ("0", "m")));
        Assert.True(bed.Xml.ReadMarkerTrackingMode("b"));
        Assert.Equal(template == "11", bed.Host.ColorEggs);
        Assert.Equal(template is not ("6" or "12"), bed.Host.NeedAdjustModelScale);
    }

    /// <summary>
    /// No `ContentBed` is made here, so the current host is the registry's own. Each flag is driven
    /// to both values, so a setter that did nothing would be noticed.
    /// </summary>
    [Fact]
    public void The_registry_host_keeps_the_flags_in_the_registry()
    {
        using var sim = new Engine.Simulation();
        Assert.IsType<RegistryContentHost>(ContentHost.Current);
        GameGlobal.appPath = "/r/";
        Assert.Equal("/r/", ContentHost.Current.ContentRoot);
        Book.instance().initWithJsonString("""{"book_id":"a","template_id":"11","continuous_scan":"1","page":{"0":"m"}}""");
        Assert.True(GameGlobal.isSpecialMode);
        ContentHost.Current.SetColorEggs(true);
        Assert.True(GameGlobal.isColorEggs);
        ContentHost.Current.SetNeedAdjustModelScale(false);
        Assert.False(GameGlobal.needAdjustModelScale);

        // No "continuous_scan" in this descriptor, so reading it has to clear the special mode the
        // first book set; that flag comes from the book and not from a setter of the host.
        Book.instance().initWithJsonString("""{"book_id":"b","template_id":"1","page":{"0":"m"}}""");
        Assert.False(GameGlobal.isSpecialMode);
        ContentHost.Current.SetColorEggs(false);
        Assert.False(GameGlobal.isColorEggs);
        ContentHost.Current.SetNeedAdjustModelScale(true);
        Assert.True(GameGlobal.needAdjustModelScale);
    }
}
