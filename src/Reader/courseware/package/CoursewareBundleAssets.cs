using Engine;
using Engine.Mathematics;
using Platform.Widgets;
using ZeRovu.Effect;

// What a 4D courseware package's bundles carry besides the model: the mirror list of the model bundle and one
// effect record per effect in the effect bundle. Each record creates its effect on the actor (Init).

namespace ZeRovu
{
    /// <summary>The names of the model parts that get a planar mirror.</summary>
    public class ModelMirrorData : DataAsset
    {
        public List<string> m_ModelMirrorObjs = new();
    }
}

namespace ZeRovu.Data
{
    using BaseEffect = NetModel.Effect.BaseEffect;

    /// <summary>
    /// An effect record; its asset name is "EffData" + its effect number + "_" + a title. <see cref="Init"/> creates the
    /// effect on the actor whose root is given and returns it (none when its node path names no node).
    /// </summary>
    public abstract class BaseEffData : DataAsset
    {
        public bool m_AutoClose;

        /// <summary>Stays empty: the effect player keeps the created effects.</summary>
        public BaseEffect? m_Eff;

        public virtual BaseEffect? Init(Transform actorTrans) => null;

        /// <summary>The node at a path of names separated by "/" below the actor; none (logged) when there is none.</summary>
        protected Transform? Node(Transform actorTrans, string? path)
        {
            var node = actorTrans && !string.IsNullOrEmpty(path) ? actorTrans.Find(path) : null;
            if (node is null) Log.Warning($"{GetType().Name} {Name}: no node \"{path}\" below the actor; no effect", Name);
            return node;
        }

        /// <summary>Adds the kind to the node, copies <see cref="m_AutoClose"/> and the settings, runs its set-up.</summary>
        protected T? Build<T>(Transform? node, Action<T> setup) where T : BaseEffect
        {
            if (node is null) return null;
            var e = node.SceneObject.Add<T>();
            e.m_AutoClose = m_AutoClose;
            setup(e);
            e.Init();
            return e;
        }
    }

    public class AnimEffData : BaseEffData
    {
        public string m_AnimObjPath = "";
        public AnimatorController? m_AnimatorCtrl;

        public override BaseEffect? Init(Transform actorTrans)
        {
            var node = Node(actorTrans, m_AnimObjPath);
            return Build<AnimEffect>(node, _ =>
            {
                var animator = node!.SceneObject.Get<Animator>() ?? node.SceneObject.Add<Animator>();
                animator.Controller = m_AnimatorCtrl;
            });
        }
    }

    public class ChangeMatEffData : BaseEffData
    {
        public Material? m_TargetMat;
        public string m_ChangeMatObjPAth = "";

        public override BaseEffect? Init(Transform actorTrans) =>
            Build<ChangeMatEffect>(Node(actorTrans, m_ChangeMatObjPAth), e => e.m_TargetMat = m_TargetMat);
    }

    public class ChangeMutiMatEffData : BaseEffData
    {
        public Material? m_TargetMat;
        public List<string> m_ChangeMatObjPath = new();

        public override BaseEffect? Init(Transform actorTrans)
        {
            if (m_ChangeMatObjPath is not { Count: > 0 }) return null;
            return Build<ChangeMutiMatEffect>(Node(actorTrans, m_ChangeMatObjPath[0]), e =>
            {
                e.m_TargetMat = m_TargetMat;
                e.m_TargetObjs = m_ChangeMatObjPath.Select(p => actorTrans.Find(p)).Where(t => t is not null).Select(t => t!).ToList();
            });
        }
    }

    public class ColorSwipeEffData : BaseEffData
    {
        public ColorF m_Color0 = ColorF.white;
        public ColorF m_Color1 = ColorF.white;
        public Curve m_AC = Curve.Linear(0f, 0f, 1f, 1f);
        public UITweenStyle m_LoopStyle;
        public float m_Duration;
        public string m_ColorSwipeObjPath = "";

        public override BaseEffect? Init(Transform actorTrans) => Build<ColorSwiperEffect>(Node(actorTrans, m_ColorSwipeObjPath), e =>
        {
            e.m_Color0 = m_Color0;
            e.m_Color1 = m_Color1;
            e.m_AC = m_AC;
            e.m_LoopStyle = m_LoopStyle;
            e.m_Duration = m_Duration;
        });
    }

    public class ParticleEffData : BaseEffData
    {
        public const string DefaultParent = "EffectPlayer";

        public SceneObject? m_ParticlePrefab;
        public string m_ParentPath = "";

        public override BaseEffect? Init(Transform actorTrans)
        {
            var parent = Node(actorTrans, string.IsNullOrEmpty(m_ParentPath) ? DefaultParent : m_ParentPath);
            if (parent is null || !m_ParticlePrefab) return null;
            var t = m_ParticlePrefab!.Transform;
            var copy = EngineObject.Instantiate(m_ParticlePrefab!, parent);
            copy.Transform.LocalPosition = t.LocalPosition;
            copy.Transform.LocalEulerAngles = t.LocalEulerAngles;
            copy.Transform.LocalScale = t.LocalScale;
            return Build<ParticleEffect>(copy.Transform, _ => { });
        }
    }

    public class TextureChangeEffData : BaseEffData
    {
        public int m_DefultTexIndex;
        public float m_Duration;
        public float m_MaxProgress = 1f;
        public Texture2D?[] m_Textures = new Texture2D?[2];
        public bool m_IsLoop;
        public string m_TexChangeObjPath = "";

        public override BaseEffect? Init(Transform actorTrans) => Build<TextureChangerEffect>(Node(actorTrans, m_TexChangeObjPath), e =>
        {
            e.m_DefultTexIndex = m_DefultTexIndex;
            e.m_Duration = m_Duration;
            e.m_MaxProgress = m_MaxProgress;
            e.m_Textures = m_Textures ?? [];
            e.m_IsLoop = m_IsLoop;
        });
    }

    public class ToggleAbleEffData : BaseEffData
    {
        public ToggleDisAbleEffect.AbleType m_AbleType;
        public string m_ToggleObjPath = "";

        public override BaseEffect? Init(Transform actorTrans) => Build<ToggleDisAbleEffect>(Node(actorTrans, m_ToggleObjPath), e =>
        {
            // a switched node never has its renderers switched as well
            e.m_AutoClose = false;
            e.m_AbleType = m_AbleType;
        });
    }
}
