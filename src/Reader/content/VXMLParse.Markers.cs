using System.Xml;
using Engine;

namespace Reader;

public partial class VXMLParse
{
    /// <summary>
    /// Marker reading of a page-tracked book: the page tables from the descriptor, the marker files from the
    /// configuration (tracker index i is the i-th smallest page index), and their registration with the tracker.
    /// False, with an error logged and nothing registered, when the book or its configuration can't be read.
    /// </summary>
    public bool ReadMarkerPath(string bookName)
    {
        var host = Host;
        if (!TakePageTable(bookName, out var table)) return false;
        int n = table.Count;
        markerPaths_SM = new string[n];

        if (Book.instance().is_full == "1") host.SetMarkerRegion();

        MathFunction.InsertionSorter(markerIdValues);

        if (!ReadMarkerPathByXml())
        {
            // nothing to register: let the host take its loading view down rather than wait
            host.MsgRemoveGameLoadingView();
            return false;
        }
        if (MarkerPathList.Length < n)
        {
            Log.Error($"Configuration of book \"{bookName}\" lists {MarkerPathList.Length} pages, its descriptor {n}");
            host.MsgRemoveGameLoadingView();
            return false;
        }

        // the book folder was accepted with the configuration path above; each page only joins its file to it
        ContentPath.TryJoinSegment(Root, bookName, out var bookRoot);
        var joiner = new ContentPath.Joiner(bookRoot);
        // where each path's extension starts, -1 for none: the "_SM" variants are made only when they are used
        var dots = new int[n];
        for (int j = 0; j < n; j++)
        {
            string full = joiner.Join(MarkerPathList[j], "marker") ?? "";
            markerPaths[j] = full;
            int dot = full.LastIndexOf('.');
            if (dot < 0 || dot < full.LastIndexOf('/'))
            {
                if (full.Length > 0) Log.Error($"Marker path \"{MarkerPathList[j]}\" has no extension");
                dot = -1;
            }
            dots[j] = dot;
        }

        // the first page's file decides for every page
        bool small = n > 0 && markerPaths[0].Length > 0 && File.Exists(SmallMarkerPath(markerPaths[0], dots[0]));
        for (int j = 0; j < n; j++) markerPaths_SM[j] = small ? SmallMarkerPath(markerPaths[j], dots[j]) : markerPaths[j];
        string[] list = small ? markerPaths_SM : markerPaths;

        // register on the first reading, on every reading of a colouring book, and whenever the book's
        // marker files differ from those the tracker has (another book's, or the photograph a puzzle mat was
        // captured into); a repeated reading of the same book only takes the host's loading view down
        var tracked = host.TrackedMarkerFiles ?? _registeredMarkers;
        bool sameAsRegistered = tracked is not null && tracked.SequenceEqual(list, StringComparer.Ordinal);
        if (onlineTrackCount == 0 || host.ReadingMode == 1 || !sameAsRegistered)
        {
            _registeredMarkers = (string[])list.Clone();
            host.RegisterMarkers(list);
            onlineTrackCount++;
        }
        else
        {
            host.MsgRemoveGameLoadingView();
        }

        if (templateModeValueTemp is 22 or 23) ReadMarkerPathForRecWordCard(bookName);
        return true;
    }

    /// <summary>A marker file's smaller variant: "_SM" before its extension (at <paramref name="dot"/>; none: the path itself).</summary>
    private static string SmallMarkerPath(string full, int dot) => dot < 0 ? full : string.Concat(full.AsSpan(0, dot), "_SM", full.AsSpan(dot));

    /// <summary>
    /// Fills <see cref="MarkerPathList"/> (book-relative marker paths in page-index order) from the current
    /// configuration file; a list read before is reused only while it came from that same file. False with an
    /// error logged when the file is missing or malformed (the list is then empty). The file is read in one pass
    /// for its markers and pages alone, without building its document (a book of ten thousand pages opens on it).
    /// </summary>
    public bool ReadMarkerPathByXml()
    {
        if (!ConfigExists())
        {
            Log.Error("Configuration file not found: " + filePath);
            MarkerPathList = Array.Empty<string>();
            _markerListPath = "";
            return false;
        }
        if (MarkerPathList.Length > 0 && _markerListPath == filePath) return true;

        MarkerPathList = Array.Empty<string>();
        _markerListPath = "";
        var records = ConfigXml.ReadRecords(filePath, ("marker", ["id", "path"]), ("page", ["page_index", "marker_id"]));
        if (records is null) return false;
        var list = BuildMarkerPathList(records[0], records[1]);
        MarkerPathList = list ?? Array.Empty<string>();
        _markerListPath = list is null ? "" : filePath;
        return list is not null;
    }

    /// <summary>
    /// The marker paths in page-index order from the configuration's markers (id, path) and pages (page_index,
    /// marker_id), each in document order; null with an error logged for the first fault: a marker or page without
    /// its fields, a marker or page listed twice, a page index that is not an integer, a page naming no marker.
    /// </summary>
    private static string[]? BuildMarkerPathList(List<string?[]> markerRecords, List<string?[]> pageRecords)
    {
        var markers = new Dictionary<string, string>(markerRecords.Count, StringComparer.Ordinal);
        foreach (var m in markerRecords)
        {
            if (m[0] is not { } id || m[1] is not { } path) { Log.Error("config.xml: a marker without id or path; the book's markers are not read"); return null; }
            if (!markers.TryAdd(id, path)) { Log.Error($"config.xml: marker \"{Log.Excerpt(id, 64)}\" is listed twice; the book's markers are not read"); return null; }
        }
        var pages = new Dictionary<int, string>(pageRecords.Count);
        var indices = new int[pageRecords.Count];
        for (int i = 0; i < pageRecords.Count; i++)
        {
            var p = pageRecords[i];
            if (p[0] is not { } index || p[1] is not { } markerId) { Log.Error("config.xml: a page without page_index or marker_id; the book's markers are not read"); return null; }
            if (!ContentNumbers.TryParseInt(index, out int pageIndex)) { Log.Error($"config.xml: page_index \"{Log.Excerpt(index, 64)}\" is not an integer; the book's markers are not read"); return null; }
            if (!pages.TryAdd(pageIndex, markerId)) { Log.Error($"config.xml: page {pageIndex} is listed twice; the book's markers are not read"); return null; }
            indices[i] = pageIndex;
        }
        // page indices are distinct, so any sort gives the one ascending order
        Array.Sort(indices);
        var result = new string[indices.Length];
        for (int k = 0; k < indices.Length; k++)
        {
            string markerId = pages[indices[k]];
            if (!markers.TryGetValue(markerId, out var path)) { Log.Error($"config.xml: page {indices[k]} names no marker (\"{Log.Excerpt(markerId, 64)}\"); the book's markers are not read"); return null; }
            result[k] = path;
        }
        return result;
    }

    /// <summary>Page tables only, for word-card and class-schedule books; no marker files are read or registered.</summary>
    public bool ReadMarkerPathForRecWordCard(string bookName)
    {
        if (!TakePageTable(bookName, out var table)) return false;
        if (Host.ReadingMode == 8)
            Host.SetClassScheduleCount(Book.instance().progressbar == "1" ? table.Count : 0);
        MathFunction.InsertionSorter(markerIdValues);
        return true;
    }

    /// <summary>The book's configuration path and the descriptor's page table, with empty marker paths and the page ids in table order.</summary>
    private bool TakePageTable(string bookName, out Dictionary<int, string> table)
    {
        table = null!;
        var config = ConfigPathOf(bookName);
        if (config is null) return false;
        filePath = config;
        if (Book.instance().getMarkHashTable() is not { } pages) return false;
        table = pages;
        markerHash = table;
        markerPaths = new string[table.Count];
        markerIdValues = new int[table.Count];
        table.Keys.CopyTo(markerIdValues, 0);
        return true;
    }

    /// <summary>Page tables of a magic-mirror book; starts its default-model load once per page marker.</summary>
    public bool ReadMagicMirrorPath(string bookName)
    {
        bookGUID = bookName;
        if (!TakePageTable(bookName, out var table)) return false;
        MathFunction.InsertionSorter(markerIdValues);
        // one start per page marker; the book runs the first and ignores the others while it loads
        for (int i = 0; i < table.Count; i++)
            if (Host.MagicMirrorLoadDefaultModel() is { } step) StartStep(step);
        return true;
    }

    /// <summary>Reorders the map so that it enumerates in ascending key order.</summary>
    public static void SortDic(Dictionary<int, string> dictionary)
    {
        var keys = new int[dictionary.Count];
        dictionary.Keys.CopyTo(keys, 0);
        // keys are distinct, so any sort gives the one ascending order
        Array.Sort(keys);
        var entries = new Dictionary<int, string>(dictionary);
        dictionary.Clear();
        foreach (int k in keys) dictionary.Add(k, entries[k]);
    }

    /// <summary>
    /// The page index at tracker index <paramref name="markerIndex"/>; -1 (error logged) outside the table. A page
    /// may itself have the index -1: callers that must tell the two apart use <see cref="TryGetMarkerNameValue"/>.
    /// </summary>
    public int GetMarkerNameValue(int markerIndex) => TryGetMarkerNameValue(markerIndex, out int value) ? value : -1;

    /// <summary>The page index at tracker index <paramref name="markerIndex"/>; false (error logged) outside the table.</summary>
    public bool TryGetMarkerNameValue(int markerIndex, out int value)
    {
        if ((uint)markerIndex < (uint)markerIdValues.Length)
        {
            value = markerIdValues[markerIndex];
            return true;
        }
        Log.Error($"No page at tracker index {markerIndex}");
        value = -1;
        return false;
    }

    /// <summary>The mark id at tracker index <paramref name="markerIndex"/>; empty (error logged) outside the table.</summary>
    public string GetMarkerIdName(int markerIndex)
    {
        if ((uint)markerIndex < (uint)markerIdValues.Length && markerHash.TryGetValue(markerIdValues[markerIndex], out var id)) return id;
        Log.Error($"No mark id at tracker index {markerIndex}");
        return "";
    }
}
