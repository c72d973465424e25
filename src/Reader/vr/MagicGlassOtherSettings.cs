using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The render state of a VR scene, on its child "OtherSettings": fog (static, or with a density that follows the
/// camera's height), a lens flare on one light, the scene's light maps and its starting yaw. The state takes
/// effect when the component is enabled (fog, flare), when it starts (the height fog's sections), and when the
/// VR-scene book has run <see cref="LoadLightmapList"/>; disabling it (the scene going) clears the light maps and
/// gives back the fog and the ambient colour the scene found, so the next book is lit as before.
/// </summary>
public class MagicGlassOtherSettings : Behaviour
{
    public const string SceneObjectName = "OtherSettings";

    /// <summary>The built-in lens flare the flare light gets.</summary>
    public const string FlareResource = "Light Flares/50mm Zoom";

    /// <summary>The yaw, in degrees, the scene's camera parent is turned to, less the viewer's own.</summary>
    public float FixEulerAngles;
    public Shader?[] UsingShader = [];
    public SceneObject?[] UsingGameObject = [];
    public Texture?[] UsingTexture = [];
    public Light? FlareLight;
    /// <summary>The colour light maps, one per light-map index.</summary>
    public Texture2D?[] LightmapFarList = [];
    /// <summary>The directional light maps, paired index by index with the colour maps; empty when there are none.</summary>
    public Texture2D?[] LightmapNearList = [];
    public bool UsingFog;
    public ColorF RenderSettingsfogColor;
    public float RenderSettingsfogDensity;
    public float RenderSettingsfogStartDistance;
    public float RenderSettingsfogEndDistance;
    public bool UsingRealTimeFog;
    /// <summary>x the lower height, w the upper; y the density at the lower height, z at the upper.</summary>
    public Quat RealTimeFogSection;
    /// <summary>Swaps the two densities.</summary>
    public bool IsReverse;
    public Transform? MainCamera;
    public Vec3 MainCameraPosition;
    public float DistanseSection;
    public float FogSection;

    /// <summary>The scene's fog and ambient light as the first enabled settings of this object found them.</summary>
    private readonly record struct FoundState(bool Fog, ColorF FogColor, float FogDensity, float FogStart, float FogEnd, ColorF Ambient);

    private FoundState? _found;

    protected override void OnEnabled()
    {
        // one record per scene: a second settings component on the object finds the first one's state, not the scene's
        if (!SceneObject.GetAll<MagicGlassOtherSettings>().Any(s => s != this && s._found is not null))
            _found = new FoundState(RenderSettings.Fog, RenderSettings.FogColor, RenderSettings.FogDensity,
                RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.AmbientLight);
        if (UsingFog)
        {
            RenderSettings.Fog = true;
            RenderSettings.FogColor = RenderSettingsfogColor;
            RenderSettings.FogDensity = RenderSettingsfogDensity;
            RenderSettings.FogStartDistance = RenderSettingsfogStartDistance;
            RenderSettings.FogEndDistance = RenderSettingsfogEndDistance;
        }
        if (Exists(FlareLight)) FlareLight!.Flare = BuiltInResources.Load<Flare>(FlareResource);
    }

    protected override void OnStarted()
    {
        MainCamera = SceneObject.Find(ReaderScene.MainCameraName)?.Transform;
        DistanseSection = RealTimeFogSection.w - RealTimeFogSection.x;
        FogSection = RealTimeFogSection.z - RealTimeFogSection.y;
        SetAmbientLight();
    }

    /// <summary>The copy's ambient light at start; this one sets none.</summary>
    protected virtual void SetAmbientLight() { }

    protected override void OnFrame()
    {
        if (!UsingRealTimeFog || !Exists(MainCamera)) return;
        MainCameraPosition = MainCamera!.Position;
        if (HeightFogDensity(MainCameraPosition.y) is { } density) RenderSettings.FogDensity = density;
    }

    /// <summary>
    /// The height fog's density at camera height <paramref name="h"/>: from y at height x to z at height w (the
    /// other way round with <see cref="IsReverse"/>); null at or outside the two heights, where it keeps its value.
    /// </summary>
    public float? HeightFogDensity(float h)
    {
        var s = RealTimeFogSection;
        if (!(s.x < h && h < s.w) || DistanseSection == 0f) return null;
        float t = IsReverse ? MathF.Abs((h - s.w) / DistanseSection) : (h - s.x) / DistanseSection;
        return s.y + FogSection * t;
    }

    /// <summary>Installs the light maps: a colour map per entry and, where the lists pair up, its directional map.</summary>
    public IEnumerator LoadLightmapList()
    {
        var far = LightmapFarList ?? [];
        var near = LightmapNearList ?? [];
        bool directional = near.Length > 0;
        if (directional && near.Length < far.Length)
        {
            Log.Warning($"light maps: {near.Length} directional maps for {far.Length} colour maps; colour maps only", Name);
            directional = false;
        }
        var maps = new List<LightMapData>(far.Length);
        for (int i = 0; i < far.Length; i++)
            maps.Add(new LightMapData { Color = far[i], Direction = directional ? near[i] : null });
        LightMaps.Maps = maps;
        yield return null;
    }

    protected override void OnDisabled()
    {
        LightMaps.Maps = [];
        if (_found is not { } found)
        {
            // the state goes back with the settings that recorded it; after they went it is the scene's again
            if (SceneObject.GetAll<MagicGlassOtherSettings>().Any(s => s != this && s._found is not null)) RenderSettings.Fog = false;
            return;
        }
        _found = null;
        RenderSettings.Fog = found.Fog;
        RenderSettings.FogColor = found.FogColor;
        RenderSettings.FogDensity = found.FogDensity;
        RenderSettings.FogStartDistance = found.FogStart;
        RenderSettings.FogEndDistance = found.FogEnd;
        RenderSettings.AmbientLight = found.Ambient;
    }
}

/// <summary>The render state of the newer VR scenes: as the older one, with a fixed ambient light colour at start.</summary>
public class MagicGlassOtherSettings_v1 : MagicGlassOtherSettings
{
    public bool IsUsingAmbientLight;
    public ColorF AmbientLight;

    protected override void SetAmbientLight()
    {
        if (IsUsingAmbientLight) RenderSettings.AmbientLight = AmbientLight;
    }
}
