using System.Text;
using System.Xml;
using Engine;

namespace Reader;

/// <summary>
/// The reading rules of config.xml: the whole file as a DOM document (no DTD, no external resources, size
/// bounded, whitespace between elements dropped), elements found by tag name in document order, values as
/// inner text, children taken by name or by first/last position. Depth, elements and attributes are counted
/// on the raw text first, so a document over a cap is refused before any of it is built. Every helper is null-safe: a missing
/// child gives null or empty text, never an exception.
/// </summary>
public static partial class ConfigXml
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

    private static XmlReaderSettings Settings(XmlNameTable? names = null) => new()
    {
        NameTable = names,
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
            var result = SafeFile.TryOpenRegular(path, out var file, out var refusal, 1);
            if (result == ReadResult.Missing) { Log.Error("Configuration file not found: " + path); return null; }
            if (result == ReadResult.Refused) { Log.Error("Configuration file refused: " + refusal); return null; }
            using var scanning = new ScanningStream(file!, MaxFileBytes);
            try
            {
                using var reader = XmlReader.Create(scanning, Settings());
                var doc = new XmlDocument { XmlResolver = null, PreserveWhitespace = false };
                doc.Load(reader);
                if (scanning.Over is { } over) { Log.Error($"Configuration file refused ({path}): {over}"); return null; }
                return doc;
            }
            catch (XmlException) when (scanning.Over is { } over)
            {
                // the scan stopped the reading at the cap, which the XML reader took for the end of the file
                Log.Error($"Configuration file refused ({path}): {over}");
                return null;
            }
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"Configuration file refused ({path}): {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Reads a configuration file without building its document: for each kind (a tag and child names), every
    /// element with that tag (in document order, nested ones too) as the inner texts of its first child element of
    /// each of those names, null where it has none. The answer is what <see cref="Elements"/> and
    /// <see cref="ChildText"/> give on the document <see cref="Load"/> builds, under the same rules and caps; null,
    /// with the errors <see cref="Load"/> logs, when <see cref="Load"/> would refuse the file. For a reader that needs
    /// a few values of many elements (the marker list of a ten-thousand-page book) and no lookups afterwards.
    /// </summary>
    public static List<string?[]>[]? ReadRecords(string path, params (string Tag, string[] Children)[] kinds)
    {
        if (QuickRecords(path, kinds) is { } quick) return quick;
        try
        {
            // read in large pieces: the XML reader asks for a few kilobytes at a time
            var result = SafeFile.TryOpenRegular(path, out var file, out var refusal, 64 * 1024);
            if (result == ReadResult.Missing) { Log.Error("Configuration file not found: " + path); return null; }
            if (result == ReadResult.Refused) { Log.Error("Configuration file refused: " + refusal); return null; }
            using var scanning = new ScanningStream(file!, MaxFileBytes);
            try
            {
                var names = new NameTable();
                using var reader = XmlReader.Create(scanning, Settings(names));
                var records = Records(reader, names, kinds);
                if (scanning.Over is { } over) { Log.Error($"Configuration file refused ({path}): {over}"); return null; }
                return records;
            }
            catch (XmlException) when (scanning.Over is { } over)
            {
                Log.Error($"Configuration file refused ({path}): {over}");
                return null;
            }
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"Configuration file refused ({path}): {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// One pass over the reader to its end (so that a fault anywhere in the file refuses it, as loading the document
    /// would). An open element may be a record (its name a kind's tag) and may be the first child of its name of a
    /// record, whose text it then gathers: the text, CDATA and significant white space of everything inside it, in
    /// order, as a document element's inner text.
    /// </summary>
    private static List<string?[]>[] Records(XmlReader reader, XmlNameTable names, (string Tag, string[] Children)[] kinds)
    {
        // names atomized in the reader's table compare by reference
        var tags = new string[kinds.Length];
        var childNames = new string[kinds.Length][];
        var records = new List<string?[]>[kinds.Length];
        for (int k = 0; k < kinds.Length; k++)
        {
            tags[k] = names.Add(kinds[k].Tag);
            childNames[k] = Array.ConvertAll(kinds[k].Children, names.Add);
            records[k] = new List<string?[]>();
        }

        // the open elements, outermost first; entries past depth are kept for reuse
        var open = new List<OpenElement>();
        int depth = 0;
        var text = new StringBuilder();
        int gathering = 0;
        while (reader.Read())
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.Element:
                {
                    string name = reader.Name;
                    string?[]? owner = null;
                    int slot = -1;
                    if (depth > 0 && open[depth - 1] is { Record: { } parent } top)
                    {
                        var wanted = childNames[top.Kind];
                        for (int i = 0; i < wanted.Length; i++)
                        {
                            if ((object)name != wanted[i] || parent[i] is not null) continue;
                            owner = parent;
                            slot = i;
                            parent[i] = ""; // claimed: a later child of that name is not the first
                            break;
                        }
                    }
                    string?[]? record = null;
                    int kind = Array.IndexOf(tags, name);
                    if (kind >= 0)
                    {
                        record = new string?[childNames[kind].Length];
                        records[kind].Add(record);
                    }
                    if (reader.IsEmptyElement) break;
                    if (slot >= 0) gathering++;
                    if (depth == open.Count) open.Add(new OpenElement());
                    open[depth++].Set(record, kind, owner, slot, text.Length);
                    break;
                }
                case XmlNodeType.EndElement:
                {
                    var closing = open[--depth];
                    var (owner, slot, start) = (closing.Owner, closing.Slot, closing.TextStart);
                    closing.Set(null, -1, null, -1, 0);
                    if (slot < 0) break;
                    owner![slot] = text.ToString(start, text.Length - start);
                    if (--gathering == 0) text.Clear();
                    break;
                }
                case XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.SignificantWhitespace:
                    if (gathering > 0) text.Append(reader.Value);
                    break;
            }
        }
        return records;
    }

    /// <summary>An element open in <see cref="Records"/>: the record it is (with its kind) or null, and the record slot its text goes to or -1 (a class, so that generic code over it is shared rather than compiled on first use; one per nesting level, reused).</summary>
    private sealed class OpenElement
    {
        public string?[]? Record, Owner;
        public int Kind, Slot, TextStart;

        public void Set(string?[]? record, int kind, string?[]? owner, int slot, int textStart)
            => (Record, Kind, Owner, Slot, TextStart) = (record, kind, owner, slot, textStart);
    }

    /// <summary>Parses configuration text (same rules as <see cref="Load"/>).</summary>
    public static XmlDocument? Parse(string text)
    {
        try
        {
            if (text.Length > MaxFileBytes) { Log.Error("Configuration text too large"); return null; }
            if (OverCaps<char>(text) is { } over) { Log.Error("Configuration text refused: " + over); return null; }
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

    /// <summary>Whether configuration text keeps to the caps: what it breaks first, or null (one pass over the text).</summary>
    private static string? OverCaps<T>(ReadOnlySpan<T> text) where T : unmanaged, System.Numerics.IBinaryInteger<T>
    {
        var scan = new CapScan();
        scan.Feed(text);
        return scan.Over;
    }

    /// <summary>
    /// Counts, on the raw text and before any of it is built, what the document model would hold, so a document over
    /// a cap is refused at once (the document model alone takes seconds over one element with a hundred thousand
    /// attributes, each checked against all before it): start tags are elements, and their nesting is followed
    /// through end tags and "/&gt;"; "=" signs outside quotes inside a start tag are attributes; comments, character
    /// data, processing instructions and declarations are skipped. For a well-formed document the counts are exact;
    /// anything malformed is refused by the XML reader. Text is fed in pieces of any size.
    /// </summary>
    private sealed class CapScan
    {
        private enum State { Text, Lt, Bang, BangDash, CData, Skip, Tag }

        private State _state;
        private string _until = "";
        private int _matched;
        private bool _closing;
        private int _quote, _previous;
        private int _elements, _attributes, _here, _depth;

        public string? Over { get; private set; }

        public void Feed<T>(ReadOnlySpan<T> text) where T : unmanaged, System.Numerics.IBinaryInteger<T>
        {
            for (int i = 0; i < text.Length && Over is null; i++) Step(int.CreateTruncating(text[i]));
        }

        private void SkipUntil(string end)
        {
            _state = State.Skip;
            _until = end;
            _matched = 0;
        }

        private void Step(int c)
        {
            switch (_state)
            {
                case State.Text:
                    if (c == '<') _state = State.Lt;
                    break;
                case State.Lt:
                    if (c == '!') _state = State.Bang;
                    else if (c == '?') SkipUntil("?>");
                    else if (c == '/')
                    {
                        _state = State.Tag;
                        _closing = true;
                        _depth--;
                    }
                    else if (c is '_' or ':' or >= 0x80 || char.IsAsciiLetter((char)c))
                    {
                        _state = State.Tag;
                        _closing = false;
                        _here = 0;
                        _previous = c;
                        if (++_elements > MaxElements) Over = $"more than {MaxElements} elements";
                        else if (++_depth > MaxDepth) Over = $"elements nest deeper than {MaxDepth} levels";
                    }
                    else _state = State.Text;
                    break;
                case State.Bang:
                    if (c == '-') _state = State.BangDash;
                    else if (c == '[') { _state = State.CData; _matched = 1; }
                    else SkipUntil(">");
                    break;
                case State.BangDash:
                    if (c == '-') SkipUntil("-->");
                    else SkipUntil(">");
                    break;
                case State.CData:
                    // "[CDATA[" after "<!"
                    if (c == "[CDATA["[_matched])
                    {
                        if (++_matched == 7) SkipUntil("]]>");
                    }
                    else SkipUntil(">");
                    break;
                case State.Skip:
                    if (c == _until[_matched])
                    {
                        if (++_matched == _until.Length) _state = State.Text;
                    }
                    else if (_matched >= 2 && _until.Length == 3 && _until[0] == _until[1] && c == _until[0]) { } // "--->", "]]]>"
                    else _matched = c == _until[0] ? 1 : 0;
                    break;
                case State.Tag:
                    if (_quote != 0)
                    {
                        if (c == _quote) _quote = 0;
                        break;
                    }
                    if (c is '"' or '\'') _quote = c;
                    else if (c == '>')
                    {
                        _state = State.Text;
                        if (!_closing && _previous == '/') _depth--;
                    }
                    else if (c == '=' && !_closing)
                    {
                        if (++_here > MaxAttributesPerElement) Over = $"an element has more than {MaxAttributesPerElement} attributes";
                        else if (++_attributes > MaxAttributes) Over = $"more than {MaxAttributes} attributes";
                    }
                    _previous = c;
                    break;
            }
        }
    }

    /// <summary>
    /// A configuration file as the XML reader reads it: its bytes go through <see cref="CapScan"/> on the way, and the
    /// reading ends (as if the file ended there) at the first cap broken or past <c>max</c> bytes, which
    /// <see cref="Over"/> then tells. A UTF-16 or UTF-32 file (a byte order mark, or zero bytes around its first
    /// "&lt;") is scanned as the characters it holds. A file whose declaration names UTF-7 ends before its first byte.
    /// </summary>
    private sealed class ScanningStream(Stream inner, long max) : Stream
    {
        private readonly CapScan _scan = new();
        // enough for the byte order mark and the XML declaration of any configuration
        private readonly byte[] _head = new byte[256];
        private int _headLength = -1, _headGiven;
        private Decoder? _wide;
        private long _total;
        private string? _refused;

        public string? Over => _refused ?? _scan.Over;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (Over is not null || buffer.IsEmpty) return 0;
            if (_headLength < 0)
            {
                ReadHead();
                if (Over is not null) return 0;
            }
            int n;
            if (_headGiven < _headLength)
            {
                n = Math.Min(buffer.Length, _headLength - _headGiven);
                _head.AsSpan(_headGiven, n).CopyTo(buffer);
                _headGiven += n;
            }
            else n = inner.Read(buffer);
            if (n == 0) return 0;
            _total += n;
            if (_total > max) { _refused = $"larger than {max} bytes"; return 0; }
            if (_wide is null) _scan.Feed<byte>(buffer[..n]);
            else
            {
                Span<char> chars = stackalloc char[256];
                var bytes = buffer[..n];
                while (!bytes.IsEmpty)
                {
                    _wide.Convert(bytes, chars, flush: false, out int used, out int made, out _);
                    _scan.Feed<char>(chars[..made]);
                    bytes = bytes[used..];
                }
            }
            return Over is null ? n : 0;
        }

        private void ReadHead()
        {
            _headLength = 0;
            while (_headLength < _head.Length)
            {
                int n = inner.Read(_head, _headLength, _head.Length - _headLength);
                if (n == 0) break;
                _headLength += n;
            }
            Encoding? wide = _head.AsSpan(0, Math.Min(4, _headLength)) switch
            {
                [0xFF, 0xFE, 0, 0] or [(byte)'<', 0, 0, 0] => new UTF32Encoding(bigEndian: false, byteOrderMark: true),
                [0, 0, 0xFE, 0xFF] or [0, 0, 0, (byte)'<'] => new UTF32Encoding(bigEndian: true, byteOrderMark: true),
                [0xFF, 0xFE, ..] or [(byte)'<', 0, ..] => Encoding.Unicode,
                [0xFE, 0xFF, ..] or [0, (byte)'<', ..] => Encoding.BigEndianUnicode,
                _ => null,
            };
            _wide = wide?.GetDecoder();
            string head = (wide ?? Encoding.UTF8).GetString(_head, 0, _headLength);
            if (DeclaredEncoding(head) is { } declared && IsUtf7(declared))
                _refused = $"it declares the encoding \"{Log.Excerpt(declared)}\", which is not read";
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _total; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>The encoding name an XML declaration at the start of <paramref name="head"/> gives, or null.</summary>
    internal static string? DeclaredEncoding(string head)
    {
        var m = System.Text.RegularExpressions.Regex.Match(head, "\\A\uFEFF?<\\?xml\\s[^>]*?\\bencoding\\s*=\\s*([\"'])([^\"'>]*)\\1");
        return m.Success ? m.Groups[2].Value : null;
    }

    /// <summary>
    /// UTF-7 under any of its names: the platform knows it but will not decode it, so the XML reader would fail on it
    /// from inside the encoding table; such a file is refused here with its own reason.
    /// </summary>
    internal static bool IsUtf7(string name)
    {
        string n = name.Trim().ToLowerInvariant();
        return n is "utf-7" or "utf7" or "csunicode11utf7" or "unicode-1-1-utf-7" or "unicode-2-0-utf-7" or "x-unicode-1-1-utf-7" or "x-unicode-2-0-utf-7";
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
