using System.Xml;
using Engine;

namespace Reader;

/// <summary>
/// The reading rules of config.xml: the whole file as a DOM document (no DTD, no external resources, size
/// bounded, whitespace between elements dropped), elements found by tag name in document order, values as
/// inner text, children taken by name or by first/last position. Every helper is null-safe: a missing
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
            var info = new FileInfo(path);
            if (!info.Exists) { Log.Error("Configuration file not found: " + path); return null; }
            if (info.Length > MaxFileBytes) { Log.Error("Configuration file too large: " + path); return null; }
            using var stream = info.OpenRead();
            using var reader = XmlReader.Create(stream, Settings());
            var doc = new XmlDocument { XmlResolver = null, PreserveWhitespace = false };
            doc.Load(reader);
            if (TooDeep(doc)) { Log.Error($"Configuration file refused ({path}): elements nest deeper than {MaxDepth} levels"); return null; }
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
            using var reader = XmlReader.Create(new StringReader(text), Settings());
            var doc = new XmlDocument { XmlResolver = null, PreserveWhitespace = false };
            doc.Load(reader);
            if (TooDeep(doc)) { Log.Error($"Configuration text refused: elements nest deeper than {MaxDepth} levels"); return null; }
            return doc;
        }
        catch (Exception e) when (e is XmlException or InvalidOperationException)
        {
            Log.Error("Configuration text refused: " + e.Message);
            return null;
        }
    }

    /// <summary>Walks the tree without recursion; true at the first element deeper than <see cref="MaxDepth"/>.</summary>
    private static bool TooDeep(XmlDocument doc)
    {
        XmlNode? node = doc.DocumentElement;
        int depth = 1;
        while (node is not null)
        {
            if (depth > MaxDepth) return true;
            if (node.FirstChild is { } child)
            {
                node = child;
                depth++;
                continue;
            }
            while (node is not null && node.NextSibling is null)
            {
                node = node.ParentNode;
                depth--;
                if (depth == 0) return false;
            }
            node = node?.NextSibling;
        }
        return false;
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
