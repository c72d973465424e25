/*
 * Builds the whole sample folder in memory as a list of paths and bytes, then passes it to
 * PackArgs.WriteAll in one call, so bad arguments or a missing key end the run before any file is
 * written. Run puts the actor's skeleton, atlas and page through Scramble, and leaves the sounds,
 * bubble pictures and JSON plain. Files, atlas and JSON refer to one another by plain strings such
 * as "hero" and "talk", so a rename has to be made in every place.
 */
using System.Text;
using Engine.Imaging;
using Reader;

namespace Cli;

/// <summary>
/// Writes a sample 2D animation folder: "2DAnimJson.txt" with a marker size of 800 × 1200 and two entries, the
/// skeletal actor "hero" under "SpineResource" (skeleton, atlas and page scrambled over their whole length with
/// the settings file's content key; a 1.5 s voice) and the bubbles "talk" and "bye" under "DialogReource"
/// (pictures and a 2.5 s voice for "talk").
/// </summary>
public static class PackAnim2d
{
    public const string Usage = """
          arbook pack anim2d DIR --settings FILE
              write a 2D animation folder into DIR: 2DAnimJson.txt, SpineResource/hero (scrambled with the
              settings file's xor_key) and DialogReource/talk and DialogReource/bye
        """;

    /// <summary>
    /// The slot's attachment "body" has to match the region name in Atlas.
    /// </summary>
    private const string Skeleton = """
        {
        "skeleton": { "spine": "3.8.99", "width": 200, "height": 300 },
        "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "y": 150 } ],
        "slots": [ { "name": "body", "bone": "body", "attachment": "body" } ],
        "skins": { "default": { "body": { "body": { "width": 200, "height": 300 } } } },
        "animations": {
          "wave": { "bones": { "body": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 10 } ] } } },
          "Idle": { }
        }
        }
        """;

    /// <summary>
    /// The page name must stay the file name written in Run, and the 4,4 size must stay that of
    /// Picture's image.
    /// </summary>
    private const string Atlas = """
        hero.png
        size: 4,4
        format: RGBA8888
        filter: Linear,Linear
        repeat: none
        body
          rotate: false
          xy: 0, 0
          size: 4, 4
          orig: 4, 4
          offset: 0, 0
          index: -1
        """;

    /// <summary>
    /// Returns 2 for bad arguments, 1 when the key is missing or the write fails, and 0 on success.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (PackArgs.Read(args, Usage, stderr, settings: true) is not { } read) return 2;
        var settings = ReaderSettings.Load(read.Settings!);
        // One pattern covers both a null settings object and a null key.
        if (settings?.XorKey is not { } key)
        {
            stderr.WriteLine($"{read.Settings}: no xor_key");
            return 1;
        }
        string dir = read.Dir;
        string actor = Path.Combine(dir, "SpineResource", "hero");
        var files = new List<(string Path, byte[] Bytes)>
        {
            (Path.Combine(actor, "hero.json"), Scramble(Encoding.UTF8.GetBytes(Skeleton), key)),
            (Path.Combine(actor, "hero.atlas.txt"), Scramble(Encoding.UTF8.GetBytes(Atlas), key)),
            (Path.Combine(actor, "hero.png"), Scramble(Picture(40, 160, 220), key)),
            (Path.Combine(actor, "hero.wav"), PackArgs.Wav(1.5)),
        };
        foreach (var bubble in new[] { "talk", "bye" })
            files.Add((Path.Combine(dir, "DialogReource", bubble, bubble + ".png"), Picture(255, 255, 255)));
        files.Add((Path.Combine(dir, "DialogReource", "talk", "talk.wav"), PackArgs.Wav(2.5)));
        // Invariant formatting keeps a decimal point under any system culture; V(-200, -300) gives
        // {"x":"-200","y":"-300","z":"0"}, with the numbers as strings.
        static string V(float x, float y) => FormattableString.Invariant($"{{\"x\":\"{x}\",\"y\":\"{y}\",\"z\":\"0\"}}");
        string json = "[\n" + V(800, 1200) + ",\n"
            + $"{{\"spineData\":{{\"isResLib\":false,\"showName\":\"Hero\",\"spineName\":\"hero\",\"spinePos\":{V(-200, -300)},\"audioName\":\"hero.wav\"}},"
            + $"\"dialogData\":{{\"dialogImageName\":\"talk\",\"dialogPos\":{V(400, 800)},\"dialogScale\":{V(360, 200)},\"dialogContent\":\"Hello there!\",\"fontSize\":44,"
            + $"\"contentPos\":{V(420, 830)},\"contentScale\":{V(320, 140)},\"contentSpeed\":8,\"audioName\":\"talk.wav\"}}}},\n"
            + $"{{\"spineData\":null,\"dialogData\":{{\"dialogImageName\":\"bye\",\"dialogPos\":{V(400, 800)},\"dialogScale\":{V(360, 200)},\"dialogContent\":\"Bye!\",\"fontSize\":44,"
            + $"\"contentPos\":{V(420, 830)},\"contentScale\":{V(320, 140)},\"contentSpeed\":4}}}}\n]\n";
        files.Add((Path.Combine(dir, "2DAnimJson.txt"), Encoding.UTF8.GetBytes(json)));
        return PackArgs.WriteAll(files, stdout, stderr, done: $"wrote the 2D animation folder {dir}");
    }

    /// <summary>
    /// XORs in place and returns the same array, so callers must pass bytes they own. Applying it
    /// twice with one key restores the data.
    /// </summary>
    private static byte[] Scramble(byte[] data, string key)
    {
        // The key repeats every XorKeyLength characters and must be at least that long for data of
        // that length; the low byte of each character is used.
        for (int i = 0; i < data.Length; i++) data[i] ^= (byte)(key[i % ReaderSettings.XorKeyLength] & 0xFF);
        return data;
    }

    private static byte[] Picture(byte r, byte g, byte b)
    {
        var rgba = new byte[4 * 4 * 4];
        // Sixteen opaque pixels, four bytes apiece: pixel 5 fills bytes 20 to 23.
        for (int p = 0; p < 16; p++) (rgba[4 * p], rgba[4 * p + 1], rgba[4 * p + 2], rgba[4 * p + 3]) = (r, g, b, 255);
        return ImageCodec.EncodePng(4, 4, rgba);
    }

}
