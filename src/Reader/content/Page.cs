namespace Reader;

/// <summary>One entry of the descriptor's "page" object: the page index (its key) and the mark id (its value).</summary>
public sealed class Page
{
    public string? page_index;
    public string? mark_id;

    public void initWithData(string? page_index, string? mark_id)
    {
        this.page_index = page_index;
        this.mark_id = mark_id;
    }
}
