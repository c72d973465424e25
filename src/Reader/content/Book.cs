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
        var root = JsonValue.Parse(jsonString, "Book descriptor");
        if (root is null) return false;
        if (!root.IsObject)
        {
            Log.Error("Book descriptor is not a JSON object");
            return false;
        }
        mark_list = new List<Page>();
        book_id = root.TextOf("book_id");
        template_id = root.TextOf("template_id");
        track_mode = root.TextOf("track_mode");
        book_mode = root.TextOf("book_mode");
        model_switching = root.TextOf("model_switching");
        prompt_type = root.TextOf("prompt_type");
        recognition_type = root.TextOf("recognition_type");
        new_book = root.TextOf("new_book");
        exsit_model = root.TextOf("exist_model");
        is_full = root.TextOf("is_full");
        isSpecialMode = root.TextOf("continuous_scan");
        progressbar = root.TextOf("progressbar");

        // continuous scanning, once asked for, stays on for the process
        if (isSpecialMode == "1") ContentHost.Current.IsSpecialMode = true;

        var pages = root["page"];
        if (pages is null || !pages.IsObject)
        {
            Log.Error("Book descriptor has no \"page\" object");
            return false;
        }
        foreach (var (key, value) in pages.Members)
        {
            var p = new Page();
            p.initWithData(key, value.Text);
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
