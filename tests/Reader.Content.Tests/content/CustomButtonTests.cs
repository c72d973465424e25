/*
 * Checks how custom page buttons are read from JSON files in a book's customBtn folder and how a
 * tap on one is reported. Each test opens the sample book in its own bed, writes a JSON file and
 * then calls the reader; results show in the returned count, the host's recorded buttons and
 * calls, and the bed's error list. ugcConfig.json holds one list per page number, while a page
 * file such as 0.json holds a single list under btns.
 */
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Content;

[Collection("Simulation")]
public class CustomButtonTests
{
    /// <summary>
    /// The book is opened before a test writes its custom files, so the tests rely on those files
    /// being read at the time of the reader call. The caller disposes the bed.
    /// </summary>
    private static ContentBed Bed()
    {
        var bed = new ContentBed();
        bed.Open(BookFixtures.SampleDescriptor);
        return bed;
    }

    [Fact]
    public void The_collected_file_alone_is_used_when_it_exists()
    {
        using var bed = Bed();
        BookFixtures.WriteFile(bed.Root, "b1/customBtn/ugcConfig.json", """{"1":[{"btn_x":1,"btn_y":1,"actionId":"x","type":1,"url":"u"}]}""");
        BookFixtures.WriteFile(bed.Root, "b1/customBtn/0.json", """{"btns":[{"btn_x":1,"btn_y":1,"actionId":"y","type":1,"url":"u"}]}""");
        // The collected file has no key "0", and 0.json would give one button, so a count of 0
        // shows that a missing page is not looked up in the page file.
        Assert.Equal(0, bed.Json.ReadCustomButtonsCount("b1", 0));
        Assert.Equal(1, bed.Json.ReadCustomButtonsCount("b1", 1));
        bed.Json.ReadCustomMarkerTrackingButtons("b1", 0);
        Assert.Empty(bed.Host.Buttons);
    }

    [Fact]
    public void Entries_of_types_1_to_5_become_buttons_of_type_minus_one_and_others_are_skipped()
    {
        using var bed = Bed();
        BookFixtures.WriteFile(bed.Root, "b1/customBtn/0.json", """
            {"btns":[
              {"btn_x":"0.25","btn_y":1,"actionId":"v","type":1,"url":"u"},
              {"btn_x":0.25,"btn_y":"2","actionId":"six","type":6,"url":"u"},
              {"btn_x":0,"btn_y":0,"actionId":"zero","type":"0","url":"u"},
              {"btn_x":0,"btn_y":0,"actionId":"neg","type":-2,"url":"u"},
              {"btn_x":0.25,"btn_y":3,"actionId":"img","type":"5","url":"u"}]}
            """);
        // The count takes in all five entries, whatever their type; the filter on types works only
        // when the buttons are made.
        Assert.Equal(5, bed.Json.ReadCustomButtonsCount("b1", 0));
        bed.Json.ReadCustomMarkerTrackingButtons("b1", 0);
        // Types 1 and "5" arrive as 0 and 4. Coordinates and types are accepted both as numbers
        // and as numeric strings, so "0.25" gives 0.25f.
        Assert.Equal(new[] { (0.25f, 1f, "v", 0, true, ""), (0.25f, 3f, "img", 4, true, "") }, bed.Host.Buttons);
    }

    [Theory]
    [InlineData("\"abc\"")]
    [InlineData("null")]
    [InlineData("[1]")]
    public void An_entry_that_cannot_be_read_is_skipped_and_the_others_are_made(string badX)
    {
        using var bed = Bed();
        // badX is pasted in as raw JSON, quotes included. Entry b carries it and entry c has no
        // btn_x at all, hence the two skip messages expected below.
        BookFixtures.WriteFile(bed.Root, "b1/customBtn/ugcConfig.json",
            "{\"0\":[{\"btn_x\":1,\"btn_y\":1,\"actionId\":\"a\",\"type\":2},{\"btn_x\":" + badX + ",\"btn_y\":1,\"actionId\":\"b\",\"type\":2},{\"btn_y\":1,\"actionId\":\"c\",\"type\":2},{\"btn_x\":3,\"btn_y\":1,\"actionId\":\"d\",\"type\":2}]}");
        bed.Json.ReadCustomMarkerTrackingButtons("b1", 0);
        Assert.Equal(new[] { "a", "d" }, bed.Host.Buttons.Select(b => b.Id));
        Assert.Equal(2, bed.Errors.Count(e => e.StartsWith("Custom button skipped", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The three texts fail at different depths: no JSON, a root that is not an object, and a page
    /// whose value is not a list.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"0\":\"x\"}")]
    public void A_file_that_is_not_an_object_of_lists_counts_as_no_buttons(string text)
    {
        using var bed = Bed();
        BookFixtures.WriteFile(bed.Root, "b1/customBtn/ugcConfig.json", text);
        Assert.Equal(0, bed.Json.ReadCustomButtonsCount("b1", 0));
        bed.Json.ReadCustomMarkerTrackingButtons("b1", 0);
        Assert.Empty(bed.Host.Buttons);
    }

    [Fact]
    public void A_tap_fires_one_click_per_entry_with_that_id()
    {
        using var bed = Bed();
        BookFixtures.WriteFile(bed.Root, "b1/customBtn/ugcConfig.json",
            """{"0":[{"btn_x":1,"btn_y":1,"actionId":"c","type":2,"url":"u1"},{"btn_x":1,"btn_y":1,"actionId":"c","type":2,"url":"u2"}]}""");
        bed.Json.ReadCustomButtonsCount("b1", 0);
        bed.Json.ReadCustomMarkerTrackingButtons("b1", 0);
        bed.Json.ReadCustomButtonURL(1, "c", new Vec3(1, 2, 3), true);
        Assert.Equal(new[] { "OnLineButtonClickEvent(1,c,u1,True)", "OnLineButtonClickEvent(1,c,u2,True)" },
            bed.Host.Calls.Where(c => c.StartsWith("OnLine", StringComparison.Ordinal)));
        Assert.Equal("u2", bed.Json.customResourceURL);
    }

    [Fact]
    public void A_book_name_leaving_the_content_root_reads_no_custom_file()
    {
        using var bed = Bed();
        // The file lies where "b1/.." would lead, directly under the root, so for that name a
        // count of 0 comes from the refusal and not from a missing file.
        BookFixtures.WriteFile(bed.Root, "customBtn/ugcConfig.json", """{"0":[{"btn_x":1,"btn_y":1,"actionId":"c","type":2}]}""");
        Assert.Equal(0, bed.Json.ReadCustomButtonsCount("..", 0));
        Assert.Equal(0, bed.Json.ReadCustomButtonsCount("b1/..", 0));
        Assert.Contains(bed.Errors, e => e.Contains("Refused book name"));
    }
}
