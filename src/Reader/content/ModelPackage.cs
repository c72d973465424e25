using Engine;
using Engine.Assets.Format;

namespace Reader;

/// <summary>The four forms a content package reaches the device in.</summary>
public enum PackageForm
{
    /// <summary>Not a package in any known form.</summary>
    Unknown,
    /// <summary>An engine bundle whose main asset is the model.</summary>
    Plain,
    /// <summary>An engine bundle whose main asset is a text asset: an inner bundle and one extra byte.</summary>
    TextWrapped,
    /// <summary>"RSAEnCode", an RSA block with the bundle's first bytes, the rest of the bundle.</summary>
    RsaTagged,
    /// <summary>A bundle whose first seven bytes are XOR-ed with the reader's key.</summary>
    XorScrambled,
}

/// <summary>
/// Recognising and unwrapping model packages: the pieces the loaders put together, and a one-call open
/// for tools and checks. Packages are untrusted: anything that does not unwrap and open is refused with a
/// logged error.
/// </summary>
public static class ModelPackage
{
    /// <summary>The text unwrap: the data without its last byte (an empty array stays empty).</summary>
    public static byte[] Decryption(byte[] data) => data.Length == 0 ? [] : data[..^1];

    /// <summary>True when the bytes start like an engine bundle.</summary>
    public static bool LooksLikeBundle(ReadOnlySpan<byte> bytes) => BundleContainer.HasSignature(bytes);

    /// <summary>The RSA unwrap of a whole tagged file; null with a logged error when it is not tagged or does not unwrap.</summary>
    public static byte[]? UnwrapRsa(byte[] fileBytes, ReaderSettings settings, string? file = null)
    {
        if (!RSADecode.HasTag(fileBytes))
        {
            Log.Error(NotAPackage(fileBytes, file));
            return null;
        }
        try
        {
            return RSADecode.Unwrap(fileBytes.AsSpan(RSADecode.TagBytes.Length), settings);
        }
        catch (PackageException e)
        {
            Log.Error("RSA-tagged package refused: " + Named(file) + Log.Excerpt(e.Message));
            return null;
        }
    }

    /// <summary>
    /// The error for a file that is neither a bundle nor RSA-tagged: "RSA  error", the file read and the cause (an
    /// empty file, or what its first bytes are not).
    /// </summary>
    public static string NotAPackage(ReadOnlySpan<byte> fileBytes, string? file)
        => "RSA  error: " + Named(file) + (fileBytes.Length == 0
            ? "the file is empty (0 bytes)"
            : $"its {fileBytes.Length} bytes are neither an engine bundle nor an RSA-tagged package");

    private static string Named(string? file) => file is null ? "" : Log.Excerpt(file) + ": ";

    /// <summary>
    /// As <see cref="UnwrapRsa"/>, unwrapping in the file's own buffer: the bundle is a slice of
    /// <paramref name="fileBytes"/>, which is changed (null with the same logged errors when it does not unwrap).
    /// </summary>
    public static ReadOnlyMemory<byte>? UnwrapRsaInPlace(byte[] fileBytes, ReaderSettings settings, string? file = null)
    {
        if (!RSADecode.HasTag(fileBytes))
        {
            Log.Error(NotAPackage(fileBytes, file));
            return null;
        }
        try
        {
            return RSADecode.UnwrapInPlace(fileBytes, settings);
        }
        catch (PackageException e)
        {
            Log.Error("RSA-tagged package refused: " + Named(file) + Log.Excerpt(e.Message));
            return null;
        }
    }

    /// <summary>The model template a bundle holds as its main asset, or null.</summary>
    public static SceneObject? MainModel(AssetBundle bundle) => bundle.MainAsset as SceneObject;

    /// <summary>
    /// Opens a package from its bytes, in any form (the XOR form only with <paramref name="allowXor"/>), and
    /// gives the bundle that holds the model and the model's template. Null (logged error) when the package is
    /// refused; any bundle opened on the way is unloaded again then. The caller unloads the bundle.
    /// </summary>
    public static (AssetBundle Bundle, SceneObject Model, PackageForm Form)? Open(byte[] fileBytes, ReaderSettings settings, bool allowXor, string? file = null)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        if (LooksLikeBundle(fileBytes))
        {
            var outer = AssetBundle.LoadFromMemory(fileBytes);
            if (outer is null) return null;
            switch (outer.MainAsset)
            {
                case SceneObject model:
                    return (outer, model, PackageForm.Plain);
                case TextAsset text:
                {
                    var innerBytes = Decryption(text.Bytes);
                    outer.Unload(true);
                    var inner = AssetBundle.LoadFromMemory(innerBytes);
                    if (inner is null) { Log.Error("text-wrapped package refused: its inner bundle does not open"); return null; }
                    if (settings.ModelAssetName is not { } name || inner.LoadAsset<SceneObject>(name) is not { } m)
                    {
                        inner.Unload(true);
                        Log.Error("text-wrapped package refused: its inner bundle has no model under the reader's asset name");
                        return null;
                    }
                    return (inner, m, PackageForm.TextWrapped);
                }
                default:
                    outer.Unload(true);
                    Log.Error("package refused: its main asset is no model");
                    return null;
            }
        }
        byte[]? bundleBytes;
        PackageForm form;
        if (RSADecode.HasTag(fileBytes))
        {
            bundleBytes = UnwrapRsa(fileBytes, settings, file);
            form = PackageForm.RsaTagged;
        }
        else if (allowXor)
        {
            bundleBytes = (byte[])fileBytes.Clone();
            if (settings.XorKey is null) { Log.Error("XOR-scrambled package refused: no XOR key is set"); return null; }
            RSADecode.Scramble(bundleBytes, settings);
            form = PackageForm.XorScrambled;
        }
        else
        {
            Log.Error(NotAPackage(fileBytes, file));
            return null;
        }
        if (bundleBytes is null) return null;
        var bundle = AssetBundle.LoadFromMemory(bundleBytes);
        if (bundle is null) { Log.Error($"{form} package refused: the unwrapped bytes are no bundle"); return null; }
        if (MainModel(bundle) is not { } main)
        {
            bundle.Unload(true);
            Log.Error($"{form} package refused: its main asset is no model");
            return null;
        }
        return (bundle, main, form);
    }
}
