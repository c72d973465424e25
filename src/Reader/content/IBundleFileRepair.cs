using Engine;

namespace Reader;

/// <summary>
/// Repairs the materials of a loaded bundle from the package file itself (the fallback when the shader
/// rebinding fails). Throws when the repair cannot be made; the model loader then ends with no model.
/// </summary>
public interface IBundleFileRepair
{
    void LoadBundleFile(string bundleFileName, AssetBundle bundle);
}

/// <summary>Used until the bundle-file reader is installed: repairs nothing, so the model keeps the shaders it came with.</summary>
public sealed class NoBundleFileRepair : IBundleFileRepair
{
    public void LoadBundleFile(string bundleFileName, AssetBundle bundle)
        => Log.Warning($"no bundle-file repair is installed; {Path.GetFileName(bundleFileName)} keeps its shaders");
}
