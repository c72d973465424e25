using System.Collections;
using Engine;
using Engine.Mathematics;
using Platform.Widgets;
using Reader;

// The 4D courseware's effects: components on nodes of the model copy (particles under the actor's "EffectPlayer")
// created from the effect bundle's records, and the effect player that creates, plays and stops them by number.
// The kinds are the template line's under this line's stored names, with the courseware's habits (see
// CoursewareLine) and only the differences of their own.

namespace ZeRovu
{
    using ZeRovu.Effect;
    using BaseEffect = NetModel.Effect.BaseEffect;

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
    using NetModel.Effect;
    using AnyEffect = NetModel.Effect.BaseEffect;

    /// <summary>
    /// The courseware's effect habits: switched-off renderers count, their shaders are re-found at set-up, each play
    /// logs its renderer switch, the effects update in the frame step, and the template's developer logs and test
    /// keys are left out.
    /// </summary>
    public static class CoursewareLine
    {
        public static readonly EffectLine Habits = new()
        {
            IncludeInactiveRenderers = true,
            RenderersFound = all => QJ_ChanageShader.Instance?.FindZeRovuRenderShader(all),
            LogsAutoClose = true,
            UpdatesInFrame = true,
            DeveloperLogs = false,
            TestKeys = false,
        };

        /// <summary>Places the effect object relative to <paramref name="pos"/>.</summary>
        public static void SetPosRot(this AnyEffect effect, Vec3 pos, Vec3 offsetVector, DirType type)
        {
            var t = effect.Transform;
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
    }

    /// <summary>The base of the courseware effects; with <see cref="AnyEffect.m_AutoClose"/> play shows and stop hides every renderer under the object.</summary>
    public class BaseEffect : AnyEffect
    {
        protected override EffectLine Line => CoursewareLine.Habits;
    }

    /// <summary>An effect with a delay and a timed close; plays through <see cref="AnyEffect.OnPlayEff"/>.</summary>
    [Serializable]
    public class Effect_New
    {
        public AnyEffect? m_Effect;
        public float m_DelayTime;
        public float m_Duration;

        public void PlayEff() { if (m_Effect) m_Effect!.OnPlayEff(m_DelayTime, m_Duration); }

        public void StopEff() { if (m_Effect) m_Effect!.OnStopEff(); }

        public void SetPosDir(Vec3 pos, Vec3 offsetVector, DirType type) { if (m_Effect) m_Effect!.SetPosRot(pos, offsetVector, type); }
    }

    /// <summary>Plays the node's clip animation (clip mode) or restarts its state machine (state-machine mode).</summary>
    public class AnimEffect : NetModel.Effect.AnimEffect
    {
        protected override EffectLine Line => CoursewareLine.Habits;

        public override void Init()
        {
            base.Init();
            // in clip mode the state machine is left alone
            if (m_Animation is { Clip: not null }) m_Animator = null;
        }
    }

    /// <summary>Shows the target material on the node's renderer while playing.</summary>
    public class ChangeMatEffect : NetModel.Effect.ChangeMatEffect
    {
        protected override EffectLine Line => CoursewareLine.Habits;
    }

    /// <summary>Shows the target material on the renderers of several nodes while playing.</summary>
    public class ChangeMutiMatEffect : AnyEffect
    {
        public Material? m_TargetMat;
        public List<Transform> m_TargetObjs = new();
        public List<Renderer> m_Renderers = new();
        public List<Material?> m_DefMats = new();

        protected override EffectLine Line => CoursewareLine.Habits;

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
    public class ColorSwiperEffect : NetModel.Effect.ColorSwiperEffect
    {
        protected override EffectLine Line => CoursewareLine.Habits;

        public new TweenColor? m_TweenColor => base.m_TweenColor;
    }

    /// <summary>A flickering line from the node to its target for its stay time a play.</summary>
    public class LineRenderEffect : NetModel.Effect.LineRenderEffect
    {
        protected override EffectLine Line => CoursewareLine.Habits;
    }

    /// <summary>The node's particle system, played where it stands; play and stop leave the renderers alone.</summary>
    public class ParticleEffect : AnyEffect
    {
        public ParticleSystem? m_Particle;

        protected override EffectLine Line => CoursewareLine.Habits;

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
    /// A texture sequence blended by the material's "_Progress" from "_MainTex" into "_Tex", pair after pair; the
    /// shader needs only the progress. A duration of 0 or less blends in one step.
    /// </summary>
    public class TextureChangerEffect : NetModel.Effect.TextureChangerEffect
    {
        public TextureChangerEffect() => m_Duration = 0f;

        protected override EffectLine Line => CoursewareLine.Habits;

        public new Material? m_Material => base.m_Material;

        protected override bool Supports(Material material) => material.HasProperty(m_ProgressName);

        protected override void ReportShader()
        {
            if (!m_IsShaderSupport) Log.Info("m_Material.shader.name" + (base.m_Material?.Shader.Name ?? ""), Name);
        }

        /// <summary>A default index that names no texture leaves the texture shown.</summary>
        protected override void ShowDefaultTexture()
        {
            if (m_Textures is not null && m_DefultTexIndex >= 0 && m_DefultTexIndex < m_Textures.Length) base.ShowDefaultTexture();
        }
    }

    /// <summary>Switches the node on (Enable) or off (Disable) while playing, the other way on stop.</summary>
    public class ToggleDisAbleEffect : NetModel.Effect.ToggleDisAbleEffect
    {
        protected override EffectLine Line => CoursewareLine.Habits;

        public override void PlayEff()
        {
            ShowRenderers();
            SceneObject.SetActive(m_AbleType == AbleType.Enable);
        }

        public override void StopEff()
        {
            SceneObject.SetActive(m_AbleType != AbleType.Enable);
            HideRenderers();
        }
    }

    /// <summary>A full-screen water film on a camera: the wave grows off the water plane and settles on it.</summary>
    public class ScreenWater : NetModel.Effect.ScreenWater
    {
        protected override EffectLine Line => CoursewareLine.Habits;

        public new bool m_IsOnWater { get => base.m_IsOnWater; set => base.m_IsOnWater = value; }

        public new bool m_IsPlay => base.m_IsPlay;

        public new float m_WaveSize => base.m_WaveSize;
    }
}
