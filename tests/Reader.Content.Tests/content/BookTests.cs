/*
 * Checks how Book turns a JSON descriptor into its fields and page list, and how getMarkHashTable
 * builds a lookup from page number to mark id out of that list. Book.instance() is shared, so a
 * descriptor replaces what an earlier one left, and the tests run in one collection. Page keys
 * stay text on loading and become numbers only when the table is built, so a bad key passes the
 * first step and fails the second.
 */
using Fixtures;
using Reader;

namespace Tests.Content;

[Collection("Simulation")]
public class BookTests
{
    [Fact]
    public void Pages_keep_the_descriptor_text_order_and_the_table_maps_index_to_mark_id()
    {
        using var bed = new ContentBed(BookFixtures.EmptyRoot());
        var book = Book.instance();
        Assert.True(book.initWithJsonString("""{"book_id":"b","template_id":"1","page":{"3":"c","1":"a"}}"""));
        // The list follows the order in the text, 3 before 1, and is not sorted by page number.
        Assert.Equal(new[] { "3", "1" }, book.mark_list.Select(p => p.page_index));
        var table = book.getMarkHashTable()!;
        Assert.Equal("a", table[1]);
        Assert.Equal("c", table[3]);
        Assert.Equal(2, table.Count);
    }

    [Fact]
    public void A_numeric_page_value_is_stored_as_its_text()
    {
        using var bed = new ContentBed(BookFixtures.EmptyRoot());
        // Both numbers here are unquoted, and both have to end up as strings.
        Assert.True(Book.instance().initWithJsonString("""{"template_id":1,"page":{"2": 7}}"""));
        Assert.Equal("7", Book.instance().mark_list.Single().mark_id);
        Assert.Equal("1", Book.instance().template_id);
    }

    [Fact]
    public void Each_descriptor_replaces_every_field_and_absent_or_null_keys_clear_theirs()
    {
        using var bed = new ContentBed(BookFixtures.EmptyRoot());
        var book = Book.instance();
        book.initWithJsonString("""{"book_id":"b","template_id":"1","is_full":"1","exist_model":"1","page":{"0":"m"}}""");
        Assert.Equal("1", book.exsit_model);
        // is_full is given as null and exist_model is left out; both must drop the value set by
        // the first descriptor.
        book.initWithJsonString("""{"book_id":"c","template_id":"2","is_full":null,"page":{}}""");
        Assert.Equal("c", book.book_id);
        Assert.Null(book.is_full);
        Assert.Null(book.exsit_model);
        Assert.Empty(book.mark_list);
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("\"text\"")]
    public void A_descriptor_that_is_not_an_object_leaves_the_previous_one(string text)
    {
        using var bed = new ContentBed(BookFixtures.EmptyRoot());
        var book = Book.instance();
        book.initWithJsonString(BookFixtures.SampleDescriptor);
        // A text that is not a JSON object is rejected before any field changes, so the earlier
        // book stays complete.
        Assert.False(book.initWithJsonString(text));
        Assert.Equal("b1", book.book_id);
        Assert.Equal(2, book.mark_list.Count);
        Assert.NotEmpty(bed.Errors);
    }

    [Theory]
    [InlineData("""{"book_id":"b","template_id":"1"}""")]
    [InlineData("""{"book_id":"b","template_id":"1","page":[1]}""")]
    public void A_descriptor_without_a_page_object_keeps_its_flat_fields_but_no_pages(string text)
    {
        using var bed = new ContentBed(BookFixtures.EmptyRoot());
        // False does not mean unchanged here: the flat fields are already replaced and the page
        // list is empty.
        Assert.False(Book.instance().initWithJsonString(text));
        Assert.Equal("b", Book.instance().book_id);
        Assert.Empty(Book.instance().mark_list);
        Assert.Contains(bed.Errors, e => e.Contains("\"page\""));
    }

    [Theory]
    [InlineData("""{"1":"a","01":"b"}""")]
    [InlineData("""{"x":"a"}""")]
    [InlineData("""{"99999999999":"a"}""")]
    public void Bad_or_repeated_page_keys_make_the_page_table_fail(string pages)
    {
        using var bed = new ContentBed(BookFixtures.EmptyRoot());
        Assert.True(Book.instance().initWithJsonString("{\"template_id\":\"1\",\"page\":" + pages + "}"));
        // Keys 1 and 01 both become page 1 and collide, x is not a number, and 99999999999 is
        // above the int limit of 2147483647. Each gives null for the whole table, not a partial
        // one.
        Assert.Null(Book.instance().getMarkHashTable());
        Assert.NotEmpty(bed.Errors);
    }
}
