using Engine;
using Engine.Mathematics;
using Reader;

namespace Cli;

/// <summary>
/// Makes the marker reading modes' sample packages (plain bundles): the colouring model that wears the
/// photographed page, the puzzle mat's model and the two picture cards' models.
/// </summary>
public static class PackMarker
{
    public const string Usage = """
          arbook pack marker DIR
              write DIR/colouring5x_android.unity3d (a colouring model: its page canvas listed by ResetModelRenderer,
              a hop played by a tap on "TheCollider"), DIR/puzzle5x_android.unity3d (a puzzle model with a touch
              table) and DIR/cardA5x_android.unity3d, DIR/cardB5x_android.unity3d (two picture-card models)
        """;

    public static readonly string[] Files = ["colouring5x_android.unity3d", "puzzle5x_android.unity3d", "cardA5x_android.unity3d", "cardB5x_android.unity3d"];

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (PackArgs.Read(args, Usage, stderr, settings: false) is not { } read) return 2;
        using var sim = new Simulation();
        var bundles = Packages();
        return PackArgs.WriteAll(bundles.Select(b => (Path.Combine(read.Dir, b.File), b.Bytes)), stdout, stderr);
    }

    /// <summary>Each package by its file name (call inside a simulation).</summary>
    public static (string File, byte[] Bytes)[] Packages()
    {
        Func<SceneObject>[] builds = [Colouring, Puzzle, () => Card("CardA", new ColorF(0.95f, 0.55f, 0.2f, 1f)), () => Card("CardB", new ColorF(0.3f, 0.75f, 0.4f, 1f))];
        var result = new (string, byte[])[Files.Length];
        for (int i = 0; i < builds.Length; i++) result[i] = (Files[i], Bundle(Files[i][..^18], builds[i]));
        return result;
    }

    private static byte[] Bundle(string name, Func<SceneObject> build)
    {
        var model = build();
        try
        {
            var writer = new BundleWriter(name);
            writer.Add(model);
            writer.MainAsset = model;
            return writer.Write(compressed: true);
        }
        finally
        {
            EngineObject.DestroyNow(model);
        }
    }

    /// <summary>
    /// "Colouring": its first child "Body" carries the colouring data (<see cref="ResetModelRenderer"/>: the
    /// renderer of "Canvas", a 1.6 × 1.2 upright board facing the camera, and the hop "Hop" of Body, once 1 s),
    /// a grey base "Stand" that keeps its own colour, and the tap area "TheCollider" around the board.
    /// </summary>
    public static SceneObject Colouring()
    {
        var root = new SceneObject("Colouring");
        var body = new SceneObject("Body", root.Transform);
        var canvas = new SceneObject("Canvas", body.Transform);
        canvas.Transform.LocalPosition = new Vec3(0f, 0.7f, 0f);
        canvas.Transform.LocalEulerAngles = new Vec3(0f, 180f, 0f);
        canvas.Add<MeshFilter>().SharedMesh = Mesh.Quad(1.6f, 1.2f);
        var canvasRenderer = canvas.Add<MeshRenderer>();
        canvasRenderer.SharedMaterial = new Material(Shader.Find("Unlit/Texture")) { Name = "canvas", Color = ColorF.white };
        var stand = Packer.Cube("StandCollider");
        stand.Name = "Stand";
        stand.Transform.SetParent(body.Transform, false);
        stand.Transform.LocalScale = new Vec3(0.4f, 0.2f, 0.4f);
        stand.Get<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")) { Name = "stand", Color = new ColorF(0.6f, 0.6f, 0.6f, 1f) };
        var collider = new SceneObject(DrawBookModelControl.ColliderName, body.Transform);
        collider.Transform.LocalPosition = new Vec3(0f, 0.7f, 0f);
        collider.Add<BoxCollider>().Size = new Vec3(1.6f, 1.2f, 0.2f);

        var anim = body.Add<ClipAnimation>();
        var hop = new AnimationClip("Hop") { WrapMode = WrapMode.Once, Length = 1f };
        hop.SetCurve("", AnimatedProperty.PositionY, new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 0.4f), new Keyframe(1f, 0f)));
        anim.AddClip(hop);
        anim.Clip = hop;
        anim.PlayAutomatically = false;

        var data = body.Add<ResetModelRenderer>();
        data.modelRenderers = [canvasRenderer];
        data.animations = [anim];
        return root;
    }

    /// <summary>"PuzzleModel": a cube with the tap area "puzzleCollider", whose touch table sends "TouchModelEvent" on.</summary>
    public static SceneObject Puzzle()
    {
        var root = new SceneObject("PuzzleModel");
        var cube = Packer.Cube("puzzleCollider");
        cube.Transform.SetParent(root.Transform, false);
        cube.Transform.LocalPosition = new Vec3(0f, 0.5f, 0f);
        root.Add<RQB_TOUCHEVENT>();
        return root;
    }

    /// <summary>A card's model: a cube of that colour with the tap area NAME + "Collider".</summary>
    public static SceneObject Card(string name, ColorF colour)
    {
        var root = new SceneObject(name);
        var cube = Packer.Cube(name + "Collider");
        cube.Transform.SetParent(root.Transform, false);
        cube.Transform.LocalPosition = new Vec3(0f, 0.5f, 0f);
        cube.Get<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")) { Name = name, Color = colour };
        return root;
    }
}
