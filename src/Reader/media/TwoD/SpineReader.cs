using System.Collections;
using System.Text;
using Engine;
using Platform.Skeletal;
using Reader;

namespace ZUPSpine;

/// <summary>
/// The 2D animation's own content file request: the reader of <see cref="Common.CustomWWW"/> with these
/// differences: a copy is made only when the source file exists (a missing one is requested as given), and its
/// name's time stamp is written "yyyy-MM-dd-HH-mm-ss". Every copy has a name of its own, so entries that load
/// side by side never share or delete one another's copies.
/// </summary>
public sealed class CustomWWW : Common.CustomWWW
{
    public const string StampFormat = "yyyy-MM-dd-HH-mm-ss";

    public CustomWWW(string path) : base(path, StampFormat, copyMissing: false) { }

    /// <summary>A request of at most <paramref name="maxBytes"/> bytes, refused while it is read when the file is longer.</summary>
    public CustomWWW(string path, long maxBytes) : base(path, StampFormat, copyMissing: false, maxBytes) { }
}

/// <summary>The whole-file scramble of skeletal actor files.</summary>
public static class SpineHelper
{
    /// <summary>
    /// XORs every byte i with the low byte of character (i mod 7) of the content key, in place; twice gives the
    /// bytes back. Without a key (logged, the key itself never is) the bytes stay as they are.
    /// </summary>
    public static void DeEnCodeBytes(ref byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (ReaderSettings.Current.XorKey is not { Length: ReaderSettings.XorKeyLength } key)
        {
            Log.Error("no XOR key is set for the reader; the skeletal file is left as it is");
            return;
        }
        Span<byte> k = stackalloc byte[ReaderSettings.XorKeyLength];
        for (int i = 0; i < k.Length; i++) k[i] = (byte)(key[i] & 0xFF);
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= k[i % k.Length];
    }

    /// <summary>True when at least three of N.png, N.json, N.skel and N.atlas.txt are in the folder N.</summary>
    public static bool CheckSpinePathLegal(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        path = path.Replace('\\', '/').TrimEnd('/');
        string name = path[(path.LastIndexOf('/') + 1)..];
        if (name.Length == 0) return false;
        int found = 0;
        foreach (var ext in new[] { ".png", ".json", ".skel", ".atlas.txt" })
            if (SafeFile.IsRegular(path + "/" + name + ext)) found++;
        return found >= 3;
    }
}

/// <summary>An atlas handed over as text from memory.</summary>
public sealed class AtlasAsset_Custom : AtlasAsset
{
    public string m_AtlasString = "";

    public override Atlas? GetAtlas()
    {
        if (string.IsNullOrEmpty(m_AtlasString))
        {
            Log.Error("Atlas file not set for atlas asset: " + Name);
            Clear();
            return null;
        }
        return GetAtlas(m_AtlasString);
    }
}

/// <summary>Skeleton data handed over from memory: binary data when present, else JSON text.</summary>
public sealed class SkeletonDataAsset_Custom : SkeletonDataAsset
{
    public string m_SkeletonJsonDataName = "";
    public string? m_SkeletonJsonString;
    public byte[]? m_SkeletonJsonBytes;

    public override SkeletonData? GetSkeletonData(bool quiet)
    {
        SkeletonJson ??= new TextAsset("", m_SkeletonJsonDataName);
        return GetSkeletonData(quiet, m_SkeletonJsonBytes, m_SkeletonJsonString);
    }
}

/// <summary>Loads a skeletal actor folder (scrambled pages, skeleton and atlas) onto an animated skeleton.</summary>
public static class SpineReader
{
    public const string ShaderName = "Spine/SkeletonGhostNolight";

    /// <summary>Largest scrambled page picture read.</summary>
    public const long MaxPageBytes = 32L * 1024 * 1024;

    /// <summary>Largest skeleton (binary or JSON) read.</summary>
    public const long MaxSkeletonBytes = 16L * 1024 * 1024;

    /// <summary>Largest atlas text read.</summary>
    public const long MaxAtlasBytes = 4L * 1024 * 1024;

    /// <summary>
    /// Loads folder N into the actor object (made when none is given) and loops the skeleton's first animation;
    /// the callback gets the actor object at the end. A file that cannot be read ends the load, logged.
    /// </summary>
    public static IEnumerator LoadSpineAnimation(string folder, string name, SceneObject? actor, Action<SceneObject>? loaded)
    {
        string[] pages;
        try
        {
            // the folder inside the content folders, its pages regular files and none a link out of it
            switch (SafeFile.TryListFolder(folder, ".png", out var listed, out var refusal))
            {
                case ReadResult.Read: pages = listed.Select(f => f.Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray(); break;
                case ReadResult.Missing: pages = []; break;
                default:
                    Log.Error($"cannot list the skeletal folder {folder}: {refusal}");
                    yield break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"cannot list the skeletal folder {folder}: {e.Message}");
            yield break;
        }

        var materials = new Material[pages.Length];
        for (int i = 0; i < pages.Length; i++)
        {
            var www = new CustomWWW("file://" + pages[i], MaxPageBytes);
            if (www.www is { } r) yield return r;
            if (!string.IsNullOrEmpty(www.error))
            {
                Log.Error(www.error);
                www.Dispose();
                yield break;
            }
            var bytes = www.www!.Bytes.ToArray();
            www.Dispose();
            SpineHelper.DeEnCodeBytes(ref bytes);
            var texture = new Texture2D(2, 2) { Name = Path.GetFileNameWithoutExtension(pages[i]) };
            if (!texture.LoadImage(bytes))
            {
                Log.Error($"{pages[i]} is not a picture");
                yield break;
            }
            materials[i] = new Material(Shader.Find(ShaderName)) { MainTexture = texture, Name = texture.Name + "_Material" };
        }

        byte[]? skel = null;
        string? json = null;
        var skelRequest = new CustomWWW($"file://{folder}/{name}.skel", MaxSkeletonBytes);
        if (skelRequest.www is { } sr) yield return sr;
        if (string.IsNullOrEmpty(skelRequest.error))
        {
            skel = skelRequest.www!.Bytes.ToArray();
            skelRequest.Dispose();
            SpineHelper.DeEnCodeBytes(ref skel);
        }
        else
        {
            string skelError = skelRequest.error!;
            skelRequest.Dispose();
            var jsonRequest = new CustomWWW($"file://{folder}/{name}.json", MaxSkeletonBytes);
            if (jsonRequest.www is { } jr) yield return jr;
            if (!string.IsNullOrEmpty(jsonRequest.error))
            {
                Log.Error($"Not Found Json or Bytes!! \r\n{skelError}\r\n{jsonRequest.error}");
                jsonRequest.Dispose();
                yield break;
            }
            var jsonBytes = jsonRequest.www!.Bytes.ToArray();
            jsonRequest.Dispose();
            SpineHelper.DeEnCodeBytes(ref jsonBytes);
            json = Text(jsonBytes);
        }

        var atlasRequest = new CustomWWW($"file://{folder}/{name}.atlas.txt", MaxAtlasBytes);
        if (atlasRequest.www is { } ar) yield return ar;
        if (!string.IsNullOrEmpty(atlasRequest.error))
        {
            Log.Error(atlasRequest.error);
            atlasRequest.Dispose();
            yield break;
        }
        var atlasBytes = atlasRequest.www!.Bytes.ToArray();
        atlasRequest.Dispose();
        SpineHelper.DeEnCodeBytes(ref atlasBytes);

        var atlasAsset = new AtlasAsset_Custom { Name = name + "_Atlas", Materials = materials, m_AtlasString = Text(atlasBytes) };
        var dataAsset = new SkeletonDataAsset_Custom
        {
            Name = name, m_SkeletonJsonDataName = name, m_SkeletonJsonBytes = skel, m_SkeletonJsonString = json, AtlasAssets = [atlasAsset],
        };

        if (actor is null || !actor) actor = new SceneObject(name);
        actor.GetOrAdd<MeshRenderer>();
        actor.GetOrAdd<MeshFilter>();
        var skeleton = actor.GetOrAdd<SkeletonAnimation>();
        skeleton.SkeletonDataAsset = dataAsset;
        atlasAsset.Clear();
        dataAsset.Clear();
        skeleton.Initialize(true);
        if (!skeleton.Valid || skeleton.Skeleton is null) yield break;
        if (skeleton.Skeleton.Data.Animations.Count == 0) Log.Error("No Animation On This Spine!!!");
        else
        {
            skeleton.Loop = true;
            skeleton.AnimationName = skeleton.Skeleton.Data.Animations[0].Name;
        }
        loaded?.Invoke(actor);
    }

    private static string Text(byte[] bytes)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }
}
