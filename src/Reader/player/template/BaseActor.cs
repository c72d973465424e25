/*
 * Init builds the actor as a chain of waited steps: the model copy and its avatar first, so that
 * the tree exists when hot spots, sounds, effects, word tags and related objects follow.
 * Afterwards PlayAnimation clears running effects and sounds and hands the triggers to the avatar,
 * whose animation events come back by method name. These handlers pass on the avatar's current
 * trigger where set-up passed a clip's name, so trigger and clip names have to agree. Copies that
 * do not hang under the actor are tracked until OnDestroyed removes them.
 */
using System.Collections;
using Engine;
using Engine.Mathematics;
using NetModel.Data;
using NetModel.Effect;
using Reader;

namespace NetModel.Player;

/// <summary>
/// The actor of a lesson model: builds the model from its record (model copy with its avatar, hot spots, sounds,
/// effects, word tags, parked related objects), plays animations by trigger name and relays the avatar's
/// animation events to its sound, effect and word-tag players. The related objects and the particle copies that
/// play in world space sit at the scene root; they are destroyed with the actor.
/// </summary>
public class BaseActor : Behaviour
{
    public SceneObject? m_WordLinePrefab;
    public SceneObject? m_WordTextPrefab;
    protected Data_Nml? m_Data_Nml;
    /// <summary>
    /// Keyed by clip name, with a null name stored as an empty one; null until Init reaches its
    /// last stage.
    /// </summary>
    protected Dictionary<string, SceneObject>? m_AnimRelatedObjDic;

    // related-object copies made but not yet parked (their one frame's wait runs)
    private readonly List<SceneObject> _parking = [];
    protected BaseAvatar? m_Avatar;
    public BaseEffectPlayer? m_EffectPlayer;
    public BaseAudioPlayer? m_SoundPlayer;
    public BaseWordTagPlayer? m_WordTagPlayer;
    public AudioSource? m_BgmSource;

    public Data_Nml? Data => m_Data_Nml;
    public IReadOnlyDictionary<string, SceneObject>? AnimRelatedObjDic => m_AnimRelatedObjDic;
    public BaseAvatar? model_Avatar => m_Avatar;

    /// <summary>
    /// Falls back to an empty string while there is no avatar, before InitModel has added it or
    /// after it is destroyed.
    /// </summary>
    public string m_CurrentAnimName => m_Avatar ? m_Avatar!.m_CurrentTrigger : "";

    /// <summary>
    /// The value lives in the avatar, so a name set before InitModel has added one is dropped.
    /// </summary>
    public string m_IdleAnimName
    {
        get => m_Avatar ? m_Avatar!.m_IdleTriggerName : "";
        set { if (m_Avatar) m_Avatar!.m_IdleTriggerName = value; }
    }

    /// <summary>The clips the build walks: at most the record's clip count, never past its list.</summary>
    protected List<BaseAnimClipInfoData> Clips()
    {
        var list = m_Data_Nml?.animClipInfoDatas ?? new();
        int n = m_Data_Nml?.animClipNum ?? 0;
        if (n > list.Count)
        {
            Log.Error($"the lesson record counts {n} clips but lists {list.Count}; only the listed clips are built", Name);
            n = list.Count;
        }
        // A negative count gives no clips, and a null entry becomes a blank record so that the
        // build loops can read its fields. With three clips listed, a count of 2 yields the first
        // two, 5 is cut to 3 and -1 yields none.
        return list.GetRange(0, Math.Max(0, n)).Select(c => c ?? new BaseAnimClipInfoData()).ToList();
    }

    public virtual IEnumerator Init<T>(Data_Nml data) where T : BaseAvatar
    {
        m_Data_Nml = data;
        // The empty listener list reaches the avatar's Init, which replaces its listeners with it;
        // play listeners therefore have to be registered after this step.
        yield return StartStep(InitModel<T>(data.prefab_Model, data.animCtrl, data.modelGroundData, data.modelMirrorData, data.animClipInfoDatas, []));
        if (CustomTemplet.GameManager._Instance is { } gm && gm && gm.m_CustomData is { } custom)
            yield return gm.StartStep(gm.InitHotSpots(custom.animInteractions));
        // Taken once, so a count that does not fit is logged a single time and all stages below
        // work on the same clips.
        var clips = Clips();
        foreach (var c in clips) InitSounds(c.animClipName, c.soundDatas);
        foreach (var c in clips) yield return StartStep(InitEffects(c.animClipName, c.effectDatas));
        if (clips.Count >= 1)
        {
            if (!m_WordTagPlayer) Log.Error("m_WordTagPlayer is null", Name);
            else
            {
                Log.Info("m_WordTagPlayer: " + m_WordTagPlayer!.Name + ",animClipInfoDatas: " + clips.Count + " , m_Avatar: " + (m_Avatar ? m_Avatar!.Name : "null"), Name);
                yield return StartStep(m_WordTagPlayer.Init(clips, m_Avatar ? m_Avatar!.Transform : null));
            }
        }
        m_AnimRelatedObjDic = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var c in clips) yield return StartStep(InitAnimRelatedObj(c.animClipName, c.relatedPrefab));
    }

    public virtual IEnumerator InitModel<T>(SceneObject? prefab, AnimatorController? controller, ModelGroundData? ground, ModelMirrorData? mirror,
        List<BaseAnimClipInfoData>? clips, Action<string>[] listeners) where T : BaseAvatar
    {
        if (!prefab) { Log.Error("the lesson record has no model", Name); yield break; }
        var copy = EngineObject.Instantiate(prefab!, new Vec3(0f, 1000f, 0f), Quat.identity);
        if (QJ_ChanageShader.Instance is { } shaders && shaders) shaders.FindObjShader(copy);
        Log.Info("自定义正常实例化！" + copy.Name, Name);
        // the copy waits a frame at the root before it hangs under the actor: the actor going in that frame takes it too
        _parking.Add(copy);
        yield return null;
        _parking.Remove(copy);
        // False when the copy was destroyed during the waited frame; there is nothing left to
        // build on then.
        if (!copy) yield break;
        // The name has to be set before the avatar's Init, which strips this name and a slash from
        // the front of the ground and mirror paths.
        copy.Name = "Model";
        copy.Transform.SetParent(Transform, false);
        // Scale and position are reset under the actor, while the rotation is taken over from the
        // prefab.
        copy.Transform.LocalScale = Vec3.one;
        copy.Transform.LocalPosition = Vec3.zero;
        copy.Transform.LocalEulerAngles = prefab!.Transform.LocalEulerAngles;
        m_Avatar = copy.Add<T>();
        yield return null;
        if (!m_Avatar) yield break;
        // This starts the controller set-up as a step of its own that waits another frame, so the
        // avatar's current trigger may not be settled yet when InitModel ends.
        m_Avatar!.Init(controller, ground, mirror, clips, m_WordLinePrefab, m_WordTextPrefab, m_WordTagPlayer, listeners);
    }

    protected virtual void InitSounds(string clipName, List<AudioClipData> datas)
    {
        if (m_SoundPlayer) m_SoundPlayer!.InitAudios(clipName, datas);
    }

    protected virtual IEnumerator InitEffects(string clipName, List<EffectData> datas)
    {
        if (!m_EffectPlayer) yield break;
        yield return StartStep(m_EffectPlayer!.InitEffect(clipName, datas, Transform));
    }

    protected virtual IEnumerator InitAnimRelatedObj(string clipName, SceneObject? prefab)
    {
        // The first object stored for a clip name wins; a later clip of that name is logged and
        // gets no copy.
        if (m_AnimRelatedObjDic!.ContainsKey(clipName ?? "")) { Log.Error("已存在同名动画关联物体： " + clipName, Name); yield break; }
        if (!prefab) yield break;
        var park = new Vec3(1000f, 1000f, 1000f);
        var copy = EngineObject.Instantiate(prefab!, park, Quat.identity);
        // the actor going in the frame the copy waits out takes the copy with it
        _parking.Add(copy);
        yield return null;
        _parking.Remove(copy);
        if (!copy) yield break;
        copy.Name = prefab!.Name;
        copy.Transform.LocalScale = Vec3.one;
        copy.Transform.Position = park;
        copy.SetActive(false);
        // Checked again because the name may have been taken during the waited frame. Overwriting
        // the entry would leave the earlier object at the scene root with nothing here to destroy
        // it.
        if (m_AnimRelatedObjDic.ContainsKey(clipName ?? "")) { EngineObject.Destroy(copy); yield break; }
        m_AnimRelatedObjDic[clipName ?? ""] = copy;
    }

    public virtual void InitBGM(AudioClip? clip)
    {
        if (!m_BgmSource) return;
        m_BgmSource!.Clip = clip;
        m_BgmSource.Loop = true;
        m_BgmSource.Play();
    }

    public virtual void PlayAnimation(params string[] triggers) => PlayAnimation(false, triggers);

    /// <summary>
    /// Word tags are not reset here: the avatar clears them through its relay once it starts a
    /// trigger. If no trigger is given, effects and sounds still stop and the current animation
    /// runs on.
    /// </summary>
    public virtual void PlayAnimation(bool loop, params string[] triggers)
    {
        ClearState();
        if (m_Avatar) m_Avatar!.OnPlay(loop, triggers);
    }

    public virtual void ClearState()
    {
        if (m_EffectPlayer) m_EffectPlayer!.Reset();
        if (m_SoundPlayer) m_SoundPlayer!.Reset();
    }

    public void ToggleModelGround(bool on)
    {
        if (m_Avatar) m_Avatar!.ToggleGround(on);
    }

    /// <summary>
    /// With loop set, the single idle trigger goes back into the avatar's queue, so each later
    /// PlayNext plays it again.
    /// </summary>
    public void BackToIdle(bool loop)
    {
        Log.Info("Idle Anim Name: " + m_IdleAnimName, Name);
        ClearState();
        PlayAnimation(loop, m_IdleAnimName);
    }

    /// <summary>
    /// Restarts the current animation without ClearState, so effects and sounds already running are
    /// left alone.
    /// </summary>
    public void RePlayAnimation()
    {
        if (m_Avatar) m_Avatar!.RePlayAnim();
    }

    /// <summary>
    /// Replaces the earlier listeners instead of adding to them, and does nothing while there is no
    /// avatar.
    /// </summary>
    public void ReigsterAnimPlayAction(params Action<string>[] listeners)
    {
        if (m_Avatar) m_Avatar!.RegisterPlayAnimEvent(listeners);
    }

    /// <summary>
    /// Returns the new state, true for muted; without a source it returns false. The source is only
    /// muted, not stopped.
    /// </summary>
    public bool ToggleBGM()
    {
        if (!m_BgmSource) return false;
        m_BgmSource!.Mute = !m_BgmSource.Mute;
        return m_BgmSource.Mute;
    }

    // ---- animation events relayed by the avatar ---------------------------------------------------------------

    public void OnPlayEff(int index) { if (m_EffectPlayer) m_EffectPlayer!.Play(m_CurrentAnimName, index); }
    /// <summary>
    /// The avatar reaches these handlers by name through Relay, which does not require a receiver,
    /// so their names must stay in step with the strings used there.
    /// </summary>
    public void OnStopEff(int index) { if (m_EffectPlayer) m_EffectPlayer!.Stop(m_CurrentAnimName, index); }
    public void ClearEffects() { if (m_EffectPlayer) m_EffectPlayer!.Reset(); }
    public void OnPlaySnd(int index) { if (m_SoundPlayer) m_SoundPlayer!.Play(m_CurrentAnimName, index); }
    public void OnStopSnd() { if (m_SoundPlayer) m_SoundPlayer!.Stop(); }

    /// <summary>
    /// Before the first trigger is known there is no clip name to look a tag up by, so the event is
    /// ignored.
    /// </summary>
    public void OnShowWordTag(int index)
    {
        if (!string.IsNullOrEmpty(m_CurrentAnimName) && m_WordTagPlayer) m_WordTagPlayer!.ShowWordTag(m_CurrentAnimName, index);
    }

    public void OnHideWordTag(int index) { if (m_WordTagPlayer) m_WordTagPlayer!.HideWordTag(m_CurrentAnimName, index); }
    public void ClearWordTags() { if (m_WordTagPlayer) m_WordTagPlayer!.ClearWordTags(); }

    // ---- leftovers at the scene root go with the actor ---------------------------------------------------------

    protected override void OnDestroyed()
    {
        // The related objects were parked without a parent, so they do not go with the actor's
        // children.
        if (m_AnimRelatedObjDic is { } dic)
            foreach (var o in dic.Values)
                if (o) EngineObject.Destroy(o);
        foreach (var o in _parking)
            if (o) EngineObject.Destroy(o);
        _parking.Clear();
        // Goes through the record's whole list instead of Clips(), which would cut it to the count
        // and could log the mismatch again.
        foreach (var c in m_Data_Nml?.animClipInfoDatas ?? [])
            foreach (var e in c?.effectDatas ?? [])
            {
                // the effect itself may already be gone with the actor's children; its copies are not
                if (e?.m_EffData?.m_Eff is not ParticleEffect p) continue;
                // A copy placed in world space has left the actor's tree and needs its own
                // destroy; one still below the actor goes with it.
                foreach (var copy in p.Pool.ToArray())
                    if (copy && !IsMine(copy.Transform)) EngineObject.Destroy(copy.SceneObject);
                // Without pooled copies, a world-space effect moves its own node to the scene root
                // while it plays, and a stop puts it back.
                if (p && !IsMine(p.Transform)) EngineObject.Destroy(p.SceneObject);
            }
    }

    /// <summary>
    /// Climbs from the node through its parents: true for the actor itself and whatever hangs below
    /// it, false once the root is passed.
    /// </summary>
    private bool IsMine(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent) if (x == Transform) return true;
        return false;
    }
}
