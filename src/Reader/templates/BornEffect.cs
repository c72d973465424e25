using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// An entrance effect, the main asset of an entrance-effect bundle: the effect object shown while the model
/// grows into view, the clip that grows it, and their timing.
/// </summary>
public class BornEffect : DataAsset
{
    /// <summary>Total length of the entrance, in seconds.</summary>
    public float bornTime;

    /// <summary>The clip played on the lesson actor during the entrance.</summary>
    public AnimationClip? m_ActorAnim;

    /// <summary>Delay from the effect's appearance to the start of <see cref="m_ActorAnim"/>, in seconds.</summary>
    public float m_ActorAnimDelyTime;

    /// <summary>The visual effect; the first audio source in its tree is its sound.</summary>
    public SceneObject? m_EffectObj;

    /// <summary>Delay of the effect's sound, in seconds.</summary>
    public float m_SoundDelyTime;
}

/// <summary>Which player loads an entrance effect; each reads and logs it a little differently.</summary>
public enum BornEffectReader
{
    /// <summary>The classroom: the classroom's own file reader; a main asset that is no entrance effect is none.</summary>
    Classroom,
    /// <summary>The joystick template: logs the path, folder, name and length.</summary>
    Joystick,
    /// <summary>The custom template: keeps the bundle's bytes in "tempEffect.Unity3d" and repairs its shaders first.</summary>
    Custom,
}

/// <summary>Where the entrance puts its effect copy.</summary>
public enum BornEffectPlacement
{
    /// <summary>At the model root's position and rotation, not parented (classroom).</summary>
    AtModelRoot,
    /// <summary>A child of the model root at local position and rotation zero (custom template).</summary>
    ChildOfModelRoot,
    /// <summary>A child of the actor at local position and rotation zero, the actor at scale 1 (joystick template).</summary>
    ChildOfActor,
}

/// <summary>
/// The entrance effects of the template players: their bundles under the streaming assets'
/// "Res_BornEffects/NAME/BornEffect_Android.unity3d" (plain bundles), and the entrance sequence played once the
/// model is placed.
/// </summary>
public static class BornEffects
{
    public const string FolderName = "Res_BornEffects";

    /// <summary>Name of the custom template's copy of the last effect bundle, below the app folder.</summary>
    public const string CustomCopyName = "tempEffect.Unity3d";

    /// <summary>The folder of the entrance-effect bundles: the streaming assets + "/Res_BornEffects".</summary>
    public static string BornEffPath => Application.StreamingAssetsPath + "/" + FolderName;

    /// <summary>
    /// Loads the entrance effect named <paramref name="effName"/> from <paramref name="bornEffPath"/> and hands it
    /// (or null when there is none) to <paramref name="loaded"/>. No name: "No Born Effect Selected!". A name that is
    /// not one folder name, a missing or unreadable bundle, or a main asset that is no entrance effect: a logged
    /// "Load Born Effect Error: ..." and no effect.
    /// </summary>
    public static IEnumerator Load(string? effName, string bornEffPath, BornEffectReader reader, Action<BornEffect?> loaded)
    {
        loaded(null);
        if (string.IsNullOrEmpty(effName))
        {
            Log.Info("No Born Effect Selected!");
            yield break;
        }
        if (!ContentPath.IsSafeSegment(effName))
        {
            Log.Error($"Load Born Effect Error: \"{effName}\" is not an effect folder name");
            yield break;
        }
        string folder = bornEffPath.TrimEnd('/') + "/" + effName;
        string path = folder + "/" + GlobalPath.BornEffectName;
        Common.CustomWWW www = reader == BornEffectReader.Classroom ? new HalvoCommon.CustomWWW("file://" + path) : new Common.CustomWWW("file://" + path);
        if (www.www is { } request) yield return request;
        BornEffect? effect = null;
        try
        {
            if (!string.IsNullOrEmpty(www.error)) Log.Error("Load Born Effect Error: " + www.error);
            else effect = FromBytes(www.www!.Bytes, path, reader);
        }
        finally
        {
            www.Dispose();
        }
        if (effect is not null && reader == BornEffectReader.Joystick)
            Log.Info($"born effect {path} folder {folder} name {effName} bornTime {effect.bornTime}");
        loaded(effect);
    }

    /// <summary>
    /// The entrance effect of a bundle's bytes (the bundle unloaded, its objects kept), or null with a logged
    /// "Load Born Effect Error: ..." when the bytes are no bundle or its main asset is no entrance effect.
    /// </summary>
    public static BornEffect? FromBytes(byte[] bytes, string path, BornEffectReader reader)
    {
        var bundle = AssetBundle.LoadFromMemory(bytes);
        if (bundle is null)
        {
            Log.Error($"Load Born Effect Error: {path} is not a bundle");
            return null;
        }
        try
        {
            if (reader == BornEffectReader.Custom) RepairFromCopy(bytes, bundle);
            if (bundle.MainAsset is BornEffect effect) return effect;
            Log.Error($"Load Born Effect Error: the main asset of {path} is no entrance effect");
            return null;
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    /// <summary>The custom template's repair copy: inside the content root, written whole or not at all.</summary>
    public static string CustomCopyPath => Path.Combine(GameGlobal.appPath + GameGlobal.defaultResourcePath, CustomCopyName);

    // the custom template repairs the effect's shaders from a copy of its bundle file, deleted again once read
    private static void RepairFromCopy(byte[] bytes, AssetBundle bundle)
    {
        string copy = CustomCopyPath;
        if (!AtomicFile.TryReplace(copy, bytes)) { Log.Error("Load Born Effect Error: cannot write the repair copy " + copy); return; }
        try
        {
            ReadAssetBundle.LoadBundleFile(copy, bundle);
        }
        finally
        {
            try { File.Delete(copy); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"cannot delete the repair copy {copy}: {e.Message}"); }
        }
    }

    /// <summary>
    /// The entrance: a copy of the effect placed as <paramref name="placement"/> says, the actor's grow clip made its
    /// default clip; one frame later the effect's sound starts after its delay, the clip after its own, and the
    /// entrance ends <see cref="BornEffect.bornTime"/> after the effect appeared (right after the clip started when
    /// the clip's delay is longer). The copy and the clip component added for it are removed at the end. Without an
    /// effect it ends at once; the caller runs its own end step after it.
    /// </summary>
    public static IEnumerator Play(BornEffect? effect, SceneObject actor, Transform modelRoot, BornEffectPlacement placement)
    {
        if (effect is null || !actor) yield break;
        SceneObject? copy = null;
        if (effect.m_EffectObj is { } template && template)
        {
            switch (placement)
            {
                case BornEffectPlacement.AtModelRoot:
                    copy = EngineObject.Instantiate(template, modelRoot.Position, modelRoot.Rotation);
                    break;
                case BornEffectPlacement.ChildOfModelRoot:
                    copy = EngineObject.Instantiate(template, modelRoot);
                    copy.Transform.LocalPosition = Vec3.zero;
                    copy.Transform.LocalRotation = Quat.identity;
                    break;
                default:
                    actor.Transform.LocalScale = Vec3.one;
                    copy = EngineObject.Instantiate(template, actor.Transform);
                    copy.Transform.LocalPosition = Vec3.zero;
                    copy.Transform.LocalRotation = Quat.identity;
                    break;
            }
        }
        var anim = actor.Get<ClipAnimation>();
        bool added = anim is null;
        anim ??= actor.Add<ClipAnimation>();
        var clip = effect.m_ActorAnim;
        if (clip is not null)
        {
            anim.AddClip(clip, clip.Name);
            anim.Clip = clip;
        }
        yield return Wait.Frame;
        if (copy && copy!.GetInChildren<AudioSource>(includeInactive: true) is { } sound) sound.PlayDelayed(effect.m_SoundDelyTime);
        yield return Wait.Seconds(Math.Max(0f, effect.m_ActorAnimDelyTime));
        if (anim && clip is not null) anim.Play();
        yield return Wait.Seconds(Math.Max(0f, effect.bornTime - effect.m_ActorAnimDelyTime));
        if (anim)
        {
            if (added) EngineObject.Destroy(anim);
            else if (clip is not null) anim.RemoveClip(clip.Name);
        }
        if (copy) EngineObject.Destroy(copy);
    }
}
