using Engine;
using Engine.Mathematics;
using Fixtures;
using static Fixtures.RenderFixtures;

namespace Tests.Rendering;

/// <summary>
/// Lit shaders under the scene's directional light and ambient colour; unlit ones as they are; the texture a
/// shader names; textures reached again by their native id; a live camera source.
/// </summary>
[Collection("Simulation")]
public class LightingTests
{
    private static Color32 Centre() => ScreenPicture.Current.GetPixel(32, 32);

    /// <summary>A light shining along +z (from behind the camera), like the scene's sun but head-on.</summary>
    private static Light Sun(float intensity = 1f, LightType type = LightType.Directional)
    {
        var o = new SceneObject("Sun");
        var l = o.Add<Light>();
        l.Type = type;
        l.Intensity = intensity;
        return l;
    }

    public static TheoryData<string, float, bool, int> Cases() => new()
    {
        // shader, quad turned about y (degrees), light on, expected red channel of a 0.5 grey tint
        { "Standard", 0f, true, 153 },          // 0.5 × (0.2 ambient + 1 × cos 0°)
        { "Standard", 60f, true, 89 },          // 0.5 × (0.2 + cos 60°)
        { "Standard", 180f, true, 153 },        // the face turned towards the camera is the one lit, whatever the winding
        { "dxDiffuse", 60f, true, 89 },
        { "Standard", 60f, false, 128 },        // no directional light: lit materials show their colour as it is
        { "Hidden/Internal-Colored", 60f, true, 128 }, // unlit: the light changes nothing
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_lit_face_takes_ambient_plus_the_light_by_its_angle(string shader, float turn, bool light, int expectedRed)
    {
        using var sim = WithCamera(out _);
        sim.Load(() =>
        {
            var q = Quad("quad", new Vec3(0f, 0f, 5f), Unlit(new ColorF(0.5f, 0.5f, 0.5f, 1f), shader: shader), size: 4f);
            q.Transform.Rotation = Quat.Euler(0f, turn, 0f);
            if (light) Sun();
        });
        sim.Step();
        Assert.InRange(Centre().r, expectedRed - 1, expectedRed + 1);
        sim.AssertNoErrors();
    }

    [Fact]
    public void The_brightest_enabled_directional_light_shades_and_others_do_not()
    {
        using var sim = WithCamera(out _);
        Light? bright = null;
        sim.Load(() =>
        {
            Quad("quad", new Vec3(0f, 0f, 5f), Unlit(new ColorF(0.5f, 0.5f, 0.5f, 1f)), size: 4f);
            Sun(0.2f);
            bright = Sun(0.6f);
            // a point light whose range ends before the quad adds nothing
            var point = Sun(5f, LightType.Point);
            point.Range = 2f;
        });
        sim.Step();
        Assert.InRange(Centre().r, 101, 103); // 0.5 × (0.2 + 0.6)
        bright!.Enabled = false;
        sim.Step();
        Assert.InRange(Centre().r, 50, 52);   // 0.5 × (0.2 + 0.2)
    }

    /// <summary>A light of the type at <paramref name="position"/>, shining along +z.</summary>
    private static Light LightAt(LightType type, Vec3 position, float intensity, float range, float spotAngle = 30f)
    {
        var l = Sun(intensity, type);
        l.Transform.Position = position;
        l.Range = range;
        l.SpotAngle = spotAngle;
        return l;
    }

    public static TheoryData<string, LightType, float, float, float, float, int, int> LocalCases() => new()
    {
        // name, light, its z, intensity, range, spot angle, expected red of a 0.5 grey quad at z 5 at the centre and 18° off it
        // distance 2 of range 10: r² 0.04, falloff (1 − r⁴)² / (1 + 25 r²) = 0.498: 0.5 × (0.2 + 0.498) at the centre;
        // 18° off, the light comes in at 40° from 2.6 away: 0.5 × (0.2 + 0.77 × 0.367)
        { "point near", LightType.Point, 3f, 1f, 10f, 30f, 89, 61 },
        // the light's range ends before the quad: ambient alone
        { "point out of range", LightType.Point, -6f, 5f, 10f, 30f, 26, 26 },
        // intensity scales: 0.5 × (0.2 + 2 × 0.498), limited to 1
        { "point twice as bright", LightType.Point, 3f, 2f, 10f, 30f, 152, 97 },
        // a spot of 30° from the camera: distance 5 of 10, falloff 0.121 × 4; 18° off the axis lies outside its cone
        { "spot inside and outside its cone", LightType.Spot, 0f, 4f, 10f, 30f, 87, 26 },
        // a wider cone takes the same point in
        { "wide spot", LightType.Spot, 0f, 4f, 10f, 60f, 87, 80 },
    };

    [Theory]
    [MemberData(nameof(LocalCases))]
    public void Point_and_spot_lights_light_by_range_falloff_and_cone(string name, LightType type, float z, float intensity, float range,
        float spotAngle, int centreRed, int offAxisRed)
    {
        using var sim = WithCamera(out _);
        sim.Load(() =>
        {
            Quad("quad", new Vec3(0f, 0f, 5f), Unlit(new ColorF(0.5f, 0.5f, 0.5f, 1f)), size: 4f);
            LightAt(type, new Vec3(0f, 0f, z), intensity, range, spotAngle);
        });
        sim.Step();
        Assert.True(Math.Abs(Centre().r - centreRed) <= 2, $"{name}: centre {Centre().r}, expected {centreRed}");
        // 18° to the right of the view's axis: x = 5 tan 18° = 1.62 units, 11.1 pixels a unit at z 5
        var off = ScreenPicture.Current.GetPixel(50, 32).r;
        Assert.True(Math.Abs(off - offAxisRed) <= 3, $"{name}: off the axis {off}, expected {offAxisRed}");
        sim.AssertNoErrors();
    }

    [Fact]
    public void A_point_light_near_a_large_face_lights_it_brightest_nearest_and_unlit_shaders_ignore_it()
    {
        using var sim = WithCamera(out _);
        sim.Load(() =>
        {
            Quad("lit", new Vec3(0f, 0f, 5f), Unlit(new ColorF(0.5f, 0.5f, 0.5f, 1f)), size: 6f);
            Quad("unlit", new Vec3(0f, 1.5f, 4.9f), Unlit(new ColorF(0.5f, 0.5f, 0.5f, 1f), shader: "Unlit/Texture"), size: 0.5f);
            LightAt(LightType.Point, new Vec3(-2f, 0f, 4f), 3f, 6f);
        });
        sim.Step();
        var pic = ScreenPicture.Current;
        int left = pic.GetPixel(12, 32).r, mid = pic.GetPixel(32, 32).r, right = pic.GetPixel(52, 32).r;
        Assert.True(left > mid && mid > right, $"left {left}, middle {mid}, right {right}");
        Assert.InRange(right, 26, 60);
        Assert.InRange(pic.GetPixel(32, 48).r, 127, 129); // the unlit quad keeps its colour
    }

    [Fact]
    public void Lights_leave_out_layers_their_mask_leaves_out()
    {
        using var sim = WithCamera(out _);
        sim.Load(() =>
        {
            Quad("quad", new Vec3(0f, 0f, 5f), Unlit(new ColorF(0.5f, 0.5f, 0.5f, 1f)), size: 4f, layer: 9);
            Sun().CullingMask = ~(1 << 9);
            LightAt(LightType.Point, new Vec3(0f, 0f, 3f), 1f, 10f);
        });
        sim.Step();
        // ambient and the point light; the sun does not reach layer 9
        Assert.InRange(Centre().r, 87, 91);
    }

    [Fact]
    public void Lighting_keeps_texture_and_alpha()
    {
        using var sim = WithCamera(out _);
        sim.Load(() =>
        {
            Quad("back", new Vec3(0f, 0f, 6f), Unlit(ColorF.white, shader: "Hidden/Internal-Colored"), size: 8f);
            var m = Unlit(new ColorF(1f, 1f, 1f, 0.5f), Solid(2, 2, new Color32(200, 100, 0, 255)), shader: "Transparent/VertexLit");
            Quad("front", new Vec3(0f, 0f, 5f), m, size: 4f);
            Sun(0.3f);
            RenderSettings.AmbientLight = new ColorF(0.5f, 0.5f, 0.5f, 1f);
        });
        sim.Step();
        var c = Centre();
        // half of (texel × 0.8) over half of white (the unlit back quad)
        Assert.InRange(c.r, 207, 209);
        Assert.InRange(c.g, 167, 169);
        Assert.InRange(c.b, 126, 129);
    }

    [Fact]
    public void A_shader_can_name_the_texture_it_samples()
    {
        using var sim = WithCamera(out _);
        sim.Load(() =>
        {
            var shader = ShaderLibrary.Register("Test/Background", new ShaderDefaults
            {
                TextureProperty = "_Diffc",
                Properties = new Dictionary<string, object?> { ["_Diffc"] = null, ["_MainTex"] = null },
            });
            var m = new Material(shader);
            m.SetTexture("_Diffc", Solid(2, 2, new Color32(10, 200, 30, 255)));
            m.MainTexture = Solid(2, 2, new Color32(255, 0, 0, 255));
            Quad("quad", new Vec3(0f, 0f, 5f), m, size: 4f);
        });
        sim.Step();
        Assert.Equal(new Color32(10, 200, 30, 255), Centre());
    }

    [Fact]
    public void A_texture_is_found_again_by_the_native_id_it_handed_out_until_it_is_destroyed()
    {
        using var sim = WithCamera(out _);
        var t = new Texture2D(4, 4);
        long id = t.NativeId;
        Assert.Same(t, Texture.FindByNativeId(id));
        Assert.Null(Texture.FindByNativeId(0));
        Assert.Null(Texture.FindByNativeId(long.MaxValue));
        EngineObject.DestroyNow(t);
        Assert.Null(Texture.FindByNativeId(id));
    }

    [Fact]
    public void A_live_source_gives_the_camera_its_pictures_and_null_falls_back_to_the_solid_colour()
    {
        using var sim = WithCamera(out _);
        var feed = DeviceCameraFeed.Current;
        feed.Solid(new Color32(1, 2, 3, 255));
        var live = CameraPicture.Solid(8, 8, new Color32(200, 0, 0, 255));
        bool on = true;
        feed.Live = _ => on ? live : null;
        var cam = new DeviceCameraTexture(feed.Devices[0].Name, 8, 8, 30);
        cam.Play();
        sim.Step();
        Assert.Same(live, cam.CurrentPicture);
        on = false;
        sim.Step();
        Assert.Equal(new Color32(1, 2, 3, 255), cam.CurrentPicture!.Pixels[0]);
    }
}
