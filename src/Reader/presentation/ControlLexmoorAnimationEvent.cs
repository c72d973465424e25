using System.Collections;
using Engine;

namespace Reader;

/// <summary>Plays the tag-click animations of a courseware model part: tag k's sound, its mount's "button" clip and its object's "suface" clip.</summary>
public class ControlLexmoorAnimationEvent : Behaviour
{
    public const string MountClip = "button";
    public const string ObjectClip = "suface";

    public LexmoorAnimationEvent? m_lexmooranimationevent;
    public SceneObject?[] animationObjects = [];
    public SceneObject?[] modelTagMounts = [];
    public AudioSource?[] audios = [];

    /// <summary>Re-reads the record, resets every tag, and one frame later plays tag <paramref name="modelClickTagIndex"/>.</summary>
    public IEnumerator GetAniamtionIndex(int modelClickTagIndex)
    {
        m_lexmooranimationevent = Get<LexmoorAnimationEvent>();
        if (m_lexmooranimationevent is { } record)
        {
            animationObjects = record.animationObjects ?? [];
            modelTagMounts = record.modelTagMounts ?? [];
            audios = record.audios ?? [];
        }
        ResetMaterialParameter();
        yield return null;
        PlayAnimation(modelClickTagIndex);
    }

    /// <summary>Stops every tag sound and tag animation and clears the tags' transparency.</summary>
    public void ResetMaterialParameter()
    {
        foreach (var audio in audios ?? [])
            if (audio) audio!.Stop();
        ResetTags(modelTagMounts, MountClip);
        ResetTags(animationObjects, ObjectClip);
    }

    private static void ResetTags(SceneObject?[]? tags, string clip)
    {
        foreach (var tag in tags ?? [])
        {
            if (!tag) continue;
            if (tag!.GetInChildren<ClipAnimation>(includeInactive: true) is { } ani && ani.IsPlaying(clip)) ani.Stop(clip);
            if (tag.Get<MeshRenderer>() is { } r && r.Material is { } m) m.SetFloat("_Transparent", 0f);
        }
    }

    /// <summary>Plays tag <paramref name="index"/> in each array long enough to hold it.</summary>
    public void PlayAnimation(int index)
    {
        if (index < 0) return;
        if (index < (audios?.Length ?? 0) && audios![index] is { } audio && audio && !audio.IsPlaying) audio.Play();
        CrossFade(modelTagMounts, index, MountClip);
        CrossFade(animationObjects, index, ObjectClip);
    }

    private static void CrossFade(SceneObject?[]? tags, int index, string clip)
    {
        if (tags is null || index >= tags.Length || !tags[index]) return;
        if (tags[index]!.GetInChildren<ClipAnimation>(includeInactive: true) is { } ani && !ani.IsPlaying(clip)) ani.CrossFade(clip);
    }
}
