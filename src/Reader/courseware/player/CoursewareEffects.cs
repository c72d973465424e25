using System.Collections;
using Engine;
using Engine.Mathematics;
using Platform.Widgets;
using Reader;

// The 4D courseware's effects: components on nodes of the model copy (particles under the actor's "EffectPlayer")
// created from the effect bundle's records, and the effect player that creates, plays and stops them by number.

namespace ZeRovu
{
    using ZeRovu.Effect;

    public enum DirType { NONE = -1, FORWARD = 0, BACKWARD = 1 }

    /// <summary>The actor's "EffectPlayer": one effect per effect record, in record order (an entry may be empty).</summary>
    public class EffectPlayer : Behaviour
    {
        public const string ShaderFindStep = "ShaderFind";

        public BaseEffect?[] m_Effects = [];

        /// <summary>Shaders have been re-bound by name.</summary>
        public bool hasChanged;

        /// <summary>Creates the effects, one per frame, in record order; a deferred step.</summary>
        public IEnumerator Init(IReadOnlyList<Data.BaseEffData?>? records, Transform actorTrans)
        {
            if (records is null)
            {
                Log.Info("EffectPlayer: no effect records", Name);
                yield return null;
                yield break;
            }
            m_Effects = new BaseEffect?[records.Count];
            Log.Info("EffectPlayer: " + m_Effects.Length + " effects", Name);
            for (int i = 0; i < records.Count; i++)
            {
                var record = records[i];
                Log.Info("EffectPlayer: " + (record is null ? "(empty slot)" : record.Name), Name);
                if (record is not null && actorTrans) m_Effects[i] = record.Init(actorTrans);
                yield return null;
            }
        }

        private BaseEffect? At(int index) => index >= 0 && index < m_Effects.Length && m_Effects[index] is { } e && e ? e : null;

        public void PlayEff(int index)
        {
            Log.Info("==PlayEff==" + index, Name);
            if (index < 0 || index >= m_Effects.Length) return;
            if (At(index) is not { } effect)
            {
                Log.Info("==PlayEff=error=" + index, Name);
                return;
            }
            effect.PlayEff();
            if (Manager.GameManager.isNeedChange)
            {
                StopStep(ShaderFindStep);
                StartStep(ShaderFindStep);
            }
        }

        public void StopEff(int index) => At(index)?.StopEff();

        public void ClearEff()
        {
            foreach (var e in m_Effects) if (e is not null && e) e.StopEff();
        }

        /// <summary>Re-binds every renderer under "Actor" to the shader of its shader's name; a deferred step.</summary>
        private IEnumerator ShaderFind()
        {
            yield return null;
            if (SceneObject.Find("Actor") is { } actor)
            {
                foreach (var r in actor.GetAllInChildren<Renderer>(includeInactive: true))
                {
                    if (r.SharedMaterial is not { } m) continue;
                    if (m.Shader.Name.Length == 0) m.Shader.Name = ReadAssetBundle.FallbackShader;
                    if (m.Shader.Name != Shader.VideoTransparentName) m.Shader = Shader.Find(m.Shader.Name);
                }
            }
            hasChanged = true;
        }
    }
}

namespace ZeRovu.Effect
{
    /// <summary>The base of the courseware effects; with <see cref="m_AutoClose"/> play shows and stop hides every renderer under the object.</summary>
    public class BaseEffect : Behaviour
    {
        public bool m_AutoClose;
        public Renderer[] m_AllRenderers = [];

        /// <summary>The running timed close, given each frame's scaled time step.</summary>
        public Action<float>? CloseAction;

        public virtual string m_ChineseName => "";

        public virtual void Init()
        {
            var all = SceneObject.GetAllInChildren<Renderer>(includeInactive: true);
            m_AllRenderers = all.ToArray();
            QJ_ChanageShader.Instance?.FindZeRovuRenderShader(all);
        }

        public virtual void PlayEff()
        {
            Log.Info("==m_AutoClose==" + (m_AutoClose ? "True" : "False"), Name);
            if (m_AutoClose) SwitchRenderers(true);
        }

        public virtual void StopEff()
        {
            if (m_AutoClose) SwitchRenderers(false);
            CloseAction = null;
        }

        protected virtual void OnUpdate(float delta) => CloseAction?.Invoke(delta);

        protected override void OnFrame() => OnUpdate(Time.DeltaTime);

        /// <summary>Places the effect object relative to <paramref name="pos"/>.</summary>
        public virtual void SetPosRot(Vec3 pos, Vec3 offsetVector, DirType type)
        {
            var t = Transform;
            switch (type)
            {
                case DirType.BACKWARD:
                    t.Position = pos + offsetVector;
                    t.LookAt(pos);
                    break;
                case DirType.FORWARD:
                    if (offsetVector.sqrMagnitude > 0f) t.Rotation = Quat.LookRotation(offsetVector);
                    t.Position = pos + offsetVector;
                    break;
                case DirType.NONE:
                    t.Position = pos + offsetVector;
                    break;
            }
        }

        /// <summary>Plays; with a duration above 0 the effect stops itself after that much scaled time. The delay is not used.</summary>
        public void OnPlayEff(float delayTime, float duration)
        {
            PlayEff();
            CloseAction = null;
            if (!(duration > 0f) || !float.IsFinite(duration)) return;
            float left = duration;
            CloseAction = dt =>
            {
                left -= dt;
                if (left > 0f) return;
                CloseAction = null;
                StopEff();
            };
        }

        public void OnStopEff()
        {
            CloseAction = null;
            StopEff();
        }

        private void SwitchRenderers(bool on)
        {
            foreach (var r in m_AllRenderers) if (r) r.Enabled = on;
        }
    }

    /// <summary>An effect with a delay and a timed close; plays through <see cref="BaseEffect.OnPlayEff"/>.</summary>
    [Serializable]
    public class Effect_New
    {
        public BaseEffect? m_Effect;
        public float m_DelayTime;
        public float m_Duration;

        public void PlayEff() { if (m_Effect) m_Effect!.OnPlayEff(m_DelayTime, m_Duration); }

        public void StopEff() { if (m_Effect) m_Effect!.OnStopEff(); }

        public void SetPosDir(Vec3 pos, Vec3 offsetVector, DirType type) { if (m_Effect) m_Effect!.SetPosRot(pos, offsetVector, type); }
    }

    /// <summary>Plays the node's clip animation (clip mode) or restarts its state machine (state-machine mode).</summary>
    public class AnimEffect : BaseEffect
    {
        public ClipAnimation? m_Animation;
        public Animator? m_Animator;
        public float m_AnimSpeed;
        public int m_AnimHash;
        public Action? PlayEffAction, StopEffAction;

        public override string m_ChineseName => "动画特效";

        public override void Init()
        {
            base.Init();
            m_Animation = SceneObject.Get<ClipAnimation>();
            if (m_Animation is { Clip: not null })
            {
                PlayEffAction = () =>
                {
                    var a = m_Animation!;
                    if (a.IsPlaying()) a.Stop();
                    if (a[a.Clip!.Name] is { } st) st.Enabled = true;
                    a.Play();
                };
                StopEffAction = () =>
                {
                    var a = m_Animation!;
                    if (a[a.Clip!.Name] is { } st) st.Time = 0f;
                    a.Play();
                    a.Stop();
                };
            }
            else if ((m_Animator = SceneObject.Get<Animator>()) is not null)
            {
                m_AnimSpeed = m_Animator.Speed;
                PlayEffAction = () => { m_Animator!.Speed = m_AnimSpeed; m_Animator.Play(m_AnimHash, 0, 0f); };
                StopEffAction = () => { m_Animator!.Play(m_AnimHash, 0, 0f); m_Animator.Speed = 0f; };
            }
            StopEff();
        }

        public override void PlayEff()
        {
            base.PlayEff();
            PlayEffAction?.Invoke();
        }

        public override void StopEff()
        {
            StopEffAction?.Invoke();
            base.StopEff();
        }
    }

    /// <summary>Shows the target material on the node's renderer while playing.</summary>
    public class ChangeMatEffect : BaseEffect
    {
        public Material? m_TargetMat;
        public Renderer? m_Renderer;
        public Material? m_DefMat;

        public override string m_ChineseName => "材质球切换特效";

        public override void Init()
        {
            base.Init();
            m_Renderer = SceneObject.Get<Renderer>();
            m_DefMat = m_Renderer?.SharedMaterial;
        }

        public override void PlayEff()
        {
            base.PlayEff();
            if (m_Renderer) m_Renderer!.SharedMaterial = m_TargetMat;
        }

        public override void StopEff()
        {
            if (m_Renderer) m_Renderer!.SharedMaterial = m_DefMat;
            base.StopEff();
        }
    }

    /// <summary>Shows the target material on the renderers of several nodes while playing.</summary>
    public class ChangeMutiMatEffect : BaseEffect
    {
        public Material? m_TargetMat;
        public List<Transform> m_TargetObjs = new();
        public List<Renderer> m_Renderers = new();
        public List<Material?> m_DefMats = new();

        public override string m_ChineseName => "材质球切换特效（多个）";

        public override void Init()
        {
            base.Init();
            m_Renderers.Clear();
            m_DefMats.Clear();
            foreach (var node in m_TargetObjs)
            {
                if (!node || node.SceneObject.Get<Renderer>() is not { } r) continue;
                m_Renderers.Add(r);
                m_DefMats.Add(r.SharedMaterial);
            }
        }

        public override void PlayEff()
        {
            base.PlayEff();
            foreach (var r in m_Renderers) if (r) r.SharedMaterial = m_TargetMat;
        }

        public override void StopEff()
        {
            for (int i = 0; i < m_Renderers.Count; i++) if (m_Renderers[i]) m_Renderers[i].SharedMaterial = m_DefMats[i];
            base.StopEff();
        }
    }

    /// <summary>Cycles the node material's colour with the widget toolkit's colour tweener (in scaled time).</summary>
    public class ColorSwiperEffect : BaseEffect
    {
        public ColorF m_Color0 = ColorF.white;
        public ColorF m_Color1 = ColorF.white;
        public Curve m_AC = Curve.Linear(0f, 0f, 1f, 1f);
        public UITweenStyle m_LoopStyle;
        public float m_Duration = 1f;
        public ColorF m_OrgColor;
        public TweenColor? m_TweenColor;

        public override string m_ChineseName => "颜色变化特效";

        public override void Init()
        {
            base.Init();
            m_OrgColor = SceneObject.Get<Renderer>()?.Material?.Color ?? ColorF.white;
            var t = SceneObject.Add<TweenColor>();
            t.IgnoreTimeScale = false;
            t.From = m_Color0;
            t.To = m_Color1;
            t.Style = m_LoopStyle;
            t.AnimationCurve = m_AC;
            t.Duration = m_Duration;
            t.TweenFactor = 0f;
            t.Enabled = false;
            m_TweenColor = t;
            StopEff();
        }

        public override void PlayEff()
        {
            base.PlayEff();
            if (m_TweenColor is null) return;
            m_TweenColor.TweenFactor = 0f;
            m_TweenColor.Enabled = true;
        }

        public override void StopEff()
        {
            if (m_TweenColor is not null)
            {
                m_TweenColor.TweenFactor = 0f;
                if (SceneObject.Get<Renderer>()?.Material is { } m) m.Color = m_OrgColor;
                m_TweenColor.Enabled = false;
            }
            base.StopEff();
        }
    }

    /// <summary>The node's particle system; play and stop leave the renderers alone.</summary>
    public class ParticleEffect : BaseEffect
    {
        public ParticleSystem? m_Particle;

        public override string m_ChineseName => "粒子特效";

        public override void Init()
        {
            base.Init();
            m_Particle = SceneObject.Get<ParticleSystem>();
            StopEff();
        }

        public override void PlayEff()
        {
            Log.Info("ParticleEffectPlay______________________________" + Name + "______________parent: " + (Transform.Parent?.Name ?? ""), Name);
            m_Particle?.Play(true);
        }

        public override void StopEff()
        {
            m_Particle?.Stop(true);
            if (m_AutoClose) m_Particle?.Clear(true);
        }
    }

    /// <summary>
    /// A texture sequence blended by the material's "_Progress" from "_MainTex" into "_Tex", pair after pair. One blend
    /// lasts <see cref="m_MaxProgress"/> × <see cref="m_Duration"/> seconds of scaled time; a duration of 0 or less blends
    /// in one step.
    /// </summary>
    public class TextureChangerEffect : BaseEffect
    {
        public int m_DefultTexIndex;
        public float m_Duration;
        public float m_MaxProgress = 1f;
        public Texture2D?[] m_Textures = new Texture2D?[2];
        public bool m_IsLoop;
        public string m_ProgressName = "_Progress";
        public string m_Texture0Name = "_MainTex";
        public string m_Texture1Name = "_Tex";
        public Material? m_Material;
        public float m_TimePreFrame;
        public float m_Progress;
        public bool m_IsShaderSupport;

        public override string m_ChineseName => "贴图切换特效";

        public override void Init()
        {
            base.Init();
            m_Material = SceneObject.Get<Renderer>()?.Material;
            m_IsShaderSupport = m_Material is not null && m_Material.HasProperty(m_ProgressName);
            if (!m_IsShaderSupport) Log.Info("m_Material.shader.name" + (m_Material?.Shader.Name ?? ""), Name);
            m_Progress = 0f;
            // a duration of 0 or less (or not a number) finishes each blend at once instead of dividing by it
            m_TimePreFrame = m_Duration > 0f && float.IsFinite(m_Duration) ? 1f / m_Duration : float.PositiveInfinity;
            StopEff();
        }

        private int Count => m_Textures?.Length ?? 0;

        public override void PlayEff()
        {
            if (!m_IsShaderSupport) return;
            StopEff();
            base.PlayEff();
            StartStep(nameof(SetTexture));
        }

        public override void StopEff()
        {
            if (!m_IsShaderSupport) return;
            StopStep(nameof(SetTexture));
            StopStep(nameof(OnChange));
            if (m_DefultTexIndex >= 0 && m_DefultTexIndex < Count) m_Material!.MainTexture = m_Textures![m_DefultTexIndex];
            m_Progress = 0f;
            m_Material!.SetFloat(m_ProgressName, 0f);
            base.StopEff();
        }

        private IEnumerator SetTexture()
        {
            if (Count < 2) yield break;
            for (int i = 0; i < Count - 1; i++)
            {
                m_Material!.MainTexture = m_Textures![i];
                m_Material.SetTexture(m_Texture0Name, m_Textures[i]);
                m_Material.SetTexture(m_Texture1Name, m_Textures[i + 1]);
                var change = StartStep(nameof(OnChange));
                while (change is not null && !change.IsDone) yield return null;
            }
            if (m_IsLoop) StartStep(nameof(SetTexture));
        }

        private IEnumerator OnChange()
        {
            while (m_Progress < m_MaxProgress)
            {
                float next = m_Progress + Time.DeltaTime * m_TimePreFrame;
                m_Progress = float.IsNaN(next) ? m_MaxProgress : Math.Clamp(next, 0f, Math.Max(0f, m_MaxProgress));
                m_Material!.SetFloat(m_ProgressName, m_Progress);
                yield return null;
            }
            m_Progress = 0f;
        }
    }

    /// <summary>Switches the node on (Enable) or off (Disable) while playing, the other way on stop.</summary>
    public class ToggleDisAbleEffect : BaseEffect
    {
        public enum AbleType { Enable = 0, Disable = 1 }

        public AbleType m_AbleType = AbleType.Disable;

        public override string m_ChineseName => "物体开关特效";

        public override void PlayEff()
        {
            base.PlayEff();
            SceneObject.SetActive(m_AbleType == AbleType.Enable);
        }

        public override void StopEff()
        {
            SceneObject.SetActive(m_AbleType != AbleType.Enable);
            base.StopEff();
        }
    }

    /// <summary>A flickering line from the node to <see cref="m_Target"/> for <see cref="m_StayTime"/> seconds a play.</summary>
    public class LineRenderEffect : BaseEffect
    {
        public Transform? m_Target;
        public float m_StayTime = 1f;
        public LineRenderer? m_LineRenderer;
        public float m_Time;
        public bool m_IsOn;
        public Action<float>? UpdateAction;

        public override string m_ChineseName => "线条特效";

        public override void Init()
        {
            base.Init();
            m_LineRenderer = SceneObject.Get<LineRenderer>();
            StopEff();
        }

        public override void PlayEff()
        {
            base.PlayEff();
            if (m_AutoClose && m_LineRenderer) m_LineRenderer!.Enabled = true;
            m_Time = 0f;
            m_IsOn = true;
            UpdateAction = Step;
        }

        private void Step(float dt)
        {
            if (m_LineRenderer)
            {
                if (m_LineRenderer!.PositionCount < 2) m_LineRenderer.PositionCount = 2;
                m_LineRenderer.SetPosition(0, Transform.Position);
                if (m_Target) m_LineRenderer.SetPosition(1, m_Target!.Position);
                if (m_LineRenderer.SharedMaterial is { } m) m.MainTextureOffset = new Vec2(Rng.Value, 0f);
            }
            m_Time += dt;
            if (m_StayTime <= m_Time) StopEff();
        }

        public override void StopEff()
        {
            if (m_AutoClose && m_LineRenderer) m_LineRenderer!.Enabled = false;
            m_Time = 0f;
            m_IsOn = false;
            UpdateAction = null;
            base.StopEff();
        }

        protected override void OnUpdate(float delta)
        {
            base.OnUpdate(delta);
            UpdateAction?.Invoke(delta);
        }
    }

    /// <summary>A full-screen water film on a camera: the wave grows off the water plane and settles on it.</summary>
    public class ScreenWater : BaseEffect, IRenderImageListener
    {
        public Material? m_Mat;
        public SceneObject? m_WaterPlant;
        public float m_LerpSpeed = 1f;
        public float m_MaxWaveSize = 0.2f;
        public string m_WaveName = "_WaveSize";
        public bool m_IsOnWater;
        public bool m_IsPlay;
        public float m_WaveSize;

        public override string m_ChineseName => "屏幕水特效";

        public override void Init()
        {
            base.Init();
            m_IsOnWater = false;
            m_IsPlay = false;
            m_WaveSize = 0f;
            m_Mat?.SetFloat(m_WaveName, m_MaxWaveSize);
        }

        public override void PlayEff()
        {
            base.PlayEff();
            m_IsPlay = true;
        }

        public override void StopEff()
        {
            m_IsPlay = false;
            base.StopEff();
        }

        protected override void OnUpdate(float delta)
        {
            base.OnUpdate(delta);
            float step = m_LerpSpeed * delta;
            if (!m_IsOnWater && m_WaveSize < m_MaxWaveSize) m_WaveSize = MathF.Min(m_MaxWaveSize, m_WaveSize + step);
            else if (m_IsOnWater && m_WaveSize > 0f) m_WaveSize = MathF.Max(0f, m_WaveSize - step);
            else return;
            m_Mat?.SetFloat(m_WaveName, m_WaveSize);
        }

        public void OnRenderImage(RenderImage image) => image.Blit(m_IsPlay ? m_Mat : null);

        private void OnTriggerEnter(Collider other)
        {
            if (m_WaterPlant && other.SceneObject == m_WaterPlant) m_IsOnWater = true;
        }

        private void OnTriggerExit(Collider other)
        {
            if (m_WaterPlant && other.SceneObject == m_WaterPlant) m_IsOnWater = false;
        }
    }
}
