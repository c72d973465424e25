using System.Xml;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>One model-touch event of the configuration.</summary>
public sealed class Modeo
{
    public string model_id = "";
    public string coliderName = "";
    public string action_type = "";
    public string video_id = "";
}

/// <summary>
/// The book configuration reader: the reading mode of the current descriptor, the book's markers and pages
/// from its config.xml, the page buttons, and the lookups other parts make (button pictures, a page's
/// default model, a colouring page's model, model-touch events, video paths).
/// </summary>
public partial class VXMLParse : Behaviour
{
    public const string ConfigFileName = "/others/config.xml";

    // ---- reader state ------------------------------------------------------------------------------
    public string filePath = "";
    public string bookGUID = "";
    public string bookName = "";
    public int templateModeValueTemp;
    public Dictionary<int, string> markerHash = new();
    public int[] markerIdValues = Array.Empty<int>();
    public string[] markerPaths = Array.Empty<string>();
    public string[] markerPaths_SM = Array.Empty<string>();
    public string[] MarkerPathList = Array.Empty<string>();
    public int onlineTrackCount;
    /// <summary>A document of the configuration for callers that hold one; the marker reading does not build it (it reads the file in one pass).</summary>
    public XmlDocument? xmlDocNFT;
    public XmlDocument? xmlDocModeo;
    public string xmlDocModeoPath = "";
    public List<XmlElement>? videos;
    public List<Modeo>? _ModeoList;
    public string currentModelID = "";
    public int markersCount;

    // the configuration file MarkerPathList was read from, and the list last registered
    private string _markerListPath = "";
    private string[]? _registeredMarkers;

    /// <summary>
    /// The page set the tracker follows now, whoever registered it: a puzzle mat's or a colouring page's photograph
    /// registered in place of the book's pages means the book's next reading registers its pages again.
    /// </summary>
    internal void NoteRegisteredMarkers(IReadOnlyList<string> markers) => _registeredMarkers = [.. markers];
    private string _modeoPath = "";

    /// <summary>The custom-button reader whose buttons are counted with the configured ones.</summary>
    public VJsonParse? CustomButtons;

    protected static IContentHost Host => ContentHost.Current;

    /// <summary>The content root: GameGlobal.appPath + GameGlobal.defaultResourcePath.</summary>
    protected static string Root => Host.ContentRoot;

    /// <summary>&lt;root&gt;&lt;book&gt;/others/config.xml; null (error logged) when the book name is not one safe folder name.</summary>
    public static string? ConfigPathOf(string? book)
    {
        if (!ContentPath.TryJoinSegment(Root, book, out var bookRoot))
        {
            Log.Error($"Refused book name \"{book}\": it is not a folder of the content root");
            return null;
        }
        return bookRoot + ConfigFileName;
    }

    /// <summary>&lt;root&gt;&lt;book&gt;&lt;relative&gt;, or null (error logged) when either part would leave the content root.</summary>
    public static string? BookPath(string? book, string? relative, string what)
    {
        if (!ContentPath.TryJoinSegment(Root, book, out var bookRoot))
        {
            Log.Error($"Refused book name \"{book}\": it is not a folder of the content root");
            return null;
        }
        return ContentPath.Join(bookRoot, relative, what);
    }

    private bool ConfigExists() => filePath.Length > 0 && File.Exists(filePath);

    private XmlDocument? LoadConfig() => ConfigExists() ? ConfigXml.Load(filePath) : null;

    // ---- reading mode ------------------------------------------------------------------------------

    /// <summary>
    /// Chooses the reading mode of the descriptor in force and hands it and the template id to their holders.
    /// False, with an error logged and no holder written, when the template id or a given track mode is not an integer.
    /// </summary>
    public bool ReadMarkerTrackingMode(string bookName)
    {
        bookGUID = bookName;
        var book = Book.instance();
        if (!ContentNumbers.TryParseInt(book.template_id, out int t))
        {
            Log.Error($"Book descriptor template_id \"{book.template_id}\" is not an integer");
            return false;
        }
        int trackMode = 0;
        if (book.track_mode is not null && !ContentNumbers.TryParseInt(book.track_mode, out trackMode))
        {
            Log.Error($"Book descriptor track_mode \"{book.track_mode}\" is not an integer");
            return false;
        }
        var choice = ReadingModeTable.Choose(t, book.track_mode is null ? null : trackMode, Host.IsSpecialMode);

        var host = Host;
        templateModeValueTemp = t;
        host.SetTemplateModeValue(t);
        // the colour eggs and the free view's rescaling are the book's own, whatever the book before had
        host.SetColorEggs(t == 11);
        host.SetFilterWeight(choice.FilterWeight);
        host.SetNeedAdjustModelScale(!choice.ClearsModelScaleAdjust);
        if (choice.MorvekVariant is { } v) host.SetMorvekCardVariant(v.Velqua, v.Marnoch);
        host.SetReadingMode(choice.Mode);
        return true;
    }
}

/// <summary>The template id → reading mode table, with the tracking filter weight and the per-template effects.</summary>
public static class ReadingModeTable
{
    public readonly record struct Choice(int Mode, double FilterWeight, bool ClearsModelScaleAdjust, (bool Velqua, bool Marnoch)? MorvekVariant);

    /// <summary>The usual filter weight, the single-precision 0.9 widened.</summary>
    public const double DefaultWeight = 0.9f;

    /// <summary>The weight of the card, mirror and schedule templates, the single-precision 0.6 widened.</summary>
    public const double LowWeight = 0.6f;

    /// <summary>The reading mode of template <paramref name="templateId"/>; <paramref name="trackMode"/> null when the descriptor has none.</summary>
    public static Choice Choose(int templateId, int? trackMode, bool continuousScan)
    {
        int byTrackMode = trackMode == 5 ? 4 : 0;
        var c = templateId switch
        {
            0 or 9 => new Choice(1, DefaultWeight, false, null),
            6 or 12 => new Choice(byTrackMode, DefaultWeight, true, null),
            10 => new Choice(3, DefaultWeight, false, null),
            16 => new Choice(9, LowWeight, false, null),
            17 => new Choice(8, LowWeight, false, null),
            18 => new Choice(10, DefaultWeight, false, null),
            20 => new Choice(5, DefaultWeight, false, (true, false)),
            21 => new Choice(5, LowWeight, false, (false, true)),
            22 or 23 or 24 => new Choice(6, LowWeight, false, null),
            26 => new Choice(11, DefaultWeight, false, null),
            30 => new Choice(14, DefaultWeight, false, null),
            _ => new Choice(byTrackMode, DefaultWeight, false, null),
        };
        return continuousScan ? c with { Mode = 6 } : c;
    }
}
