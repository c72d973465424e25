/*
 * Builds a lesson's model and players under one object, then runs its actions and decides when
 * each has ended. One of the two Init steps has to run first, because m_Avatars stays empty and
 * the player fields stay null until then. PlayAction clears the end flags and hands the trigger
 * list to one avatar, whose clip events come back as messages to the receiver methods and on to
 * the players. The receivers also set isActionOver, isAudioOver and actionHasNarration, which
 * OnAfterFrame polls to bring the play controls back. A player whose child object is missing stays
 * null, and calls meant for it do nothing.
 */
using System.Collections;
using Engine;
using Reader;
using ZeRovu.Data;

namespace ZeRovu
{
    /// <summary>
    /// The courseware actor "Actor": owns the model copy "Model" with its avatars and the players under it
    /// ("AudioPlayer", "SoundPlayer", "BGM", "UIImgPlayer", "ModelBtnPlayer", "EffectPlayer"). It plays one action row
    /// at a time, relays the avatars' events to its players, and once both the action's trigger list and its narration
    /// have ended shows the play controls again. Only the event receivers answer to calls by name.
    /// </summary>
    public class BaseActor : BaseMono
    {
        /// <summary>
        /// Filled at the end of BuildAvatar and indexed by a row's m_AvatarIndex; BackToIdle and
        /// Reset use slot 0. A slot can be null or hold a destroyed avatar, so readers test for
        /// both.
        /// </summary>
        public BaseAvatar?[] m_Avatars = [];
        public UIImgPlayer? m_UIImgPlayer;
        public AudioClipPlayer? m_SoundPlayer;
        public AudioClipPlayer? m_AudioPlayer;
        public AudioSource? m_BGM;
        public ModelBtnActPlayer? m_ModelBtnAct;
        public EffectPlayer? m_EffectPlayer;
        /// <summary>
        /// Starts true, and while it holds OnAfterFrame throws end reports away. This class only
        /// reads it, so it has to be cleared from outside before an action's end can show the play
        /// controls.
        /// </summary>
        public bool isMainMenu = true;
        /// <summary>
        /// Written by the ActionOver message: true when the avatar's queue has run out, false again
        /// when a further trigger fires.
        /// </summary>
        public bool isActionOver;
        public bool isAudioOver;

        /// <summary>The running action started narration (a narration row played since it began).</summary>
        [NotCopied] public bool actionHasNarration;

        /// <summary>
        /// A missing node gives null, which the callers pass along with "?." so that one absent
        /// player does not stop the build.
        /// </summary>
        private SceneObject? Child(string name) => Transform.Find(name)?.SceneObject;

        // ---- builds ------------------------------------------------------------------------------------------

        /// <summary>The full build: avatar, effects, narration, sounds, music, side images, model buttons; then the placement.</summary>
        [NotByName]
        public IEnumerator Init(SceneObject? model, AnimatorController? controller, ModelGroundData? grounds, IReadOnlyList<AudioClipData.Data?>? audio,
            SoundClipData? sound, IReadOnlyList<BaseEffData?>? effects, IReadOnlyList<UIImageData?>? images, IReadOnlyList<UIImageData_FrameAnim?>? frames,
            ModelBtnDatas? buttons, ModelTagData? tags, SceneObject? wordPrefab, SceneObject? linePrefab, ModelMirrorData? mirrors)
        {
            // Waits for the model copy to be parented and its avatars collected before the players
            // are built. With no model this step ends early and the players are still built, but
            // m_Avatars stays empty.
            yield return StartStep(BuildAvatar(model, controller, grounds, tags, wordPrefab, linePrefab, mirrors, full: true));
            // The effect build starts here and runs on while the sounds and buttons are set up;
            // the loop below waits for it.
            var effectBuild = BuildEffects(effects);
            BuildSounds(audio, sound, images, frames);
            m_ModelBtnAct = Child("ModelBtnPlayer")?.Get<ModelBtnActPlayer>();
            m_ModelBtnAct?.Init(buttons);
            if (effectBuild is not null) while (!effectBuild.IsDone) yield return null;
            // Announced last, so the dispatcher receives this object once the effects are
            // finished. The short build announces from inside BuildAvatar instead.
            if (GameGlobal.m_NewCourseWareControl is { } dispatcher && dispatcher) dispatcher.Init_ModelTransform(SceneObject);
        }

        /// <summary>The short build: avatar (without tags or mirrors), effects, narration, sounds, music and side images.</summary>
        [NotByName]
        public IEnumerator Init(SceneObject? model, AnimatorController? controller, ModelGroundData? grounds, IReadOnlyList<AudioClipData.Data?>? audio,
            SoundClipData? sound, IReadOnlyList<BaseEffData?>? effects, IReadOnlyList<UIImageData?>? images, IReadOnlyList<UIImageData_FrameAnim?>? frames)
        {
            yield return StartStep(BuildAvatar(model, controller, grounds, null, null, null, null, full: false));
            // The returned step is not awaited, so this build can end while the effects are still
            // being prepared.
            BuildEffects(effects);
            BuildSounds(audio, sound, images, frames);
        }

        /// <summary>
        /// Returns the running build so that a caller may wait for it, or null when there is no
        /// usable EffectPlayer, in which case there is nothing to wait for.
        /// </summary>
        private DeferredStep? BuildEffects(IReadOnlyList<BaseEffData?>? effects)
        {
            m_EffectPlayer = Child("EffectPlayer")?.Get<EffectPlayer>();
            return m_EffectPlayer is { } player && player ? player.StartStep(player.Init(effects, Transform)) : null;
        }

        private void BuildSounds(IReadOnlyList<AudioClipData.Data?>? audio, SoundClipData? sound, IReadOnlyList<UIImageData?>? images,
            IReadOnlyList<UIImageData_FrameAnim?>? frames)
        {
            m_AudioPlayer = Child("AudioPlayer")?.Get<AudioClipPlayer>();
            m_AudioPlayer?.Init(audio);
            m_SoundPlayer = Child("SoundPlayer")?.Get<AudioClipPlayer>();
            m_SoundPlayer?.Init(sound?.m_ClipDatas);
            m_BGM = Child("BGM")?.Get<AudioSource>();
            if (m_BGM is { } bgm && bgm)
            {
                // Without sound data the clip becomes null and playback is not started, but the
                // source is still set to loop.
                bgm.Clip = sound?.m_BGM;
                if (bgm.Clip is not null) bgm.Play();
                bgm.Loop = true;
            }
            m_UIImgPlayer = Child("UIImgPlayer")?.Get<UIImgPlayer>();
            m_UIImgPlayer?.Init(images, frames, Transform);
        }

        /// <summary>
        /// Spreads the model set-up over several frames. The flag full adds shader rebinding,
        /// mirrors and word tags; without it the step announces the actor itself at its end.
        /// </summary>
        private IEnumerator BuildAvatar(SceneObject? template, AnimatorController? controller, ModelGroundData? grounds, ModelTagData? tags,
            SceneObject? wordPrefab, SceneObject? linePrefab, ModelMirrorData? mirrors, bool full)
        {
            if (template is null || !template)
            {
                Log.Error("the courseware package has no model", Name);
                yield break;
            }
            var copy = EngineObject.Instantiate(template);
            if (full)
            {
                // A missing shader instance is thrown on purpose, so it lands in the same handler
                // as a material configuration error. Either one only sets isNeedChange to true and
                // the build goes on with the copy; other exception types leave this step.
                try
                {
                    (QJ_ChanageShader.Instance ?? throw new InvalidOperationException("no shader rebinding in the scene")).FindObjShader(copy);
                    Manager.GameManager.isNeedChange = false;
                }
                catch (Exception e) when (e is MaterialConfigException or InvalidOperationException)
                {
                    Log.Warning("=========Exception ======kejian===", Name);
                    Manager.GameManager.isNeedChange = true;
                }
            }
            // The copy must be a direct child of this object, since BaseAvatar sends its messages
            // to its immediate parent.
            copy.Transform.SetParent(Transform, keepWorldPose: false);
            copy.SetActive(true);
            yield return null;
            yield return null;
            // The copy may have been destroyed during the two frames waited; stopping here leaves
            // m_Avatars as it was.
            if (!copy) yield break;
            // Renamed before the ground and mirror lookups, which search from this object's
            // Transform: a path leading into the copy has to begin with "Model".
            copy.Name = "Model";
            copy.Transform.LocalPosition = Engine.Mathematics.Vec3.zero;
            copy.Transform.LocalRotation = Engine.Mathematics.Quat.identity;
            copy.Transform.LocalScale = Engine.Mathematics.Vec3.one;
            var avatar = copy.Add<BaseAvatar>();
            yield return null;
            // A name that is not found leaves a null entry, which ToggleGround in the avatar
            // skips.
            var groundObjects = grounds is null ? [] : grounds.m_ModelGroundObjs.Select(n => Transform.Find(n)?.SceneObject).ToArray();
            if (full && mirrors is not null)
                foreach (var name in mirrors.m_ModelMirrorObjs)
                {
                    if (string.IsNullOrEmpty(name) || Transform.Find(name) is not { } node) continue;
                    // Decided by shader name and case-sensitive: a name containing "Mirror"
                    // qualifies, one with only "mirror" does not. GetOrAdd keeps a node listed
                    // twice from getting a second component.
                    if (node.SceneObject.Get<Renderer>()?.SharedMaterial?.Shader?.Name is { } shader && shader.Contains("Mirror", StringComparison.Ordinal))
                        node.SceneObject.GetOrAdd<Reader.Mirror>();
                }
            // The tag placement begun by the full variant runs on its own over later frames and is
            // not awaited here.
            if (full) avatar.Init(controller, groundObjects, tags, wordPrefab, linePrefab);
            else avatar.Init(controller, groundObjects);
            // Inactive objects are included because SwitchAvatar can turn their avatars on later.
            m_Avatars = copy.GetAllInChildren<BaseAvatar>(includeInactive: true).ToArray();
            if (!full && GameGlobal.m_NewCourseWareControl is { } dispatcher && dispatcher) dispatcher.Init_ModelTransform(SceneObject);
        }

        // ---- avatars -----------------------------------------------------------------------------------------

        /// <summary>The avatar to play for index i, activating it; others are switched off unless they hold it.</summary>
        private BaseAvatar? SwitchAvatar(int i)
        {
            // An index past the end returns before anything is hidden: with no avatars, 0 >= 0
            // already stops here. A negative index gets through, chooses nothing and switches off
            // the active avatars, so PlayAction checks its range beforehand.
            if (i >= m_Avatars.Length) return null;
            var chosen = i >= 0 ? m_Avatars[i] : null;
            foreach (var (a, k) in m_Avatars.Select((a, k) => (a, k)))
            {
                if (k == i || a is null || !a || !a.SceneObject.ActiveSelf) continue;
                // an object holding the chosen avatar stays on, or the avatar would be hidden with it
                if (chosen is not null && chosen && chosen.Transform.IsChildOf(a.Transform)) continue;
                a.SceneObject.SetActive(false);
            }
            if (chosen is null || !chosen) return null;
            chosen.SceneObject.SetActive(true);
            return chosen;
        }

        /// <summary>
        /// The flags are cleared before the avatar number is checked, so a refused row leaves no
        /// old end report behind, while a null row changes nothing. With two avatars the numbers 0
        /// and 1 are accepted; with none the upper bound is -1 and no number fits.
        /// </summary>
        [NotByName]
        public void PlayAction(ActionData.Data? row)
        {
            if (row is null) return;
            isActionOver = false;
            isAudioOver = false;
            actionHasNarration = false;
            // an avatar number the lesson does not have is refused before any avatar is hidden
            if (!ContentNumbers.Check(ActionData.File, $"action \"{Log.Excerpt(row.m_ActionName, 64)}\" avatar number", row.m_AvatarIndex,
                    0, m_Avatars.Length - 1, "the action is not played"))
                return;
            // Can still be null for a valid number if that slot's avatar is missing or destroyed;
            // the others have been switched off by then.
            if (SwitchAvatar(row.m_AvatarIndex) is not { } avatar) return;
            // "Act1;Act2" fires Act1 at once and keeps Act2 for the PlayNext event. An empty part
            // between or after semicolons is read by PlayNext as the end of the list.
            avatar.OnPlay(row.m_AnimListString.Split(';'));
        }

        /// <summary>
        /// Leaves the background music and the model buttons alone; PlayNPClear resets the buttons
        /// as well.
        /// </summary>
        private void ClearPlayers()
        {
            m_EffectPlayer?.ClearEff();
            m_AudioPlayer?.Clear();
            m_SoundPlayer?.Clear();
            m_UIImgPlayer?.Clear();
        }

        /// <summary>
        /// The players are cleared even when there is no avatar to send to idle, so effects, sounds
        /// and images stop in either case.
        /// </summary>
        [NotByName]
        public void BackToIdle()
        {
            Log.Info("==BackToIdle==", Name);
            var avatar = SwitchAvatar(0);
            ClearPlayers();
            if (avatar is null)
            {
                Log.Info("=!=avatar==", Name);
                return;
            }
            Log.Info("==avatar==", Name);
            avatar.OnPlay(BaseAvatar.m_IdleTriggerName);
        }

        /// <summary>
        /// Differs from BackToIdle in restarting the state machine through its controller instead
        /// of firing the idle trigger.
        /// </summary>
        [NotByName]
        public void Reset()
        {
            var avatar = SwitchAvatar(0);
            ClearPlayers();
            avatar?.ResetAnimation();
        }

        /// <summary>
        /// Clears what is playing around the model without switching avatars or touching their
        /// animation.
        /// </summary>
        [NotByName]
        public void PlayNPClear()
        {
            ClearPlayers();
            m_ModelBtnAct?.Reset();
        }

        /// <summary>
        /// Looks at slot 0 without activating or hiding anything, unlike SwitchAvatar(0).
        /// </summary>
        private BaseAvatar? Avatar0 => m_Avatars.Length > 0 && m_Avatars[0] is { } a && a ? a : null;

        [NotByName] public void ToggleModelGround(bool on) => Avatar0?.ToggleGround(on);
        [NotByName] public bool IsModelCanHideGround() => Avatar0?.IsCanHideGround() ?? false;
        [NotByName] public bool ToggleAudio() => m_AudioPlayer?.ToggleMute() ?? false;
        [NotByName] public bool ToggleSound() => m_SoundPlayer?.ToggleMute() ?? false;

        /// <summary>
        /// Returns the state after the flip: audible music gives true, a second call gives false.
        /// False is also the answer when there is no music source.
        /// </summary>
        [NotByName]
        public bool ToggleBGM()
        {
            if (m_BGM is not { } bgm || !bgm) return false;
            bgm.Mute = !bgm.Mute;
            return bgm.Mute;
        }

        // ---- receivers ---------------------------------------------------------------------------------------

        public void OnPlayEff(int id) => m_EffectPlayer?.PlayEff(id);
        /// <summary>
        /// These receiver names are a contract: BaseAvatar sends them as strings and requires no
        /// receiver, so a renamed method would stop being reached without an error.
        /// </summary>
        public void OnStopEff(int id) => m_EffectPlayer?.StopEff(id);

        /// <summary>
        /// Comparing startCount before and after shows whether the row really started a clip. If it
        /// goes from 3 to 4 the action must now wait for narration; if it stays at 3 the flags are
        /// left alone, so the action does not wait for a clip that did not start.
        /// </summary>
        public void OnPlayAudio(int row)
        {
            if (m_AudioPlayer is null) return;
            int started = m_AudioPlayer.startCount;
            m_AudioPlayer.Play(row);
            if (m_AudioPlayer.startCount == started) return;
            // this action's own narration: an earlier clip's end no longer counts
            actionHasNarration = true;
            isAudioOver = false;
        }

        /// <summary>
        /// The avatar sends a number with this message and with OnStopSnd; neither receiver uses
        /// it, as each stops its whole player.
        /// </summary>
        public void OnStopAudio() => m_AudioPlayer?.Stop();
        public void OnPlaySnd(int row) => m_SoundPlayer?.Play(row);
        public void OnStopSnd() => m_SoundPlayer?.Stop();
        public void OnPlayUIImg(int n) => m_UIImgPlayer?.ShowImage(n);
        public void OnStopUIImg(int n) => m_UIImgPlayer?.HideImage(n);
        public void OnPlayFrame(int n) => m_UIImgPlayer?.ShowFrame(n);
        public void OnStopFrame(int n) => m_UIImgPlayer?.HideFrame(n);
        public void OpenModelBtn(int n) => m_ModelBtnAct?.OpenBtn(n);
        public void CloseModelBtn(int n) => m_ModelBtnAct?.CloseBtn(n);
        public void CloseAllModelBtn() => m_ModelBtnAct?.Reset();
        public void ClearEffects() => m_EffectPlayer?.ClearEff();
        public void ActionOver(bool over) => isActionOver = over;
        public void AudioOver(bool over) => isAudioOver = over;

        /// <summary>
        /// Goes through the game manager rather than calling this object's own BackToIdle; without
        /// a live manager nothing happens.
        /// </summary>
        public void OnBackToIdle()
        {
            if (Manager.GameManager._Instance is { } manager && manager) manager.BackToIdle();
        }

        // ---- end of action -----------------------------------------------------------------------------------

        /// <summary>The action is over when its trigger list ended and its narration, if it started one, ran out.</summary>
        protected override void OnAfterFrame()
        {
            // End reports are dropped in the menu, so none is left over to open the controls once
            // isMainMenu turns false.
            if (isMainMenu)
            {
                if (isActionOver || isAudioOver) isActionOver = isAudioOver = false;
                return;
            }
            // An action without narration needs only its trigger list to end. With narration, a
            // list that ends first leaves isActionOver true and the method returns each time until
            // AudioOver(true) arrives.
            bool narrationDone = isAudioOver || !actionHasNarration;
            if (!isActionOver || !narrationDone) return;
            // Uses the manager's own panel if it is alive and searches the scene only when that is
            // unavailable.
            var panel = Manager.GameManager._Instance is { m_KnowledgeControl: { } k } && k ? k : SceneObject.FindFirst<KnowledgeButtonControl>();
            panel?.WhenActionEndShowPlayControl();
            // Cleared even if no panel was found, so one ended action is handled once and not
            // again on the next frame.
            isActionOver = isAudioOver = false;
            actionHasNarration = false;
        }
    }
}
