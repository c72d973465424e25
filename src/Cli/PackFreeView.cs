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
        var rest = args.Skip(1).ToList();
        int i = rest.IndexOf("--settings");
        string? settingsFile = i >= 0 && i + 1 < rest.Count ? rest[i + 1] : null;
        if (args.Length < 1 || settingsFile is null || rest.Count != 2)
        {
            stderr.WriteLine("usage:\n" + Usage);
            return 2;
        }
        using var sim = new Simulation();
        var settings = ReaderSettings.Load(settingsFile);
        if (settings?.RsaPrivateKeyXml is null)
        {
            stderr.WriteLine($"arbook pack: {settingsFile} must hold {ReaderSettings.RsaKeyName}");
            return 2;
        }
        Directory.CreateDirectory(args[0]);
        var game = Packer.RsaTag(Plain(MiniGame(), "mini"), settings.RsaPrivateKeyXml);
        var views = Packer.RsaTag(Plain(Views(), "views"), settings.RsaPrivateKeyXml);
        foreach (var (name, bytes) in new[] { (GameFile, game), (GameFile + ModelOperate.GameReadSuffix, game), (ViewsFile, views) })
        {
            var file = Path.Combine(args[0], name);
            if (!AtomicFile.TryReplace(file, bytes)) { stderr.WriteLine($"arbook pack: cannot write {file}"); return 1; }
            stdout.WriteLine($"wrote {file} ({bytes.Length} bytes)");
        }
        return 0;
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
