using System.Globalization;
using System.Text;
using AssetStudio;
using Engine.Assets.Format;
using Reader;

namespace Cli;

/// <summary>
/// <c>arbook bundle FILE [--key-file KEYFILE]</c>: prints a bundle container's header, its file
/// table and, for each serialized file in it, the file's header and object table, one row each.
/// </summary>
internal static class BundleCommand
{
    public const string Usage = """
          arbook bundle FILE [--key-file KEYFILE]
              print a bundle container's header, file table and the object table of each
              serialized file in it; KEYFILE holds the package XOR key (first line) so that
              scrambled headers are recognised
        """;

    /// <summary>Extensions of contained files that hold raw payloads, not serialized objects.</summary>
    private static readonly string[] ResourceExtensions = [".resS", ".resource"];

    private const int MaxShownSignature = 24;
    private const int MaxShownText = 200;

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var rest = args.ToList();
        string? keyFile = null;
        int at = rest.IndexOf("--key-file");
        if (at >= 0)
        {
            if (at + 1 >= rest.Count) { stderr.WriteLine(Usage); return 2; }
            keyFile = rest[at + 1];
            rest.RemoveRange(at, 2);
        }
        if (rest.Count != 1 || rest[0].StartsWith("--", StringComparison.Ordinal)) { stderr.WriteLine(Usage); return 2; }
        string path = rest[0];

        BundleFile bundle;
        try
        {
            string? key = keyFile is null ? null : ReadKey(keyFile);
            bundle = new BundleFile(path, key);
        }
        catch (BundleFormatException e)
        {
            stderr.WriteLine($"{path}: damaged bundle container: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{path}: {e.Message}");
            return 1;
        }

        if (bundle.Layout == BundleLayout.Unknown)
        {
            stderr.WriteLine($"{path}: not a bundle container (signature \"{Shown(bundle.Signature, MaxShownSignature)}\")");
            return 1;
        }

        PrintHeader(bundle, stdout);
        int code = 0;
        foreach (var file in bundle.MemoryAssetsFileList)
            if (!PrintContained(file, stdout, stderr, path))
                code = 1;
        return code;
    }

    private static string ReadKey(string keyFile)
    {
        using var reader = new StreamReader(keyFile, Encoding.UTF8);
        return reader.ReadLine() ?? "";
    }

    private static void PrintHeader(BundleFile bundle, TextWriter o)
    {
        string wrappers = (bundle.WasLz4Wrapped ? " (lz4-wrapped)" : "") + (bundle.WasScrambled ? " (scrambled header)" : "");
        o.WriteLine($"container {Shown(bundle.Signature)}{wrappers}");
        o.WriteLine($"  format version {bundle.ver1}");
        o.WriteLine($"  player version {Shown(bundle.ver2)}");
        o.WriteLine($"  engine version {Shown(bundle.ver3)}");
        o.WriteLine($"  bundle size {bundle.BundleSize}");
        switch (bundle.Layout)
        {
            case BundleLayout.Newer:
                o.WriteLine("  files: none read (the newer container layout is not read)");
                return;
            case BundleLayout.OlderHeaderOnly:
                o.WriteLine($"  files: none read (format version {bundle.ver1} has no file table here)");
                return;
        }
        o.WriteLine($"  header size {bundle.HeaderSize}");
        o.WriteLine($"  levels {bundle.Levels.Count}");
        Table(o, "    ", ["level", "packed", "unpacked"],
            bundle.Levels.Select((l, i) => new[] { Num(i), Num(l.PackedSize), Num(l.UnpackedSize) }));
        o.WriteLine($"files {bundle.MemoryAssetsFileList.Count}");
        Table(o, "  ", ["name", "offset", "size"],
            bundle.MemoryAssetsFileList.Select(f => new[] { Shown(f.fileName), Num(f.offset), Num(f.size) }));
    }

    /// <summary>Prints one contained file; false when it is a serialized file that does not read.</summary>
    private static bool PrintContained(MemoryAssetsFile file, TextWriter o, TextWriter err, string path)
    {
        o.WriteLine($"file {Shown(file.fileName)}");
        if (ResourceExtensions.Any(e => file.fileName.EndsWith(e, StringComparison.Ordinal)))
        {
            o.WriteLine($"  resource data, {file.size} bytes");
            return true;
        }
        AssetsFile assets;
        try
        {
            file.memStream.Position = 0;
            var stream = new EndianStream(new MemoryStream(file.memStream.ToArray(), writable: false), EndianType.BigEndian);
            assets = new AssetsFile(file.fileName, stream);
        }
        catch (BundleFormatException e)
        {
            o.WriteLine("  not readable as a serialized file");
            err.WriteLine($"{path}: {Shown(file.fileName)}: {e.Message}");
            return false;
        }
        using (assets.a_Stream)
        {
            o.WriteLine($"  generation {assets.fileGen}");
            if (!assets.IsKnownGeneration)
            {
                o.WriteLine("  (generation not read: no objects)");
                return true;
            }
            o.WriteLine($"  version {Shown(assets.m_Version)}");
            o.WriteLine($"  platform {assets.platform}");
            o.WriteLine($"  byte order {(assets.a_Stream.endian == EndianType.LittleEndian ? "little-endian" : "big-endian")}");
            o.WriteLine($"  objects {assets.preloadTable.Count}");
            Table(o, "    ", ["path id", "class id", "class name", "offset", "size"],
                assets.preloadTable.Values.Select(p => new[] { Num(p.m_PathID), Num(p.Type2), p.TypeString ?? "-", Num(p.Offset), Num(p.Size) }));
            if (assets.sharedAssetsList.Count > 1)
            {
                o.WriteLine($"  external references {assets.sharedAssetsList.Count - 1}");
                Table(o, "    ", ["asset name", "file name"],
                    assets.sharedAssetsList.Skip(1).Select(s => new[] { Shown(s.aName), Shown(s.fileName) }));
            }
        }
        return true;
    }

    /// <summary>Rows under a heading, each column padded to its widest cell.</summary>
    private static void Table(TextWriter o, string indent, string[] heading, IEnumerable<string[]> rows)
    {
        var all = rows.Prepend(heading).ToList();
        var widths = heading.Select((_, c) => all.Max(r => r[c].Length)).ToArray();
        foreach (var row in all)
        {
            var line = new StringBuilder(indent);
            for (int c = 0; c < row.Length; c++)
            {
                line.Append(c == row.Length - 1 ? row[c] : row[c].PadRight(widths[c]));
                if (c < row.Length - 1) line.Append("  ");
            }
            o.WriteLine(line.ToString());
        }
    }

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Text from a file as printable: control and non-ASCII characters as \xNN, long texts cut.</summary>
    private static string Shown(string text, int max = MaxShownText)
    {
        var shown = new StringBuilder();
        foreach (char c in text.Length > max ? text[..max] : text)
        {
            if (c is >= ' ' and < '\u007f') shown.Append(c);
            else shown.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:X2}");
        }
        if (text.Length > max) shown.Append("...");
        return shown.ToString();
    }
}
