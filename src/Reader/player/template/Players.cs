/*
 * Holds two tables from clip name to list, one of sounds and one of effects, and plays an entry by
 * clip name and index. Both need filling first: InitAudios stores a sound list at once, while
 * InitEffect is a stepped routine that builds over several frames. Play checks the name and index,
 * logs and returns on a miss, and passes a usable entry to the virtual OnPlay. After a frame,
 * OnAfterFrame hands the frame time to OnUpdate, which runs the sound countdown in the audio
 * player and is an empty hook in the effect player.
 */
using System.Collections;
using Engine;
using NetModel.Data;

namespace NetModel.Player;

/// <summary>
/// The sound player of a lesson actor: one audio source (its object's own), the sounds of each clip by clip name,
/// and a countdown that stops a sound within a frame of its nominal length.
/// </summary>
public class BaseAudioPlayer : Behaviour
{
    /// <summary>
    /// Keys compare by exact case, and a null clip name is stored and looked up as the empty
    /// string.
    /// </summary>
    protected Dictionary<string, List<AudioClipData>> m_AudioClipDatas = new(StringComparer.Ordinal);
    protected AudioSource? m_AudioSource;
    protected AudioClipData? m_CurrentData;
    /// <summary>
    /// Seconds left of the current sound; zero or below means no countdown runs. OnPlay sets -1
    /// when there is no source or no clip to measure, and Stop sets 0.
    /// </summary>
    protected float m_ClipLength;

    private const float RoundingSlack = 1e-4f;

    public AudioClipData? CurrentData => m_CurrentData;
    public float ClipLength => m_ClipLength;
    public AudioSource? Source => m_AudioSource;

    protected override void OnCreated() => m_AudioSource = SceneObject.Get<AudioSource>();

    /// <summary>
    /// The first list given for a name stays; a second is refused with a logged error. A null list
    /// is stored as an empty one, so Play then reports the index as out of range.
    /// </summary>
    public void InitAudios(string clipName, List<AudioClipData> datas)
    {
        if (m_AudioClipDatas.ContainsKey(clipName ?? "")) { Log.Error("动画" + clipName + "的音频数据已存在", Name); return; }
        m_AudioClipDatas[clipName ?? ""] = datas ?? new();
    }

    public void Play(string clipName, int index)
    {
        if (!m_AudioClipDatas.TryGetValue(clipName ?? "", out var list))
        {
            m_CurrentData = null;
            Log.Error("音频播放播放：动画未使用，或者动画不存在： " + clipName, Name);
            return;
        }
        if (index < 0 || index >= list.Count)
        {
            m_CurrentData = null;
            Log.Error(string.Format("播放音频ID越界： 动画名：{0};   id: {1}", clipName, index), Name);
            return;
        }
        OnPlay(list[index] ?? new AudioClipData());
    }

    protected virtual void OnPlay(AudioClipData data)
    {
        m_CurrentData = data;
        if (m_AudioSource is null) { m_ClipLength = -1f; return; }
        m_AudioSource.Clip = data.m_Clip;
        m_AudioSource.Play();
        m_ClipLength = m_AudioSource.Clip is { } c ? c.Length : -1f;
    }

    public virtual void Pause()
    {
        Log.Info("Pause Clip", Name);
        m_AudioSource?.Pause();
    }

    public virtual void UnPause()
    {
        Log.Info("UnPause Audio", Name);
        if (m_AudioSource?.Clip is not null) m_AudioSource.UnPause();
    }

    public virtual void Stop()
    {
        if (m_AudioSource is not null)
        {
            // With the clip cleared, a later UnPause does nothing, because it checks for a clip
            // first.
            m_AudioSource.Clip = null;
            m_AudioSource.Stop();
        }
        m_ClipLength = 0f;
    }

    public virtual void Reset()
    {
        m_CurrentData = null;
        if (m_AudioSource is null) return;
        m_AudioSource.Clip = null;
        m_AudioSource.Stop();
    }

    public virtual bool ToggleMute()
    {
        if (m_AudioSource is null) return false;
        m_AudioSource.Mute = !m_AudioSource.Mute;
        return m_AudioSource.Mute;
    }

    protected override void OnAfterFrame() => OnUpdate(Time.DeltaTime);

    /// <summary>
    /// An override must still call this or OnPlayEndClear, or sounds are no longer stopped by the
    /// countdown.
    /// </summary>
    protected virtual void OnUpdate(float deltaTime) => OnPlayEndClear(deltaTime);

    protected virtual void OnPlayEndClear(float deltaTime)
    {
        if (m_ClipLength <= 0f) return;
        // With 0.06 s left and frames of 0.02 s, the first frame leaves 0.04 and plays on; the
        // second leaves 0.02, no more than one further frame, so the sound stops there.
        m_ClipLength -= deltaTime;
        // a tenth of a millisecond of slack, so the float sums of frame times stop on the frame that leaves one frame
        if (m_ClipLength - deltaTime > RoundingSlack) return;
        m_ClipLength = -1f;
        Stop();
    }
}

/// <summary>
/// The effect player of a lesson actor: builds each clip's effects once (one a frame) and plays and stops them by
/// index. An entry whose record or effect is missing is skipped with a logged error.
/// </summary>
public class BaseEffectPlayer : Behaviour
{
    protected Dictionary<string, List<EffectData>> m_EffectDatasDic = new(StringComparer.Ordinal);

    public bool IsRegistered(string clipName) => m_EffectDatasDic.ContainsKey(clipName ?? "");

    public IEnumerator InitEffect(string clipName, List<EffectData>? datas, Transform actor)
    {
        if (m_EffectDatasDic.ContainsKey(clipName ?? "")) { Log.Error("该动画数据已存在： " + clipName, Name); yield break; }
        if (datas is null) { yield return null; yield break; }
        // Stored before the effects are built, so IsRegistered is already true during the build.
        // The loop below walks this same list across frames, so adding or removing entries
        // meanwhile would make it throw.
        m_EffectDatasDic[clipName ?? ""] = datas;
        foreach (var entry in datas)
        {
            if (entry?.m_EffData is { } record) record.Init(actor);
            else Log.Error($"an effect of clip {clipName} did not load; it is left out", Name);
            yield return null;
        }
    }

    public virtual void Play(string clipName, int index)
    {
        if (Entry(clipName, index, "播放特效ID越界： 动画名{0}___________id：{1}") is { } e) OnPlay(e);
    }

    public void Stop(string clipName, int index)
    {
        if (Entry(clipName, index, "停止特效ID越界： 动画名{0}___________id： {1}") is { } e) OnStop(e);
    }

    private EffectData? Entry(string clipName, int index, string outOfRange)
    {
        if (!m_EffectDatasDic.TryGetValue(clipName ?? "", out var list)) { Log.Error("动画未使用或者动画不存在： " + clipName, Name); return null; }
        if (index < 0 || index >= list.Count) { Log.Error(string.Format(outOfRange, clipName, index), Name); return null; }
        var e = list[index];
        // The second test catches an effect object that is still referenced but no longer live.
        if (e?.m_EffData?.m_Eff is null || !e.m_EffData.m_Eff)
        {
            Log.Error($"effect {index} of clip {clipName} has no effect built; it is skipped", Name);
            return null;
        }
        return e;
    }

    /// <summary>
    /// Relies on Entry having checked the record and effect; a direct call needs the same check.
    /// </summary>
    protected virtual void OnPlay(EffectData data) => data.m_EffData!.m_Eff!.PlayEff();

    protected virtual void OnStop(EffectData data) => data.m_EffData!.m_Eff!.StopEff();

    public virtual void Reset()
    {
        foreach (var list in m_EffectDatasDic.Values)
            foreach (var e in list)
                if (e?.m_EffData?.m_Eff is { } eff && eff) eff.StopEff();
    }

    protected override void OnAfterFrame() => OnUpdate(Time.DeltaTime);

    protected virtual void OnUpdate(float deltaTime) { }
}

