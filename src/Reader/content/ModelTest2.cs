using System.Collections;
using Engine;

namespace Reader;

/// <summary>
/// The step-by-step RSA test loader: unwraps the settings' <c>test_rsa_package</c> one step at a time, logging
/// lengths and outcomes (never a key or a byte of the block), and loads the result. Only on a test scene
/// (the "testloaders" switch).
/// </summary>
public class ModelTest2 : Behaviour
{
    public const string StartLoadLine = "===startLoad===";
    public const string PlainExportName = "RuzEduVero5x_android.unity3d";
    public const string RsaExportName = "ab_Org.unity3d_RSA";
    public const string OrgExportName = "ab_Org.unity3d";

    /// <summary>Which prepared path start-up sets (0 to 2; any other value leaves <see cref="path"/>).</summary>
    public int index;

    /// <summary>The prepared path.</summary>
    public string path = "";

    /// <summary>The copy the last load made, or null.</summary>
    public SceneObject? model;

    /// <summary>The bytes the last <see cref="UnPackage_RSA"/> assembled, or null.</summary>
    public byte[]? AssembledBytes { get; private set; }

    protected override void OnStarted()
    {
        if (ReaderSettings.Current.TestPath(ReaderSettings.TestExportFolderKey) is not { } folder)
        {
            Log.Warning($"the RSA test loader has no {ReaderSettings.TestExportFolderKey}; its path stays as it is");
            return;
        }
        switch (index)
        {
            case 0: path = folder + "/" + PlainExportName; break;
            case 1: path = "file://" + folder + "/" + RsaExportName; break;
            case 2: path = "file://" + folder + "/" + OrgExportName; break;
        }
        Log.Info("path:" + path);
    }

    /// <summary>Bound to a test button: starts <see cref="UnPackage_RSA"/>.</summary>
    public void startLoad()
    {
        Log.Info(StartLoadLine);
        StartStep(UnPackage_RSA());
    }

    /// <summary>The tag test with the reader's tag: strips it and answers true when the bytes carry it.</summary>
    public static bool DefineIsRSA(ref byte[] bytes) => RSADecode.DefineIsRSA(ref bytes);

    /// <summary>
    /// Reads the test package, strips the tag, decrypts the first block (the block unchanged when it does not
    /// decrypt), puts the bundle together and loads its model. Every failure is logged and ends the step.
    /// </summary>
    public IEnumerator UnPackage_RSA()
    {
        AssembledBytes = null;
        if (ReaderSettings.Current.TestPath(ReaderSettings.TestRsaPackageKey) is not { } file)
        {
            Log.Error($"the RSA test loader has no {ReaderSettings.TestRsaPackageKey}");
            yield break;
        }
        byte[] bytes;
        try
        {
            var result = SafeFile.TryReadAllBytes(file, BundleFile.MaxContainerSize, out bytes, out var refusal);
            if (result == ReadResult.Missing) { Log.Error($"the RSA test package {file} does not exist"); yield break; }
            if (result == ReadResult.Refused) { Log.Error($"the RSA test package is refused: {refusal}"); yield break; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"cannot read the RSA test package {file}: {e.Message}");
            yield break;
        }
        Log.Info($"file length: {bytes.Length}");
        bool tagged = DefineIsRSA(ref bytes);
        Log.Info($"RSA tag: {tagged}, length now {bytes.Length}");
        if (bytes.Length < RSADecode.encryptedDigitOriginal)
        {
            Log.Error($"the RSA test package has {bytes.Length} bytes, fewer than one block of {RSADecode.encryptedDigitOriginal}");
            yield break;
        }
        Log.Info($"encrypted block: {RSADecode.encryptedDigitOriginal} bytes");
        byte[] assembled;
        try
        {
            assembled = RSADecode.RSADecodePares(bytes);
        }
        catch (PackageException e)
        {
            // the block is used as it is: an untagged bundle passes through whole
            Log.Warning("the block does not decrypt: " + e.Message);
            assembled = bytes;
        }
        AssembledBytes = assembled;
        Log.Info($"assembled {assembled.Length} bytes from {bytes.Length}");
        var open = AssetBundle.LoadFromMemoryAsync(assembled);
        yield return open;
        TakeModel(open.AssetBundle, "the RSA test package");
    }

    /// <summary>Opens <paramref name="str"/> with a file request and makes a copy of the bundle's model.</summary>
    public IEnumerator loadRes(string str)
    {
        var request = FileRequest.Get(str);
        yield return request;
        var bytes = request.Error is null ? request.Bytes : [];
        if (request.Error is not null) Log.Error($"the test loader cannot read {str}: {request.Error}");
        request.Dispose();
        if (bytes.Length == 0) yield break;
        TakeModel(ModelPackage.LooksLikeBundle(bytes) ? AssetBundle.LoadFromMemory(bytes) : null, str);
        yield return Wait.Seconds(0.01f);
    }

    private void TakeModel(AssetBundle? bundle, string what)
    {
        if (bundle is null)
        {
            Log.Error($"{what} does not open as a bundle");
            return;
        }
        if (bundle.MainAsset is SceneObject template)
        {
            model = Instantiate(template);
            bundle.Unload(false);
            DestroyNow(template);
        }
        else
        {
            Log.Error($"{what} holds no model");
            bundle.Unload(true);
        }
    }
}
