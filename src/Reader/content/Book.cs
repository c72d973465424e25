using Engine;

namespace Reader;

/// <summary>
/// The book descriptor the host sends before a book is read: which book, which template, how it is read.
/// One record for the process; each descriptor replaces every field (an absent key clears its field).
/// </summary>
public sealed class Book
{
    private static Book? s_instance;

    public string? book_id;
    public string? template_id;
    public string? track_mode;
    public string? book_mode;
    public string? model_switching;
    public string? prompt_type;
    public string? recognition_type;
    public string? new_book;
    public string? exsit_model;
    public string? is_full;
    public string? isSpecialMode;
    public string? progressbar;

    /// <summary>The descriptor's pages in the order they stand in its text.</summary>
    public List<Page> mark_list = new();

    public static Book instance() => s_instance ??= new Book();

    /// <summary>
    /// Reads a descriptor. Text that is not a JSON object changes nothing. A descriptor without a "page"
    /// object keeps its flat fields but no pages, and gives false with an error logged.
    /// </summary>
    public bool initWithJsonString(string? jsonString)
    {
        // the plain form is read in one pass; anything else goes through the JSON tree, which also names any fault
        if (FlatJson.TryRead(jsonString) is { } flat && !flat.Exists(m => m.Value.Members is not null && m.Key != "page"))
        {
            FlatJson.Value? Member(string key)
            {
                foreach (var m in flat)
                    if (m.Key == key) return m.Value;
                return null;
            }
            return Take(key => Member(key)?.Text, Member("page")?.Members);
        }

        var root = JsonValue.Parse(jsonString, "Book descriptor");
        if (root is null) return false;
        if (!root.IsObject)
        {
            Log.Error("Book descriptor is not a JSON object");
            return false;
        }
        var pages = root["page"];
        List<KeyValuePair<string, string?>>? members = null;
        if (pages is not null && pages.IsObject)
        {
            members = new List<KeyValuePair<string, string?>>(pages.Members.Count);
            foreach (var (key, value) in pages.Members) members.Add(new(key, value.Text));
        }
        return Take(root.TextOf, members);
    }

    /// <summary>Every field from its key's text, then the pages; false, with an error logged, without a "page" object.</summary>
    private bool Take(Func<string, string?> text, List<KeyValuePair<string, string?>>? pages)
    {
        mark_list = new List<Page>();
        book_id = text("book_id");
        template_id = text("template_id");
        track_mode = text("track_mode");
        book_mode = text("book_mode");
        model_switching = text("model_switching");
        prompt_type = text("prompt_type");
        recognition_type = text("recognition_type");
        new_book = text("new_book");
        exsit_model = text("exist_model");
        is_full = text("is_full");
        isSpecialMode = text("continuous_scan");
        progressbar = text("progressbar");

        // continuous scanning is this book's own: a book that does not ask for it is read in its template's mode
        ContentHost.Current.IsSpecialMode = isSpecialMode == "1";

        if (pages is null)
        {
            Log.Error("Book descriptor has no \"page\" object");
            return false;
        }
        mark_list.Capacity = pages.Count;
        foreach (var (key, value) in pages)
        {
            var p = new Page();
            p.initWithData(key, value);
            mark_list.Add(p);
        }
        return true;
    }

    /// <summary>A new map page index → mark id; null, with an error logged, when a key is not a decimal integer or two keys name the same page.</summary>
    public Dictionary<int, string>? getMarkHashTable()
    {
        var table = new Dictionary<int, string>();
        foreach (var p in mark_list)
        {
            if (!ContentNumbers.TryParseInt(p.page_index, out int index))
            {
                Log.Error($"Book descriptor page key \"{p.page_index}\" is not a page index");
                return null;
            }
            if (!table.TryAdd(index, p.mark_id ?? ""))
            {
                Log.Error($"Book descriptor lists page {index} twice");
                return null;
            }
        }
        return table;
    }

    [StaticReset]
    private static void ResetStatics() => s_instance = null;
}
