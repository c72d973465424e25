using Engine;
using Reader;

namespace Fixtures;

/// <summary>
/// Entrance-effect bundles as the streaming assets keep them: "Res_BornEffects/NAME/BornEffect_Android.unity3d",
/// whose main asset is a <see cref="BornEffect"/> with a grow clip "grow" (scale 0 to 1 over 1 s) and an effect
/// object "Sparkle" carrying the sound "whoosh".
/// </summary>
public static class BornEffectFixtures
{
    /// <summary>An entrance effect (built in the current scene, its objects left there for the caller to destroy).</summary>
    public static BornEffect Effect(float bornTime = 2f, float actorAnimDelay = 0.5f, float soundDelay = 0.25f)
    {
        var fx = new SceneObject("Sparkle");
        var sound = fx.Add<AudioSource>();
        sound.Clip = AudioClip.Create("whoosh", 2205, 1, 22050);
        sound.PlayOnAwake = false;
        return new BornEffect
        {
            Name = "BornEffect", bornTime = bornTime, m_ActorAnimDelyTime = actorAnimDelay, m_SoundDelyTime = soundDelay,
            m_EffectObj = fx, m_ActorAnim = AnimFixtures.Clip("grow", 1f, WrapMode.Once),
        };
    }

    /// <summary>The bundle of an entrance effect (the main asset <paramref name="main"/> instead when given, e.g. an object that is no effect).</summary>
    public static byte[] Bundle(float bornTime = 2f, float actorAnimDelay = 0.5f, float soundDelay = 0.25f, EngineObject? main = null)
    {
        TypeRegistry.Register<BornEffect>(nameof(BornEffect));
        var effect = Effect(bornTime, actorAnimDelay, soundDelay);
        var writer = new BundleWriter("BornEffect");
        writer.Add(effect.m_EffectObj!);
        writer.Add(effect.m_ActorAnim!);
        writer.Add(main ?? effect, main is null ? "BornEffect" : null);
        writer.MainAsset = main ?? effect;
        var bytes = writer.Write(false);
        EngineObject.DestroyNow(effect.m_EffectObj!);
        return bytes;
    }

    /// <summary>Writes the bundle under <paramref name="streamingAssets"/>/Res_BornEffects/<paramref name="name"/>; gives its path.</summary>
    public static string Write(string streamingAssets, string name, byte[] bundle)
    {
        string folder = Path.Combine(streamingAssets, BornEffects.FolderName, name);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, GlobalPath.BornEffectName);
        File.WriteAllBytes(path, bundle);
        return path;
    }
}
