using Engine;
using Engine.Mathematics;
using Platform.Widgets;

namespace Reader;

/// <summary>
/// What the scene gives the panorama book: the built-in sphere "PanoSphere" (a mesh with texture coordinates
/// seen from inside, an audio source for the background, a child "PointParent" carrying the movie player), the
/// seven hot-spot templates, and the VR parts the book switches on (the VR rig of <see cref="VrRig"/> and the
/// book's top bar). The panorama viewer is given the same templates and VR parts.
/// </summary>
public static class PanoramaScene
{
    /// <summary>The sphere's radius in scene units.</summary>
    public const float SphereRadius = 100f;

    public const int SphereColumns = 64, SphereRows = 32;

    /// <summary>Where the hot-spot templates are registered among the built-in resources.</summary>
    public const string TemplateFolder = "PanoPoints/";

    public const string TopUiName = "MagicTopUI";

    public static void Build(SceneBuild b, SceneObject book)
    {
        RegisterSphere();
        var control = book.Get<PanoramaBookControl>()!;
        control.audioPrefab = Template("AudioPoint", typeof(AudioPoint), new ColorF(0.95f, 0.6f, 0.1f), withSound: true);
        control.imagePrefab = Template("ImagePoint", typeof(ImagePoint), new ColorF(0.2f, 0.7f, 0.95f));
        control.videoPrefab = Template("VideoPoint", typeof(VideoPoint), new ColorF(0.85f, 0.2f, 0.3f));
        control.websitePrefab = Template("WebsitePoint", typeof(WebsitePoint), new ColorF(0.4f, 0.85f, 0.35f));
        control.modelPrefab = Template("ModelPoint", typeof(ModelPoint), ColorF.white, picture: true);
        control.scenePrefab = Template("ScenePoint", typeof(ScenePoint), ColorF.white, picture: true, withSound: true);
        control.quitPrefab = Template("GameOut", null, ColorF.white, picture: true);

        control.vrControls = VrRig.Build(b);
        var top = b.Object(TopUiName);
        top.SetActive(false);
        control.MagicTopUI = top;

        // the panorama viewer on "Game" shows its scenes with the same templates, VR interface and top bar
        if (b.Has(ReaderScene.GameObjectName) && b[ReaderScene.GameObjectName].Get<PointControl>() is { } viewer)
        {
            viewer.audioPrefab = control.audioPrefab;
            viewer.imagePrefab = control.imagePrefab;
            viewer.modelPrefab = control.modelPrefab;
            viewer.videoPrefab = control.videoPrefab;
            viewer.scenePrefab = control.scenePrefab;
            viewer.websitePrefab = control.websitePrefab;
            viewer.vrControls = control.vrControls;
            viewer.MagicTopUI = top;
        }
    }

    /// <summary>Registers the sphere template once per runtime.</summary>
    public static void RegisterSphere()
    {
        if (BuiltInResources.Contains(PanoramaBookControl.SphereResource)) return;
        var sphere = new SceneObject(PanoramaBookControl.SphereResource);
        sphere.Add<MeshFilter>().SharedMesh = SphereMesh(SphereRadius, SphereColumns, SphereRows);
        // seen from inside: the picture's columns are read right to left, its rows top down, so it stands upright and unmirrored
        var material = new Material(Shader.Find("Unlit/Texture")!) { Name = "PanoSphere" };
        material.MainTextureScale = new Vec2(-1f, -1f);
        material.MainTextureOffset = new Vec2(1f, 1f);
        sphere.Add<MeshRenderer>().SharedMaterial = material;
        var audio = sphere.Add<AudioSource>();
        audio.Loop = true;
        var parent = new SceneObject(PanoramaBookControl.PointParentName);
        parent.Transform.SetParent(sphere.Transform, false);
        parent.Add<MoviePlayer>();
        BuiltInResources.Register(PanoramaBookControl.SphereResource, sphere);
    }

    /// <summary>
    /// A sphere of <paramref name="columns"/> × <paramref name="rows"/> quads with a seam column: v runs 0 at the
    /// top to 1 at the bottom, u 0.5 straight ahead (+z) and falling towards +x, so that from inside picture
    /// point x lies to the right.
    /// </summary>
    public static Mesh SphereMesh(float radius, int columns, int rows)
    {
        var vertices = new Vec3[(columns + 1) * (rows + 1)];
        var uv = new Vec2[vertices.Length];
        for (int i = 0; i <= rows; i++)
        {
            float v = (float)i / rows, theta = MathF.PI * v;
            for (int j = 0; j <= columns; j++)
            {
                float u = (float)j / columns, alpha = (0.5f - u) * 2f * MathF.PI;
                int k = i * (columns + 1) + j;
                vertices[k] = new Vec3(radius * MathF.Sin(theta) * MathF.Sin(alpha), radius * MathF.Cos(theta), radius * MathF.Sin(theta) * MathF.Cos(alpha));
                uv[k] = new Vec2(u, v);
            }
        }
        var triangles = new int[columns * rows * 6];
        int t = 0;
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < columns; j++)
            {
                int a = i * (columns + 1) + j, c = a + columns + 1;
                triangles[t++] = a; triangles[t++] = a + 1; triangles[t++] = c;
                triangles[t++] = a + 1; triangles[t++] = c + 1; triangles[t++] = c;
            }
        var mesh = new Mesh { Name = "PanoSphere", Vertices = vertices, Uv = uv, Triangles = triangles };
        return mesh;
    }

    /// <summary>
    /// A hot-spot template: the tag "MaoDian", a box collider, a first child (the picture, the shown picture or
    /// the video plane, by kind) and a second child (the icon) with renderers, and a 3-D text label.
    /// </summary>
    private static SceneObject Template(string name, Type? component, ColorF colour, bool picture = false, bool withSound = false)
    {
        var root = new SceneObject(name) { Tag = PanoramaBookControl.HotSpotTag };
        root.Add<BoxCollider>();
        if (withSound) root.Add<AudioSource>();
        switch (name)
        {
            case "ImagePoint":
                root.Transform.LocalScale = new Vec3(3f, 3f, 3f);
                Shown(root, "Show", ColorF.white);
                Quad(root, "Biao", colour, Vec3.zero, 0.8f);
                break;
            case "VideoPoint":
                root.Transform.LocalScale = new Vec3(3f, 3f, 3f);
                Shown(root, "Plane", ColorF.white);
                Quad(root, "Biao", colour, Vec3.zero, 0.8f);
                break;
            case "AudioPoint":
            case "WebsitePoint":
                root.Transform.LocalScale = new Vec3(3f, 3f, 3f);
                Quad(root, "Biao", colour, Vec3.zero, 0.8f);
                Quad(root, "Ring", ColorF.white, new Vec3(0f, 0f, 0.01f), 1f);
                break;
            default:
                // picture hot spots: the picture on the first child, a frame behind it
                Quad(root, "Bg", colour, Vec3.zero, 1f);
                Quad(root, "Frame", new ColorF(0.1f, 0.1f, 0.1f), new Vec3(0f, 0f, 0.01f), 1.08f);
                root.Add<TweenScale>().Enabled = false;
                break;
        }
        if (name == "ScenePoint" || name == "ModelPoint" || name == "GameOut")
        {
            // the model hot spot's loading sound plays from its first child
            if (name == "ModelPoint") root.Transform.GetChild(0).SceneObject.Add<AudioSource>();
        }
        var label = new SceneObject("Label");
        label.Transform.SetParent(root.Transform, false);
        label.Transform.LocalPosition = new Vec3(0f, -0.7f, 0f);
        var text = label.Add<TextMesh>();
        text.Anchor = TextAnchor.MiddleCenter;
        // a line about a third of the icon's height, under it
        text.CharacterSize = 0.2f;
        if (component is not null) root.Add(component);
        BuiltInResources.Register(TemplateFolder + name, root);
        return root;
    }

    private static SceneObject Quad(SceneObject parent, string name, ColorF colour, Vec3 at, float size)
    {
        var quad = new SceneObject(name);
        quad.Transform.SetParent(parent.Transform, false);
        quad.Transform.LocalPosition = at;
        quad.Transform.LocalScale = new Vec3(size, size, 1f);
        quad.Add<MeshFilter>().SharedMesh = Mesh.Quad();
        var material = new Material(Shader.Find("Unlit/Texture")!) { Name = name, MainTexture = Solid(colour) };
        quad.Add<MeshRenderer>().SharedMaterial = material;
        return quad;
    }

    /// <summary>A picture or video plane above the icon, shown by growing from nothing with its scale tweener.</summary>
    private static void Shown(SceneObject root, string name, ColorF colour)
    {
        var shown = Quad(root, name, colour, new Vec3(0f, 0.9f, -0.02f), 1f);
        shown.Transform.LocalScale = Vec3.zero;
        var tween = shown.Add<TweenScale>();
        tween.Duration = 0.3f;
        tween.Enabled = false;
    }

    private static Texture2D Solid(ColorF colour)
    {
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false) { Name = "Solid" };
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++)
                texture.SetPixel(x, y, colour);
        texture.Apply();
        return texture;
    }
}
