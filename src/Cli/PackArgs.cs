using Engine;
using Reader;

namespace Cli;

/// <summary>
/// What the "arbook pack KIND DIR ..." tools share: their words read ("DIR" then "--option VALUE" pairs), their
/// settings file loaded with the keys they need, and their files written all or none.
/// </summary>
internal sealed class PackArgs
{
    private readonly Dictionary<string, string?> _options;

    private PackArgs(string dir, Dictionary<string, string?> options)
    {
        Dir = dir;
        _options = options;
    }

    /// <summary>The folder the tool writes into.</summary>
    public string Dir { get; }

    /// <summary>The settings file ("--settings"), where the tool takes one.</summary>
    public string? Settings => this["--settings"];

    /// <summary>An option's value; null where it was not given.</summary>
    public string? this[string option] => _options.GetValueOrDefault(option);

    /// <summary>
    /// "DIR" followed by the options named (and "--settings FILE" where <paramref name="settings"/> says so, then
    /// required), each at most once with its value. Null, with the usage on <paramref name="stderr"/>, when DIR is
    /// missing, a word is left over, the settings file is not given, or <paramref name="check"/> refuses the values.
    /// </summary>
    public static PackArgs? Read(string[] args, string usage, TextWriter stderr, bool settings, string[]? options = null, Func<PackArgs, bool>? check = null)
    {
        if (args.Length >= 1)
        {
            var rest = args.Skip(1).ToList();
            var values = new Dictionary<string, string?>();
            foreach (var o in settings ? ["--settings", .. options ?? []] : options ?? []) values[o] = Take(rest, o);
            var read = new PackArgs(args[0], values);
            if (rest.Count == 0 && (!settings || read.Settings is not null) && (check is null || check(read))) return read;
        }
        stderr.WriteLine("usage:\n" + usage);
        return null;
    }

    private static string? Take(List<string> args, string option)
    {
        int i = args.IndexOf(option);
        if (i < 0 || i + 1 >= args.Count) return null;
        var v = args[i + 1];
        args.RemoveRange(i, 2);
        return v;
    }

    /// <summary>
    /// The settings file, loaded (inside a simulation), when it holds every key named; otherwise null with
    /// "arbook pack: FILE must hold KEYS" on <paramref name="stderr"/>.
    /// </summary>
    public static ReaderSettings? LoadSettings(string file, TextWriter stderr, params string[] keys)
    {
        var settings = ReaderSettings.Load(file);
        if (settings is not null && keys.All(k => Value(settings, k) is not null)) return settings;
        var named = keys.Length == 1 ? keys[0] : string.Join(", ", keys[..^1]) + " and " + keys[^1];
        stderr.WriteLine($"arbook pack: {file} must hold {named}");
        return null;
    }

    private static string? Value(ReaderSettings settings, string key) => key switch
    {
        ReaderSettings.RsaKeyName => settings.RsaPrivateKeyXml,
        ReaderSettings.XorKeyName => settings.XorKey,
        ReaderSettings.AssetNameKey => settings.ModelAssetName,
        _ => throw new ArgumentException($"not a package key: {key}", nameof(key)),
    };

    /// <summary>
    /// Writes every file or none, making their folders first: "wrote FILE (N bytes)" for each (or
    /// <paramref name="done"/> once, where given) and 0; a message on <paramref name="stderr"/> and 1 otherwise.
    /// </summary>
    public static int WriteAll(IEnumerable<(string Path, byte[] Bytes)> files, TextWriter stdout, TextWriter stderr, string? done = null)
    {
        var list = files.ToList();
        string? error = null;
        foreach (var file in list)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file.Path))!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = $"{file.Path}: {e.Message}";
                break;
            }
        }
        if (error is not null || !AtomicFile.TryReplaceAll(list, out error))
        {
            stderr.WriteLine($"arbook pack: nothing written: cannot write {error}");
            return 1;
        }
        if (done is not null) stdout.WriteLine(done);
        else foreach (var (file, bytes) in list) stdout.WriteLine($"wrote {file} ({bytes.Length} bytes)");
        return 0;
    }

    /// <summary>
    /// A tool that writes one built model as DIR/NAME_plain5x_android.unity3d and DIR/NAME_rsa5x_android.unity3d
    /// ("--name" defaults to <paramref name="defaultName"/>), keyed by the settings file's RSA key.
    /// </summary>
    public static int RunModelForms(string[] args, string usage, string defaultName, Func<SceneObject> model, TextWriter stdout, TextWriter stderr)
    {
        if (Read(args, usage, stderr, settings: true, ["--name"], a => ContentPath.IsSafeSegment(a["--name"] ?? defaultName)) is not { } read) return 2;
        string name = read["--name"] ?? defaultName;
        using var sim = new Simulation();
        if (LoadSettings(read.Settings!, stderr, ReaderSettings.RsaKeyName) is not { RsaPrivateKeyXml: { } key }) return 2;
        return WriteAll(ModelForms(defaultName, model, key).Select(p => (Path.Combine(read.Dir, $"{name}_{p.Form}5x_android.unity3d"), p.Bytes)), stdout, stderr);
    }

    /// <summary>The model built, written as a compressed bundle plain and RSA-tagged (call inside a simulation).</summary>
    public static (string Form, byte[] Bytes)[] ModelForms(string bundleName, Func<SceneObject> build, string rsaKeyXml)
    {
        var model = build();
        try
        {
            var writer = new BundleWriter(bundleName);
            writer.Add(model);
            writer.MainAsset = model;
            var plain = writer.Write(compressed: true);
            return [("plain", plain), ("rsa", Packer.RsaTag(plain, rsaKeyXml))];
        }
        finally
        {
            EngineObject.DestroyNow(model);
        }
    }

    /// <summary>A mono 8 kHz 16-bit WAV of silence.</summary>
    public static byte[] Wav(double seconds) => Engine.Audio.Formats.SilentWav.Mono8k(seconds);
}
