using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// What the scene gives the photo player: "Panorama" with the player, its sphere (a mesh whose texture
/// coordinates are the photo's points, seen from inside, with the music's audio source and the placement table)
/// and first-camera templates, the built-in "PanoFrontSight", "PanoPointLight", "PanoSecondCamera" and
/// "PanoAudioObject" (a ball with a box collider, a colour that blinks and an audio source), and the
/// demonstration driver on "PhotoDemo".
/// </summary>
public static class PhotoScene
{
    public const string DemoObjectName = "PhotoDemo";
    public const string FirstCameraName = "PanoFirstCamera";

    /// <summary>The sphere's radius in scene units (the voice hot spots stand at half of it).</summary>
    public const float SphereRadius = 100f;

    /// <summary>
    /// The point light's range: at the sphere the light of intensity 5 gives about four fifths of full light, which
    /// with the scene's ambient fifth shows the photo at its own colours.
    /// </summary>
    public const float LightRange = 2.25f * SphereRadius;

    /// <summary>The sphere's layer: the scene's sun does not light it, only the player's own light does.</summary>
    public const int SphereLayer = 29;

    /// <summary>The player's cameras draw over the reader's own.</summary>
    public const float CameraDepth = 20f;

    public static void Build(SceneBuild b)
    {
        var holder = b.Object(UIControl.PlayerObjectName, typeof(PhotoPlayer));
        var player = holder.Get<PhotoPlayer>()!;
        var templates = new SceneObject("PhotoTemplates", holder.Transform);
        templates.SetActive(false);
        player._pSpherePrefab = Sphere(templates.Transform);
        player._pFirstCameraPrefab = CameraTemplate(FirstCameraName, templates.Transform, ReaderScene.MainCameraTag);
        RegisterBuiltIns();
        b.Object(DemoObjectName, typeof(UIControl));
    }

    private static void RegisterBuiltIns()
    {
        if (BuiltInResources.Contains(PhotoPlayer.AudioObjectResource)) return;
        BuiltInResources.Register(PhotoPlayer.SecondCameraResource, CameraTemplate(PhotoPlayer.SecondCameraResource, null, "Untagged"));

        var light = new SceneObject(PhotoPlayer.PointLightResource);
        // a light at the sphere's centre whose range reaches well past the sphere, so the photo shows its own colours
        var point = light.Add<Light>();
        point.Type = LightType.Point;
        point.Range = LightRange;
        BuiltInResources.Register(PhotoPlayer.PointLightResource, light);

        // a small white reticle in the middle of the view
        var sight = new SceneObject(PhotoPlayer.FrontSightResource);
        sight.Transform.LocalPosition = new Vec3(0f, 0f, 2f);
        sight.Transform.LocalScale = new Vec3(0.03f, 0.03f, 1f);
        sight.Add<MeshFilter>().SharedMesh = Mesh.Quad();
        sight.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture")) { Name = "PanoFrontSight" };
        BuiltInResources.Register(PhotoPlayer.FrontSightResource, sight);

        var voice = new SceneObject(PhotoPlayer.AudioObjectResource);
        voice.Transform.LocalScale = new Vec3(2f, 2f, 2f);
        voice.Add<MeshFilter>().SharedMesh = PanoramaScene.SphereMesh(1f, 16, 8);
        voice.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("ZUP/2sideAlphaEmi")) { Name = "PanoAudioObject", Color = new ColorF(1f, 0.55f, 0.1f, 1f) };
        voice.Add<BoxCollider>().Size = new Vec3(2f, 2f, 2f);
        voice.Add<AudioSource>();
        BuiltInResources.Register(PhotoPlayer.AudioObjectResource, voice);
    }

    /// <summary>
    /// The photo sphere: the panorama mesh mirrored left to right, so that u grows to the right seen from inside
    /// and v downwards (picture point (x, y) at u = x/2 + 1/2, v = 1/2 - y/2, as the placement reads it); the
    /// material reads the picture with its rows the right way up.
    /// </summary>
    private static SceneObject Sphere(Transform parent)
    {
        var sphere = new SceneObject(PhotoPlayer.SphereResource, parent) { Layer = SphereLayer };
        var mesh = PanoramaScene.SphereMesh(SphereRadius, PanoramaScene.SphereColumns, PanoramaScene.SphereRows);
        var vertices = mesh.Vertices;
        for (int i = 0; i < vertices.Length; i++) vertices[i].x = -vertices[i].x;
        mesh.Vertices = vertices;
        mesh.Name = "PhotoSphere";
        sphere.Add<MeshFilter>().SharedMesh = mesh;
        var material = new Material(Shader.Find("Unlit/Texture")) { Name = "PhotoSphere" };
        material.MainTextureScale = new Vec2(1f, -1f);
        material.MainTextureOffset = new Vec2(0f, 1f);
        sphere.Add<MeshRenderer>().SharedMaterial = material;
        sphere.Add<AudioSource>().Loop = true;
        sphere.Add<MapTextureToObject>();
        return sphere;
    }

    private static SceneObject CameraTemplate(string name, Transform? parent, string tag)
    {
        var o = new SceneObject(name, parent) { Tag = tag };
        var cam = o.Add<Camera>();
        cam.Depth = CameraDepth;
        cam.ClearFlags = CameraClear.SolidColor;
        cam.BackgroundColor = ColorF.black;
        cam.FarClip = 1000f;
        return o;
    }
}
