using System.Collections;
using Engine;
using Engine.Mathematics;
using Reader;
using ClipInfo = HalvoModel.Data.BaseAnimClipInfoData;

namespace HalvoModel.Player
{
    /// <summary>The template line's sound player under this line's stored name, taking this line's sound records.</summary>
    public class BaseAudioPlayer : NetModel.Player.BaseAudioPlayer
    {
        public void InitAudios(string clipName, List<HalvoModel.Data.AudioClipData>? datas)
            => InitAudios(clipName, (datas ?? new()).Cast<NetModel.Data.AudioClipData>().ToList());
    }

    /// <summary>
    /// The template line's effect player under this line's stored name, with the classroom's additions: its effects
    /// built by <see cref="InitEffects"/>, stopped per clip by <see cref="Reset(string)"/>, and removed with the objects
    /// below the player's own object (the actor's "EffectPlayer") by <see cref="ClearEffects"/>.
    /// </summary>
    public class BaseEffectPlayer : NetModel.Player.BaseEffectPlayer
    {
        public IEnumerator InitEffects(string clipName, List<HalvoModel.Data.EffectData>? datas, Transform actorTrans)
            => InitEffect(clipName, datas?.Cast<NetModel.Data.EffectData>().ToList(), actorTrans);

        public void Reset(string animName)
        {
            if (!m_EffectDatasDic.TryGetValue(animName ?? "", out var list)) return;
            foreach (var e in list)
            {
                Log.Info("Reset Stop Effect: " + (e?.m_EffData is { } d ? d.Name : "(none)"), Name);
                if (e?.m_EffData?.m_Eff is { } eff && eff) eff.StopEff();
            }
        }

        public void ClearEffects()
        {
            foreach (var child in Transform.Children.ToArray()) EngineObject.Destroy(child.SceneObject);
            m_EffectDatasDic.Clear();
        }
    }

    /// <summary>The red buttons of a classroom model, per state index.</summary>
    public class RedButtonPlayer : Behaviour
    {
        public Dictionary<int, List<Halvo.RedButton>> m_Dic_RedButtons = new();

        public IEnumerator Init(List<HalvoModel.Data.ModelStateData>? m_ModelStateDatas, Transform? avatarTransform, Action<int, int> clickAction)
        {
            m_Dic_RedButtons = new Dictionary<int, List<Halvo.RedButton>>();
            var states = m_ModelStateDatas ?? new();
            for (int i = 0; i < states.Count; i++)
            {
                var list = new List<Halvo.RedButton>();
                foreach (var record in states[i]?.redButtonDatas ?? new())
                {
                    var node = avatarTransform is null || !avatarTransform || string.IsNullOrEmpty(record?.redButtonTarget) ? null : avatarTransform.Find(record!.redButtonTarget);
                    if (node is null)
                    {
                        // only this record is dropped: the state's later buttons are still made
                        Log.Error("Not Found RedButton:" + record?.redButtonTarget, Name);
                        continue;
                    }
                    var button = node.SceneObject.GetOrAdd<Halvo.RedButton>();
                    yield return null;
                    if (!button) continue;
                    button.Init(i, record!.targetStateID, clickAction);
                    node.SceneObject.SetActive(false);
                    list.Add(button);
                }
                m_Dic_RedButtons[i] = list;
            }
        }

        public void ToggleRedButtons(int id, bool able)
        {
            if (!m_Dic_RedButtons.TryGetValue(id, out var list)) return;
            foreach (var b in list) if (b) b.SceneObject.SetActive(able);
        }

        public void ClearRedButtons() => m_Dic_RedButtons.Clear();
    }

    /// <summary>
    /// The avatar on a classroom model: fires the states' triggers at its speed (a current trigger is replayed from
    /// its start), acts on the state's back type when its clip ends, steps the speed, pauses, relays the model's
    /// animation events to the actor, and sends "ChangeState" to the actor when the model is tapped.
    /// </summary>
    public class BaseAvatar : ModelAvatar
    {
        public Animator? m_Animator;
        public SceneObject?[] m_Words = [];
        public List<Action> m_Events_PlayAnim = new();
        public string m_CurrentTrigger = "";
        public string m_IdleTriggerName = "root0";
        public static string m_WordName = "Text_Ctrl";
        public Halvo.AnimBackType m_CurrentABT;
        public bool m_IsPlaying = true;
        public float m_AnimSpeed = 1f;

        public const float MaxSpeed = 4f, MinSpeed = 0.25f;

        [StaticReset]
        private static void ResetStatics() => m_WordName = "Text_Ctrl";

        public virtual void Init(AnimatorController? animCtrl, List<ClipInfo>? animClipInfoDatas, params Action[] actions_TriggerAnim)
        {
            StartStep(InitAnimCtrl(animCtrl));
            InitWords();
            RegisterPlayAnimEvent(actions_TriggerAnim);
        }

        protected IEnumerator InitAnimCtrl(AnimatorController? animCtrl)
        {
            m_Animator = SceneObject.Get<Animator>();
            if (m_Animator is null) { Log.Error("no animation controller component on " + Name, Name); yield break; }
            m_Animator.Speed = 0f;
            m_Animator.Controller = animCtrl;
            yield return null;
            if (m_Animator && m_Animator.GetCurrentClip(0) is { } clip) m_CurrentTrigger = clip.Name;
        }

        /// <summary>The 3-D words under "Text_Ctrl", each in a camera-facing holder (as the template avatar).</summary>
        public void InitWords() => m_Words = HoldWords<HalvoCommon.LookToCam>(m_WordName, HalvoCommon.GenelDefine.m_WordName) ?? m_Words;

        public void RegisterPlayAnimEvent(params Action[]? actions)
        {
            foreach (var a in actions ?? []) if (a is not null) m_Events_PlayAnim.Add(a);
        }

        public virtual void OnPlay(Halvo.AnimBackType animBackType, string trigger)
        {
            if (m_Animator && !string.IsNullOrEmpty(trigger)) AnimatorPlay(animBackType, trigger);
        }

        public void AnimatorPlay(Halvo.AnimBackType animBackType, string trigger)
        {
            if (!m_Animator) return;
            m_Animator!.Speed = m_AnimSpeed;
            if (trigger == m_CurrentTrigger) RePlayAnim();
            else
            {
                m_Animator.SetTrigger(trigger);
                m_CurrentTrigger = trigger;
            }
            foreach (var a in m_Events_PlayAnim.ToArray()) a();
            m_CurrentABT = animBackType;
        }

        public virtual void RePlayAnim()
        {
            if (!m_Animator) return;
            m_Animator!.Speed = 0f;
            m_Animator.Play(m_CurrentTrigger, 0, 0f);
            m_Animator.Speed = m_AnimSpeed;
        }

        public float animTime => m_Animator ? m_Animator!.GetCurrentStateInfo(0).NormalizedTime : 0f;

        public float Accelerate()
        {
            if (m_AnimSpeed < MaxSpeed) m_AnimSpeed = Math.Min(MaxSpeed, m_AnimSpeed * 2f);
            if (m_IsPlaying && m_Animator) m_Animator!.Speed = m_AnimSpeed;
            return m_AnimSpeed;
        }

        public float Decelerate()
        {
            if (m_AnimSpeed > MinSpeed) m_AnimSpeed = Math.Max(MinSpeed, m_AnimSpeed / 2f);
            if (m_IsPlaying && m_Animator) m_Animator!.Speed = m_AnimSpeed;
            return m_AnimSpeed;
        }

        public void PlayStop(bool isPlay)
        {
            m_IsPlaying = isPlay;
            if (m_Animator) m_Animator!.Speed = isPlay ? m_AnimSpeed : 0f;
        }

        public void SetAnimTime(float offset)
        {
            if (m_Animator) m_Animator!.Play(m_CurrentTrigger, 0, offset);
        }

        public virtual void PlayNext()
        {
            switch (m_CurrentABT)
            {
                case Halvo.AnimBackType.ToLoop: AnimatorPlay(Halvo.AnimBackType.ToLoop, m_CurrentTrigger); break;
                case Halvo.AnimBackType.ToIdle: Relay("BackToIdle", false); break;
            }
        }

        /// <summary>A tap released over the model's collider.</summary>
        private void OnTapReleased() => Relay("ChangeState");
    }
}

namespace Halvo
{
    /// <summary>The classroom's label audio: one clip at a time, with an action run once when it has played to its end.</summary>
    public class CustomAudioPlayer : HalvoModel.Player.BaseAudioPlayer
    {
        public Action? m_Action_PlayEnd;
        public bool m_IsPlayingInterClip;

        public void PlayInterClip(AudioClip? clip, Action? action_PlayEnd = null)
        {
            if (m_AudioSource is null) return;
            if (m_AudioSource.Clip is not null) Log.Warning("音频文件还在播放！", Name);
            m_AudioSource.Clip = clip;
            m_AudioSource.Time = 0f;
            m_AudioSource.Play();
            m_ClipLength = clip is not null ? clip.Length : -1f;
            m_IsPlayingInterClip = true;
            m_Action_PlayEnd = action_PlayEnd;
        }

        public override void Stop()
        {
            base.Stop();
            m_IsPlayingInterClip = false;
        }

        protected override void OnPlayEndClear(float deltaTime)
        {
            bool playing = m_ClipLength > 0f;
            base.OnPlayEndClear(deltaTime);
            // the base's end test stops the clip (its length left becomes 0 or less) on the frame that ends it
            if (!playing || m_ClipLength > 0f) return;
            m_IsPlayingInterClip = false;
            var end = m_Action_PlayEnd;
            m_Action_PlayEnd = null;
            end?.Invoke();
        }
    }

    /// <summary>The classroom's clip sounds; emptied with its model.</summary>
    public class CustomSoundPlayer : HalvoModel.Player.BaseAudioPlayer
    {
        public float m_Speed = 1f;
        public bool m_IsPlaying;

        public void Clear()
        {
            m_CurrentData = null;
            m_AudioClipDatas.Clear();
        }

        public void SetSpeed(float speed)
        {
            m_Speed = speed;
            if (m_IsPlaying && m_AudioSource is not null) m_AudioSource.Pitch = speed;
        }

        public void PlayStop(bool isPlaying)
        {
            if (m_AudioSource is null) return;
            if (!isPlaying) { m_AudioSource.Pause(); return; }
            m_AudioSource.Pitch = m_Speed;
            m_AudioSource.Play();
        }
    }

    /// <summary>A tappable part of a classroom model leading to another state.</summary>
    public class RedButton : Behaviour
    {
        public int m_StateIndex;
        public int m_redBtnsIndex;
        public Action<int, int>? m_ClickAction;

        public void Init(int btn_index, int index, Action<int, int>? clickAction)
        {
            m_redBtnsIndex = btn_index;
            m_StateIndex = index;
            m_ClickAction = clickAction;
        }

        private void OnTapReleased()
        {
            if (GameManager._Instance is { } gm && gm && gm.m_Actor is { } actor && actor) actor.SetOnClickRedButton(true);
            m_ClickAction?.Invoke(m_redBtnsIndex, m_StateIndex);
        }
    }

    /// <summary>
    /// The subtitle box of a clicked label's dialog text, in a portrait and a landscape variant (index 0 and 1), each a
    /// text in a scroll view with a vertical scroll bar shown only when the text is taller than the bar.
    /// </summary>
    public class SubTitlePlayer : Behaviour
    {
        public static bool m_SubTitleAble = true;
        public SceneObject?[] m_ShowObj = new SceneObject?[2];
        public TextLabel?[] m_Text_SubTitleTexts = new TextLabel?[2];
        public ScrollRect?[] m_TextShows = new ScrollRect?[2];
        public Scrollbar?[] m_Scrollbars = new Scrollbar?[2];
        public TextLabel? m_Text_SubTitleText;
        public ScrollRect? m_TextShow;
        public Scrollbar? m_Scrollbar;
        public bool isHeng;

        /// <summary>Line height of the text, in font sizes.</summary>
        public const float LineSpacing = 1.2f;

        [StaticReset]
        private static void ResetStatics() => m_SubTitleAble = true;

        protected override void OnCreated()
        {
            isHeng = GameGlobal.m_gamecontrol is { isHeng: true };
            int v = isHeng ? 1 : 0;
            if (At(m_ShowObj, 0) is { } p) p.SetActive(!isHeng);
            if (At(m_ShowObj, 1) is { } l) l.SetActive(isHeng);
            m_Text_SubTitleText = At(m_Text_SubTitleTexts, v);
            m_TextShow = At(m_TextShows, v);
            m_Scrollbar = At(m_Scrollbars, v);
            Box?.SetActive(false);
        }

        private static T? At<T>(T?[]? a, int i) where T : class => a is not null && i < a.Length ? a[i] : null;

        private SceneObject? Box => m_Text_SubTitleText && m_Text_SubTitleText!.Transform.Parent is { } p ? p.SceneObject : null;

        public void PlaySubTitle(string? stringText)
        {
            if (string.IsNullOrEmpty(stringText) || !m_Text_SubTitleText) return;
            Box?.SetActive(m_SubTitleAble);
            m_Text_SubTitleText!.Text = stringText;
            FitText();
            HideOrShowScrollBar();
        }

        /// <summary>The text's rectangle takes the height its lines need at its width (no automatic text layout here).</summary>
        private void FitText()
        {
            var r = m_Text_SubTitleText!.SceneObject.GetOrAdd<UiRect>();
            r.SizeDelta = new Vec2(r.SizeDelta.x, TextHeight(m_Text_SubTitleText.Text, r.Size.x, m_Text_SubTitleText.FontSize));
        }

        /// <summary>The height of a text wrapped at <paramref name="width"/>: a character above code 128 takes a font size, others half.</summary>
        public static float TextHeight(string text, float width, int fontSize)
        {
            if (string.IsNullOrEmpty(text) || fontSize <= 0) return 0f;
            int lines = 0;
            foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
            {
                float w = paragraph.Sum(c => c > 128 ? 1f : 0.5f) * fontSize;
                lines += width > 0f ? Math.Max(1, (int)MathF.Ceiling(w / width)) : 1;
            }
            return lines * fontSize * LineSpacing;
        }

        public void HideOrShowScrollBar()
        {
            if (!m_Scrollbar || !m_Text_SubTitleText) return;
            float bar = m_Scrollbar!.SceneObject.GetOrAdd<UiRect>().Size.y;
            float text = m_Text_SubTitleText!.SceneObject.GetOrAdd<UiRect>().Size.y;
            bool scroll = bar < text;
            m_Scrollbar.SceneObject.SetActive(scroll);
            if (m_TextShow) m_TextShow!.Vertical = scroll;
        }

        public void StopSubTitle()
        {
            Box?.SetActive(false);
            if (m_Text_SubTitleText) m_Text_SubTitleText!.Text = "";
        }

        public void ToggleSubTitleAble(bool able)
        {
            m_SubTitleAble = able;
            if (m_Text_SubTitleText && m_Text_SubTitleText!.Text.Length > 0) Box?.SetActive(able);
        }
    }

    /// <summary>Pulses the float "_Transparent" of a label's model parts between 0 and 0.9, a given number of times or until stopped.</summary>
    public class HighLightPlayer : Behaviour
    {
        public static float s_Speed = 1f;
        public Material[]? m_Materials;
        public int m_HighLightTimes;
        public float m_Alpha;
        public float m_CurrentSpeed;

        public const string Property = "_Transparent";
        public const float MaxAlpha = 0.9f;

        [StaticReset]
        private static void ResetStatics() => s_Speed = 1f;

        public void Play(MeshRenderer?[]? m_MeshRenderers, int highLightTimes)
        {
            if (m_MeshRenderers is null) return;
            Stop();
            m_Materials = m_MeshRenderers.Where(r => r is not null && r).Select(r => r!.Material).Where(m => m is not null).Cast<Material>().ToArray();
            m_Alpha = 0f;
            m_HighLightTimes = highLightTimes;
            m_CurrentSpeed = s_Speed;
            Log.Info($"highlight {string.Join(", ", m_MeshRenderers.Where(r => r is not null && r).Select(r => r!.Name))}" + (highLightTimes > 0 ? $" {highLightTimes} times" : " until stopped"), Name);
        }

        protected override void OnFrame()
        {
            if (m_Materials is not null) UpdateMaterial(Time.DeltaTime);
        }

        public void UpdateMaterial(float delta)
        {
            if (m_Materials is null) return;
            m_Alpha = Math.Clamp(m_Alpha + m_CurrentSpeed * delta, 0f, MaxAlpha);
            foreach (var m in m_Materials) m.SetFloat(Property, m_Alpha);
            // a small slack so float sums of frame times turn on the frame that reaches the end
            if (m_Alpha <= 1e-5f)
            {
                m_CurrentSpeed = s_Speed;
                if (m_HighLightTimes > 0)
                {
                    if (m_HighLightTimes-- == 1) Stop();
                }
            }
            else if (m_Alpha >= MaxAlpha - 1e-5f) m_CurrentSpeed = -s_Speed;
        }

        public void Stop()
        {
            if (m_Materials is null) return;
            m_Alpha = 0f;
            m_CurrentSpeed = s_Speed;
            foreach (var m in m_Materials) m.SetFloat(Property, 0f);
            m_Materials = null;
        }
    }
}

namespace halvo
{
    /// <summary>The click component of a classroom label: every pointer click raises <see cref="onClick"/>.</summary>
    public class DoubleClicBtn : Behaviour, IPointerClickHandler
    {
        public float lastTime;
        public bool isDoubleClick;
        [NotCopied] public UiEvent onClick = new();

        public void OnPointerClick(PointerData data) => onClick.Invoke();
    }
}
