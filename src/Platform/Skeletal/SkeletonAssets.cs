using Engine;

namespace Platform.Skeletal;

/// <summary>
/// An atlas for the runtime: the atlas text, the materials of its pages, and the atlas read from them, kept until
/// <see cref="Clear"/>. A page takes the material whose main texture has the page image's file name without its
/// extension; texture coordinates are flipped for the engine's bottom-up textures. Subclasses that hand the atlas
/// text over another way override <see cref="GetAtlas"/>.
/// </summary>
public class AtlasAsset
{
    public string Name { get; set; } = "";

    public Material[]? Materials { get; set; } = [];

    public TextAsset? AtlasFile { get; set; }

    /// <summary>The atlas read last, or null.</summary>
    public Atlas? CachedAtlas { get; protected set; }

    public virtual void Clear() => CachedAtlas = null;

    public virtual Atlas? GetAtlas()
    {
        if (AtlasFile is null)
        {
            Log.Error("Atlas file not set for atlas asset: " + Name);
            Clear();
            return null;
        }
        return GetAtlas(AtlasFile.Text);
    }

    /// <summary>The checks and reading of <see cref="GetAtlas()"/> for an atlas text however it was obtained.</summary>
    protected Atlas? GetAtlas(string atlasText)
    {
        if (Materials is null || Materials.Length == 0)
        {
            Log.Error("Materials not set for atlas asset: " + Name);
            Clear();
            return null;
        }
        if (CachedAtlas is not null) return CachedAtlas;
        try
        {
            var atlas = Atlas.Parse(atlasText, PageMaterial);
            atlas.FlipV();
            return CachedAtlas = atlas;
        }
        catch (AtlasFormatException ex)
        {
            Log.Error("Error reading atlas file for atlas asset: " + Name + ": " + Log.Excerpt(ex.Message));
            return null;
        }
    }

    private Material? PageMaterial(AtlasPage page)
    {
        string wanted = Path.GetFileNameWithoutExtension(page.Name);
        foreach (var m in Materials ?? [])
            if (m is not null && m.MainTexture is { } t && t.Name == wanted) return m;
        Log.Error($"Material with texture name \"{wanted}\" not found for atlas asset: {Name}");
        return null;
    }
}

/// <summary>Mix times between animations: a default and any number of (from, to) pairs.</summary>
public sealed class AnimationStateData(SkeletonData skeletonData)
{
    private readonly Dictionary<(string, string), float> _mixes = new();

    public SkeletonData SkeletonData { get; } = skeletonData;

    public float DefaultMix { get; set; }

    public void SetMix(string from, string to, float duration)
    {
        if (SkeletonData.FindAnimation(from) is null) throw new ArgumentException("Animation not found: " + from, nameof(from));
        if (SkeletonData.FindAnimation(to) is null) throw new ArgumentException("Animation not found: " + to, nameof(to));
        _mixes[(from, to)] = duration;
    }

    public float GetMix(string from, string to) => _mixes.TryGetValue((from, to), out float d) ? d : DefaultMix;
}

/// <summary>
/// Skeleton data for the runtime: the skeleton file (JSON text, or binary when its name ends in ".skel" or
/// ".skel.bytes"), the atlases its region attachments come from, the scale (0.01: one skeleton unit is 0.01
/// local units), mixes, and the skeleton data and mix data read from them, kept until <see cref="Clear"/>.
/// Subclasses that hand the skeleton over another way override <see cref="GetSkeletonData"/>.
/// </summary>
public class SkeletonDataAsset
{
    public const float DefaultScale = 0.01f;

    public string Name { get; set; } = "";

    public AtlasAsset[]? AtlasAssets { get; set; } = [];

    public TextAsset? SkeletonJson { get; set; }

    public float Scale { get; set; } = DefaultScale;

    public string[] FromAnimation { get; set; } = [];

    public string[] ToAnimation { get; set; } = [];

    public float[] Duration { get; set; } = [];

    public float DefaultMix { get; set; } = 0.2f;

    public SkeletonData? CachedSkeletonData { get; protected set; }

    public AnimationStateData? StateData { get; protected set; }

    public virtual void Clear()
    {
        CachedSkeletonData = null;
        StateData = null;
    }

    public virtual SkeletonData? GetSkeletonData(bool quiet)
    {
        if (SkeletonJson is null)
        {
            if (!quiet) Log.Error("Skeleton JSON file not set for SkeletonData asset: " + Name);
            Clear();
            return null;
        }
        bool binary = SkeletonJson.Name.EndsWith(".skel", StringComparison.OrdinalIgnoreCase)
                      || SkeletonJson.Name.EndsWith(".skel.bytes", StringComparison.OrdinalIgnoreCase);
        return GetSkeletonData(quiet, binary ? SkeletonJson.Bytes : null, binary ? null : SkeletonJson.Text);
    }

    /// <summary>
    /// The checks, caching and reading of <see cref="GetSkeletonData(bool)"/> for a skeleton however it was obtained:
    /// <paramref name="binary"/> when present, else <paramref name="json"/>.
    /// </summary>
    protected SkeletonData? GetSkeletonData(bool quiet, byte[]? binary, string? json)
    {
        if (AtlasAssets is null)
        {
            AtlasAssets = [];
            if (!quiet) Log.Error("Atlas not set for SkeletonData asset: " + Name);
            Clear();
            return null;
        }
        if (binary is null && string.IsNullOrEmpty(json))
        {
            if (!quiet) Log.Error("Skeleton JSON file not set for SkeletonData asset: " + Name);
            Clear();
            return null;
        }
        if (AtlasAssets.Length == 0)
        {
            Clear();
            return null;
        }
        var atlases = new List<Atlas>(AtlasAssets.Length);
        foreach (var asset in AtlasAssets)
        {
            if (asset?.GetAtlas() is not { } atlas)
            {
                Clear();
                return null;
            }
            atlases.Add(atlas);
        }
        if (CachedSkeletonData is not null) return CachedSkeletonData;
        try
        {
            var loader = new AtlasAttachmentLoader(atlases);
            var data = binary is not null
                ? new SkeletonBinary(loader) { Scale = Scale }.Read(binary, Name)
                : new global::Platform.Skeletal.SkeletonJson(loader) { Scale = Scale }.Read(json!, Name);
            CachedSkeletonData = data;
            StateData = new AnimationStateData(data) { DefaultMix = DefaultMix };
            int mixes = Math.Min(FromAnimation.Length, Math.Min(ToAnimation.Length, Duration.Length));
            for (int i = 0; i < mixes; i++)
            {
                if (data.FindAnimation(FromAnimation[i]) is null || data.FindAnimation(ToAnimation[i]) is null) continue;
                StateData.SetMix(FromAnimation[i], ToAnimation[i], Duration[i]);
            }
            return data;
        }
        catch (SkeletonFormatException ex)
        {
            if (!quiet) Log.Error($"Error reading skeleton {(binary is not null ? "binary" : "JSON")} file for SkeletonData asset: {Name}: {Log.Excerpt(ex.Message)}");
            return null;
        }
    }
}
