using System.Collections;
using Engine;

namespace Reader;

// The hand loader of the package test scene: one package file in any of its forms, repaired from its bytes.
public partial class ReadAssetBundle
{
    public const string PackageSuffix = ".unity3d";

    /// <summary>The package's base name (set in the test scene).</summary>
    public string u3dStr = "Text";

    /// <summary>The package path: the settings' test bundle folder, "/", <see cref="u3dStr"/> and ".unity3d"; empty without that folder.</summary>
    public string a_Path = "";

    /// <summary>The copy the last <see cref="LoadFBX"/> made, or null.</summary>
    public SceneObject? model;

    protected override void OnStarted()
    {
        if (ReaderSettings.Current.TestPath(ReaderSettings.TestBundleFolderKey) is not { } folder)
        {
            Log.Warning($"the repair test loader has no {ReaderSettings.TestBundleFolderKey}; it loads nothing");
            return;
        }
        a_Path = folder + "/" + u3dStr + PackageSuffix;
        Log.Info("==" + a_Path);
    }

    /// <summary>Bound to a test button: loads and repairs the package at <see cref="a_Path"/>.</summary>
    public void LoadAssetBundle() => StartStep(LoadFBX());

    /// <summary>Bound to a test button; does nothing.</summary>
    public void StartReadAssetBundle()
    {
    }

    /// <summary>
    /// Reads the package, unwraps it (RSA-tagged, XOR-scrambled or text-wrapped; a plain bundle as it is), runs
    /// the bundle-file repair on the unwrapped bytes and makes a copy of the model. Every failure is logged and
    /// ends the step.
    /// </summary>
    public IEnumerator LoadFBX()
    {
        if (a_Path.Length == 0)
        {
            Log.Error("the repair test loader has no package path");
            yield break;
        }
        var request = FileRequest.Get("file://" + a_Path);
        yield return request;
        if (request.Error is not null)
        {
            Log.Error($"the repair test loader cannot read {Path.GetFileName(a_Path)}: {request.Error}");
            request.Dispose();
            yield break;
        }
        var bytes = (byte[])request.Bytes.Clone();
        request.Dispose();

        AssetBundle? bundle;
        if (!ModelPackage.LooksLikeBundle(bytes))
        {
            if (RSADecode.StripTag(ref bytes))
            {
                try
                {
                    bytes = RSADecode.RSADecodePares(bytes);
                }
                catch (PackageException e)
                {
                    Log.Error("RSA-tagged test package refused: " + e.Message);
                    yield break;
                }
            }
            else RSADecode.DeEnCodeAssetBD(ref bytes);
            var open = AssetBundle.LoadFromMemoryAsync(bytes);
            yield return open;
            bundle = open.AssetBundle;
        }
        else
        {
            bundle = AssetBundle.LoadFromMemory(bytes);
            if (bundle?.MainAsset is TextAsset text)
            {
                bytes = ModelPackage.Decryption(text.Bytes);
                bundle.Unload(true);
                var open = AssetBundle.LoadFromMemoryAsync(bytes);
                yield return open;
                bundle = open.AssetBundle;
            }
        }
        if (bundle is null)
        {
            Log.Error($"the test package {Path.GetFileName(a_Path)} does not open as a bundle");
            yield break;
        }

        LoadBundleFile(a_Path, bundle, bytes);
        if (bundle.MainAsset is SceneObject template)
        {
            model = Instantiate(template);
            bundle.Unload(false);
            DestroyNow(template);
        }
        else
        {
            Log.Error($"the test package {Path.GetFileName(a_Path)} holds no model");
            bundle.Unload(true);
        }
    }
}
