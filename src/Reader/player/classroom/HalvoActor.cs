/*
 * Builds a classroom model from its record and then drives it through its states. Init comes
 * first: it makes the model copy and its avatar, files sounds and effects by clip name, then sets
 * up labels and red buttons under that avatar. Taps on the model or a red button reach
 * ChangeState, which hides what belongs to the old state, plays the new animation and hands the
 * narration to the callback given to Init. Two shared keys tie the players together:
 * m_ModelStateIndex selects red buttons, and the avatar's current trigger selects labels, effects
 * and sounds. ClearPlayers must run before Init is used for another model.
 */
using System.Collections;
using Engine;
using Engine.Mathematics;
using HalvoModel.Data;
using Reader;

namespace HalvoModel.Player;

/// <summary>
/// The actor of a classroom model: builds the model from its record (the copy under the actor with its avatar,
/// sounds, effects, labels and red buttons), keeps the current state, enters states and serves label clicks, the
/// speed controls and the switches of the classroom's control bar. The seven players are set up in the scene.
/// </summary>
public class BaseActor : Behaviour
{
    public Data_Nml? m_Data_Nml;
    public BaseAvatar? m_Avatar;
    public Action<ModelStateData, AudioClip?>? m_PlayDefAudioClipAction;
    public BaseEffectPlayer? m_EffectPlayer;
    public Halvo.CustomAudioPlayer? m_AudioPlayer;
    public Halvo.CustomSoundPlayer? m_SoundPlayer;
    public BaseWordTagPlayer? m_WordTagPlayer;
    public Halvo.SubTitlePlayer? m_SubTitlePlayer;
    public Halvo.HighLightPlayer? m_HighLightPlayer;
    public RedButtonPlayer? m_RedButtonPlayer;
    /// <summary>
    /// Index into States of the state entered last, and the key for its red buttons. InitModel sets
    /// it back to 0 for each new model.
    /// </summary>
    public int m_ModelStateIndex;
    public bool m_WordTagIsOn;
    public bool m_WordTagClicked;
    public bool m_RedButtonClick;

    /// <summary>
    /// Sounds and effects are filed under clip names but looked up by this trigger, so a state's
    /// trigger must equal its clip's name. It changes once the avatar plays something new, so
    /// anything belonging to the old animation has to be hidden or reset before that.
    /// </summary>
    public string m_CurrentAnimName => m_Avatar ? m_Avatar!.m_CurrentTrigger : "";

    public string m_IdleAnimName
    {
        get => m_Avatar ? m_Avatar!.m_IdleTriggerName : "";
        set { if (m_Avatar) m_Avatar!.m_IdleTriggerName = value; }
    }

    /// <summary>
    /// Without a record each read gives a new empty list, so callers can count and index without a
    /// null test, but must not add to it.
    /// </summary>
    private List<ModelStateData> States => m_Data_Nml?.modelStateDatas ?? new();

    /// <summary>
    /// With 3 states, State(-1) and State(3) give null, as does an empty entry in the list.
    /// </summary>
    private ModelStateData? State(int i) => i >= 0 && i < States.Count ? States[i] : null;

    public virtual IEnumerator Init<T>(Data_Nml nmlData, Action<ModelStateData, AudioClip?>? playDefAudioAction) where T : BaseAvatar
    {
        // Stored before the first step because States, used further down, reads it.
        m_Data_Nml = nmlData;
        m_PlayDefAudioClipAction = playDefAudioAction;
        // The model has to exist before the labels and red buttons, which are looked up by name
        // below the avatar.
        yield return StartStep(InitModel<T>(nmlData.prefab_Model, nmlData.animCtrl, nmlData.animClipInfoDatas, nmlData.modelStateDatas, []));
        var clips = (nmlData.animClipInfoDatas ?? new()).Where(c => c is not null).ToList();
        foreach (var c in clips) InitSounds(c.animClipName, c.soundDatas);
        foreach (var c in clips) yield return StartStep(InitEffects(c.animClipName, c.effectDatas));
        if (States.Count == 0) yield break;
        var avatar = m_Avatar ? m_Avatar!.Transform : null;
        if (m_WordTagPlayer) yield return StartStep(m_WordTagPlayer!.Init(States, avatar, OnClickWordTag));
        // The two-argument ChangeState is bound here. A button of state 0 with target 2 calls
        // ChangeState(0, 2), which hides state 0's buttons and enters state 2.
        if (m_RedButtonPlayer) yield return StartStep(m_RedButtonPlayer!.Init(States, avatar, ChangeState));
    }

    public virtual IEnumerator InitModel<T>(SceneObject? modelPrefab, AnimatorController? animCtrl, List<BaseAnimClipInfoData>? animClipInfoDatas,
        List<ModelStateData>? modelStateDatas, Action[] actions_PlayAnim) where T : BaseAvatar
    {
        if (!modelPrefab) { Log.Error("the classroom record has no model", Name); yield break; }
        // The copy spends its first frame at x = 1000; it is parented to the actor and moved to
        // its origin after the yield.
        var copy = EngineObject.Instantiate(modelPrefab!, new Vec3(1000f, 0f, 0f), Quat.identity);
        // the red buttons start hidden in the copy; the template stays as it was loaded, for the next copy
        foreach (var state in modelStateDatas ?? new())
            foreach (var red in state?.redButtonDatas ?? new())
                if (!string.IsNullOrEmpty(red?.redButtonTarget) && copy.Transform.Find(red!.redButtonTarget) is { } node) node.SceneObject.SetActive(false);
        yield return null;
        // The copy may have been destroyed during the frame just waited.
        if (!copy) yield break;
        copy.Name = modelPrefab!.Name;
        copy.Transform.SetParent(Transform, false);
        copy.Transform.LocalScale = Vec3.one;
        copy.Transform.LocalPosition = Vec3.zero;
        copy.Transform.LocalRotation = Quat.identity;
        // A tap on the model's collider moves to the next state, so a model whose state 0 has red
        // buttons loses its capsule collider and is steered by the buttons. Only state 0 decides
        // this, for the whole life of the copy.
        if (modelStateDatas is { Count: > 0 } && modelStateDatas[0]?.redButtonDatas is { Count: > 0 } && copy.Get<CapsuleCollider>() is { } body)
            body.Enabled = false;
        m_Avatar = copy.Add<T>();
        yield return null;
        if (!m_Avatar) yield break;
        // BaseAvatar.Init starts its animator step without waiting for it, so m_CurrentAnimName
        // stays empty until that step reads the first clip's name a frame later.
        m_Avatar!.Init(animCtrl, animClipInfoDatas, actions_PlayAnim);
        m_ModelStateIndex = 0;
        m_WordTagClicked = false;
        RefreshBackImage();
        m_WordTagIsOn = false;
    }

    protected virtual void InitSounds(string clipName, List<AudioClipData> datas)
    {
        if (m_SoundPlayer) m_SoundPlayer!.InitAudios(clipName, datas);
    }

    protected virtual IEnumerator InitEffects(string clipName, List<EffectData> datas)
    {
        if (!m_EffectPlayer) yield break;
        yield return StartStep(m_EffectPlayer!.InitEffects(clipName, datas, Transform));
    }

    private static void RefreshBackImage()
    {
        // The first test rules out a null reference, the second an engine object that has been
        // destroyed.
        if (KeTangController._Instance is { } k && k) k.SetBackImage();
    }

    private static void ShowOrHideTextSwitch(bool able)
    {
        if (KeTangController._Instance is { } k && k) k.ShowOrHideWenBenKuang(able);
    }

    // ---- states ------------------------------------------------------------------------------------------------

    /// <summary>
    /// Plays state 0 and enters it with its narration. It enters state 0 itself: the red buttons of the state left are
    /// hidden and the state index becomes 0, so that the buttons shown after the narration are state 0's.
    /// </summary>
    public void BackToIdle()
    {
        if (State(0) is not { } idle) return;
        // Must come before PlayAnimation, which changes the name the labels are looked up by.
        if (m_WordTagPlayer) m_WordTagPlayer!.HideWordTag(m_CurrentAnimName);
        // If state 0 is already current, its buttons are left as they are.
        if (m_RedButtonPlayer && m_ModelStateIndex != 0) m_RedButtonPlayer!.ToggleRedButtons(m_ModelStateIndex, false);
        m_ModelStateIndex = 0;
        PlayAnimation(idle.m_AniBackType, idle.stateAnimName);
        ProcessStateEnter(idle, idle.defaultAudio);
    }

    /// <summary>The avatar's "BackToIdle" message at the end of a state (its argument is not used).</summary>
    public void BackToIdle(bool _) => BackToIdle();

    /// <summary>The model tapped: the next state, wrapping to 0. The red buttons hidden are those of the state left.</summary>
    public void ChangeState()
    {
        if (States.Count <= 1) return;
        // With 3 states, repeated taps go 0 to 1, 1 to 2 and 2 to 0.
        ChangeState(m_ModelStateIndex, m_ModelStateIndex + 1 < States.Count ? m_ModelStateIndex + 1 : 0);
    }

    /// <summary>
    /// btn_Index is the index of the state whose buttons are hidden, not the number of a button. An
    /// unknown stateID returns before anything is hidden or played.
    /// </summary>
    public void ChangeState(int btn_Index, int stateID)
    {
        if (State(stateID) is not { } state) return;
        if (m_WordTagPlayer) m_WordTagPlayer!.HideWordTag(m_CurrentAnimName);
        if (m_RedButtonPlayer) m_RedButtonPlayer!.ToggleRedButtons(btn_Index, false);
        m_ModelStateIndex = stateID;
        PlayAnimation(state.m_AniBackType, state.stateAnimName);
        // State 0 is entered silently here, with a null clip; BackToIdle is the path that passes
        // its narration.
        ProcessStateEnter(state, stateID != 0 ? state.defaultAudio : null);
    }

    public void BackToDefaultState()
    {
        if (States.Count > 1 && m_ModelStateIndex != 0) ChangeState(0, 0);
    }

    public void ProcessStateEnter(ModelStateData modelStateData, AudioClip? clip) => m_PlayDefAudioClipAction?.Invoke(modelStateData, clip);

    public void PlayAnimation(Halvo.AnimBackType animBackType, string trigger)
    {
        if (m_SoundPlayer) m_SoundPlayer!.Stop();
        if (m_EffectPlayer)
        {
            // Resets the outgoing clip's effects while its name is still current, then the
            // incoming clip's, so that a replay also starts with its effects stopped. A name
            // without effects is ignored.
            m_EffectPlayer!.Reset(m_CurrentAnimName);
            m_EffectPlayer.Reset(trigger);
        }
        if (m_Avatar) m_Avatar!.OnPlay(animBackType, trigger);
    }

    /// <summary>
    /// ChangeState only hides the old buttons and the new ones start inactive, so a state's buttons
    /// stay hidden until this is called.
    /// </summary>
    public void OpenDefaultRedBtn()
    {
        if (m_RedButtonPlayer) m_RedButtonPlayer!.ToggleRedButtons(m_ModelStateIndex, true);
    }

    // ---- labels ------------------------------------------------------------------------------------------------

    public void ToggleWordTags(bool able)
    {
        m_WordTagClicked = false;
        RefreshBackImage();
        m_WordTagIsOn = able;
        ShowOrHideTextSwitch(false);
        if (!m_WordTagPlayer) return;
        if (able) m_WordTagPlayer!.ShowWordTag(m_CurrentAnimName);
        else
        {
            // Switching labels off also ends the audio, subtitle and highlight that a clicked
            // label started.
            ClearInterPlayers();
            m_WordTagPlayer!.HideWordTag(m_CurrentAnimName);
        }
    }

    public void OnClickWordTag(WordTag wordTagData)
    {
        if (wordTagData is null) return;
        if (wordTagData.m_AudioClip) PlayInterAudio(wordTagData.m_AudioClip);
        bool hasText = !string.IsNullOrEmpty(wordTagData.m_DialogText);
        ShowOrHideTextSwitch(hasText);
        if (hasText) PlayInterSubTitle(wordTagData.m_DialogText);
        var parts = wordTagData.GetMeshRenderers();
        bool hasParts = parts.Any(r => r is not null && r);
        // The highlighter counts down only positive numbers, so -1 pulses until Stop.
        if (hasParts) PlayInterHighLight(parts, -1);
        // A label with no audio, text or live mesh does not count as clicked, so the flag and the
        // labels shown stay unchanged.
        if (!wordTagData.m_AudioClip && !hasText && !hasParts) return;
        m_WordTagClicked = true;
        RefreshBackImage();
        if (m_WordTagPlayer) m_WordTagPlayer!.ShowWordTag(m_CurrentAnimName, wordTagData);
    }

    /// <summary>
    /// Undoes a label click: its audio, subtitle and highlight stop, and the labels are shown again
    /// with none passed as clicked.
    /// </summary>
    public void SetWordTagUnClick()
    {
        ClearInterPlayers();
        m_WordTagClicked = false;
        RefreshBackImage();
        if (m_WordTagPlayer) m_WordTagPlayer!.ShowWordTag(m_CurrentAnimName);
    }

    public void ToggleSubTitleAble(bool able)
    {
        // The subtitle player keeps this choice in a static field, so it also holds for models
        // loaded later.
        if (m_SubTitlePlayer) m_SubTitlePlayer!.ToggleSubTitleAble(able);
    }

    public void ClearInterPlayers()
    {
        if (m_AudioPlayer) m_AudioPlayer!.Stop();
        if (m_SubTitlePlayer) m_SubTitlePlayer!.StopSubTitle();
        if (m_HighLightPlayer) m_HighLightPlayer!.Stop();
    }

    public void PlayInterAudio(AudioClip? clip)
    {
        if (m_AudioPlayer) m_AudioPlayer!.PlayInterClip(clip, null);
    }

    public void PlayInterSubTitle(string TextString)
    {
        if (m_SubTitlePlayer) m_SubTitlePlayer!.PlaySubTitle(TextString);
    }

    public void PlayInterHighLight(MeshRenderer?[] meshRenderers, int hightLightTimes)
    {
        if (m_HighLightPlayer) m_HighLightPlayer!.Play(meshRenderers, hightLightTimes);
    }

    /// <summary>Empties every player and destroys the model, before another model is loaded.</summary>
    public void ClearPlayers()
    {
        ClearInterPlayers();
        if (m_EffectPlayer) m_EffectPlayer!.ClearEffects();
        if (m_SoundPlayer) { m_SoundPlayer!.Stop(); m_SoundPlayer.Clear(); }
        if (m_WordTagPlayer) m_WordTagPlayer!.ClearWordTags();
        if (m_RedButtonPlayer) m_RedButtonPlayer!.ClearRedButtons();
        // Destroys the whole model copy, not just the avatar component. Clearing the reference
        // afterwards makes m_CurrentAnimName empty and the speed controls return 1.
        if (m_Avatar) EngineObject.Destroy(m_Avatar!.SceneObject);
        m_Avatar = null;
        m_WordTagIsOn = false;
        m_WordTagClicked = false;
    }

    /// <summary>
    /// A tapped red button calls this with true just before it runs its own state change.
    /// </summary>
    public void SetOnClickRedButton(bool able)
    {
        m_RedButtonClick = able;
        RefreshBackImage();
    }

    // ---- control bar -------------------------------------------------------------------------------------------

    public float Accelerate() => m_Avatar ? m_Avatar!.Accelerate() : 1f;

    /// <summary>
    /// Halves the speed down to 0.25, as Accelerate doubles it up to 4: from 1, three calls give
    /// 0.5, 0.25 and 0.25. While paused, the new speed is only stored, and takes effect on
    /// resuming.
    /// </summary>
    public float Decelerate() => m_Avatar ? m_Avatar!.Decelerate() : 1f;

    public void PlayStop(bool isPlay)
    {
        if (m_Avatar) m_Avatar!.PlayStop(isPlay);
    }

    public float animPlayTime => m_Avatar ? m_Avatar!.animTime : 0f;

    public void SetPlayTime(float offset) { }

    // ---- animation events relayed by the avatar ------------------------------------------------------------

    public void OnPlayEff(int effID) { if (m_EffectPlayer) m_EffectPlayer!.Play(m_CurrentAnimName, effID); }
    public void OnStopEff(int effID) { if (m_EffectPlayer) m_EffectPlayer!.Stop(m_CurrentAnimName, effID); }
    /// <summary>
    /// Calls the player's parameterless Reset, not its ClearEffects, which destroys the effect
    /// objects.
    /// </summary>
    public void ClearEffects() { if (m_EffectPlayer) m_EffectPlayer!.Reset(); }
    /// <summary>
    /// Sound numbers are looked up under the current animation's name, so the same number can mean
    /// another sound in another clip.
    /// </summary>
    public void OnPlaySnd(int sndID) { if (m_SoundPlayer) m_SoundPlayer!.Play(m_CurrentAnimName, sndID); }
    public void OnStopSnd() { if (m_SoundPlayer) m_SoundPlayer!.Stop(); }
}
