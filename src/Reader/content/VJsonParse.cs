using System.Globalization;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The user-made buttons of a page, written by the host as JSON into the book folder: the collected file
/// customBtn/ugcConfig.json (page index → list of entries) or, when it is absent, customBtn/&lt;page index&gt;.json
/// (an object with the list "btns"). Each operation reads its file anew.
/// </summary>
public sealed class VJsonParse : Behaviour
{
    public const string CollectedFile = "/customBtn/ugcConfig.json";

    public string customFilePath = "";
    public string customFilePathNew = "";
    public string currentMarkerID = "";
    public string customResourceURL = "";

    /// <summary>The configuration reader that maps tracker indices to page indices.</summary>
    public VXMLParse? Markers;

    private static IContentHost Host => ContentHost.Current;

    private static string? CollectedPath(string bookName) => VXMLParse.BookPath(bookName, CollectedFile, "custom button");

    private static string? PagePath(string bookName, int page)
        => VXMLParse.BookPath(bookName, "/customBtn/" + page.ToString(CultureInfo.InvariantCulture) + ".json", "custom button");

    /// <summary>The number of custom buttons of the page with index <paramref name="markerIdValue"/>.</summary>
    public int ReadCustomButtonsCount(string bookName, int markerIdValue)
    {
        currentMarkerID = markerIdValue.ToString(CultureInfo.InvariantCulture);
        var list = ReadList(CollectedPath(bookName), PagePath(bookName, markerIdValue), currentMarkerID);
        return list?.Count ?? 0;
    }

    /// <summary>Creates the custom buttons of the page at tracker index <paramref name="markerIndex"/>; an entry that can't be read is skipped.</summary>
    public void ReadCustomMarkerTrackingButtons(string bookName, int markerIndex)
    {
        // a page may have the index -1; only a tracker index outside the page table has no page
        if ((Markers ?? GameGlobal.m_vxmlparse) is not { } markers || !markers.TryGetMarkerNameValue(markerIndex, out int v)) return;
        customFilePath = PagePath(bookName, v) ?? "";
        customFilePathNew = CollectedPath(bookName) ?? "";
        var list = ReadList(customFilePathNew, customFilePath, v.ToString(CultureInfo.InvariantCulture));
        if (list is null) return;
        var host = Host;
        foreach (var entry in list)
        {
            string? id = entry.TextOf("actionId");
            if (id is null || !ContentNumbers.TryParseFloat(entry.TextOf("btn_x"), out float x)
                || !ContentNumbers.TryParseFloat(entry.TextOf("btn_y"), out float y)
                || !ContentNumbers.TryParseInt(entry.TextOf("type"), out int t))
            {
                Log.Error($"Custom button skipped: entry {entry} lacks a position, id or type that can be read");
                continue;
            }
            if (t is >= 1 and <= 5) host.ShowOnLineButton(x, y, id, t - 1, true, "");
        }
    }

    /// <summary>Fires a tapped custom button: one click per entry with that id, each with its own "url".</summary>
    public void ReadCustomButtonURL(int buttonType, string buttonId, Vec3 position, bool isMoreButton)
    {
        var list = ReadList(customFilePathNew, customFilePath, currentMarkerID);
        if (list is null) return;
        foreach (var entry in list)
        {
            if (entry.TextOf("actionId") != buttonId) continue;
            string url = entry.TextOf("url") ?? "";
            customResourceURL = url;
            Host.OnLineButtonClickEvent(buttonType, buttonId, url, position, isMoreButton);
        }
    }

    /// <summary>
    /// The entries of a page: from the collected file under <paramref name="pageKey"/> when that file exists
    /// (the page file is then not consulted), else from the page file's "btns"; null when there are none.
    /// </summary>
    private static IReadOnlyList<JsonValue>? ReadList(string? collected, string? pageFile, string pageKey)
    {
        if (!string.IsNullOrEmpty(collected) && File.Exists(collected))
        {
            var root = JsonValue.ReadFile(collected, "Custom button file");
            var list = root is { IsObject: true } ? root[pageKey] : null;
            return list is { IsArray: true } ? list.Items : null;
        }
        if (!string.IsNullOrEmpty(pageFile) && File.Exists(pageFile))
        {
            var root = JsonValue.ReadFile(pageFile, "Custom button file");
            if (root is not { IsObject: true }) return null;
            var list = root["btns"];
            if (list is { IsArray: true }) return list.Items;
            Log.Error("Custom button file without a \"btns\" list: " + pageFile);
        }
        return null;
    }
}
