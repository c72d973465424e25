using Engine;

namespace Halvo
{
    /// <summary>What the classroom avatar does when a state's animation ends. The numbers are the stored values.</summary>
    public enum AnimBackType
    {
        ToStop = 0,
        ToLoop = 1,
        ToIdle = 2,
        ToLast = 3,
    }
}

namespace HalvoModel.Data
{
    /// <summary>
    /// The record of one classroom model: the model, its animation controller, per clip its sounds and effects, and
    /// the model's states (index 0 the default one), each with its trigger, back type, narration, labels and red
    /// buttons. Stored by field name under "HalvoModel.Data.Data_Nml": the names below are the format.
    /// </summary>
    public class Data_Nml : DataAsset
    {
        public string modelName = "";
        public bool m_IsMainKnowledgePoint;
        [SerializedField] private SceneObject? m_Prefab_Model;
        [SerializedField] private AnimatorController? m_AnimCtrl;
        public List<BaseAnimClipInfoData> animClipInfoDatas = new();
        public List<ModelStateData> modelStateDatas = new();

        public SceneObject? prefab_Model => m_Prefab_Model;
        public AnimatorController? animCtrl => m_AnimCtrl;

        /// <summary>For authoring tools: the model and its controller.</summary>
        public void SetModel(SceneObject? model, AnimatorController? controller)
        {
            m_Prefab_Model = model;
            m_AnimCtrl = controller;
        }

        /// <summary>The number of clip entries.</summary>
        public int animClipNum => animClipInfoDatas?.Count ?? 0;

        /// <summary>The first clip entry of that name (exact), or null.</summary>
        public BaseAnimClipInfoData? this[string clipName] => animClipInfoDatas?.Find(c => c is not null && c.animClipName == clipName);

        /// <summary>That sound of the named clip, or null for an unknown clip or an index outside its list.</summary>
        public AudioClipData? GetSoundClipData(string clipName, int index)
            => this[clipName]?.soundDatas is { } l && index >= 0 && index < l.Count ? l[index] : null;

        public EffectData? GetEffectData(string clipName, int index)
            => this[clipName]?.effectDatas is { } l && index >= 0 && index < l.Count ? l[index] : null;
    }

    /// <summary>A clip's sounds and effects; labels belong to states in this line.</summary>
    [Serializable]
    public class BaseAnimClipInfoData
    {
        public string animClipName = "";
        public List<AudioClipData> soundDatas = new();
        public List<EffectData> effectDatas = new();

        public BaseAnimClipInfoData() { }
        public BaseAnimClipInfoData(string clipName) => animClipName = clipName;
    }

    /// <summary>One clip sound; the template line's record under this line's stored name.</summary>
    [Serializable]
    public class AudioClipData : NetModel.Data.AudioClipData
    {
        public AudioClipData() { }
        public AudioClipData(AudioClip? clip) : base(clip) { }
    }

    /// <summary>One clip effect; the template line's record under this line's stored name.</summary>
    [Serializable]
    public class EffectData : NetModel.Data.EffectData
    {
        public EffectData() { }
        public EffectData(NetModel.Data.BaseEffData? data) : base(data) { }
    }

    /// <summary>One state of a classroom model.</summary>
    [Serializable]
    public class ModelStateData
    {
        public Halvo.AnimBackType m_AniBackType = Halvo.AnimBackType.ToStop;
        public string stateAnimName = "";
        public AudioClip? defaultAudio;
        public List<WordTag> wordTags = new();
        public List<RedButtonData> redButtonDatas = new();
    }

    /// <summary>A tappable part of the model (path below its root) leading to the state <see cref="targetStateID"/>.</summary>
    [Serializable]
    public class RedButtonData
    {
        public int targetStateID;
        public string redButtonTarget = "";
    }

    /// <summary>A state's label: text at one node, line to another, with optional audio, dialog text and highlighted parts.</summary>
    [Serializable]
    public class WordTag
    {
        public string textTarget = "";
        public string lineTarget = "";
        public string textString = "";
        public AudioClip? m_AudioClip;
        public string m_DialogText = "";
        public string[] m_HighlightRenderTargets = [];
        [NonSerialized] private Transform? textTrans;
        [NonSerialized] private Transform? lineTrans;
        [NonSerialized] private MeshRenderer[] m_HighlightRenders = [];
        [NonSerialized] private HalvoModel.Player.WordTag_New? m_WordTag_New;

        public void SetTrans(Transform? line, Transform? text)
        {
            lineTrans = line;
            textTrans = text;
        }

        public Transform? GetTextTrans() => textTrans;
        public Transform? GetLineTrans() => lineTrans;

        public void SetMeshRenderers(MeshRenderer[]? renderers) => m_HighlightRenders = renderers ?? [];
        public MeshRenderer[] GetMeshRenderers() => m_HighlightRenders;

        public void SetWordTag_New(HalvoModel.Player.WordTag_New? widget) => m_WordTag_New = widget;
        public HalvoModel.Player.WordTag_New? GetWordTag_New() => m_WordTag_New;
    }
}
