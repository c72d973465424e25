using Engine;
using Engine.Mathematics;
using NetModel.Effect;
using Platform.Widgets;

namespace NetModel.Data;

/// <summary>
/// The record of a template-line lesson model, the main asset of "NmlBundle.unity3d": the model, its animation
/// controller, ground and mirror node lists, background music and, per clip, its sounds, effects, word tags and
/// related object. Stored by field name: the names below are the format.
/// </summary>
public class Data_Nml : DataAsset
{
    [SerializedField] private SceneObject? m_Prefab_Model;
    [SerializedField] private AnimatorController? m_AnimCtrl;
    [SerializedField] private ModelGroundData? m_ModelGroundData;
    [SerializedField] private ModelMirrorData? m_ModelMirrorData;
    public ResInfoData resInfoData = new();
    public int animClipNum;
    public int idleAnimIndex;
    public bool isIdleAnimLoop;
    public List<BaseAnimClipInfoData> animClipInfoDatas = new();

    public Data_Nml() { }

    public Data_Nml(ResInfoData resInfo, List<BaseAnimClipInfoData> clips)
    {
        resInfoData = resInfo;
        animClipInfoDatas = clips;
        animClipNum = clips.Count;
    }

    public SceneObject? prefab_Model => m_Prefab_Model;
    public AnimatorController? animCtrl => m_AnimCtrl;
    public ModelGroundData? modelGroundData => m_ModelGroundData;
    public ModelMirrorData? modelMirrorData => m_ModelMirrorData;

    /// <summary>For authoring tools: the model and its node lists.</summary>
    public void SetModel(SceneObject? model, AnimatorController? controller, ModelGroundData? ground, ModelMirrorData? mirror)
    {
        m_Prefab_Model = model;
        m_AnimCtrl = controller;
        m_ModelGroundData = ground;
        m_ModelMirrorData = mirror;
    }

    /// <summary>The first clip record of that name (exact), or null.</summary>
    public BaseAnimClipInfoData? this[string clipName] => animClipInfoDatas.Find(c => c is not null && c.animClipName == clipName);

    public BaseAnimClipInfoData? GetIdleAnimData()
        => idleAnimIndex >= 0 && idleAnimIndex < animClipInfoDatas.Count ? animClipInfoDatas[idleAnimIndex] : null;

    /// <summary>That sound of the named clip, or null for an unknown clip or an index outside its list.</summary>
    public AudioClipData? GetSoundClipData(string clipName, int index)
        => this[clipName]?.soundDatas is { } l && index >= 0 && index < l.Count ? l[index] : null;

    public EffectData? GetEffectData(string clipName, int index)
        => this[clipName]?.effectDatas is { } l && index >= 0 && index < l.Count ? l[index] : null;

    /// <summary>
    /// Destroys the scene-object templates the record names (the model, each clip's related object, the particle
    /// effects' templates): a record read from a bundle closed with its templates kept holds them in the scene until
    /// then. The copies made of them stay.
    /// </summary>
    public void DropTemplates()
    {
        static void Drop(SceneObject? template)
        {
            if (template is not null && template) EngineObject.Destroy(template);
        }
        Drop(m_Prefab_Model);
        m_Prefab_Model = null;
        foreach (var clip in animClipInfoDatas)
        {
            if (clip is null) continue;
            Drop(clip.relatedPrefab);
            clip.relatedPrefab = null;
            foreach (var effect in clip.effectDatas)
                if (effect?.m_EffData is ParticleEffData particle)
                {
                    Drop(particle.m_ParticlePrefab);
                    particle.m_ParticlePrefab = null;
                }
        }
    }
}

[Serializable]
public class ResInfoData
{
    public string platform = "";
    public string bgmName = "";
    [NonSerialized] private AudioClip? bgm;

    public ResInfoData() { }
    public ResInfoData(string platform, string bgmName) { this.platform = platform; this.bgmName = bgmName; }
    public ResInfoData(string platform, AudioClip? bgm) { this.platform = platform; this.bgm = bgm; }

    public AudioClip? GetBGM() => bgm;
    public void SetBGM(AudioClip? clip) => bgm = clip;
}

[Serializable]
public class BaseAnimClipInfoData
{
    public string showName = "";
    /// <summary>At once the controller's trigger and state name for the clip and the key of every per-clip table.</summary>
    public string animClipName = "";
    public List<AudioClipData> soundDatas = new();
    public List<EffectData> effectDatas = new();
    public List<WordTag> wordTags = new();
    public SceneObject? relatedPrefab;

    public BaseAnimClipInfoData() { }
    public BaseAnimClipInfoData(string clipName) => animClipName = clipName;
}

[Serializable]
public class AudioClipData
{
    public AudioClip? m_Clip;
    public AudioClipData() { }
    public AudioClipData(AudioClip? clip) => m_Clip = clip;
    public bool IsResNull => !m_Clip;
}

[Serializable]
public class EffectData
{
    public BaseEffData? m_EffData;
    public EffectData() { }
    public EffectData(BaseEffData? data) => m_EffData = data;
    public bool IsResNull => !m_EffData;
}

[Serializable]
public class WordTag
{
    public enum LanguageType { Chinese = 0, English = 1 }

    public string textTarget = "";
    public string lineTarget = "";
    public string textString = "";
    public string englishText = "";
    [NonSerialized] private Transform? textTrans;
    [NonSerialized] private Transform? lineTrans;

    public void SetTrans(Transform? line, Transform? text)
    {
        lineTrans = line;
        textTrans = text;
    }

    public Transform? GetTextTrans() => textTrans;
    public Transform? GetLineTrans() => lineTrans;

    public string GetText(LanguageType language) => language == LanguageType.English ? englishText : textString;

    public void SetText(string text, LanguageType language)
    {
        if (language == LanguageType.English) englishText = text;
        else if (language == LanguageType.Chinese) textString = text;
    }
}

/// <summary>Paths below the model object of its ground objects; the text form joins them with TAB characters.</summary>
public class ModelGroundData : DataAsset
{
    public string[] m_ModelGroundObjs = [];

    public override string ToString() => string.Join('\t', m_ModelGroundObjs ?? []);

    public static ModelGroundData Convert(string? text) => new() { m_ModelGroundObjs = (text ?? "").Split('\t') };
}

/// <summary>Paths below the model object of the nodes that become planar mirrors.</summary>
public class ModelMirrorData : DataAsset
{
    public string[] m_ModelMirrorObjs = [];

    public override string ToString() => string.Join('\t', m_ModelMirrorObjs ?? []);

    public static ModelMirrorData Convert(string? text) => new() { m_ModelMirrorObjs = (text ?? "").Split('\t') };
}

/// <summary>
/// An effect record: plain data until <see cref="Init"/> adds its effect to a node below the actor (paths start with
/// "Model/" for the model, "EffectPlayer" for the actor's effect node). A path that names no node is logged with the
/// path and the record gets no effect.
/// </summary>
public class BaseEffData : DataAsset
{
    public bool m_AutoClose;
    public BaseEffect? m_Eff;

    public virtual void Init(Transform actor) { }

    /// <summary>The node at <paramref name="path"/> below the actor, or null (logged).</summary>
    protected Transform? Node(Transform actor, string? path)
    {
        var node = string.IsNullOrEmpty(path) || actor is null ? null : actor.Find(path);
        if (node is null) Log.Error($"{GetType().Name} {Name}: no node \"{path}\" below {(actor is null ? "the actor" : actor.Name)}; the effect is left out", Name);
        return node;
    }

    /// <summary>
    /// The effect kinds of the lines whose records derive from these, by the records' namespace: each maps a template
    /// kind to the line's own kind (a subclass). Records of this line set up the template kinds.
    /// </summary>
    private static readonly Dictionary<string, Func<Type, Type>> s_lineKinds = new(StringComparer.Ordinal)
    {
        ["HalvoModel.Data"] = HalvoModel.Effect.ClassroomKinds.Of,
    };

    /// <summary>The effect kind a record of its line sets up for the template kind <paramref name="kind"/>.</summary>
    protected Type KindOf(Type kind) => GetType().Namespace is { } ns && s_lineKinds.TryGetValue(ns, out var of) ? of(kind) : kind;

    /// <summary>Adds this line's effect of kind <typeparamref name="T"/> to the object.</summary>
    protected T AddEffect<T>(SceneObject o) where T : BaseEffect => (T)o.Add(KindOf(typeof(T)));

    /// <summary>Adds the effect, lets <paramref name="setup"/> copy the settings, runs its Init and keeps it.</summary>
    protected void Build<T>(Transform? node, Action<T> setup) where T : BaseEffect
    {
        if (node is null) return;
        var e = AddEffect<T>(node.SceneObject);
        e.m_AutoClose = m_AutoClose;
        setup(e);
        e.Init();
        m_Eff = e;
    }
}

public class AnimEffData : BaseEffData
{
    public string m_AnimObjPath = "";
    public AnimatorController? m_AnimatorCtrl;

    public override void Init(Transform actor)
    {
        var node = Node(actor, m_AnimObjPath);
        if (node is null) return;
        if (node.SceneObject.Get<AnimEffect>() is { } existing)
        {
            // one record listed under several clips builds one effect; another record on the same node gets none
            if (!ReferenceEquals(m_Eff, existing))
                Log.Error($"AnimEffData {Name}: \"{m_AnimObjPath}\" already carries an animation effect; the effect is left out", Name);
            return;
        }
        Build<AnimEffect>(node, e =>
        {
            var animator = node.SceneObject.Add<Animator>();
            animator.Controller = m_AnimatorCtrl;
        });
    }
}

public class ChangeMatEffData : BaseEffData
{
    public Material? m_TargetMat;
    public string m_ChangeMatObjPAth = "";

    public override void Init(Transform actor) => Build<ChangeMatEffect>(Node(actor, m_ChangeMatObjPAth), e => e.m_TargetMat = m_TargetMat);
}

public class ColorSwipeEffData : BaseEffData
{
    public ColorF m_Color0 = ColorF.white;
    public ColorF m_Color1 = ColorF.white;
    public Curve m_AC = Curve.Linear(0f, 0f, 1f, 1f);
    public UITweenStyle m_LoopStyle;
    public float m_Duration = 1f;
    public string m_ColorSwipeObjPath = "";

    public override void Init(Transform actor) => Build<ColorSwiperEffect>(Node(actor, m_ColorSwipeObjPath), e =>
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
    public SceneObject? m_ParticlePrefab;
    public string m_ParentPath = "";
    public ParticleEffect.SpaceType m_SpaceType = ParticleEffect.SpaceType.Local;
    public bool m_IsMuti;

    public override void Init(Transform actor)
    {
        var parent = Node(actor, string.IsNullOrEmpty(m_ParentPath) ? "EffectPlayer" : m_ParentPath);
        if (parent is null) return;
        if (!m_ParticlePrefab) { Log.Error($"ParticleEffData {Name}: no particle template; the effect is left out", Name); return; }
        var copy = EngineObject.Instantiate(m_ParticlePrefab!, parent);
        var t = m_ParticlePrefab!.Transform;
        var e = AddEffect<ParticleEffect>(copy);
        e.m_AutoClose = m_AutoClose;
        e.m_SpaceType = m_SpaceType;
        e.m_IsMuti = m_IsMuti;
        copy.Transform.LocalPosition = t.LocalPosition;
        copy.Transform.LocalEulerAngles = t.LocalEulerAngles;
        copy.Transform.LocalScale = t.LocalScale;
        e.Init();
        m_Eff = e;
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

    public override void Init(Transform actor) => Build<TextureChangerEffect>(Node(actor, m_TexChangeObjPath), e =>
    {
        e.m_DefultTexIndex = m_DefultTexIndex;
        e.m_Duration = m_Duration;
        e.m_MaxProgress = m_MaxProgress;
        e.m_Textures = m_Textures;
        e.m_IsLoop = m_IsLoop;
    });
}

public class ToggleAbleEffData : BaseEffData
{
    public ToggleDisAbleEffect.AbleType m_AbleType = ToggleDisAbleEffect.AbleType.Enable;
    public string m_ToggleObjPath = "";

    public override void Init(Transform actor)
    {
        var node = Node(actor, m_ToggleObjPath);
        if (node is null) return;
        var e = AddEffect<ToggleDisAbleEffect>(node.SceneObject);
        e.m_AutoClose = false; // a switched node never has its renderers switched as well
        e.m_AbleType = m_AbleType;
        e.Init();
        m_Eff = e;
    }
}
