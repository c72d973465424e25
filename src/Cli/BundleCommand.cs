/*
 * Reports what a bundle container holds as plain text, with the report on one writer and
 * complaints on the other. Run parses the arguments, optionally loads settings, and builds a
 * BundleFile either straight from the path or from the bytes that Unwrap returns. The header and
 * file table are printed first, then each contained file is parsed and listed in turn. Nothing is
 * kept between calls: the helpers are static and work on the writers and objects passed to them.
 * Text taken from the container mostly goes through Shown and numeric table cells through Num,
 * before Table aligns them.
 */
using System.Globalization;
using System.Text;
using AssetStudio;
using Engine;
using Engine.Assets.Format;
using Reader;

namespace Cli;

/// <summary>
/// <c>arbook bundle FILE [--key-file KEYFILE] [--settings SETTINGS] [--unwrap]</c>: prints a bundle
/// container's header, its file table and, for each serialized file in it, the file's header and object
/// table, one row each. Model packages in a wrapped form (RSA-tagged, XOR-scrambled, text-wrapped) are read
/// with <c>--unwrap</c>, keyed by the reader's settings file.
/// </summary>
internal static class BundleCommand
{
    public const string Usage = """
          arbook bundle FILE [--key-file KEYFILE] [--settings SETTINGS] [--unwrap]
              print a bundle container's header, file table and the object table of each
              serialized file in it; KEYFILE holds the package XOR key (first line) so that
              scrambled headers are recognised; SETTINGS is the reader's settings file (its
              xor_key serves the same end); --unwrap first takes a model package out of its
              wrapping (RSA-tagged with rsa_private_key, XOR-scrambled with xor_key, or
              text-wrapped), so that every package form reads
        """;

    /// <summary>Extensions of contained files that hold raw payloads, not serialized objects.</summary>
    private static readonly string[] ResourceExtensions = [".resS", ".resource"];

    /// <summary>
    /// Tighter limit for the "not a bundle container" message, where the signature may be arbitrary
    /// bytes of an unrelated file.
    /// </summary>
    private const int MaxShownSignature = 24;
    private const int MaxShownText = 200;

    /// <summary>
    /// Returns 0 when everything read, 1 when the package or a contained file did not, and 2 for
    /// wrong arguments or settings that do not load.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var rest = args.ToList();
        // Options leave the list together with their values, so what remains must be exactly the
        // path. TakeOption removes one occurrence only, so a repeated option leaves extra words
        // behind and ends in the usage text.
        if (!TakeOption(rest, "--key-file", out var keyFile) || !TakeOption(rest, "--settings", out var settingsFile)) { stderr.WriteLine(Usage); return 2; }
        bool unwrap = rest.Remove("--unwrap");
        if (rest.Count != 1 || rest[0].StartsWith("--", StringComparison.Ordinal)) { stderr.WriteLine(Usage); return 2; }
        string path = rest[0];

        var settings = new ReaderSettings();
        if (settingsFile is not null)
        {
            // Load is not handed the simulation, yet its messages are read from sim.Log, so the
            // simulation has to exist before the call.
            using var sim = new Simulation();
            if (ReaderSettings.Load(settingsFile) is not { } loaded)
            {
                foreach (var e in sim.Log.Errors) stderr.WriteLine(e.Text);
                return 2;
            }
            settings = loaded;
        }

        BundleFile bundle;
        try
        {
            // A key file takes precedence over the settings' key. This choice only reaches the
            // BundleFile constructor; Unwrap works from the settings alone.
            string? key = keyFile is null ? settings.XorKey : ReadKey(keyFile);
            if (unwrap)
            {
                var unwrapped = Unwrap(path, settings, stdout, stderr);
                if (unwrapped is null) return 1;
                bundle = new BundleFile(path, unwrapped, key);
            }
            else bundle = new BundleFile(path, key);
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

        // The hint about --unwrap is added only when that option was not given.
        if (bundle.Layout == BundleLayout.Unknown)
        {
            stderr.WriteLine($"{path}: not a bundle container (signature \"{Shown(bundle.Signature, MaxShownSignature)}\")"
                + (unwrap ? "" : "; a wrapped model package reads with --unwrap --settings SETTINGS"));
            return 1;
        }

        PrintHeader(bundle, stdout);
        int code = 0;
        // A contained file that does not read sets the exit code but does not stop the loop, so
        // the files after it are still listed.
        foreach (var file in bundle.MemoryAssetsFileList)
            if (!PrintContained(file, stdout, stderr, path))
                code = 1;
        return code;
    }

    /// <summary>
    /// False means only that the option is the last word and has no value; an absent option gives
    /// true with a null value. With ["a", "--key-file", "k"], at is 1, value becomes "k" and ["a"]
    /// remains.
    /// </summary>
    private static bool TakeOption(List<string> args, string name, out string? value)
    {
        value = null;
        int at = args.IndexOf(name);
        if (at < 0) return true;
        if (at + 1 >= args.Count) return false;
        value = args[at + 1];
        args.RemoveRange(at, 2);
        return true;
    }

    /// <summary>
    /// The bundle container a model package wraps: an RSA-tagged package unwrapped with the settings' key, a
    /// scrambled one unscrambled with the XOR key, a text-wrapped one's inner bundle; anything else as it is.
    /// Null (message on <paramref name="stderr"/>) when a wrapping does not come off.
    /// </summary>
    private static byte[]? Unwrap(string path, ReaderSettings settings, TextWriter stdout, TextWriter stderr)
    {
        if (SafeFile.TryReadAllBytes(path, BundleFile.MaxContainerSize, out var bytes, out var refusal) != ReadResult.Read)
        {
            stderr.WriteLine(refusal);
            return null;
        }
        // the package readers report to the engine's log
        using var sim = new Simulation();
        // These defaults stand when no branch below recognises a wrapping: the bytes are returned
        // unchanged and reported as plain.
        string form = "plain";
        byte[]? result = bytes;
        // This test comes first because a text-wrapped package is itself a bundle; only opening it
        // and looking at its main asset tells it from a plain one.
        if (ModelPackage.LooksLikeBundle(bytes))
        {
            var outer = AssetBundle.LoadFromMemory(bytes);
            if (outer?.MainAsset is TextAsset text)
            {
                form = "text-wrapped";
                // The text's bytes are taken while the outer bundle is still loaded, so this has
                // to stay ahead of Unload.
                result = ModelPackage.Decryption(text.Bytes);
            }
            // a container the engine does not open is shown as it is
            outer?.Unload(true);
        }
        else if (bytes.AsSpan().StartsWith(System.Text.Encoding.ASCII.GetBytes(RSADecode.RsaTag)))
        {
            form = "RSA-tagged";
            // Without a private key the result is null, which leads to the shared failure exit
            // below after the specific message is written.
            result = settings.RsaPrivateKeyXml is null ? null : ModelPackage.UnwrapRsa(bytes, settings);
            if (settings.RsaPrivateKeyXml is null) stderr.WriteLine($"{path}: an RSA-tagged package needs the settings' {ReaderSettings.RsaKeyName} (--settings)");
        }
        else if (settings.XorKey is { } key)
        {
            // Scramble changes the array in place, so the key is tried on a copy. If the outcome
            // does not look like a bundle, the untouched bytes are still there to return.
            var copy = (byte[])bytes.Clone();
            BundleFile.Scramble(copy, key);
            if (ModelPackage.LooksLikeBundle(copy))
            {
                form = "XOR-scrambled";
                result = copy;
            }
        }
        if (result is null)
        {
            foreach (var e in sim.Log.Errors) stderr.WriteLine($"{path}: {e.Text}");
            return null;
        }
        stdout.WriteLine($"package {form}{(form == "plain" ? "" : ", unwrapped")}");
        return result;
    }

    /// <summary>Longest key file read.</summary>
    public const int MaxKeyFileBytes = 64 * 1024;

    private static string ReadKey(string keyFile)
    {
        // Only the first line counts, and ReadLine drops its line ending, so a trailing newline in
        // the file does not become part of the key.
        using var reader = new StringReader(SafeFile.ReadAllText(keyFile, MaxKeyFileBytes));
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
        // Both of these layouts return early, so header size, levels and the file table are
        // printed only for the remaining ones.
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
        // The match is on the exact case of the suffix. Such a file counts as read, since there is
        // no object table to expect in it.
        if (ResourceExtensions.Any(e => file.fileName.EndsWith(e, StringComparison.Ordinal)))
        {
            o.WriteLine($"  resource data, {file.size} bytes");
            return true;
        }
        AssetsFile assets;
        try
        {
            file.memStream.Position = 0;
            // The parser gets its own read-only stream over an array taken from memStream, so
            // disposing a_Stream later does not close the container's stream. Reading starts
            // big-endian; the byte order printed below is whatever the stream holds after parsing.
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
            // An unknown generation is reported but returns true, so it does not affect the exit
            // code.
            if (!assets.IsKnownGeneration)
            {
                o.WriteLine("  (generation not read: no objects)");
                return true;
            }
            o.WriteLine($"  version {Shown(assets.m_Version)}");
            o.WriteLine($"  platform {assets.platform}");
            o.WriteLine($"  byte order {(assets.a_Stream.endian == EndianType.LittleEndian ? "little-endian" : "big-endian")}");
            o.WriteLine($"  objects {assets.preloadTable.Count}");
            // The "-" stands in for a missing class name because Table measures the length of each
            // cell and would fail on null.
            Table(o, "    ", ["path id", "class id", "class name", "offset", "size"],
                assets.preloadTable.Values.Select(p => new[] { Num(p.m_PathID), Num(p.Type2), p.TypeString ?? "-", Num(p.Offset), Num(p.Size) }));
            // Entry 0 is left out of both the count and the table: a list of three prints two
            // references, a list of one prints no section.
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
        // The rows are materialised because they are walked once for the widths and again for
        // printing. Including the heading makes its own width count and keeps Max from meeting an
        // empty list. Each row needs at least as many cells as the heading.
        var all = rows.Prepend(heading).ToList();
        var widths = heading.Select((_, c) => all.Max(r => r[c].Length)).ToArray();
        foreach (var row in all)
        {
            var line = new StringBuilder(indent);
            for (int c = 0; c < row.Length; c++)
            {
                // The last column is not padded, so lines carry no trailing blanks. Under the
                // heading "size", cells "12" and "123456" give a width of 6.
                line.Append(c == row.Length - 1 ? row[c] : row[c].PadRight(widths[c]));
                if (c < row.Length - 1) line.Append("  ");
            }
            o.WriteLine(line.ToString());
        }
    }

    /// <summary>
    /// Invariant formatting keeps the output the same whatever the machine's locale.
    /// </summary>
    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Text from a file as printable: control and non-ASCII characters as \xNN, long texts cut.</summary>
    private static string Shown(string text, int max = MaxShownText)
    {
        var shown = new StringBuilder();
        // The limit counts characters before escaping, so the result can be longer than max: 24
        // line feeds with a max of 24 come out as 96 characters.
        foreach (char c in text.Length > max ? text[..max] : text)
        {
            // Two hex digits are a minimum: a line feed becomes \x0A, while a euro sign becomes
            // \x20AC.
            if (c is >= ' ' and < '\u007f') shown.Append(c);
            else shown.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:X2}");
        }
        if (text.Length > max) shown.Append("...");
        return shown.ToString();
    }
}
