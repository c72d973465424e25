using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Text;
using Engine;

namespace Fixtures;

/// <summary>Which families of damage a <see cref="Mutator"/> may apply.</summary>
[Flags]
public enum MutationSet
{
    /// <summary>Byte-level damage: flips, cuts, repeated and moved ranges, inflated 32-bit sizes, insertions.</summary>
    Binary = 1,
    /// <summary>Damage to decimal numbers in text: huge, out of range, not a number.</summary>
    Numbers = 2,
    /// <summary>Element-aware damage to XML: duplicated elements, dropped or stray tags, deep nesting, declarations.</summary>
    Xml = 4,
    /// <summary>Member-aware damage to JSON: duplicated members and items, values of another kind, deep nesting.</summary>
    Json = 8,
    /// <summary>
    /// Values a text reader must refuse plainly: numbers finite but beyond any sane range, NaN and infinities, and
    /// control characters in its texts. Every run of a text set adds copies of this set (<see cref="MutationRunner"/>).
    /// </summary>
    Values = 16,

    BinaryFile = Binary,
    XmlText = Binary | Numbers | Xml,
    JsonText = Binary | Numbers | Json,
    PlainText = Binary | Numbers,
}

/// <summary>One damaged copy of a sample: its index in the run, what was done to it, and the bytes.</summary>
public sealed record Mutant(int Index, string Description, byte[] Bytes)
{
    /// <summary>The bytes read as UTF-8 (invalid sequences become U+FFFD), for readers of text.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);
}

/// <summary>
/// Makes damaged copies of valid sample files. Every copy is a pure function of (seed, index, sample): the
/// same triple always gives the same bytes, so a failure is reproduced from the numbers in its message
/// without replaying the copies before it. Each copy gets one to three mutations drawn from the enabled sets.
/// </summary>
public sealed class Mutator
{
    private delegate byte[]? Mutation(Random rng, byte[] input, StringBuilder note);

    private static readonly int[] HugeInts =
    [
        int.MaxValue, int.MinValue, -1, -2, 0x40000000, 0x10000000, 0x01000000, 0x7FFFFFF0, unchecked((int)0xFFFFFFF0), 0x00FFFFFF, 0,
    ];

    private static readonly string[] HugeNumbers =
    [
        "99999999999999999999999999", "2147483648", "-2147483649", "4294967296", "9223372036854775808", "1e309", "-1e309",
        "1e-400", "340282366920938463463374607431768211456", "0.0000000000000000000000000000000000000000000001", "-0",
        "1" + new string('0', 400),
    ];

    /// <summary>Numbers that parse but that no field takes: finite beyond any sane range, out of a table, not finite.</summary>
    private static readonly string[] InsaneNumbers =
    [
        "1e308", "-1e308", "1e30", "-1e30", "3.4028236e38", "1e309", "-7", "99", "NaN", "Infinity", "-Infinity", "12345678901234567890",
    ];

    /// <summary>Control characters put into a file's texts: a forged log line, a terminal escape, a NUL, a separator, a right-to-left override and other invisible format characters.</summary>
    private static readonly string[] ControlTexts =
    [
        "\n9.999 log INFO forged line", "\r\n", "\u001b[2J\u001b[31m", "\0", "\u0007\u0008", "\u2028", "\t\u007f\u0085", "\u202e", "\u200b\u2066\ufeff", "\U000e0041",
    ];

    private static readonly string[] NotNumbers =
    [
        "", " ", "abc", "NaN", "Infinity", "-Infinity", "0x10", "1,5", "1.2.3", "--1", "+-1", "1e", "e5", ".", "٣", "1 2", "null", "\u00A01",
    ];

    private readonly int _seed;
    private readonly List<(string Name, Mutation Apply)> _mutations = new();

    public Mutator(int seed, MutationSet set)
    {
        _seed = seed;
        Set = set;
        if (set.HasFlag(MutationSet.Binary))
        {
            _mutations.Add(("flip bits", FlipBits));
            _mutations.Add(("set bytes", SetBytes));
            _mutations.Add(("cut short", CutShort));
            _mutations.Add(("repeat range", RepeatRange));
            _mutations.Add(("duplicate range", DuplicateRange));
            _mutations.Add(("delete range", DeleteRange));
            _mutations.Add(("inflate int32 LE", (r, b, n) => InflateInt32(r, b, n, littleEndian: true)));
            _mutations.Add(("inflate int32 BE", (r, b, n) => InflateInt32(r, b, n, littleEndian: false)));
            _mutations.Add(("insert random", InsertRandom));
        }
        if (set.HasFlag(MutationSet.Numbers))
        {
            _mutations.Add(("huge number", (r, b, n) => ReplaceNumber(r, b, n, HugeNumbers)));
            _mutations.Add(("not a number", (r, b, n) => ReplaceNumber(r, b, n, NotNumbers)));
        }
        if (set.HasFlag(MutationSet.Values))
        {
            _mutations.Add(("insane number", (r, b, n) => ReplaceNumber(r, b, n, InsaneNumbers)));
            _mutations.Add(("control characters", ControlCharacters));
        }
        if (set.HasFlag(MutationSet.Xml))
        {
            _mutations.Add(("duplicate element", DuplicateElement));
            _mutations.Add(("drop closing tag", (r, b, n) => DropTag(r, b, n, closing: true)));
            _mutations.Add(("drop opening tag", (r, b, n) => DropTag(r, b, n, closing: false)));
            _mutations.Add(("deep xml nesting", DeepXml));
            _mutations.Add(("xml insertion", XmlInsertion));
            _mutations.Add(("empty element", EmptyElement));
        }
        if (set.HasFlag(MutationSet.Json))
        {
            _mutations.Add(("duplicate member", DuplicateJsonValue));
            _mutations.Add(("value of another kind", SwapJsonValue));
            _mutations.Add(("deep json nesting", DeepJson));
            _mutations.Add(("json insertion", JsonInsertion));
        }
        if (_mutations.Count == 0) throw new ArgumentException("no mutation set enabled", nameof(set));
    }

    public int Seed => _seed;
    public MutationSet Set { get; }

    /// <summary>The damaged copy number <paramref name="index"/> of <paramref name="sample"/>.</summary>
    public Mutant Mutate(byte[] sample, int index)
    {
        ArgumentNullException.ThrowIfNull(sample);
        var rng = new Random(Mix(_seed, index));
        var note = new StringBuilder();
        byte[] bytes = sample;
        int steps = 1 + (rng.Next(4) switch { 0 or 1 => 0, 2 => 1, _ => 2 });
        for (int s = 0; s < steps; s++)
        {
            // a mutation that finds nothing to work on (no number, no tag) gives way to another
            for (int attempt = 0; attempt < 8; attempt++)
            {
                var (name, apply) = _mutations[rng.Next(_mutations.Count)];
                var mark = note.Length;
                if (note.Length > 0) note.Append("; ");
                note.Append(name).Append(' ');
                var next = apply(rng, bytes, note);
                if (next is not null && next.Length <= MaxLength) { bytes = next; break; }
                note.Length = mark;
            }
        }
        return new Mutant(index, note.ToString(), ReferenceEquals(bytes, sample) ? (byte[])sample.Clone() : bytes);
    }

    /// <summary>Largest damaged copy made (larger ones are given up for another mutation): big enough for deep nesting and long repetitions, small enough to stay fast.</summary>
    public const int MaxLength = 1 << 20;

    /// <summary>A seed for copy <paramref name="index"/> that is the same in every process (unlike <see cref="HashCode"/>).</summary>
    private static int Mix(int seed, int index)
    {
        ulong z = ((ulong)(uint)seed << 32 | (uint)index) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(z ^ (z >> 31));
    }

    /// <summary>How many copies of <paramref name="piece"/> bytes fit under <see cref="MaxLength"/> next to <paramref name="length"/>.</summary>
    private static int Fit(int times, int length, int piece) => Math.Max(1, Math.Min(times, (MaxLength - length) / Math.Max(1, piece)));

    /// <summary>Copies <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/> - 1, cycling through the samples.</summary>
    public IEnumerable<Mutant> Mutants(IReadOnlyList<byte[]> samples, int count, int first = 0)
    {
        for (int i = first; i < first + count; i++) yield return Mutate(samples[i % samples.Count], i);
    }

    // ---- binary ----------------------------------------------------------------------------------

    private static byte[]? FlipBits(Random rng, byte[] input, StringBuilder note)
    {
        if (input.Length == 0) return null;
        var b = (byte[])input.Clone();
        int n = 1 + rng.Next(8);
        for (int i = 0; i < n; i++)
        {
            int at = rng.Next(b.Length);
            int bit = rng.Next(8);
            b[at] ^= (byte)(1 << bit);
            note.Append(CultureInfo.InvariantCulture, $"@{at}.{bit} ");
        }
        return b;
    }

    private static byte[]? SetBytes(Random rng, byte[] input, StringBuilder note)
    {
        if (input.Length == 0) return null;
        ReadOnlySpan<byte> values = [0x00, 0xFF, 0x7F, 0x80, 0x01, 0xFE, 0x20, 0x0A];
        var b = (byte[])input.Clone();
        int n = 1 + rng.Next(4);
        for (int i = 0; i < n; i++)
        {
            int at = rng.Next(b.Length);
            b[at] = values[rng.Next(values.Length)];
            note.Append(CultureInfo.InvariantCulture, $"@{at}={b[at]:X2} ");
        }
        return b;
    }

    private static byte[]? CutShort(Random rng, byte[] input, StringBuilder note)
    {
        if (input.Length == 0) return null;
        int keep = rng.Next(4) == 0 ? rng.Next(Math.Min(input.Length, 32)) : rng.Next(input.Length);
        note.Append(CultureInfo.InvariantCulture, $"to {keep}");
        return input[..keep];
    }

    private static (int Start, int Length) Range(Random rng, int length, int max = 256)
    {
        int start = rng.Next(length);
        int len = 1 + rng.Next(Math.Min(max, length - start));
        return (start, len);
    }

    private static byte[]? RepeatRange(Random rng, byte[] input, StringBuilder note)
    {
        if (input.Length == 0) return null;
        var (start, len) = Range(rng, input.Length, 64);
        int times = Fit(rng.Next(3) == 0 ? 2 + rng.Next(200) : 2 + rng.Next(8), input.Length, len);
        var o = new List<byte>(input.Length + len * times);
        o.AddRange(input.AsSpan(0, start + len));
        for (int i = 1; i < times; i++) o.AddRange(input.AsSpan(start, len));
        o.AddRange(input.AsSpan(start + len));
        note.Append(CultureInfo.InvariantCulture, $"[{start}+{len}]x{times}");
        return o.ToArray();
    }

    private static byte[]? DuplicateRange(Random rng, byte[] input, StringBuilder note)
    {
        if (input.Length == 0) return null;
        var (start, len) = Range(rng, input.Length);
        int to = rng.Next(input.Length + 1);
        note.Append(CultureInfo.InvariantCulture, $"[{start}+{len}] to {to}");
        return [.. input.AsSpan(0, to), .. input.AsSpan(start, len), .. input.AsSpan(to)];
    }

    private static byte[]? DeleteRange(Random rng, byte[] input, StringBuilder note)
    {
        if (input.Length < 2) return null;
        var (start, len) = Range(rng, input.Length, 64);
        note.Append(CultureInfo.InvariantCulture, $"[{start}+{len}]");
        return [.. input.AsSpan(0, start), .. input.AsSpan(start + len)];
    }

    /// <summary>
    /// Finds 32-bit integers that look like sizes, counts or offsets (1 to a few times the input length) and
    /// replaces one with a huge, negative or off-by-one value; any position when none looks like a size.
    /// </summary>
    private static byte[]? InflateInt32(Random rng, byte[] input, StringBuilder note, bool littleEndian)
    {
        if (input.Length < 4) return null;
        var candidates = new List<int>();
        long plausible = Math.Max(256, input.Length * 4L);
        for (int i = 0; i + 4 <= input.Length; i++)
        {
            int v = littleEndian ? BinaryPrimitives.ReadInt32LittleEndian(input.AsSpan(i)) : BinaryPrimitives.ReadInt32BigEndian(input.AsSpan(i));
            if (v > 0 && v <= plausible) candidates.Add(i);
        }
        int at = candidates.Count > 0 && rng.Next(8) != 0 ? candidates[rng.Next(candidates.Count)] : rng.Next(input.Length - 3);
        int old = littleEndian ? BinaryPrimitives.ReadInt32LittleEndian(input.AsSpan(at)) : BinaryPrimitives.ReadInt32BigEndian(input.AsSpan(at));
        int value = rng.Next(4) switch
        {
            0 => old + 1,
            1 => old - 1,
            2 => unchecked(old * (1 + rng.Next(2, 1000))),
            _ => HugeInts[rng.Next(HugeInts.Length)],
        };
        var b = (byte[])input.Clone();
        if (littleEndian) BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), value);
        else BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(at), value);
        note.Append(CultureInfo.InvariantCulture, $"@{at} {old} -> {value}");
        return b;
    }

    private static byte[]? InsertRandom(Random rng, byte[] input, StringBuilder note)
    {
        var bytes = new byte[1 + rng.Next(rng.Next(4) == 0 ? 1024 : 16)];
        rng.NextBytes(bytes);
        int at = rng.Next(input.Length + 1);
        note.Append(CultureInfo.InvariantCulture, $"{bytes.Length} bytes at {at}");
        return [.. input.AsSpan(0, at), .. bytes, .. input.AsSpan(at)];
    }

    // ---- text helpers ----------------------------------------------------------------------------

    private static string Decode(byte[] b) => Encoding.UTF8.GetString(b);
    private static byte[] Encode(string s) => Encoding.UTF8.GetBytes(s);

    private static string Splice(string s, int start, int length, string with) => string.Concat(s.AsSpan(0, start), with, s.AsSpan(start + length));

    /// <summary>Runs of digits (with a leading minus and a fraction), wherever they stand.</summary>
    private static List<(int Start, int Length)> NumberRuns(string s)
    {
        var runs = new List<(int, int)>();
        for (int i = 0; i < s.Length; i++)
        {
            if (!char.IsAsciiDigit(s[i])) continue;
            int start = i > 0 && s[i - 1] == '-' ? i - 1 : i;
            while (i < s.Length && (char.IsAsciiDigit(s[i]) || s[i] == '.')) i++;
            runs.Add((start, i - start));
        }
        return runs;
    }

    private static byte[]? ReplaceNumber(Random rng, byte[] input, StringBuilder note, string[] table)
    {
        string s = Decode(input);
        var runs = NumberRuns(s);
        if (runs.Count == 0) return null;
        var (start, len) = runs[rng.Next(runs.Count)];
        string with = table[rng.Next(table.Length)];
        note.Append(CultureInfo.InvariantCulture, $"\"{s.Substring(start, len)}\"@{start} -> \"{Short(with)}\"");
        return Encode(Splice(s, start, len, with));
    }

    /// <summary>Puts control characters into a text: just inside a quoted string or an element's text when there is one, else anywhere.</summary>
    private static byte[]? ControlCharacters(Random rng, byte[] input, StringBuilder note)
    {
        string s = Decode(input);
        var spots = new List<int>();
        for (int i = 0; i < s.Length && spots.Count < 4096; i++)
            if (s[i] is '"' or '>' or '\t' or '^') spots.Add(i + 1);
        int at = spots.Count > 0 && rng.Next(8) != 0 ? spots[rng.Next(spots.Count)] : rng.Next(s.Length + 1);
        string with = ControlTexts[rng.Next(ControlTexts.Length)];
        note.Append(CultureInfo.InvariantCulture, $"@{at} \"{LogBook.Escape(with)}\"");
        return Encode(Splice(s, at, 0, with));
    }

    private static string Short(string s) => s.Length <= 24 ? s : s[..24] + "…(" + s.Length.ToString(CultureInfo.InvariantCulture) + ")";

    // ---- XML -------------------------------------------------------------------------------------

    private readonly record struct Tag(int Start, int End, string Name, bool Closing);

    /// <summary>Opening and closing tags (not declarations, comments or self-closing tags), in order.</summary>
    private static List<Tag> Tags(string s)
    {
        var tags = new List<Tag>();
        for (int i = s.IndexOf('<'); i >= 0 && i < s.Length; i = s.IndexOf('<', i + 1))
        {
            int end = s.IndexOf('>', i);
            if (end < 0) break;
            bool closing = i + 1 < s.Length && s[i + 1] == '/';
            int nameStart = i + (closing ? 2 : 1);
            int nameEnd = nameStart;
            while (nameEnd < end && (char.IsLetterOrDigit(s[nameEnd]) || s[nameEnd] is '_' or '-' or ':' or '.')) nameEnd++;
            if (nameEnd == nameStart || s[end - 1] == '/') continue;
            tags.Add(new Tag(i, end + 1, s[nameStart..nameEnd], closing));
        }
        return tags;
    }

    /// <summary>A random element: from its opening tag to the end of its matching closing tag.</summary>
    private static (int Start, int End, string Name)? Element(Random rng, string s)
    {
        var tags = Tags(s);
        var opens = Enumerable.Range(0, tags.Count).Where(i => !tags[i].Closing).ToList();
        if (opens.Count == 0) return null;
        int k = opens[rng.Next(opens.Count)];
        var open = tags[k];
        int depth = 0;
        for (int j = k + 1; j < tags.Count; j++)
        {
            if (tags[j].Name != open.Name) continue;
            if (!tags[j].Closing) depth++;
            else if (depth-- == 0) return (open.Start, tags[j].End, open.Name);
        }
        return null;
    }

    private static byte[]? DuplicateElement(Random rng, byte[] input, StringBuilder note)
    {
        string s = Decode(input);
        if (Element(rng, s) is not { } e) return null;
        string element = s[e.Start..e.End];
        int times = Fit(rng.Next(4) == 0 ? 2 + rng.Next(300) : 2 + rng.Next(3), input.Length, element.Length);
        var sb = new StringBuilder(s.Length + element.Length * times);
        sb.Append(s, 0, e.End);
        for (int i = 1; i < times; i++) sb.Append(element);
        sb.Append(s, e.End, s.Length - e.End);
        note.Append(CultureInfo.InvariantCulture, $"<{e.Name}>@{e.Start} x{times}");
        return Encode(sb.ToString());
    }

    private static byte[]? DropTag(Random rng, byte[] input, StringBuilder note, bool closing)
    {
        string s = Decode(input);
        var tags = Tags(s).Where(t => t.Closing == closing).ToList();
        if (tags.Count == 0) return null;
        var t = tags[rng.Next(tags.Count)];
        note.Append(CultureInfo.InvariantCulture, $"{(closing ? "</" : "<")}{t.Name}>@{t.Start}");
        return Encode(Splice(s, t.Start, t.End - t.Start, ""));
    }

    private static byte[]? EmptyElement(Random rng, byte[] input, StringBuilder note)
    {
        string s = Decode(input);
        if (Element(rng, s) is not { } e) return null;
        string with = rng.Next(2) == 0 ? $"<{e.Name}/>" : $"<{e.Name}></{e.Name}>";
        note.Append(CultureInfo.InvariantCulture, $"<{e.Name}>@{e.Start} -> {with}");
        return Encode(Splice(s, e.Start, e.End - e.Start, with));
    }

    private static readonly int[] Depths = [65, 200, 1000, 5000, 20000];

    private static byte[]? DeepXml(Random rng, byte[] input, StringBuilder note)
    {
        string s = Decode(input);
        int depth = Depths[rng.Next(Depths.Length)];
        // around an element, so the nesting sits where a reader looks
        if (Element(rng, s) is { } e && rng.Next(3) != 0)
        {
            string name = rng.Next(2) == 0 ? e.Name : "n";
            var sb = new StringBuilder(s.Length + depth * (name.Length * 2 + 5));
            sb.Append(s, 0, e.Start);
            for (int i = 0; i < depth; i++) sb.Append('<').Append(name).Append('>');
            sb.Append(s, e.Start, e.End - e.Start);
            for (int i = 0; i < depth; i++) sb.Append("</").Append(name).Append('>');
            sb.Append(s, e.End, s.Length - e.End);
            note.Append(CultureInfo.InvariantCulture, $"{depth} x <{name}> around <{e.Name}>@{e.Start}");
            return Encode(sb.ToString());
        }
        int at = rng.Next(s.Length + 1);
        var open = string.Concat(Enumerable.Repeat("<d>", depth));
        var close = string.Concat(Enumerable.Repeat("</d>", depth));
        note.Append(CultureInfo.InvariantCulture, $"{depth} x <d> at {at}");
        return Encode(Splice(s, at, 0, open + close));
    }

    private static readonly string[] XmlPieces =
    [
        "<!DOCTYPE config [<!ENTITY a \"aaaaaaaaaa\">]>", "<!DOCTYPE config SYSTEM \"http://127.0.0.1/x.dtd\">", "&a;", "&amp;", "&#0;", "&#x110000;",
        "<![CDATA[x]]>", "<!-- c -->", "<?pi x?>", "<?xml version=\"1.0\"?>", "</>", "<>", "<a b=\"1\" b=\"2\">", "\u0000", "\uFFFE", "<x:y>",
        "<config>", "</config>", "<position><x>1</x></position>", "<action_type>DE_ACTION_3D_BUTTON</action_type>",
        "<marker_id>m0</marker_id>", "<page_index>0</page_index>", "<id>k0</id>", "<path>/../../etc/passwd</path>", "<path></path>",
    ];

    private static byte[]? XmlInsertion(Random rng, byte[] input, StringBuilder note)
    {
        string s = Decode(input);
        var tags = Tags(s);
        // at a tag boundary most of the time, so the document stays otherwise well-formed
        int at = tags.Count > 0 && rng.Next(4) != 0 ? (rng.Next(2) == 0 ? tags[rng.Next(tags.Count)].Start : tags[rng.Next(tags.Count)].End) : rng.Next(s.Length + 1);
        string piece = XmlPieces[rng.Next(XmlPieces.Length)];
        note.Append(CultureInfo.InvariantCulture, $"\"{piece}\" at {at}");
        return Encode(Splice(s, at, 0, piece));
    }

    // ---- JSON ------------------------------------------------------------------------------------

    /// <summary>The end (exclusive) of the JSON value starting at <paramref name="i"/>, or -1.</summary>
    private static int ValueEnd(string s, int i)
    {
        while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
        if (i >= s.Length) return -1;
        if (s[i] == '"') return StringEnd(s, i);
        if (s[i] is '{' or '[')
        {
            int depth = 0;
            for (int j = i; j < s.Length; j++)
            {
                char c = s[j];
                if (c == '"') { j = StringEnd(s, j) - 1; if (j < 0) return -1; continue; }
                if (c is '{' or '[') depth++;
                else if (c is '}' or ']' && --depth == 0) return j + 1;
            }
            return -1;
        }
        int k = i;
        while (k < s.Length && s[k] is not (',' or '}' or ']') && !char.IsWhiteSpace(s[k])) k++;
        return k > i ? k : -1;
    }

    private static int StringEnd(string s, int quote)
    {
        for (int j = quote + 1; j < s.Length; j++)
        {
            if (s[j] == '\\') { j++; continue; }
            if (s[j] == '"') return j + 1;
        }
        return -1;
    }

    /// <summary>
    /// A random member ("key": value) or array item as a (start, end) span. Candidates are found in one pass and
    /// only the chosen one is measured, so deeply nested text stays linear.
    /// </summary>
    private static (int Start, int End, bool Member)? JsonEntry(Random rng, string s)
    {
        var starts = new List<(int Start, bool Member)>();
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '"')
            {
                int end = StringEnd(s, i);
                if (end < 0) break;
                int k = end;
                while (k < s.Length && char.IsWhiteSpace(s[k])) k++;
                if (k < s.Length && s[k] == ':') starts.Add((i, true));
                i = end - 1;
            }
            else if (c is '[' or ',')
            {
                int k = i + 1;
                while (k < s.Length && char.IsWhiteSpace(s[k])) k++;
                if (k < s.Length && (s[k] != '"' || c == '[' || !IsKey(s, k))) starts.Add((k, false));
            }
        }
        for (int attempt = 0; attempt < 8 && starts.Count > 0; attempt++)
        {
            var (start, member) = starts[rng.Next(starts.Count)];
            int end = member ? ValueEnd(s, s.IndexOf(':', StringEnd(s, start)) + 1) : ValueEnd(s, start);
            if (end > start) return (start, end, member);
        }
        return null;
    }

    private static bool IsKey(string s, int start)
    {
        if (s[start] != '"') return false;
        int k = StringEnd(s, start);
        if (k < 0) return false;
        while (k < s.Length && char.IsWhiteSpace(s[k])) k++;
        return k < s.Length && s[k] == ':';
    }

    private static byte[]? DuplicateJsonValue(Random rng, byte[] input, StringBuilder note)
    {
        string s = Decode(input);
        if (JsonEntry(rng, s) is not var (start, end, member)) return null;
        string piece = s[start..end];
        int times = Fit(rng.Next(4) == 0 ? 2 + rng.Next(300) : 2 + rng.Next(3), input.Length, piece.Length + 1);
        var sb = new StringBuilder(s.Length + (piece.Length + 1) * times);
        sb.Append(s, 0, end);
        for (int i = 1; i < times; i++) sb.Append(',').Append(piece);
        sb.Append(s, end, s.Length - end);
        note.Append(CultureInfo.InvariantCulture, $"{(member ? "member" : "item")}@{start} x{times}");
        return Encode(sb.ToString());
    }

    private static readonly string[] JsonValues =
    [
        "null", "true", "false", "0", "-1", "1.5", "1e400", "\"\"", "\"x\"", "{}", "[]", "[null]", "{\"a\":1}", "[[]]", "\"\\u0000\"",
        "\"\\ud800\"", "\"../..\"", "\"" + new string('x', 5000) + "\"",
    ];

    private static byte[]? SwapJsonValue(Random rng, byte[] input, StringBuilder note)
    {
        string s = Decode(input);
        if (JsonEntry(rng, s) is not var (start, end, member)) return null;
        int valueStart = start;
        if (member)
        {
            valueStart = s.IndexOf(':', StringEnd(s, start)) + 1;
            while (valueStart < end && char.IsWhiteSpace(s[valueStart])) valueStart++;
        }
        string with = JsonValues[rng.Next(JsonValues.Length)];
        note.Append(CultureInfo.InvariantCulture, $"value@{valueStart} -> {Short(with)}");
        return Encode(Splice(s, valueStart, end - valueStart, with));
    }

    private static byte[]? DeepJson(Random rng, byte[] input, StringBuilder note)
    {
        string s = Decode(input);
        var entry = JsonEntry(rng, s);
        int depth = Depths[rng.Next(Depths.Length)];
        if (rng.Next(2) == 0 && (depth == 65 || rng.Next(2) == 0)) depth = 60 + rng.Next(8); // around the parser's limit
        bool arrays = rng.Next(2) == 0;
        string open = arrays ? "[" : "{\"k\":", close = arrays ? "]" : "}";
        if (entry is var (start, end, member))
        {
            int valueStart = member ? s.IndexOf(':', StringEnd(s, start)) + 1 : start;
            note.Append(CultureInfo.InvariantCulture, $"{depth} x {open} around value@{valueStart}");
            var sb = new StringBuilder(s.Length + depth * (open.Length + 1));
            sb.Append(s, 0, valueStart);
            for (int i = 0; i < depth; i++) sb.Append(open);
            sb.Append(s, valueStart, end - valueStart);
            for (int i = 0; i < depth; i++) sb.Append(close);
            sb.Append(s, end, s.Length - end);
            return Encode(sb.ToString());
        }
        note.Append(CultureInfo.InvariantCulture, $"{depth} x {open}");
        return Encode(string.Concat(Enumerable.Repeat(open, depth)) + s + string.Concat(Enumerable.Repeat(close, depth)));
    }

    private static readonly string[] JsonPieces = [",", ":", "{", "}", "[", "]", "\"", "\\", "/*c*/", "//c\n", "\uFEFF", "\u0000", ",,", "\"k\":", "NaN", "'"];

    private static byte[]? JsonInsertion(Random rng, byte[] input, StringBuilder note)
    {
        string s = Decode(input);
        int at = rng.Next(s.Length + 1);
        string piece = JsonPieces[rng.Next(JsonPieces.Length)];
        bool replace = at < s.Length && rng.Next(2) == 0;
        note.Append(CultureInfo.InvariantCulture, $"\"{piece}\" {(replace ? "over" : "at")} {at}");
        return Encode(Splice(s, at, replace ? 1 : 0, piece));
    }
}

/// <summary>A fault the reader's own contract check found (a null result without a logged error, say).</summary>
public sealed class ContractViolation(string message) : Exception(message);

/// <summary>Exceptions the base library's parsers throw on bad text and the readers catch and log.</summary>
public static class LibraryRefusals
{
    /// <summary>The JSON library refuses a string escape that is half a surrogate pair with this; the readers log it.</summary>
    public static bool Json(Exception ex)
        => ex is InvalidOperationException && ex.TargetSite?.DeclaringType?.Namespace?.StartsWith("System.Text.Json", StringComparison.Ordinal) == true;

    /// <summary>
    /// The XML reader's decoders reject bytes with an ArgumentException, which the loader logs; an unknown
    /// encoding name in the declaration is refused by the encoding table the same way.
    /// </summary>
    public static bool XmlDecoder(Exception ex)
        => ex is ArgumentException && ex.TargetSite?.DeclaringType?.FullName is { } site
           && (site.StartsWith("System.Xml", StringComparison.Ordinal) || site == "System.Text.EncodingTable");

    /// <summary>
    /// A damaged mesh is refused by the mesh itself (its triangle indices checked), and the bundle reader then refuses the bundle
    /// with a logged format error.
    /// </summary>
    public static bool Mesh(Exception ex) => ex is ArgumentException && ex.TargetSite?.DeclaringType == typeof(Mesh);

    /// <summary>
    /// The picture decoding library signals damaged data with its own exceptions, which the codec turns into its
    /// documented one: thrown in the library, or in the codec's one call into it where the library's code is inlined;
    /// and the inflater the codec counts a PNG's image data with refuses damaged deflate data the same way.
    /// </summary>
    public static bool ImageDecoder(Exception ex)
        => ex.TargetSite is { } site && (site.DeclaringType?.Namespace?.StartsWith("StbImage", StringComparison.Ordinal) == true
            || site.DeclaringType == typeof(Engine.Imaging.ImageCodec) && site.Name == "DecodeWithLibrary"
            || ex is InvalidDataException && site.DeclaringType?.Namespace == "System.IO.Compression");
}

/// <summary>
/// One reader under test: how to feed it one input, which exceptions it documents, and its budgets.
/// A reader whose contract is "logged error" throws nothing: <see cref="Read"/> then checks the log itself
/// (see <see cref="LogWatch"/>) and throws a <see cref="ContractViolation"/> when the contract is broken.
/// </summary>
public sealed class ReaderTarget
{
    public required string Name { get; init; }

    /// <summary>
    /// Runs the reader on one input, on the worker thread: true when the reader took the input, false when it
    /// refused it the way its contract says (a false result, a logged error). A documented exception counts as
    /// a refusal too.
    /// </summary>
    public required Func<byte[], bool> Read { get; init; }

    /// <summary>Exception types (and their subclasses) that may leave <see cref="Read"/>: the reader's documented errors.</summary>
    public Type[] Documented { get; init; } = [];

    /// <summary>
    /// Exception types that may be thrown, and caught, inside the reader (a library that signals corrupt data with
    /// its own exceptions which the reader turns into its documented one). Any other exception thrown while the
    /// reader runs is a fault even when something catches it: it is how an index or null-reference bug hides
    /// behind a catch-all.
    /// </summary>
    public Type[] Internal { get; init; } = [];

    /// <summary>Further exceptions the reader handles inside, told apart by more than their type (where they are thrown, say).</summary>
    public Func<Exception, bool>? InternalWhen { get; init; }

    /// <summary>
    /// Longest one input may take (a hang is reported, not waited out). It catches hangs and runaway paths, not
    /// slowness (the benchmarks measure speed): test processes run side by side, and an input that takes 50 ms alone
    /// can take seconds on a machine busy with them.
    /// </summary>
    public TimeSpan Deadline { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Allocation budget per input: <see cref="AllocationFactor"/> × input size + <see cref="AllocationSlack"/>.
    /// 64× covers a DOM over UTF-16 text (node objects and two bytes a character, with copies) and decoders that
    /// size their output from the data; 16 MB covers fixed costs (parser buffers, decoder tables, first-use
    /// initialisation). A reader that sets aside memory because a field says so is far beyond both.
    /// </summary>
    public long AllocationFactor { get; init; } = 64;

    public long AllocationSlack { get; init; } = 16L * 1024 * 1024;

    public long Budget(int inputLength) => AllocationFactor * inputLength + AllocationSlack;
}

/// <summary>What a run saw: how many inputs the reader accepted, refused with a documented error, and the worst costs.</summary>
public sealed record RobustnessSummary(string Target, int Inputs, int Accepted, int Refused, long MaxAllocated, TimeSpan Slowest, TimeSpan Total)
{
    public override string ToString()
        => string.Create(CultureInfo.InvariantCulture,
            $"{Target}: {Inputs} inputs, {Accepted} read, {Refused} refused; at most {MaxAllocated / 1024} KiB, slowest {Slowest.TotalMilliseconds:0.0} ms, all {Total.TotalSeconds:0.00} s");
}

/// <summary>
/// Runs a reader over many damaged inputs on a worker thread. For each input it bounds the time (a hang fails
/// the run without stopping the test process), counts what the worker thread allocates, and accepts only the
/// reader's normal result or its documented error. A failure names the seed and index to reproduce it with
/// (<see cref="Mutator.Mutate"/>) and the file the input was saved to.
/// </summary>
public static class MutationRunner
{
    private sealed class Watch
    {
        public ReaderTarget Target = null!;
        public Exception? Unexpected;
    }

    [ThreadStatic] private static Watch? t_watch;

    private static int s_hooked;

    private static void Hook()
    {
        if (Interlocked.Exchange(ref s_hooked, 1) == 1) return;
        AppDomain.CurrentDomain.FirstChanceException += OnFirstChance;
    }

    private static void OnFirstChance(object? sender, FirstChanceExceptionEventArgs e)
    {
        var w = t_watch;
        if (w is null || w.Unexpected is not null) return;
        var ex = e.Exception;
        if (ex is ContractViolation || Matches(ex, w.Target.Documented) || Matches(ex, w.Target.Internal) || w.Target.InternalWhen?.Invoke(ex) == true) return;
        w.Unexpected = ex;
    }

    private static bool Matches(Exception ex, Type[] types)
    {
        foreach (var t in types)
            if (t.IsInstanceOfType(ex)) return true;
        return false;
    }

    /// <summary>How long a run that found a slow input waits for that input to end before it reports (a true hang is left behind).</summary>
    public static TimeSpan StragglerWait { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Where the indices of the <see cref="MutationSet.Values"/> copies a text run adds start (the copy is <c>new Mutator(seed, MutationSet.Values).Mutate(sample, index - ValuesIndex)</c>).</summary>
    public const int ValuesIndex = 1_000_000;

    /// <summary>Runs <paramref name="count"/> damaged copies of the samples; throws with the details at the first fault.</summary>
    public static RobustnessSummary Run(ReaderTarget target, IReadOnlyList<byte[]> samples, int seed, int count, MutationSet set)
        => Run(target, new Mutator(seed, set), samples, count);

    public static RobustnessSummary Run(ReaderTarget target, byte[] sample, int seed, int count, MutationSet set)
        => Run(target, new Mutator(seed, set), [sample], count);

    public static RobustnessSummary Run(ReaderTarget target, Mutator mutator, IReadOnlyList<byte[]> samples, int count)
    {
        ArgumentNullException.ThrowIfNull(target);
        Hook();

        // every sample must read cleanly, or the run says nothing about damage
        var inputs = samples.Select((s, i) => new Mutant(-1 - i, "the sample itself", s)).Concat(mutator.Mutants(samples, count));
        // a text reader also gets values it must refuse plainly: insane numbers and control characters in its texts
        if (mutator.Set.HasFlag(MutationSet.Numbers) && !mutator.Set.HasFlag(MutationSet.Values))
        {
            var values = new Mutator(mutator.Seed, MutationSet.Values);
            inputs = inputs.Concat(values.Mutants(samples, Math.Max(16, count / 4))
                .Select(m => m with { Index = ValuesIndex + m.Index, Description = $"values set copy {m.Index}: {m.Description}" }));
        }

        int current = -1;
        bool reading = false;
        bool stop = false;
        long startedAt = 0;
        string? failure = null;
        Mutant? failed = null;
        int accepted = 0, refused = 0, done = 0;
        long maxAlloc = 0;
        long slowest = 0;
        var total = Stopwatch.StartNew();

        var worker = new Thread(() =>
        {
            var watch = new Watch { Target = target };
            t_watch = watch;
            try
            {
                using var next = inputs.GetEnumerator();
                while (true)
                {
                    // making the copy is timed too (a slow mutation would look like a hung reader otherwise)
                    Volatile.Write(ref reading, false);
                    Volatile.Write(ref startedAt, Stopwatch.GetTimestamp());
                    if (Volatile.Read(ref stop) || !next.MoveNext()) break;
                    var m = next.Current;
                    watch.Unexpected = null;
                    Volatile.Write(ref current, m.Index);
                    Volatile.Write(ref reading, true);
                    Volatile.Write(ref startedAt, Stopwatch.GetTimestamp());
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    Exception? escaped = null;
                    bool read = false;
                    try
                    {
                        read = target.Read(m.Bytes);
                    }
                    catch (Exception ex)
                    {
                        escaped = ex;
                    }
                    long ticks = Stopwatch.GetTimestamp() - t0;
                    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                    maxAlloc = Math.Max(maxAlloc, allocated);
                    slowest = Math.Max(slowest, ticks);

                    string? problem = null;
                    if (watch.Unexpected is { } hidden)
                        problem = $"the reader threw {Describe(hidden)}" + (ReferenceEquals(hidden, escaped) ? "" : " (caught inside it)");
                    else if (escaped is ContractViolation cv)
                        problem = "contract broken: " + cv.Message;
                    else if (escaped is not null && !Matches(escaped, target.Documented))
                        problem = $"undocumented exception {Describe(escaped)}";
                    else if (allocated > target.Budget(m.Bytes.Length))
                        problem = $"allocated {allocated} bytes for an input of {m.Bytes.Length} (budget {target.Budget(m.Bytes.Length)})";
                    else if (m.Index < 0 && !read)
                        problem = "the valid sample was refused" + (escaped is null ? "" : ": " + Describe(escaped));

                    if (problem is not null)
                    {
                        failure = problem;
                        failed = m;
                        return;
                    }
                    if (read) accepted++; else refused++;
                    done++;
                }
                Volatile.Write(ref current, int.MinValue);
            }
            catch (Exception ex)
            {
                failure = "the mutation engine itself failed: " + ex;
            }
            finally
            {
                t_watch = null;
            }
        })
        {
            IsBackground = true,
            Name = "robustness " + target.Name,
        };
        worker.Start();

        long deadlineTicks = (long)(target.Deadline.TotalSeconds * Stopwatch.Frequency);
        while (!worker.Join(20))
        {
            long since = Stopwatch.GetTimestamp() - Volatile.Read(ref startedAt);
            if (Volatile.Read(ref startedAt) != 0 && since > deadlineTicks)
            {
                int index = Volatile.Read(ref current);
                if (!Volatile.Read(ref reading))
                    throw new Xunit.Sdk.XunitException($"{target.Name}: making the damaged copy after index {index} took over {target.Deadline.TotalSeconds:0.#} s (seed {mutator.Seed})");
                var hung = index < 0 ? new Mutant(index, "the sample itself", samples[-1 - index]) : mutator.Mutate(samples[index % samples.Count], index);
                // the worker ends after this input, and is waited for: left running, it would go on calling into the
                // process-wide state (the content host, the log) of the tests after this one and fail them
                Volatile.Write(ref stop, true);
                worker.Join(StragglerWait);
                throw new Xunit.Sdk.XunitException(Report(target, mutator, hung,
                    $"still running after {target.Deadline.TotalSeconds:0.#} s (a hang or a very slow path)"));
            }
        }
        if (failure is not null)
            throw new Xunit.Sdk.XunitException(failed is null ? $"{target.Name}: {failure}" : Report(target, mutator, failed, failure));

        return new RobustnessSummary(target.Name, done, accepted, refused, maxAlloc,
            TimeSpan.FromSeconds(slowest / (double)Stopwatch.Frequency), total.Elapsed);
    }

    private static string Describe(Exception ex)
    {
        var site = ex.TargetSite is { } m ? $" in {m.DeclaringType?.FullName}.{m.Name}" : "";
        return $"{ex.GetType().FullName}: {ex.Message}{site}";
    }

    private static string Report(ReaderTarget target, Mutator mutator, Mutant m, string problem)
    {
        string file = Path.Combine(Path.GetTempPath(), "arbook-robustness",
            string.Create(CultureInfo.InvariantCulture, $"{Safe(target.Name)}-seed{mutator.Seed}-{m.Index}.bin"));
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, m.Bytes);
        }
        catch (IOException) { file = "(not saved)"; }
        catch (UnauthorizedAccessException) { file = "(not saved)"; }
        return string.Create(CultureInfo.InvariantCulture,
            $"{target.Name}: {problem}\n  input: seed {mutator.Seed}, index {m.Index} ({mutator.Set}), {m.Bytes.Length} bytes: {m.Description}\n  saved to {file}");
    }

    private static string Safe(string name) => string.Concat(name.Select(c => char.IsLetterOrDigit(c) ? c : '-'));
}

/// <summary>Counts the errors written to the current engine log while it is alive, for readers whose contract is a logged error.</summary>
public sealed class LogWatch : IDisposable
{
    private readonly LogBook _log;
    private int _errors;
    private LogEntry? _exception;

    public LogWatch()
    {
        _log = EngineRuntime.Current.Log;
        _log.Written += OnWritten;
    }

    private LogEntry? _unclean;

    private void OnWritten(LogEntry e)
    {
        if (e.Level == LogLevel.Error) _errors++;
        else if (e.Level == LogLevel.Exception) _exception ??= e;
        // a line a file can forge, a terminal escape, a stack trace with its source paths: never in the log
        if (_unclean is null && (e.Text.Any(c => char.IsControl(c) || c is '\u2028' or '\u2029' || System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format) || e.Text.Contains(".cs:line ", StringComparison.Ordinal)))
            _unclean = e;
    }

    /// <summary>Errors logged so far.</summary>
    public int Errors => _errors;

    /// <summary>Throws a <see cref="ContractViolation"/> when the reader logged an exception (its catch-all fired) since the start.</summary>
    public void NoExceptionLogged()
    {
        if (_exception is { } e) throw new ContractViolation("an exception was logged: " + e.Text);
        if (_unclean is { } u) throw new ContractViolation("a log entry holds control or format characters or a stack trace: " + Log.Excerpt(u.Text));
    }

    /// <summary>Throws a <see cref="ContractViolation"/> when <paramref name="refused"/> but no error was logged since <paramref name="mark"/>.</summary>
    public void ErrorLoggedIf(bool refused, int mark, string what)
    {
        NoExceptionLogged();
        if (refused && _errors == mark) throw new ContractViolation($"{what} was refused without a logged error");
    }

    /// <summary>Empties the log every so often so a long run does not grow it.</summary>
    public void Trim()
    {
        if (_log.Entries.Count > 10_000) _log.Clear();
    }

    public void Dispose() => _log.Written -= OnWritten;
}

/// <summary>Small valid files of the engine's formats, as samples to damage.</summary>
public static class FormatSamples
{
    /// <summary>Five MPEG-1 layer III frames (128 kbit/s, 44.1 kHz, joint stereo) of silence, after an ID3v2 tag when asked.</summary>
    public static byte[] Mp3(int frames = 5, bool id3 = false)
    {
        var o = new List<byte>();
        if (id3)
        {
            o.AddRange("ID3"u8.ToArray());
            o.AddRange(new byte[] { 3, 0, 0, 0, 0, 0, 10 });
            o.AddRange(new byte[10]);
        }
        const int length = 144 * 128000 / 44100; // 417
        for (int f = 0; f < frames; f++)
        {
            o.AddRange(new byte[] { 0xFF, 0xFB, 0x90, 0x44 });
            o.AddRange(new byte[length - 4]);
        }
        return o.ToArray();
    }

    /// <summary>An Ogg Vorbis stream of two pages: the identification header and a last page at <paramref name="samples"/>.</summary>
    public static byte[] Ogg(int channels = 2, int rate = 44100, long samples = 44100)
    {
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        id[28] = 0xB8;
        id[29] = 1;
        return [.. OggPage(0x02, 0, 0, id), .. OggPage(0x04, samples, 1, new byte[40])];
    }

    private static byte[] OggPage(byte flags, long granule, uint sequence, byte[] body)
    {
        var page = new byte[27 + 1 + body.Length];
        "OggS"u8.CopyTo(page);
        page[5] = flags;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), 0x1234);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(18), sequence);
        page[26] = 1;
        page[27] = (byte)body.Length;
        body.CopyTo(page, 28);
        return page;
    }

    /// <summary>An RGBA picture with a gradient and an alpha ramp, so filters and colour types get exercised.</summary>
    public static byte[] Rgba(int width, int height)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                px[i] = (byte)(x * 255 / Math.Max(1, width - 1));
                px[i + 1] = (byte)(y * 255 / Math.Max(1, height - 1));
                px[i + 2] = (byte)((x ^ y) * 16);
                px[i + 3] = (byte)(255 - x * 4);
            }
        return px;
    }
}
