using System.Text;
using Engine.Imaging;
using Reader;

namespace Fixtures;

/// <summary>
/// 2D scene folders as the content tools write them: "2DAnimJson.txt", actors under "SpineResource" (skeleton,
/// atlas and page scrambled over their whole length with the content key) and bubbles under "DialogReource".
/// </summary>
public static class TwoDFixtures
{
    /// <summary>A 2 × 2 page picture.</summary>
    public static byte[] Png() => ImageCodec.EncodePng(2, 2, Enumerable.Repeat((byte)200, 16).ToArray());

    /// <summary>The whole-file scramble of the actor files with the key (its own inverse).</summary>
    public static byte[] Scramble(byte[] data, string key = PackageFixtures.XorKey)
    {
        var copy = (byte[])data.Clone();
        for (int i = 0; i < copy.Length; i++) copy[i] ^= (byte)(key[i % 7] & 0xFF);
        return copy;
    }

    /// <summary>Writes actor folder <paramref name="name"/> in <paramref name="parent"/>: the hero actor, binary and/or JSON, an atlas naming page "hero.png".</summary>
    public static string Actor(string parent, string name, bool skel = true, bool json = false, string? voice = null, double voiceSeconds = 1)
    {
        string dir = Path.Combine(parent, name);
        Directory.CreateDirectory(dir);
        if (skel) File.WriteAllBytes(Path.Combine(dir, name + ".skel"), Scramble(SkeletalFixtures.Skel38()));
        if (json) File.WriteAllBytes(Path.Combine(dir, name + ".json"), Scramble(Encoding.UTF8.GetBytes(SkeletalFixtures.Json38)));
        File.WriteAllBytes(Path.Combine(dir, name + ".atlas.txt"), Scramble(Encoding.UTF8.GetBytes(SkeletalFixtures.Atlas38)));
        File.WriteAllBytes(Path.Combine(dir, "hero.png"), Scramble(Png()));
        if (voice is not null) File.WriteAllBytes(Path.Combine(dir, voice), AudioBytes.Wav(8000, 1, voiceSeconds));
        return dir;
    }

    /// <summary>Writes bubble folder <paramref name="name"/>: its picture and, when named, its voice.</summary>
    public static string Bubble(string parent, string name, string? voice = null, double voiceSeconds = 1)
    {
        string dir = Path.Combine(parent, name);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name + ".png"), Png());
        if (voice is not null) File.WriteAllBytes(Path.Combine(dir, voice), AudioBytes.Wav(8000, 1, voiceSeconds));
        return dir;
    }

    /// <summary>A vector in the content form: an object of three number strings.</summary>
    public static string V(float x, float y, float z = 0)
        => FormattableString.Invariant($"{{\"x\":\"{x}\",\"y\":\"{y}\",\"z\":\"{z}\"}}");

    /// <summary>An entry with an actor and a bubble; pass null to leave either out.</summary>
    public static string Entry(string? spine, string? bubble, string content = "Hello", int speed = 5, string? spineVoice = null, string? bubbleVoice = null)
    {
        string s = spine is null ? "null"
            : $"{{\"isResLib\":false,\"showName\":\"{spine}\",\"spineName\":\"{spine}\",\"spinePos\":{V(10, 20)}" + (spineVoice is null ? "" : $",\"audioName\":\"{spineVoice}\"") + "}";
        string d = bubble is null ? "null"
            : $"{{\"dialogImageName\":\"{bubble}\",\"dialogPos\":{V(100, 200)},\"dialogScale\":{V(300, 120)},\"dialogContent\":\"{content}\",\"fontSize\":24,"
              + $"\"contentPos\":{V(110, 210)},\"contentScale\":{V(280, 100)},\"contentSpeed\":{speed}" + (bubbleVoice is null ? "" : $",\"audioName\":\"{bubbleVoice}\"") + "}";
        return $"{{\"spineData\":{s},\"dialogData\":{d}}}";
    }

    /// <summary>Writes a 2D scene folder: the description of marker size (w, h) and the entries, and returns the folder.</summary>
    public static string Scene(string dir, float w, float h, params string[] entries)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "2DAnimJson.txt"), "[" + V(w, h) + string.Concat(entries.Select(e => "," + e)) + "]");
        return dir;
    }

    /// <summary>A scene folder with one actor "hero" (voice "hero.wav") and one bubble "talk" (voice "talk.wav").</summary>
    public static string Sample(string dir, double actorVoice = 1, double bubbleVoice = 1, string content = "Hello", int speed = 5)
    {
        Actor(Path.Combine(dir, "SpineResource"), "hero", voice: "hero.wav", voiceSeconds: actorVoice);
        Bubble(Path.Combine(dir, "DialogReource"), "talk", voice: "talk.wav", voiceSeconds: bubbleVoice);
        return Scene(dir, 800, 1200, Entry("hero", "talk", content, speed, "hero.wav", "talk.wav"));
    }
}
