using Engine.Mathematics;

namespace Engine;

/// <summary>How the software raster combines a shader's output with what the target holds.</summary>
public enum BlendMode { Opaque, AlphaBlend, Additive }

/// <summary>What a shader declares: its queue, how it blends and its properties with their default values.</summary>
public sealed class ShaderDefaults
{
    public int RenderQueue { get; init; } = RenderQueues.Geometry;
    public BlendMode Blend { get; init; } = BlendMode.Opaque;

    /// <summary>Colour property the raster multiplies the texture by ("_Color" for most shaders, "_TintColor" for particles).</summary>
    public string TintProperty { get; init; } = "_Color";

    /// <summary>Texture property the raster samples ("_MainTex" for most shaders).</summary>
    public string TextureProperty { get; init; } = "_MainTex";

    /// <summary>True for shaders the scene's light shades (one directional light and the ambient colour); unlit shaders show their colours as they are.</summary>
    public bool Lit { get; init; }

    /// <summary>Declared properties: ColorF, float, int, Vec4, or null for a texture slot.</summary>
    public IReadOnlyDictionary<string, object?> Properties { get; init; } = new Dictionary<string, object?>();
}

public static class RenderQueues
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
    public const int Max = 5000;
}

/// <summary>A shader, found by name. A name the library does not know gives a shader whose name is empty.</summary>
public sealed class Shader : EngineObject
{
    /// <summary>Name of the video player's transparent unlit shader.</summary>
    public const string VideoTransparentName = "Video/Unlit/Transparent";

    internal Shader(string name, ShaderDefaults defaults)
    {
        Name = name;
        Defaults = defaults;
    }

    public ShaderDefaults Defaults { get; }

    public int RenderQueue => Defaults.RenderQueue;

    /// <summary>False for the empty-named stand-in of a missing shader.</summary>
    public bool IsSupported => Name.Length > 0;

    public bool Declares(string property) => Defaults.Properties.ContainsKey(property);

    /// <summary>The library's shader of that name, or a shader named "" when none.</summary>
    public static Shader Find(string name) => ShaderLibrary.Find(name);

    protected internal override EngineObject CloneAsset() => new Shader(Name, Defaults);
}

/// <summary>The shaders of the running engine: the built-ins plus those a scene registers. Reset with each runtime.</summary>
public static class ShaderLibrary
{
    private sealed class Table
    {
        public readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal);
        public Table()
        {
            foreach (var (name, d) in BuiltIns()) ByName[name] = new Shader(name, d);
        }
    }

    private static Table Current => EngineRuntime.Current.Service(_ => new Table());

    public static Shader Find(string? name)
    {
        if (!string.IsNullOrEmpty(name) && Current.ByName.TryGetValue(name, out var s)) return s;
        return new Shader("", Missing);
    }

    public static bool Contains(string name) => Current.ByName.ContainsKey(name);

    /// <summary>Adds (or replaces) a shader; later finds of that name return it.</summary>
    public static Shader Register(string name, ShaderDefaults? defaults = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a shader needs a name", nameof(name));
        var s = new Shader(name, defaults ?? new ShaderDefaults { Properties = Props(("_Color", ColorF.white), ("_MainTex", null)) });
        Current.ByName[name] = s;
        return s;
    }

    public static IEnumerable<string> Names => Current.ByName.Keys;

    private static readonly ShaderDefaults Missing = new() { Properties = new Dictionary<string, object?>() };

    private static Dictionary<string, object?> Props(params (string Name, object? Value)[] items)
    {
        var d = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (n, v) in items) d[n] = v;
        return d;
    }

    private static IEnumerable<(string, ShaderDefaults)> BuiltIns()
    {
        yield return ("Standard", new ShaderDefaults
        {
            Lit = true,
            Properties = Props(("_Color", ColorF.white), ("_MainTex", null), ("_Cutoff", 0.5f), ("_Glossiness", 0.5f),
                ("_Metallic", 0f), ("_BumpMap", null), ("_EmissionColor", ColorF.black), ("_Mode", 0f),
                ("_SrcBlend", 1f), ("_DstBlend", 0f), ("_ZWrite", 1f)),
        });
        yield return ("Unlit/Texture", new ShaderDefaults { Properties = Props(("_MainTex", null)) });
        yield return ("Unlit/Transparent", new ShaderDefaults
        {
            RenderQueue = RenderQueues.Transparent, Blend = BlendMode.AlphaBlend, Properties = Props(("_MainTex", null)),
        });
        yield return ("ZUP/2sideAlphaEmi", new ShaderDefaults
        {
            RenderQueue = RenderQueues.Transparent, Blend = BlendMode.AlphaBlend,
            Properties = Props(("_Color", ColorF.white), ("_MainTex", null), ("_Emission", 0f), ("_Cull", 0f)),
        });
        yield return ("dxDiffuse", new ShaderDefaults { Lit = true, Properties = Props(("_Color", ColorF.white), ("_MainTex", null)) });
        yield return ("Spine/SkeletonGhostNolight", new ShaderDefaults
        {
            RenderQueue = RenderQueues.Transparent, Blend = BlendMode.AlphaBlend,
            Properties = Props(("_Color", ColorF.white), ("_MainTex", null), ("_TextureFade", 1f)),
        });
        yield return ("Hidden/Internal-Colored", new ShaderDefaults
        {
            RenderQueue = RenderQueues.Transparent, Blend = BlendMode.AlphaBlend,
            Properties = Props(("_Color", ColorF.white), ("_SrcBlend", 5f), ("_DstBlend", 10f), ("_Cull", 0f), ("_ZWrite", 0f), ("_ZTest", 4f)),
        });
        yield return ("Mobile/Particles/Additive", new ShaderDefaults
        {
            RenderQueue = RenderQueues.Transparent, Blend = BlendMode.Additive, TintProperty = "_TintColor",
            Properties = Props(("_MainTex", null), ("_TintColor", ColorF.white)),
        });
        yield return ("Transparent/VertexLit", new ShaderDefaults
        {
            Lit = true,
            RenderQueue = RenderQueues.Transparent, Blend = BlendMode.AlphaBlend,
            Properties = Props(("_Color", ColorF.white), ("_SpecColor", ColorF.white), ("_Emission", ColorF.black), ("_Shininess", 0.7f), ("_MainTex", null)),
        });
        // the planar mirror's surface (its reflection in "_Ref") and the texture sequence's blend of "_MainTex" into "_Tex"
        yield return ("FX/MirrorReflection", new ShaderDefaults { Properties = Props(("_MainTex", null), ("_Ref", null)) });
        yield return ("ZUP/TextureChange", new ShaderDefaults { Properties = Props(("_Color", ColorF.white), ("_MainTex", null), ("_Tex", null), ("_Progress", 0f)) });
        yield return (Shader.VideoTransparentName, new ShaderDefaults
        {
            RenderQueue = RenderQueues.Transparent, Blend = BlendMode.AlphaBlend,
            Properties = Props(("_Color", ColorF.white), ("_MainTex", null)),
        });
        // a painting brush: the stamp's texture tinted by "_Color", blended over what is drawn by the stamp's alpha
        yield return ("Unlit/Brush", new ShaderDefaults
        {
            RenderQueue = RenderQueues.Transparent, Blend = BlendMode.AlphaBlend,
            Properties = Props(("_Color", ColorF.white), ("_MainTex", null)),
        });
    }
}
