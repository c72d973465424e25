using Engine;
using Engine.Mathematics;
using Reader;

namespace Cli;

/// <summary>
/// Makes the free-view samples' packages: a mini-game ("*.game", with the "_2019" file the loader reads) and a
/// model with three preset viewpoints, both RSA-tagged.
/// </summary>
public static class PackFreeView
{
    public const string Usage = """
          arbook pack freeview DIR --settings FILE
              write DIR/mini.game and DIR/mini.game_2019 (a mini-game) and DIR/views5x_android.unity3d (a model
              with three preset viewpoints, the first hiding its "Roof"), RSA-tagged with the settings file's key
        """;

    public const string GameFile = "mini.game";
    public const string ViewsFile = "views5x_android.unity3d";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (PackArgs.Read(args, Usage, stderr, settings: true) is not { } read) return 2;
        using var sim = new Simulation();
        if (PackArgs.LoadSettings(read.Settings!, stderr, ReaderSettings.RsaKeyName) is not { RsaPrivateKeyXml: { } key }) return 2;
        var game = Packer.RsaTag(Plain(MiniGame(), "mini"), key);
        var views = Packer.RsaTag(Plain(Views(), "views"), key);
        return PackArgs.WriteAll(new[] { (GameFile, game), (GameFile + ModelOperate.GameReadSuffix, game), (ViewsFile, views) }
            .Select(p => (Path.Combine(read.Dir, p.Item1), p.Item2)), stdout, stderr);
    }

    private static byte[] Plain(SceneObject model, string name)
    {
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

    /// <summary>"MiniGame": a flat board (a cube scaled 4 × 0.2 × 4) with a box collider.</summary>
    public static SceneObject MiniGame()
    {
        var root = new SceneObject("MiniGame");
        var board = Packer.Cube();
        board.Name = "Board";
        board.Transform.SetParent(root.Transform, false);
        board.Transform.LocalScale = new Vec3(4f, 0.2f, 4f);
        return root;
    }

    /// <summary>
    /// "Views": a cube "House" with a child "Roof", and the viewpoints "View1" (0, 0, -3), "View2" (3, 0, 0) and
    /// "View3" (0, 3, 0); one settings entry, for viewpoint 1, hides the roof.
    /// </summary>
    public static SceneObject Views()
    {
        var root = new SceneObject("Views");
        var house = Packer.Cube();
        house.Name = "House";
        house.Transform.SetParent(root.Transform, false);
        var roof = new SceneObject("Roof", house.Transform);
        roof.Transform.LocalPosition = new Vec3(0f, 0.75f, 0f);
        Vec3[] at = [new(0f, 0f, -3f), new(3f, 0f, 0f), new(0f, 3f, 0f)];
        var views = new SceneObject?[at.Length];
        for (int i = 0; i < at.Length; i++)
        {
            views[i] = new SceneObject("View" + (i + 1), root.Transform);
            views[i]!.Transform.LocalPosition = at[i];
        }
        var record = root.Add<SetMultiViewGameobjects>();
        record.multiViewGameObjects = views;
        record.multiViewSettings = [new MultiViewSettings { ignoreGameObjects = [roof] }];
        return root;
    }
}
