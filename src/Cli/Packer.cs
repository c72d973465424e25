/*
 * Turns pack commands into files: key settings, a cube model in four package forms, or the output
 * of another pack class. Run matches the first argument and either handles the command here or
 * hands the remaining arguments on. The keys command goes through WriteKeys, and the model command
 * later reads those settings back to key its packages. Packages builds one cube, bundles it, and
 * derives the rsa and xor forms from the same plain bytes. Building models needs a live
 * Simulation, which Run holds open until the files are written.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Mathematics;
using Reader;

namespace Cli;

/// <summary>
/// Makes model packages for samples and tests: a key pair with its settings file, and one small model
/// (a cube with a mesh renderer) written as a plain, text-wrapped, RSA-tagged and XOR-scrambled package.
/// </summary>
public static class Packer
{
    public const string Usage = """
          arbook pack keys DIR [--force]
              write DIR/settings.txt with a new 1024-bit RSA key pair, an XOR key and a model asset name
              (an existing settings file is replaced only with --force)
          arbook pack model DIR --settings FILE [--name NAME] [--collider NAME]
              build a cube model and write DIR/NAME_<form>5x_android.unity3d for the forms
              plain, text, rsa and xor (NAME defaults to "cube"), keyed by the settings file;
              with --collider the cube's box collider is on a child object of that name;
              every file is written or none is
        """;

    /// <summary>
    /// Packages spells out the same four names in the same order instead of reading this array, so
    /// a new form has to be added in both places.
    /// </summary>
    public static readonly string[] Forms = ["plain", "text", "rsa", "xor"];

    /// <summary>
    /// Returns 0 after writing keys, 1 when existing settings are kept, and 2 for unusable
    /// arguments or settings; other commands return their own class's code. An IOException from
    /// WriteKeys is not caught here.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Three arguments match only if the last is --force, so "keys DIR other" falls through to
        // the usage text and 2.
        if (args.Length >= 2 && args[0] == "keys" && (args.Length == 2 || args.Length == 3 && args[2] == "--force"))
        {
            var existing = Path.Combine(args[1], "settings.txt");
            // The length test is what makes --force work: with it there are three arguments and
            // the existence check is skipped. A directory of that name also counts as existing.
            if (args.Length == 2 && (File.Exists(existing) || Directory.Exists(existing)))
            {
                stderr.WriteLine($"arbook pack: {existing} already exists and holds a private key; --force replaces it");
                return 1;
            }
            var path = WriteKeys(args[1]);
            stdout.WriteLine($"wrote {path}");
            return 0;
        }
        // Names are compared whole, so "joystick" does not catch "joystick-template" and the order
        // of these lines does not matter. The slice drops the name, leaving the called class its
        // own arguments.
        if (args.Length >= 1 && args[0] == "touch") return PackTouch.Run(args[1..], stdout, stderr);
        if (args.Length >= 1 && args[0] == "lesson") return PackLesson.Run(args[1..], stdout, stderr);
        if (args.Length >= 1 && args[0] == "classroom") return PackClassroom.Run(args[1..], stdout, stderr);
        if (args.Length >= 1 && args[0] == "courseware") return PackCourseware.Run(args[1..], stdout, stderr);
        if (args.Length >= 1 && args[0] == "custom") return PackCustom.Run(args[1..], stdout, stderr);
        if (args.Length >= 1 && args[0] == "joystick") return PackJoystick.Run(args[1..], stdout, stderr);
        if (args.Length >= 1 && args[0] == "joystick-template") return PackJoystickTemplate.Run(args[1..], stdout, stderr);
        if (args.Length >= 1 && args[0] == "freeview") return PackFreeView.Run(args[1..], stdout, stderr);
        if (args.Length >= 1 && args[0] == "minigames") return PackMiniGames.Run(args[1..], stdout, stderr);
        if (args.Length >= 1 && args[0] == "anim2d") return PackAnim2d.Run(args[1..], stdout, stderr);
        if (args.Length >= 1 && args[0] == "scripts") return PackScripts.Run(args[1..], stdout, stderr);
        if (args.Length >= 1 && args[0] == "walk") return PackWalk.Run(args[1..], stdout, stderr);
        if (args.Length >= 1 && args[0] == "speech") return PackSpeech.Run(args[1..], stdout, stderr);
        if (args.Length >= 1 && args[0] == "security") return PackSecurity.Run(args[1..], stdout, stderr);
        if (args.Length >= 1 && args[0] == "vrscene") return PackVrScene.Run(args[1..], stdout, stderr);
        if (args.Length >= 1 && args[0] == "coursewaremarker") return PackMarkerCourseware.Run(args[1..], stdout, stderr);
        if (args.Length >= 1 && args[0] == "marker") return PackMarker.Run(args[1..], stdout, stderr);
        // A bare "model" lacks its directory and falls through to the usage text.
        if (args.Length >= 2 && args[0] == "model")
        {
            // The name becomes part of a file name, so it must pass as a single path segment. An
            // absent --collider is null and accepted, while an empty one is refused because it
            // would name a child object.
            if (PackArgs.Read(args[1..], Usage, stderr, settings: true, ["--name", "--collider"],
                    a => ContentPath.IsSafeSegment(a["--name"] ?? "cube") && a["--collider"] is not "") is not { } read) return 2;
            using var sim = new Simulation();
            var settings = PackArgs.LoadSettings(read.Settings!, stderr, ReaderSettings.RsaKeyName, ReaderSettings.XorKeyName, ReaderSettings.AssetNameKey);
            if (settings is null) return 2;
            // Each form gets its own file, such as cube_rsa5x_android.unity3d when no name is
            // given.
            return PackArgs.WriteAll(Packages(settings, read["--collider"]).Select(p => (Path.Combine(read.Dir, $"{read["--name"] ?? "cube"}_{p.Form}5x_android.unity3d"), p.Bytes)), stdout, stderr);
        }
        stderr.WriteLine("usage:\n" + Usage);
        return 2;
    }

    /// <summary>Writes a new settings file into <paramref name="folder"/>.</summary>
    public static string WriteKeys(string folder)
    {
        // Replaces any settings file without asking; the check for an existing one is in Run.
        using var rsa = RSA.Create(ReaderSettings.RsaKeyBits);
        // Leaves out I, O, l, 0 and 1, which are easily misread. The characters are all ASCII, so
        // the byte mask in Xor loses nothing of them.
        const string letters = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz23456789";
        var xor = new string(Enumerable.Range(0, ReaderSettings.XorKeyLength).Select(_ => letters[RandomNumberGenerator.GetInt32(letters.Length)]).ToArray());
        // The asset name is 16 random bytes in hex, giving 32 characters.
        var settings = new ReaderSettings
        {
            RsaPrivateKeyXml = rsa.ToXmlString(includePrivateParameters: true),
            XorKey = xor,
            ModelAssetName = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)),
        };
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "settings.txt");
        if (!AtomicFile.TryReplace(path, Encoding.UTF8.GetBytes(settings.ToFileText()))) throw new IOException($"cannot write {path}");
        return path;
    }

    /// <summary>The cube model in each form (call inside a simulation); with <paramref name="collider"/>, its collider on a child of that name.</summary>
    public static IEnumerable<(string Form, byte[] Bytes)> Packages(ReaderSettings settings, string? collider = null)
    {
        // The settings need all three values, since each is used below with its null check
        // suppressed.
        var model = Cube(collider);
        try
        {
            // The text form is a bundle within a bundle: the model, stored under the settings'
            // asset name, is written compressed, then those bytes plus one zero byte become a text
            // asset in an outer bundle.
            var innerWriter = new BundleWriter("cube-inner");
            innerWriter.Add(model, settings.ModelAssetName!);
            innerWriter.MainAsset = model;
            var inner = innerWriter.Write(compressed: true);
            var outerWriter = new BundleWriter("cube-outer");
            var text = new TextAsset([.. inner, 0x00], "package");
            outerWriter.Add(text);
            outerWriter.MainAsset = text;
            // The plain bundle adds the model without the secret asset name, so it is reached as
            // the main asset. The rsa and xor forms start from these bytes.
            var withMain = new BundleWriter("cube");
            withMain.Add(model);
            withMain.MainAsset = model;
            var plain = withMain.Write(compressed: true);
            // The list is filled before the method returns, so the model can be destroyed in the
            // finally block while the caller still enumerates the results.
            return
            [
                ("plain", plain),
                ("text", outerWriter.Write(compressed: false)),
                ("rsa", RsaTag(plain, settings.RsaPrivateKeyXml!)),
                ("xor", Xor(plain, settings.XorKey!)),
            ];
        }
        finally
        {
            EngineObject.DestroyNow(model);
        }
    }

    /// <summary>The RSA-tagged form: "RSAEnCode", the first 117 bytes encrypted into one 128-byte block, the rest unchanged.</summary>
    public static byte[] RsaTag(byte[] bundle, string keyXml)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(keyXml);
        // PKCS#1 v1.5 padding takes at least 11 bytes, so a 128-byte block from a 1024-bit key
        // holds at most 117. A 1000-byte bundle becomes the tag, 128 encrypted bytes and the last
        // 883 unchanged; a shorter bundle than 117 is encrypted whole.
        int n = Math.Min(117, bundle.Length);
        var block = rsa.Encrypt(bundle[..n], RSAEncryptionPadding.Pkcs1);
        return [.. Encoding.ASCII.GetBytes(RSADecode.RsaTag), .. block, .. bundle[n..]];
    }

    /// <summary>
    /// Scrambles only the first XorKeyLength bytes, and applying it again with the same key
    /// restores them. The key needs a character for each byte changed, or indexing it throws.
    /// </summary>
    public static byte[] Xor(byte[] bundle, string key)
    {
        // Works on a copy because the caller also returns the plain array as a form of its own.
        var b = (byte[])bundle.Clone();
        for (int i = 0; i < ReaderSettings.XorKeyLength && i < b.Length; i++) b[i] ^= (byte)(key[i] & 0xFF);
        return b;
    }

    /// <summary>
    /// A unit cube "Cube" with a mesh renderer, a lit blue material "cube" and a box collider, on the cube itself or,
    /// with <paramref name="collider"/>, on a child object of that name (a touch area the book's config can name).
    /// The mesh is turned a little, so that a camera looking straight at the model sees three of its faces.
    /// </summary>
    public static SceneObject Cube(string? collider = null)
    {
        // The turn is applied to the vertices, not to the object's transform, so the box collider
        // does not turn with the mesh.
        var turn = Quat.Euler(35f, 0f, 25f);
        var root = new SceneObject("Cube");
        var mesh = new Mesh { Name = "CubeMesh" };
        var v = new List<Vec3>();
        var tris = new List<int>();
        Vec3[] normals = [Vec3.right, Vec3.left, Vec3.up, Vec3.down, Vec3.forward, Vec3.back];
        foreach (var n in normals)
        {
            // Shifting the normal's components gives a direction along the face, and the cross
            // product gives the other. For right (1, 0, 0), a is (0, 0, 1) and b is (0, -1, 0).
            var a = new Vec3(n.y, n.z, n.x);
            var b = Vec3.Cross(n, a);
            int s = v.Count;
            // Four corners per face, not shared with its neighbours, make 24 vertices in all. They
            // run around the face from -a-b, and since a × b equals n, both triangles wind the
            // same way on every face.
            v.Add(turn * ((n - a - b) * 0.5f)); v.Add(turn * ((n + a - b) * 0.5f)); v.Add(turn * ((n + a + b) * 0.5f)); v.Add(turn * ((n - a + b) * 0.5f));
            tris.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
        }
        mesh.Vertices = v.ToArray();
        mesh.Triangles = tris.ToArray();
        root.Add<MeshFilter>().SharedMesh = mesh;
        root.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard")) { Name = "cube", Color = new ColorF(0.35f, 0.6f, 0.95f, 1f) };
        if (collider is null) root.Add<BoxCollider>();
        else new SceneObject(collider, root.Transform).Add<BoxCollider>();
        return root;
    }
}
