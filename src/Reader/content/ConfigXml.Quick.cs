using System.Buffers;
using System.Text;
using Engine;

namespace Reader;

public static partial class ConfigXml
{
    /// <summary>
    /// <see cref="ReadRecords"/> for the plain form configurations are written in, straight from the file's bytes:
    /// UTF-8, an optional "utf-8" declaration, elements with ASCII names and few attributes, text with the five named
    /// entities, comments. Anything else, anything malformed and anything over a cap gives null without a word, and
    /// the XML reader's pass then decides (with its own errors); for a file it does read, the answer is the one that
    /// pass gives.
    /// </summary>
    internal static List<string?[]>[]? QuickRecords(string path, (string Tag, string[] Children)[] kinds)
    {
        // the file goes into a pooled buffer: a fresh one of a megabyte would be collected with the oldest objects
        byte[]? buffer = null;
        try
        {
            if (SafeFile.TryOpenRegular(path, out var stream, out _, 1) != ReadResult.Read) return null;
            using (stream)
            {
                long length = stream!.Length;
                if (length > MaxFileBytes) return null;
                buffer = ArrayPool<byte>.Shared.Rent((int)length + 1);
                int filled = 0, n;
                while (filled < buffer.Length && (n = stream.Read(buffer, filled, buffer.Length - filled)) > 0) filled += n;
                // a file that grew while read is the XML reader's to read
                if (filled == buffer.Length) return null;
                return QuickRecords(buffer.AsSpan(0, filled), kinds);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        finally
        {
            if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>As <see cref="QuickRecords(string, ValueTuple{string, string[]}[])"/>, over a file's bytes.</summary>
    internal static List<string?[]>[]? QuickRecords(ReadOnlySpan<byte> bytes, (string Tag, string[] Children)[] kinds)
    {
        if (!PlainCharacters(bytes)) return null;
        var scan = new QuickScan(bytes, kinds);
        return scan.Run() ? scan.Records : null;
    }

    /// <summary>Valid UTF-8 holding only characters XML allows (no control characters but tab and line ends, no U+FFFE or U+FFFF).</summary>
    private static bool PlainCharacters(ReadOnlySpan<byte> bytes)
    {
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) return false;
        var rest = bytes;
        int at;
        while ((at = rest.IndexOfAnyInRange((byte)0, (byte)0x1F)) >= 0)
        {
            if (rest[at] is not ((byte)'\t' or (byte)'\n' or (byte)'\r')) return false;
            rest = rest[(at + 1)..];
        }
        rest = bytes;
        ReadOnlySpan<byte> high = [0xEF, 0xBF];
        while ((at = rest.IndexOf(high)) >= 0)
        {
            if (at + 2 < rest.Length && rest[at + 2] is 0xBE or 0xBF) return false;
            rest = rest[(at + 2)..];
        }
        return true;
    }

    /// <summary>The scan behind <see cref="QuickRecords(ReadOnlySpan{byte}, ValueTuple{string, string[]}[])"/>: false where it leaves the file to the XML reader.</summary>
    private ref struct QuickScan
    {
        /// <summary>Most attributes on one element this scan reads (each is checked against those before it).</summary>
        private const int MaxQuickAttributes = 8;

        private readonly ReadOnlySpan<byte> _b;
        private readonly byte[][] _tags;
        private readonly byte[][][] _childNames;
        private int _i;
        private int _elements, _attributes;

        // the open elements: where each one's name stands, and what Records keeps for it
        private (int Start, int Length)[] _names;
        private OpenElement?[] _open;
        private int _depth;

        private readonly (int Start, int Length)[] _seen = new (int, int)[MaxQuickAttributes];
        private char[] _text;
        private int _textLength;
        private int _gathering;

        public List<string?[]>[] Records { get; }

        public QuickScan(ReadOnlySpan<byte> bytes, (string Tag, string[] Children)[] kinds)
        {
            _b = bytes;
            _tags = new byte[kinds.Length][];
            _childNames = new byte[kinds.Length][][];
            Records = new List<string?[]>[kinds.Length];
            for (int k = 0; k < kinds.Length; k++)
            {
                _tags[k] = Encoding.UTF8.GetBytes(kinds[k].Tag);
                _childNames[k] = Array.ConvertAll(kinds[k].Children, Encoding.UTF8.GetBytes);
                Records[k] = new List<string?[]>();
            }
            _names = new (int, int)[16];
            _open = new OpenElement?[16];
            _text = new char[256];
        }

        public bool Run()
        {
            if (_b.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) _i = 3;
            if (_b[_i..].StartsWith("<?xml"u8) && !Declaration()) return false;
            if (!Misc()) return false;
            if (!At((byte)'<') || !StartTag()) return false;
            while (_depth > 0)
            {
                if (_i >= _b.Length) return false;
                if (_b[_i] != (byte)'<')
                {
                    if (!Text()) return false;
                    continue;
                }
                if (!Markup()) return false;
            }
            return Misc() && _i == _b.Length;
        }

        private readonly bool At(byte c) => _i < _b.Length && _b[_i] == c;

        private static bool IsSpace(byte c) => c is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r';

        private static bool IsNameStart(byte c) => c is (>= (byte)'a' and <= (byte)'z') or (>= (byte)'A' and <= (byte)'Z') or (byte)'_';

        private static bool IsNameChar(byte c) => IsNameStart(c) || c is (>= (byte)'0' and <= (byte)'9') or (byte)'-' or (byte)'.';

        private int Spaces()
        {
            int from = _i;
            while (_i < _b.Length && IsSpace(_b[_i])) _i++;
            return _i - from;
        }

        /// <summary>An ASCII name without a prefix; its length, 0 where there is none.</summary>
        private int Name()
        {
            int from = _i;
            if (_i >= _b.Length || !IsNameStart(_b[_i])) return 0;
            while (_i < _b.Length && IsNameChar(_b[_i])) _i++;
            // a prefix or a non-ASCII name is the XML reader's to read
            if (_i < _b.Length && (_b[_i] == (byte)':' || _b[_i] >= 0x80)) return 0;
            return _i - from;
        }

        /// <summary>&lt;?xml version="1.0" encoding="utf-8" standalone="yes"?&gt;, the last two optional.</summary>
        private bool Declaration()
        {
            _i += 5;
            if (Spaces() == 0 || !Pseudo("version"u8, out var version) || !version.SequenceEqual("1.0"u8)) return false;
            int before = _i;
            if (Spaces() > 0 && Pseudo("encoding"u8, out var encoding))
            {
                if (!Ascii.EqualsIgnoreCase(encoding, "utf-8"u8)) return false;
                before = _i;
            }
            else _i = before;
            if (Spaces() > 0 && Pseudo("standalone"u8, out var standalone))
            {
                if (!standalone.SequenceEqual("yes"u8) && !standalone.SequenceEqual("no"u8)) return false;
            }
            else _i = before;
            Spaces();
            if (!_b[_i..].StartsWith("?>"u8)) return false;
            _i += 2;
            return true;
        }

        private bool Pseudo(ReadOnlySpan<byte> name, out ReadOnlySpan<byte> value)
        {
            value = default;
            if (!_b[_i..].StartsWith(name)) return false;
            _i += name.Length;
            return QuotedValue(out value);
        }

        /// <summary>"=" and a value in single or double quotes, white space allowed around the sign.</summary>
        private bool QuotedValue(out ReadOnlySpan<byte> value)
        {
            value = default;
            Spaces();
            if (!At((byte)'=')) return false;
            _i++;
            Spaces();
            if (_i >= _b.Length || _b[_i] is not ((byte)'"' or (byte)'\'')) return false;
            byte quote = _b[_i++];
            int end = _b[_i..].IndexOf(quote);
            if (end < 0) return false;
            value = _b.Slice(_i, end);
            _i += end + 1;
            return true;
        }

        /// <summary>White space and comments outside the root element.</summary>
        private bool Misc()
        {
            while (true)
            {
                Spaces();
                if (!_b[_i..].StartsWith("<!--"u8)) return true;
                if (!Comment()) return false;
            }
        }

        private bool Comment()
        {
            _i += 4;
            int dashes = _b[_i..].IndexOf("--"u8);
            if (dashes < 0 || _i + dashes + 2 >= _b.Length || _b[_i + dashes + 2] != (byte)'>') return false;
            _i += dashes + 3;
            return true;
        }

        /// <summary>Markup inside the root element: a start or end tag or a comment.</summary>
        private bool Markup()
        {
            if (_i + 1 >= _b.Length) return false;
            byte next = _b[_i + 1];
            if (next == (byte)'/') return EndTag();
            if (next == (byte)'!') return _b[_i..].StartsWith("<!--"u8) && Comment();
            return StartTag();
        }

        private bool StartTag()
        {
            _i++;
            int nameStart = _i;
            int nameLength = Name();
            if (nameLength == 0) return false;
            if (++_elements > MaxElements || _depth + 1 > MaxDepth) return false;
            var name = _b.Slice(nameStart, nameLength);

            // attributes: read for their form alone
            var seen = _seen;
            int count = 0;
            bool empty;
            while (true)
            {
                int spaces = Spaces();
                if (At((byte)'>')) { _i++; empty = false; break; }
                if (_b[_i..].StartsWith("/>"u8)) { _i += 2; empty = true; break; }
                if (spaces == 0 || count == MaxQuickAttributes || ++_attributes > MaxAttributes) return false;
                int attrStart = _i;
                int attrLength = Name();
                if (attrLength == 0) return false;
                var attr = _b.Slice(attrStart, attrLength);
                if (attr.Length >= 3 && Ascii.EqualsIgnoreCase(attr[..3], "xml"u8)) return false;
                for (int k = 0; k < count; k++)
                    if (_b.Slice(seen[k].Start, seen[k].Length).SequenceEqual(attr)) return false;
                seen[count++] = (attrStart, attrLength);
                if (!QuotedValue(out var value) || value.Contains((byte)'<') || !EntitiesPlain(value)) return false;
            }
            Open(name, nameStart, empty);
            return true;
        }

        /// <summary>Every "&amp;" in <paramref name="value"/> starts one of the five named entities.</summary>
        private static bool EntitiesPlain(ReadOnlySpan<byte> value)
        {
            int at;
            while ((at = value.IndexOf((byte)'&')) >= 0)
            {
                if (NamedEntity(value[at..], out _) == 0) return false;
                value = value[(at + 1)..];
            }
            return true;
        }

        /// <summary>The length of the named entity <paramref name="s"/> starts with, and its character; 0 where it is none of the five.</summary>
        private static int NamedEntity(ReadOnlySpan<byte> s, out char c)
        {
            c = '\0';
            if (s.StartsWith("&lt;"u8)) { c = '<'; return 4; }
            if (s.StartsWith("&gt;"u8)) { c = '>'; return 4; }
            if (s.StartsWith("&amp;"u8)) { c = '&'; return 5; }
            if (s.StartsWith("&quot;"u8)) { c = '"'; return 6; }
            if (s.StartsWith("&apos;"u8)) { c = '\''; return 6; }
            return 0;
        }

        /// <summary>What <see cref="Records"/> does at an element's start.</summary>
        private void Open(ReadOnlySpan<byte> name, int nameStart, bool empty)
        {
            string?[]? owner = null;
            int slot = -1;
            if (_depth > 0 && _open[_depth - 1] is { Record: { } parent } top)
            {
                var wanted = _childNames[top.Kind];
                for (int i = 0; i < wanted.Length; i++)
                {
                    if (!name.SequenceEqual(wanted[i]) || parent[i] is not null) continue;
                    owner = parent;
                    slot = i;
                    parent[i] = "";
                    break;
                }
            }
            string?[]? record = null;
            int kind = -1;
            for (int k = 0; k < _tags.Length; k++)
            {
                if (!name.SequenceEqual(_tags[k])) continue;
                kind = k;
                record = new string?[_childNames[k].Length];
                Records[k].Add(record);
                break;
            }
            if (empty) return;
            if (slot >= 0) _gathering++;
            if (_depth == _open.Length)
            {
                Array.Resize(ref _open, _depth * 2);
                Array.Resize(ref _names, _depth * 2);
            }
            var entry = _open[_depth] ??= new OpenElement();
            entry.Set(record, kind, owner, slot, _textLength);
            _names[_depth] = (nameStart, name.Length);
            _depth++;
        }

        private bool EndTag()
        {
            _i += 2;
            int nameStart = _i;
            int nameLength = Name();
            if (nameLength == 0) return false;
            Spaces();
            if (!At((byte)'>')) return false;
            _i++;
            var (openStart, openLength) = _names[_depth - 1];
            if (!_b.Slice(nameStart, nameLength).SequenceEqual(_b.Slice(openStart, openLength))) return false;
            var closing = _open[--_depth]!;
            var (owner, slot, start) = (closing.Owner, closing.Slot, closing.TextStart);
            closing.Set(null, -1, null, -1, 0);
            if (slot < 0) return true;
            owner![slot] = new string(_text, start, _textLength - start);
            if (--_gathering == 0) _textLength = 0;
            return true;
        }

        /// <summary>Character data up to the next markup: white space alone is dropped, other text gathered where wanted.</summary>
        private bool Text()
        {
            int end = _b[_i..].IndexOf((byte)'<');
            if (end < 0) return false;
            var run = _b.Slice(_i, end);
            _i += end;
            if (run.IndexOf("]]>"u8) >= 0) return false;
            if (!EntitiesPlain(run)) return false;
            bool blank = true;
            foreach (byte c in run)
                if (!IsSpace(c)) { blank = false; break; }
            if (blank || _gathering == 0) return true;
            Append(run);
            return true;
        }

        /// <summary>Appends character data as the XML reader gives it: entities replaced, line ends made "\n".</summary>
        private void Append(ReadOnlySpan<byte> run)
        {
            // no more characters than bytes
            if (_textLength + run.Length > _text.Length) Array.Resize(ref _text, Math.Max(_text.Length * 2, _textLength + run.Length));
            while (!run.IsEmpty)
            {
                int special = run.IndexOfAny((byte)'&', (byte)'\r');
                var plain = special < 0 ? run : run[..special];
                _textLength += Encoding.UTF8.GetChars(plain, _text.AsSpan(_textLength));
                if (special < 0) break;
                if (run[special] == (byte)'&')
                {
                    int length = NamedEntity(run[special..], out char c);
                    _text[_textLength++] = c;
                    run = run[(special + length)..];
                }
                else
                {
                    _text[_textLength++] = '\n';
                    run = run[(special + (special + 1 < run.Length && run[special + 1] == (byte)'\n' ? 2 : 1))..];
                }
            }
        }
    }
}
