using Engine;
using NetModel.Player;
using Reader;

namespace CustomTemplet;

/// <summary>
/// The custom-template lesson actor: ties the model's animations to the hot-spot triggers (open when the model is
/// back at idle, closed while anything else plays), plays interaction sounds on its own channel with the labels
/// paused meanwhile, and shows interaction images in the side slots.
/// </summary>
public class CustomActor : BaseActor
{
    public CustomAudioPlayer? m_AudioPlayer;
    public CustomUIImgPlayer? m_UIImgPlayer;
    public AnimBackType m_IdleAnimBackType = AnimBackType.ToIdle;
    public int m_IdleAnimIndex;
    public List<Trigger_Base> m_HotSpotList = new();

    protected override void OnCreated()
    {
        m_AudioPlayer ??= Get<CustomAudioPlayer>();
        m_UIImgPlayer ??= Get<CustomUIImgPlayer>();
    }

    private CustomAvatar? Avatar => m_Avatar as CustomAvatar;

    private CustomEffectPlayer? Effects => m_EffectPlayer as CustomEffectPlayer;

    /// <summary>Closes the triggers unless <paramref name="trigger"/> is the idle clip, stops the clip sound and the effects involved, then plays.</summary>
    public void PlayAnimation(AnimBackType animBackType, string trigger, bool isIdle)
    {
        if (trigger != m_IdleAnimName) ToggleTrigger(false);
        if (m_SoundPlayer) m_SoundPlayer!.Stop();
        if (Effects is { } fx && fx)
        {
            fx.Reset(m_CurrentAnimName);
            fx.Reset(trigger);
        }
        if (Avatar is { } avatar && avatar) avatar.OnPlay(animBackType, trigger, isIdle);
    }

    /// <summary>Back to the idle clip with the triggers opened; without force, an interaction sound that plays only restarts the current clip.</summary>
    public void BackToIdle_Custom(bool isForce)
    {
        if (isForce) Log.Info("++ back CustomActor,idle Name: " + m_IdleAnimName, Name);
        else if (IsPlayingAudio())
        {
            RePlayAnimation();
            return;
        }
        PlayAnimation(m_IdleAnimBackType, m_IdleAnimName, true);
        ToggleTrigger(true);
    }

    /// <summary>Opens (after each one's delay) or closes every trigger.</summary>
    public void ToggleTrigger(bool able)
    {
        foreach (var t in m_HotSpotList.ToArray())
        {
            if (!t) continue;
            if (able) t.Open(0f);
            else t.Close();
        }
    }

    public void AddHotSpot(Trigger_Base hotSpot)
    {
        if (hotSpot is not null && !m_HotSpotList.Contains(hotSpot)) m_HotSpotList.Add(hotSpot);
    }

    /// <summary>Stops the interaction sound and clears the side images (the labels stay as they are).</summary>
    public void ClearInterPlayers()
    {
        Log.Info("ClearInterPlayers: " + (m_AudioPlayer ? m_AudioPlayer!.Name : "null") + ", " + (m_UIImgPlayer ? m_UIImgPlayer!.Name : "null"), Name);
        if (m_AudioPlayer) m_AudioPlayer!.Stop();
        if (m_UIImgPlayer) m_UIImgPlayer!.Reset();
    }

    /// <summary>Plays an interaction sound: triggers closed and labels paused until it ends back at idle.</summary>
    public void PlayInterAudio(AudioClip clip)
    {
        if (m_AudioPlayer)
            m_AudioPlayer!.PlayInterClip(clip, () =>
            {
                if (m_CurrentAnimName != m_IdleAnimName) return;
                ToggleTrigger(true);
                UnPauseWordTags();
            });
        ToggleTrigger(false);
        PauseWordTags();
    }

    public bool IsPlayingAudio() => m_AudioPlayer && m_AudioPlayer!.m_IsPlayingInterClip;

    public void PlayInterImage(Sprite? sprite)
    {
        if (m_UIImgPlayer) m_UIImgPlayer!.PlayInterImage(sprite);
    }

    public void PauseWordTags()
    {
        if (m_WordTagPlayer is CustomWordTagPlayer p && p) p.Pause();
    }

    public void UnPauseWordTags()
    {
        Log.Info("UnPauseWordTags", Name);
        if (m_WordTagPlayer is CustomWordTagPlayer p && p) p.UnPause();
    }

    /// <summary>Sent by the avatar when a clip returns to idle: stops the clip sound and the current clip's effects.</summary>
    public void StopEffect(bool _ = false)
    {
        if (m_SoundPlayer) m_SoundPlayer!.Stop();
        Log.Info("==StopEffect==" + m_CurrentAnimName, Name);
        if (Effects is { } fx && fx) fx.Reset(m_CurrentAnimName);
    }
}

/// <summary>
/// The custom template's avatar on "CustomPrevewer(Clone)/Actor/Model": takes no taps itself (the triggers do), and
/// after each clip does what its back type says. A label's narration longer than its animation sets
/// <see cref="is_ani_loop"/> so that the clip repeats until the narration ends.
/// </summary>
public class CustomAvatar : BaseAvatar
{
    /// <summary>The state a clip returns to when it ends back at idle.</summary>
    public const string RootState = "root0";

    public AnimBackType m_CurrentABT = AnimBackType.ToIdle;

    /// <summary>Replay the current clip when it ends instead of returning to idle.</summary>
    public bool is_ani_loop;

    public override void Init(AnimatorController? controller, NetModel.Data.ModelGroundData? ground, NetModel.Data.ModelMirrorData? mirror,
        List<NetModel.Data.BaseAnimClipInfoData>? clips, SceneObject? lineTemplate, SceneObject? textTemplate, BaseWordTagPlayer? wordTagPlayer,
        params Action<string>[] listeners)
    {
        base.Init(controller, ground, mirror, clips, lineTemplate, textTemplate, wordTagPlayer, listeners);
        if (Get<Collider>() is { } collider) collider.Enabled = false;
    }

    /// <summary>The idle clip is (re)started without touching the labels; any other clip is played with its back type.</summary>
    public void OnPlay(AnimBackType animBackType, string trigger, bool isIdle)
    {
        if (!m_Animator || string.IsNullOrEmpty(trigger)) return;
        if (isIdle && trigger == m_IdleTriggerName)
        {
            m_Animator!.Speed = 1f;
            if (trigger == m_CurrentTrigger) RePlayAnim();
            else
            {
                m_Animator.SetTrigger(trigger);
                m_CurrentTrigger = trigger;
            }
            foreach (var l in m_Events_PlayAnim.ToArray()) l(trigger);
            return;
        }
        AnimatorPlay(trigger);
        m_CurrentABT = animBackType;
    }

    /// <summary>
    /// The end of a clip. <see cref="AnimBackType.ToLoop"/> plays it again, <see cref="AnimBackType.ToLast"/> and
    /// <see cref="AnimBackType.ToStop"/> hold; <see cref="AnimBackType.ToIdle"/> repeats the clip while a narration
    /// outlasts it, otherwise the model goes back to "root0" and the triggers open. A model without that state goes
    /// back through its idle clip instead of freezing where the clip ended.
    /// </summary>
    public override void PlayNext()
    {
        switch (m_CurrentABT)
        {
            case AnimBackType.ToLoop:
                if (!string.IsNullOrEmpty(m_CurrentTrigger)) AnimatorPlay(m_CurrentTrigger);
                return;
            case AnimBackType.ToLast:
            case AnimBackType.ToStop:
                return;
        }
        if (is_ani_loop)
        {
            var clip = m_Animator ? m_Animator!.GetCurrentClip(0) : null;
            Log.Info("==current clip name: " + (clip?.Name ?? ""), Name);
            if (clip is not null && m_Animator) m_Animator!.Play(clip.Name, 0, 0f);
            return;
        }
        Log.Info("===stop anim loop play====", Name);
        Transform.Parent?.SceneObject.SendByName("StopEffect", false, requireReceiver: false);
        if (m_Animator)
        {
            string state = m_Animator!.HasState(0, Animator.StringToHash(RootState)) ? RootState : m_IdleTriggerName;
            m_Animator.Speed = 1f;
            m_Animator.Play(state, 0, 0f);
            m_CurrentTrigger = state;
            Log.Info("come back to anim " + state, Name);
        }
        if (SceneObject.Find(GameManager.PreviewerName + "/Actor")?.Get<CustomActor>() is { } actor && actor && !actor.IsPlayingAudio())
        {
            actor.SceneObject.SendByName("ToggleTrigger", true, requireReceiver: false);
            // an interaction sound that ended during the clip left the labels paused until this return to idle
            if (actor.m_WordTagPlayer is CustomWordTagPlayer { m_InPause: true }) actor.UnPauseWordTags();
        }
    }
}

/// <summary>The interaction-sound channel on the actor's own audio source; its end action runs once, one frame before the sound ends.</summary>
public class CustomAudioPlayer : BaseAudioPlayer
{
    public Action? m_Action_PlayEnd;
    public bool m_IsPlayingInterClip;

    public void PlayInterClip(AudioClip clip, Action? action_PlayEnd)
    {
        if (m_AudioSource is null) return;
        if (m_AudioSource.Clip is not null) Log.Warning("音频文件还在播放！", Name);
        m_AudioSource.Clip = clip;
        m_AudioSource.Time = 0f;
        m_AudioSource.Play();
        m_ClipLength = clip?.Length ?? 0f;
        m_IsPlayingInterClip = true;
        m_Action_PlayEnd = action_PlayEnd;
    }

    protected override void OnPlayEndClear(float delta)
    {
        if (!m_IsPlayingInterClip) { base.OnPlayEndClear(delta); return; }
        if (m_ClipLength > 0f) m_ClipLength -= delta;
        if (m_ClipLength > delta) return;
        m_ClipLength = -1f;
        Stop();
        var end = m_Action_PlayEnd;
        m_Action_PlayEnd = null;
        end?.Invoke();
    }

    public override void Stop()
    {
        base.Stop();
        m_IsPlayingInterClip = false;
    }
}

/// <summary>The lesson's effect player with a stop of one clip's effects.</summary>
public class CustomEffectPlayer : BaseEffectPlayer
{
    public void Reset(string? animName)
    {
        if (string.IsNullOrEmpty(animName)) { Log.Info("animName is null,Please set animName", Name); return; }
        if (!m_EffectDatasDic.TryGetValue(animName, out var list)) return;
        foreach (var e in list)
        {
            if (e?.m_EffData?.m_Eff is not { } eff || !eff) continue;
            Log.Info("Reset Stop Effect: " + e.m_EffData.Name, Name);
            eff.StopEff();
        }
    }
}

/// <summary>Shows interaction images in the side slots of the lesson's image manager.</summary>
public class CustomUIImgPlayer : Behaviour
{
    public UIImageManager? m_UIImageManager;

    public void Init(UIImageManager? target) => m_UIImageManager = target;

    public void PlayInterImage(Sprite? sprite)
    {
        if (m_UIImageManager) m_UIImageManager!.ShowImage(sprite, null);
    }

    public void Reset()
    {
        if (m_UIImageManager) m_UIImageManager!.ClearAll();
    }
}
