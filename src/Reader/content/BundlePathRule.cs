using System.Globalization;
using Engine;

namespace Reader;

/// <summary>
/// Turns a model's resource path (any extension, e.g. pages/p1/model.zupfbx) into the name of its package
/// file, which carries the engine's bundle suffix, and builds the resource-store and preview package paths.
/// </summary>
public static class BundlePathRule
{
    /// <summary>File name of the model package of a resource-store or preview folder.</summary>
    public const string CustomModelFile = "customModel5x_android.unity3d";

    /// <summary>The fixed suffix some loaders append ("5x_android.unity3d").</summary>
    public const string FixedSuffix = "5x_android.unity3d";

    /// <summary>
    /// The path cut at its last '.', then, with the registry's version value 4 or more, the version integer and
    /// "x_android.unity3d", otherwise "_android.unity3d". A path without '.' keeps its whole text.
    /// </summary>
    public static string ModelPackagePath(string resourcePath)
        => ModelPackagePath(resourcePath, GameGlobal.unityVersionValue, GameGlobal.unityVersionInt);

    public static string ModelPackagePath(string resourcePath, float versionValue, int versionInt)
        => versionValue >= 4f ? Versioned(resourcePath, versionInt) : Stem(resourcePath) + "_android.unity3d";

    /// <summary>The form that skips the version test: always the integer and "x_android.unity3d".</summary>
    public static string Versioned(string resourcePath, int versionInt)
        => Stem(resourcePath) + versionInt.ToString(CultureInfo.InvariantCulture) + "x_android.unity3d";

    /// <summary>The form with the fixed suffix "5x_android.unity3d".</summary>
    public static string WithFixedSuffix(string resourcePath) => Stem(resourcePath) + FixedSuffix;

    /// <summary>
    /// The package of resource-store content of store type "2": store root + "/" + <paramref name="resStorePath"/>
    /// + "_0/customModel5x_android.unity3d". Null (logged error) when there is no store root or the store path
    /// would leave it.
    /// </summary>
    public static string? StorePackagePath(string storeRoot, string resStorePath)
    {
        if (string.IsNullOrEmpty(storeRoot))
        {
            Log.Error("no resource-store root: the store model cannot be found");
            return null;
        }
        if (string.IsNullOrEmpty(resStorePath) || !ContentPath.IsSafeRelative(resStorePath) || resStorePath.StartsWith('/'))
        {
            Log.Error($"Refused resource-store path \"{resStorePath}\": it leaves the store folder");
            return null;
        }
        return storeRoot + "/" + resStorePath + "_0/" + CustomModelFile;
    }

    /// <summary>The package inside a free-view preview folder.</summary>
    public static string PreviewPackagePath(string folder) => folder + "/" + CustomModelFile;

    /// <summary>
    /// The package path a model loader reads for <paramref name="resourcePath"/>: the store package when the
    /// store type is "2", else the bundle name of the path.
    /// </summary>
    public static string? ForModel(string resourcePath, string? resStoreType, string storeRoot, string resStorePath)
        => resStoreType == "2" ? StorePackagePath(storeRoot, resStorePath) : ModelPackagePath(resourcePath);

    private static string Stem(string path)
    {
        int dot = path.LastIndexOf('.');
        return dot < 0 ? path : path[..dot];
    }
}
