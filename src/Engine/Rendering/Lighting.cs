using Engine.Mathematics;

namespace Engine;

public enum LightType { Spot, Directional, Point, Area }

public enum LightShadows { None, Hard, Soft }

/// <summary>A lens flare picture a light can carry.</summary>
public sealed class Flare : EngineObject
{
    public Flare(string name = "") => Name = name;

    protected internal override EngineObject CloneAsset() => new Flare(Name + "(Clone)");
}

/// <summary>A light's state. The software raster is unlit, so lights only hold what scripts set and read.</summary>
public sealed class Light : Component
{
    public bool Enabled { get; set; } = true;
    public LightType Type { get; set; } = LightType.Point;
    public ColorF Color { get; set; } = ColorF.white;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;
    public LightShadows Shadows { get; set; } = LightShadows.None;
    public int CullingMask { get; set; } = -1;
    public Flare? Flare { get; set; }

    /// <summary>The flare's name, or "" without one.</summary>
    public string FlareName => EngineObject.Exists(Flare) ? Flare!.Name : "";
}

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>Scene-wide render settings: ambient light, fog and sky. One set per runtime.</summary>
public static class RenderSettings
{
    internal sealed class Values
    {
        public ColorF AmbientLight = new(0.2f, 0.2f, 0.2f, 1f);
        public float AmbientIntensity = 1f;
        public bool Fog;
        public ColorF FogColor = new(0.5f, 0.5f, 0.5f, 1f);
        public float FogDensity = 0.01f;
        public float FogStartDistance;
        public float FogEndDistance = 300f;
        public FogMode FogMode = FogMode.ExponentialSquared;
        public Material? Skybox;
        public Flare? SunFlare;
    }

    private static Values V => EngineRuntime.Current.Service(_ => new Values());

    public static ColorF AmbientLight { get => V.AmbientLight; set => V.AmbientLight = value; }
    public static float AmbientIntensity { get => V.AmbientIntensity; set => V.AmbientIntensity = value; }
    public static bool Fog { get => V.Fog; set => V.Fog = value; }
    public static ColorF FogColor { get => V.FogColor; set => V.FogColor = value; }
    public static float FogDensity { get => V.FogDensity; set => V.FogDensity = value; }
    public static float FogStartDistance { get => V.FogStartDistance; set => V.FogStartDistance = value; }
    public static float FogEndDistance { get => V.FogEndDistance; set => V.FogEndDistance = value; }
    public static FogMode FogMode { get => V.FogMode; set => V.FogMode = value; }
    public static Material? Skybox { get => V.Skybox; set => V.Skybox = value; }
    public static Flare? SunFlare { get => V.SunFlare; set => V.SunFlare = value; }
}

/// <summary>One baked light map: its colour picture and, when baked with direction, the direction picture.</summary>
public sealed class LightMapData
{
    public Texture2D? Color { get; set; }
    public Texture2D? Direction { get; set; }
}

/// <summary>The scene's light maps, indexed by <see cref="Renderer.LightmapIndex"/>. One list per runtime.</summary>
public static class LightMaps
{
    private sealed class Holder { public List<LightMapData> Maps = new(); }

    private static Holder H => EngineRuntime.Current.Service(_ => new Holder());

    /// <summary>The current list; assigning stores a copy of the given list.</summary>
    public static List<LightMapData> Maps
    {
        get => H.Maps;
        set => H.Maps = new List<LightMapData>(value ?? throw new ArgumentNullException(nameof(value)));
    }
}

public enum ShadowQuality { Disable, HardOnly, All }

/// <summary>Quality switches scripts set; the stand-in keeps them as state. One set per runtime.</summary>
public static class QualitySettings
{
    private sealed class Values
    {
        public int AntiAliasing;
        public int PixelLightCount = 4;
        public ShadowQuality Shadows = ShadowQuality.All;
        public int VSyncCount = 1;
    }

    private static Values V => EngineRuntime.Current.Service(_ => new Values());

    /// <summary>Samples per pixel: 0, 2, 4 or 8 (other values are taken as the next lower one).</summary>
    public static int AntiAliasing
    {
        get => V.AntiAliasing;
        set => V.AntiAliasing = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 0;
    }

    public static int PixelLightCount { get => V.PixelLightCount; set => V.PixelLightCount = Math.Max(0, value); }
    public static ShadowQuality Shadows { get => V.Shadows; set => V.Shadows = value; }

    /// <summary>0 (off) to 4 frames.</summary>
    public static int VSyncCount { get => V.VSyncCount; set => V.VSyncCount = Math.Clamp(value, 0, 4); }
}
