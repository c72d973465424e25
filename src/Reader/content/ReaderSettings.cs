using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Reader;

/// <summary>
/// The module's own secrets for opening content packages: the RSA private key, the XOR key and the name of
/// the model asset inside a text-wrapped package. They come from a settings file given to the module at
/// start-up, never from the program text, and no value is ever written to the log.
/// <para>File format (UTF-8 text, at most <see cref="MaxFileBytes"/> bytes): one <c>key=value</c> a line;
/// blank lines and lines starting with '#' are ignored; the value is everything after the first '=' with the
/// line break removed (no other trimming). Keys, each at most once:</para>
/// <list type="bullet">
/// <item><c>rsa_private_key</c>: a 1024-bit RSA key pair in its XML form (<c>&lt;RSAKeyValue&gt;</c> with
/// Modulus, Exponent, P, Q, DP, DQ, InverseQ and D, Base64, each once), on one line; it is kept in the
/// platform's canonical XML form.</item>
/// <item><c>xor_key</c>: exactly 7 characters; the low byte of each is used.</item>
/// <item><c>model_asset_name</c>: 32 upper-case hexadecimal digits.</item>
/// <item><c>authoring</c>, <c>debug</c>, <c>capture</c>, <c>testloaders</c>: <c>on</c> or <c>off</c>, the developer tools the
/// scene carries (see <see cref="SwitchNames"/>; off when not given). <c>testloaders</c> adds the package test
/// loaders, which load packages by hand from the paths below.</item>
/// <item><c>test_model_list</c>: the list file of package paths the step-through test loader reads.</item>
/// <item><c>test_rsa_package</c>: the package file the RSA step-by-step test loader unwraps.</item>
/// <item><c>test_export_folder</c>: the folder of the RSA test loader's prepared paths (<c>Export</c> files).</item>
/// <item><c>test_bundle_folder</c>: the folder the repair test loader reads <c>&lt;name&gt;.unity3d</c> from.</item>
/// <item><c>cover_recogniser</c>: the cover recogniser file the host's "LoadRecognitionFile" loads (by default
/// "/storage/emulated/0/Folimo/bookicons/bookCover.zup").</item>
/// </list>
/// A test path is any text of 1 to <see cref="MaxPathLength"/> characters without control characters; the
/// test loaders read nothing when their path is not given.
/// A file that cannot be read, an unknown or repeated key or a malformed value is a logged error and the
/// settings stay as they were.
/// </summary>
public sealed class ReaderSettings
{
    public const int MaxFileBytes = 64 * 1024;
    public const int RsaKeyBits = 1024;
    public const int XorKeyLength = 7;

    public const string RsaKeyName = "rsa_private_key";
    public const string XorKeyName = "xor_key";
    public const string AssetNameKey = "model_asset_name";
    public const string TestModelListKey = "test_model_list";
    public const string TestRsaPackageKey = "test_rsa_package";
    public const string TestExportFolderKey = "test_export_folder";
    public const string TestBundleFolderKey = "test_bundle_folder";
    /// <summary>The fixed cover recogniser file the host's "LoadRecognitionFile" loads.</summary>
    public const string CoverRecogniserKey = "cover_recogniser";

    /// <summary>The switch that adds the package test loaders to the scene.</summary>
    public const string TestLoadersSwitch = "testloaders";

    /// <summary>Longest test path accepted.</summary>
    public const int MaxPathLength = 1024;

    /// <summary>The keys that name paths (the test loaders' and the cover recogniser's), in file order.</summary>
    public static readonly IReadOnlyList<string> TestPathKeys = [TestModelListKey, TestRsaPackageKey, TestExportFolderKey, TestBundleFolderKey, CoverRecogniserKey];

    /// <summary>The on/off switches a settings file may give.</summary>
    public static readonly IReadOnlyList<string> SwitchNames = ["authoring", "debug", "capture", TestLoadersSwitch];

    private static ReaderSettings s_current = new();

    /// <summary>The settings in force (empty until a file is loaded).</summary>
    public static ReaderSettings Current
    {
        get => s_current;
        set => s_current = value ?? new ReaderSettings();
    }

    [StaticReset]
    private static void ResetStatics() => s_current = new ReaderSettings();

    /// <summary>The RSA key pair in XML form, or null when none was given.</summary>
    public string? RsaPrivateKeyXml { get; init; }

    /// <summary>The 7-character XOR key, or null when none was given.</summary>
    public string? XorKey { get; init; }

    /// <summary>The inner model asset name of text-wrapped packages, or null when none was given.</summary>
    public string? ModelAssetName { get; init; }

    /// <summary>The test paths the file gives, by key (see <see cref="TestPathKeys"/>).</summary>
    public IReadOnlyDictionary<string, string> TestPaths { get; init; } = new Dictionary<string, string>();

    /// <summary>The test path of that key, or null when the file gives none.</summary>
    public string? TestPath(string key) => TestPaths.TryGetValue(key, out var v) ? v : null;

    /// <summary>The switches the file turned on.</summary>
    public IReadOnlySet<string> SwitchesOn { get; init; } = new HashSet<string>();

    /// <summary>Whether the named switch is on.</summary>
    public bool Switch(string name) => SwitchesOn.Contains(name);

    /// <summary>Never shows the values.</summary>
    public override string ToString()
        => $"reader settings (rsa key {(RsaPrivateKeyXml is null ? "unset" : "set")}, xor key {(XorKey is null ? "unset" : "set")}, asset name {(ModelAssetName is null ? "unset" : "set")})";

    /// <summary>Reads a settings file and makes it <see cref="Current"/>; false (logged error, nothing changed) when it is not usable.</summary>
    public static bool LoadCurrent(string path)
    {
        var s = Load(path);
        if (s is null) return false;
        Current = s;
        return true;
    }

    /// <summary>Reads a settings file; null with a logged error when it cannot be read or is malformed.</summary>
    public static ReaderSettings? Load(string path)
    {
        byte[] bytes;
        try
        {
            var result = SafeFile.TryReadAllBytes(path, MaxFileBytes, out bytes, out var refusal);
            if (result == ReadResult.Missing) { Log.Error($"reader settings: no file {path}"); return null; }
            if (result == ReadResult.Refused) { Log.Error($"reader settings: {refusal}"); return null; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"reader settings: cannot read {path}: {e.Message}");
            return null;
        }
        if (bytes.Length > MaxFileBytes) { Log.Error($"reader settings: {path} is larger than {MaxFileBytes} bytes"); return null; }
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            Log.Error($"reader settings: {path} is not UTF-8 text");
            return null;
        }
        if (!TryParse(text, out var settings, out var error))
        {
            Log.Error($"reader settings: {path}: {error}");
            return null;
        }
        return settings;
    }

    /// <summary>Parses the settings text. The error names a line and a key, never a value.</summary>
    public static bool TryParse(string text, out ReaderSettings settings, out string error)
    {
        settings = new ReaderSettings();
        error = "";
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        string? rsa = null, xor = null, asset = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var on = new HashSet<string>(StringComparer.Ordinal);
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].EndsWith('\r') ? lines[i][..^1] : lines[i];
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#')) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) { error = $"line {i + 1} is not key=value"; return false; }
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..];
            switch (key)
            {
                case RsaKeyName:
                    if (rsa is not null) { error = $"line {i + 1}: {key} given twice"; return false; }
                    rsa = UsableRsaKey(value);
                    if (rsa is null) { error = $"line {i + 1}: {key} is not a {RsaKeyBits}-bit RSA key pair in XML form"; return false; }
                    break;
                case XorKeyName:
                    if (xor is not null) { error = $"line {i + 1}: {key} given twice"; return false; }
                    if (value.Length != XorKeyLength) { error = $"line {i + 1}: {key} must have {XorKeyLength} characters"; return false; }
                    xor = value;
                    break;
                case AssetNameKey:
                    if (asset is not null) { error = $"line {i + 1}: {key} given twice"; return false; }
                    if (!IsAssetName(value)) { error = $"line {i + 1}: {key} must be 32 upper-case hexadecimal digits"; return false; }
                    asset = value;
                    break;
                case var name when TestPathKeys.Contains(name):
                    if (paths.ContainsKey(name)) { error = $"line {i + 1}: {key} given twice"; return false; }
                    if (!IsTestPath(value)) { error = $"line {i + 1}: {key} must be a path of 1 to {MaxPathLength} characters without control characters"; return false; }
                    paths[name] = value;
                    break;
                case var name when SwitchNames.Contains(name):
                    if (!seen.Add(name)) { error = $"line {i + 1}: {key} given twice"; return false; }
                    if (value.Trim() is not ("on" or "off")) { error = $"line {i + 1}: {key} must be on or off"; return false; }
                    if (value.Trim() == "on") on.Add(name);
                    break;
                default:
                    error = $"line {i + 1}: unknown key \"{Shorten(key)}\"";
                    return false;
            }
        }
        settings = new ReaderSettings { RsaPrivateKeyXml = rsa, XorKey = xor, ModelAssetName = asset, SwitchesOn = on, TestPaths = paths };
        return true;
    }

    /// <summary>Writes a settings file in the format above (tools and tests).</summary>
    public string ToFileText()
    {
        var sb = new StringBuilder();
        sb.Append("# keys of the reader's content packages; keep this file private\n");
        if (RsaPrivateKeyXml is not null) sb.Append(RsaKeyName).Append('=').Append(RsaPrivateKeyXml).Append('\n');
        if (XorKey is not null) sb.Append(XorKeyName).Append('=').Append(XorKey).Append('\n');
        if (ModelAssetName is not null) sb.Append(AssetNameKey).Append('=').Append(ModelAssetName).Append('\n');
        foreach (var key in TestPathKeys)
            if (TestPath(key) is { } path) sb.Append(key).Append('=').Append(path).Append('\n');
        foreach (var name in SwitchNames)
            if (Switch(name)) sb.Append(name).Append("=on\n");
        return sb.ToString();
    }

    private static string Shorten(string key) => key.Length <= 40 ? key : key[..40] + "…";

    private static bool IsTestPath(string value)
        => value.Length is > 0 and <= MaxPathLength && !value.Any(char.IsControl);

    private static bool IsAssetName(string value)
    {
        if (value.Length != 32) return false;
        foreach (char c in value)
            if (!(c is >= '0' and <= '9' or >= 'A' and <= 'F')) return false;
        return true;
    }

    private static readonly string[] s_rsaParts = ["Modulus", "Exponent", "P", "Q", "DP", "DQ", "InverseQ", "D"];

    /// <summary>
    /// The key pair in its canonical XML form, or null when the text is not a usable key pair of
    /// <see cref="RsaKeyBits"/> bits. The text is taken apart here, each part checked for its size, before the
    /// platform sees it: the platform's own XML import is not made for damaged keys.
    /// </summary>
    private static string? UsableRsaKey(string xml)
    {
        if (xml.Length == 0 || xml.Length > 8192) return null;
        try
        {
            var readerSettings = new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Prohibit, XmlResolver = null, MaxCharactersInDocument = 8192 };
            using var reader = System.Xml.XmlReader.Create(new StringReader(xml), readerSettings);
            var root = System.Xml.Linq.XElement.Load(reader);
            if (root.Name.LocalName != "RSAKeyValue" || root.Name.NamespaceName.Length > 0) return null;
            var parts = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var e in root.Elements())
            {
                string name = e.Name.LocalName;
                if (e.Name.NamespaceName.Length > 0 || !s_rsaParts.Contains(name) || e.HasElements || parts.ContainsKey(name)) return null;
                var text = e.Value.Trim();
                var bytes = new byte[text.Length * 3 / 4 + 3];
                if (!Convert.TryFromBase64String(text, bytes, out int length) || length == 0) return null;
                parts[name] = bytes[..length];
            }
            if (parts.Count != s_rsaParts.Length) return null;
            int n = parts["Modulus"].Length, half = (n + 1) / 2;
            if (n != RsaKeyBits / 8 || parts["Modulus"][0] == 0 || parts["Exponent"].Length > 8 || parts["D"].Length != n) return null;
            foreach (var name in new[] { "P", "Q", "DP", "DQ", "InverseQ" })
                if (parts[name].Length != half) return null;
            using var rsa = RSA.Create();
            rsa.ImportParameters(new RSAParameters
            {
                Modulus = parts["Modulus"], Exponent = parts["Exponent"], P = parts["P"], Q = parts["Q"],
                DP = parts["DP"], DQ = parts["DQ"], InverseQ = parts["InverseQ"], D = parts["D"],
            });
            return rsa.KeySize == RsaKeyBits ? rsa.ToXmlString(includePrivateParameters: true) : null;
        }
        catch (Exception e) when (e is CryptographicException or System.Xml.XmlException or PlatformNotSupportedException)
        {
            return null;
        }
    }
}
