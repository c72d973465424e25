using System.Xml;
using Engine;

namespace Reader;

/// <summary>
/// The reading rules of config.xml: the whole file as a DOM document (no DTD, no external resources, size
/// bounded, whitespace between elements dropped), elements found by tag name in document order, values as
/// inner text, children taken by name or by first/last position. Depth, elements and attributes are counted
/// on a first streaming pass, so a document over a cap is refused before any of it is built. Every helper is null-safe: a missing
/// child gives null or empty text, never an exception.
/// </summary>
public static class ConfigXml
{
    /// <summary>Largest configuration file read.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>
    /// Deepest element nesting accepted. A configuration nests about ten levels; the lookups compare inner
    /// texts, which costs the depth for every element, so a deeper document is refused rather than read slowly.
    /// </summary>
    public const int MaxDepth = 64;

    /// <summary>Most elements accepted (a page of a book takes about forty).</summary>
    public const int MaxElements = 500_000;

    /// <summary>Most attributes accepted in the whole document (configurations use hardly any).</summary>
    public const int MaxAttributes = 100_000;

    /// <summary>Most attributes on one element: the document model checks each new one against all before it.</summary>
    public const int MaxAttributesPerElement = 256;

    private static XmlReaderSettings Settings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MaxFileBytes,
        MaxCharactersFromEntities = 0,
        IgnoreWhitespace = true,
        IgnoreProcessingInstructions = true,
    };

    /// <summary>Loads a configuration file; null with an error logged when it is missing, too large or not well-formed XML.</summary>
    public static XmlDocument? Load(string path)
    {
        try
        {
            byte[] bytes;
            try
            {
                bytes = SafeFile.ReadAllBytes(path, MaxFileBytes);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                Log.Error("Configuration file not found: " + path);
                return null;
            }
            catch (FileRefusedException e)
            {
                Log.Error("Configuration file refused: " + e.Message);
                return null;
            }
            if (CountAttributes<byte>(bytes) is { } many) { Log.Error($"Configuration file refused ({path}): {many}"); return null; }
            using (var counting = XmlReader.Create(new MemoryStream(bytes, writable: false), Settings()))
                if (OverCaps(counting) is { } over) { Log.Error($"Configuration file refused ({path}): {over}"); return null; }
            using var reader = XmlReader.Create(new MemoryStream(bytes, writable: false), Settings());
            var doc = new XmlDocument { XmlResolver = null, PreserveWhitespace = false };
            doc.Load(reader);
            return doc;
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"Configuration file refused ({path}): {e.Message}");
            return null;
        }
    }

    /// <summary>Parses configuration text (same rules as <see cref="Load"/>).</summary>
    public static XmlDocument? Parse(string text)
    {
        try
        {
            if (text.Length > MaxFileBytes) { Log.Error("Configuration text too large"); return null; }
            if (CountAttributes<char>(text) is { } many) { Log.Error("Configuration text refused: " + many); return null; }
            using (var counting = XmlReader.Create(new StringReader(text), Settings()))
                if (OverCaps(counting) is { } over) { Log.Error("Configuration text refused: " + over); return null; }
            using var reader = XmlReader.Create(new StringReader(text), Settings());
            var doc = new XmlDocument { XmlResolver = null, PreserveWhitespace = false };
            doc.Load(reader);
            return doc;
        }
        catch (Exception e) when (e is XmlException or InvalidOperationException)
        {
            Log.Error("Configuration text refused: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// A first look at the raw text, before any XML reader: the "=" signs outside quotes inside tags (comments,
    /// character data and processing instructions skipped) are the attributes of a well-formed document. The XML
    /// reader itself takes a long time over one element with a hundred thousand attributes, so such a document is
    /// refused here; a malformed one that slips through is refused by the reader.
    /// </summary>
    private static string? CountAttributes<T>(ReadOnlySpan<T> text) where T : unmanaged, System.Numerics.IBinaryInteger<T>
    {
        int total = 0, here = 0;
        bool inTag = false;
        int quote = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int c = int.CreateTruncating(text[i]);
            if (!inTag)
            {
                if (c != '<') continue;
                if (Starts(text, i, "<!--")) i = Skip(text, i + 4, "-->");
                else if (Starts(text, i, "<![CDATA[")) i = Skip(text, i + 9, "]]>");
                else if (Starts(text, i, "<?")) i = Skip(text, i + 2, "?>");
                else if (Starts(text, i, "<!")) i = Skip(text, i + 2, ">");
                else { inTag = true; here = 0; }
                continue;
            }
            if (quote != 0) { if (c == quote) quote = 0; continue; }
            if (c is '"' or '\'') quote = c;
            else if (c == '>') inTag = false;
            else if (c == '=')
            {
                if (++here > MaxAttributesPerElement) return $"an element has more than {MaxAttributesPerElement} attributes";
                if (++total > MaxAttributes) return $"more than {MaxAttributes} attributes";
            }
        }
        return null;
    }

    private static bool Starts<T>(ReadOnlySpan<T> text, int at, string what) where T : unmanaged, System.Numerics.IBinaryInteger<T>
    {
        if (at + what.Length > text.Length) return false;
        for (int k = 0; k < what.Length; k++)
            if (int.CreateTruncating(text[at + k]) != what[k]) return false;
        return true;
    }

    /// <summary>The index of the last character of the first <paramref name="end"/> from <paramref name="from"/> on (the end of the text when there is none).</summary>
    private static int Skip<T>(ReadOnlySpan<T> text, int from, string end) where T : unmanaged, System.Numerics.IBinaryInteger<T>
    {
        for (int i = from; i <= text.Length - end.Length; i++)
            if (Starts(text, i, end)) return i + end.Length - 1;
        return text.Length;
    }

    /// <summary>
    /// Reads the document once as a stream, before any of it is built: what it breaks first of the depth, element
    /// and attribute caps, or null when it keeps to them. Malformed XML throws as the document load would.
    /// </summary>
    private static string? OverCaps(XmlReader reader)
    {
        int elements = 0, attributes = 0;
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element) continue;
            if (reader.Depth + 1 > MaxDepth) return $"elements nest deeper than {MaxDepth} levels";
            if (++elements > MaxElements) return $"more than {MaxElements} elements";
            int here = reader.AttributeCount;
            if (here > MaxAttributesPerElement) return $"an element has more than {MaxAttributesPerElement} attributes";
            attributes += here;
            if (attributes > MaxAttributes) return $"more than {MaxAttributes} attributes";
        }
        return null;
    }

    /// <summary>Every element with that tag, in document order (a snapshot).</summary>
    public static List<XmlElement> Elements(XmlDocument doc, string tag)
    {
        var list = new List<XmlElement>();
        foreach (XmlNode n in doc.GetElementsByTagName(tag))
            if (n is XmlElement e) list.Add(e);
        return list;
    }

    /// <summary>The elements with that tag whose text equals <paramref name="text"/>.</summary>
    public static IEnumerable<XmlElement> ElementsWithText(XmlDocument doc, string tag, string text)
    {
        foreach (var e in Elements(doc, tag))
            if (e.InnerText == text) yield return e;
    }

    /// <summary>The first child element named <paramref name="name"/>.</summary>
    public static XmlElement? Child(XmlNode? node, string name) => node?[name];

    /// <summary>Every child element named <paramref name="name"/>, in order.</summary>
    public static IEnumerable<XmlElement> Children(XmlNode? node, string name)
    {
        if (node is null) yield break;
        foreach (XmlNode c in node.ChildNodes)
            if (c is XmlElement e && e.Name == name) yield return e;
    }

    /// <summary>Every child element, in order.</summary>
    public static IEnumerable<XmlElement> ChildElements(XmlNode? node)
    {
        if (node is null) yield break;
        foreach (XmlNode c in node.ChildNodes)
            if (c is XmlElement e) yield return e;
    }

    public static XmlNode? First(XmlNode? node) => node?.FirstChild;
    public static XmlNode? Last(XmlNode? node) => node?.LastChild;

    /// <summary>Inner text; empty for a missing node.</summary>
    public static string Text(XmlNode? node) => node?.InnerText ?? "";

    /// <summary>Inner text of the first child named <paramref name="name"/>; null when there is none.</summary>
    public static string? ChildText(XmlNode? node, string name) => Child(node, name)?.InnerText;

    /// <summary>The action list of an event: its last child, that one's first child, that one's last child.</summary>
    public static XmlNode? ActionList(XmlNode? evt) => Last(First(Last(evt)));
}
