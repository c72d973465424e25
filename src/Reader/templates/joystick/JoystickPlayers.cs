using System.Collections;
using Engine;
using Engine.Mathematics;
using NetModel.Data;
using NetModel.Player;

namespace JoystickTemplet;

/// <summary>
/// The joystick template's lesson actor on "Actor": builds the lesson model with its sounds, effects and parked
/// related objects (no word tags, no hot spots) and plays the A animations' dubbing on its own player.
/// </summary>
public class JoystickActor : BaseActor
{
    /// <summary>The dubbing player (set in the actor's template).</summary>
    public JoystickAudioPlayer? m_AudioPlayer;

    public AnimBackType m_IdleAnimBackType { get; set; } = AnimBackType.ToIdle;

    public override IEnumerator Init<T>(Data_Nml nmlData)
    {
        m_Data_Nml = nmlData;
        yield return StartStep(InitModel<T>(nmlData.prefab_Model, nmlData.animCtrl, nmlData.modelGroundData, nmlData.modelMirrorData, nmlData.animClipInfoDatas, []));
        var clips = Clips();
        foreach (var c in clips) InitSounds(c.animClipName, c.soundDatas);
        foreach (var c in clips) yield return StartStep(InitEffects(c.animClipName, c.effectDatas));
        m_AnimRelatedObjDic = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var c in clips) yield return StartStep(InitAnimRelatedObj(c.animClipName, c.relatedPrefab));
    }

    /// <summary>Plays one animation once.</summary>
    public void PlayAnimation(string trigger) => base.PlayAnimation(false, trigger);

    /// <summary>Plays one animation, repeating when <paramref name="isLoop"/>.</summary>
    public void PlayAnimation(bool isLoop, string trigger) => base.PlayAnimation(isLoop, trigger);

    /// <summary>Stops the dubbing, the sounds and the effects of the current and the new animation, then plays it.</summary>
    public void PlayAnimation(AnimBackType animBackType, string trigger, bool isIdle)
    {
        if (m_AudioPlayer) m_AudioPlayer!.StopInterClip();
        if (m_SoundPlayer) m_SoundPlayer!.Stop();
        if (m_EffectPlayer is JoystickEffectPlayer effects && effects)
        {
            effects.Reset(m_CurrentAnimName);
            ClearArtResInfo(trigger);
        }
        if (m_Avatar is JoystickAvatar avatar && avatar) avatar.OnPlay(animBackType, trigger, isIdle);
    }

    public void ClearArtResInfo(string animName)
    {
        if (m_EffectPlayer is JoystickEffectPlayer effects && effects) effects.Reset(animName);
    }

    public void BackToIdle_Custom() => PlayAnimation(m_IdleAnimBackType, m_IdleAnimName, true);

    public void PlayInterAudio(AudioClip? clip)
    {
        if (m_AudioPlayer) m_AudioPlayer!.PlayInterClip(clip);
    }

    public void StopInterAudio()
    {
        if (m_AudioPlayer) m_AudioPlayer!.StopInterClip();
    }

    // the joystick template shows no word tags: the model's word-tag events end here
    public new void OnShowWordTag(int index) { }
    public new void OnHideWordTag(int index) { }
    public new void ClearWordTags() { }
}

/// <summary>The joystick template's avatar on the lesson model: every clip end ("PlayNext") also reaches the movement manager.</summary>
public class JoystickAvatar : BaseAvatar
{
    public void OnPlay(AnimBackType animBackType, string trigger, bool isIdle)
    {
        if (m_Animator && !string.IsNullOrEmpty(trigger)) base.AnimatorPlay(trigger);
    }

    public void AnimatorPlay(AnimBackType animBackType, string trigger, bool isIdle) => base.AnimatorPlay(trigger);

    public override void PlayNext()
    {
        base.PlayNext();
        if (MovementManager.Instance is { } m && m) m.OnAnimPlayOver();
    }
}

/// <summary>The dubbing player: plays one clip to its natural end unless stopped; a clip replacing a playing one is warned about.</summary>
public class JoystickAudioPlayer : BaseAudioPlayer
{
    public const string StillPlaying = "音频文件还在播放！";

    public void PlayInterClip(AudioClip? clip)
    {
        if (!m_AudioSource) return;
        if (m_AudioSource!.IsPlaying) Log.Warning(StillPlaying, Name);
        m_AudioSource.Clip = clip;
        m_AudioSource.Time = 0f;
        if (clip is not null) m_AudioSource.Play();
    }

    public void StopInterClip()
    {
        if (!m_AudioSource) return;
        if (m_AudioSource!.IsPlaying) Log.Warning(StillPlaying, Name);
        m_AudioSource.Stop();
    }

    public void ToggleRecord(bool able)
    {
        var parent = Transform.Parent?.SceneObject;
        if (parent is null) return;
        if (Name.Contains("AudioPlayer", StringComparison.Ordinal)) parent.SendByName("ToggleRecordAudio", able, requireReceiver: false);
        else if (Name == "SoundPlayer") parent.SendByName("ToggleRecordSound", able, requireReceiver: false);
    }

    protected override void OnPlayEndClear(float deltaTime) => base.OnPlayEndClear(deltaTime);
}

/// <summary>The joystick template's effect player: stops the effects of one animation.</summary>
public class JoystickEffectPlayer : BaseEffectPlayer
{
    /// <summary>Stops every effect of <paramref name="animName"/>; a name without effects stops nothing (logged).</summary>
    public void Reset(string? animName)
    {
        if (!m_EffectDatasDic.TryGetValue(animName ?? "", out var list))
        {
            Log.Info($"no effects registered for \"{animName}\"", Name);
            return;
        }
        foreach (var e in list)
            if (e?.m_EffData?.m_Eff is { } eff && eff) eff.StopEff();
    }
}

/// <summary>An older trigger base the template carries; nothing derives from it or uses it.</summary>
public class Trigger_Base : Behaviour
{
    public event Action? m_ClickEvent;
    public float m_OpenTime;
    public Collider? m_Collider;

    public void Init(float openTime, Vec3 localPos, Vec3 localScale, Transform? parent)
    {
        m_OpenTime = openTime;
        Transform.SetParent(parent, false);
        Transform.LocalPosition = localPos;
        Transform.LocalScale = localScale;
        InitTrigger();
    }

    public virtual void InitTrigger() { }
    public virtual void Open(float overTime) { }
    public virtual void Close() { }
    public void InitAction() { }

    internal void RaiseClick() => m_ClickEvent?.Invoke();
}
