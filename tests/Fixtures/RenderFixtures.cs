using Engine;
using Engine.Mathematics;

namespace Fixtures;

/// <summary>Builders for rendering tests: a small screen, a camera, textured quads and plain textures.</summary>
public static class RenderFixtures
{
    /// <summary>A simulation with a <paramref name="width"/> × <paramref name="height"/> screen and a main camera at the origin looking down +z, cleared to opaque black.</summary>
    public static Simulation WithCamera(out Camera camera, int width = 64, int height = 64)
    {
        var sim = new Simulation(new SimulationOptions { ScreenWidth = width, ScreenHeight = height });
        RenderSystem.RasterEnabled = true; // a small screen drawn to be read
        Camera? cam = null;
        sim.Load(() => cam = AddCamera("Main Camera", Vec3.zero, tag: "MainCamera"));
        camera = cam!;
        return sim;
    }

    public static Camera AddCamera(string name, Vec3 position, float depth = 0f, string tag = "Untagged")
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = position;
        var cam = o.Add<Camera>();
        cam.ClearFlags = CameraClear.SolidColor;
        cam.BackgroundColor = ColorF.black;
        cam.Depth = depth;
        return cam;
    }

    /// <summary>A quad of the given size facing the camera at <paramref name="position"/>, drawn with <paramref name="material"/>.</summary>
    public static MeshRenderer Quad(string name, Vec3 position, Material material, float size = 2f, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.Add<MeshFilter>().SharedMesh = Mesh.Quad(size, size);
        var r = o.Add<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>An unlit material: <paramref name="texture"/> (or none) times <paramref name="color"/>.</summary>
    public static Material Unlit(ColorF color, Texture? texture = null, string shader = "Standard")
    {
        var m = new Material(Shader.Find(shader)) { Name = "unlit" };
        m.Color = color;
        if (texture is not null) m.MainTexture = texture;
        return m;
    }

    public static Texture2D Solid(int width, int height, Color32 color, TextureFormat format = TextureFormat.RGBA32)
    {
        var t = new Texture2D(width, height, format, false);
        var px = new Color32[width * height];
        Array.Fill(px, color);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>2 × 2 texture, point filtered: bottom-left red, bottom-right green, top-left blue, top-right white.</summary>
    public static Texture2D Quadrants()
    {
        var t = new Texture2D(2, 2, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        t.SetPixels32([new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(255, 255, 255, 255)]);
        t.Apply();
        return t;
    }

    public static readonly Color32 Black = new(0, 0, 0, 255);
    public static readonly Color32 Red = new(255, 0, 0, 255);
    public static readonly Color32 Green = new(0, 255, 0, 255);
    public static readonly Color32 Blue = new(0, 0, 255, 255);
    public static readonly Color32 White = new(255, 255, 255, 255);
}
