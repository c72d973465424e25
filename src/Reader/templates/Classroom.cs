using System.Collections;
using Engine;
using Engine.Mathematics;
using HalvoModel.Data;
using HalvoModel.Player;

namespace Reader
{
/// <summary>The classroom package's main asset: its model records, the first shown at start.</summary>
public class HalvoData : DataAsset
{
    public List<Data_Nml> m_ModelDatas = new();
}

/// <summary>
/// The classroom's controller: so far only the back button (its picture, its click) and the text-box switch of the
/// control bar, as the classroom actor uses them.
/// </summary>
public class KeTangController : Behaviour
{
    public static KeTangController? _Instance;

    /// <summary>The back button's picture.</summary>
    public Image? m_BackImage;
    public object? btn_Back_Spr = "btn_Back";
    public object? btn_Exit_Spr = "btn_Exit";

    /// <summary>The text-box switch of the control bar and whether it is on.</summary>
    public Image? m_WenBenKuang;
    public bool m_WenBenKuangOn;

    [StaticReset]
    private static void ResetStatics() => _Instance = null;

    protected override void OnCreated() => _Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_Instance, this)) _Instance = null;
    }

    private static BaseActor? Actor => Halvo.GameManager._Instance is { } gm && gm && gm.m_Actor is { } a && a ? a : null;

    public void SetBackImage()
    {
        if (!m_BackImage) return;
        var actor = Actor;
        m_BackImage!.Sprite = actor is not null && (actor.m_WordTagClicked || actor.m_RedButtonClick) ? btn_Back_Spr : btn_Exit_Spr;
    }

    public void ShowOrHideWenBenKuang(bool able)
    {
        if (m_WenBenKuang) m_WenBenKuang!.SceneObject.SetActive(able);
        if (!able) return;
        m_WenBenKuangOn = true;
        Actor?.ToggleSubTitleAble(true);
    }

    public void OnClickExit()
    {
        var actor = Actor;
        if (actor is not null && actor.m_WordTagClicked)
        {
            if (m_WenBenKuang && m_WenBenKuang!.SceneObject.ActiveSelf)
            {
                m_WenBenKuangOn = false;
                actor.ToggleSubTitleAble(false);
                m_WenBenKuang.Color = ColorF.white;
                m_WenBenKuang.SceneObject.SetActive(false);
            }
            actor.SetWordTagUnClick();
        }
        else if (actor is not null && actor.m_RedButtonClick)
        {
            actor.BackToDefaultState();
            actor.SetOnClickRedButton(false);
        }
        else Log.Info("leave the classroom", Name);
    }
}
}

namespace Halvo
{
    using Reader;

    /// <summary>
    /// The classroom manager: so far it shows a package's models one at a time on its actor, enters their states with
    /// their narration, and holds the label switch back while a narration plays.
    /// </summary>
    public class GameManager : Behaviour
    {
        public static GameManager? _Instance;

        public BaseActor? m_Actor;
        public HalvoData? m_HalvoData;

        /// <summary>The narration's audio source.</summary>
        public AudioSource? m_PeopleSource;

        /// <summary>The label switch of the control bar (shown while it may be used) and whether it is on.</summary>
        public SceneObject? m_WordTagSwitch;
        public bool m_WordTagSwitchOn;

        private DeferredStep? _wait;

        /// <summary>The classroom bundle the lesson was started with.</summary>
        public string? bundlePath;

        /// <summary>The model the dispatcher placed.</summary>
        public SceneObject? model;

        public void Init() { }

        public IEnumerator StartHalvo(string path)
        {
            bundlePath = path;
            yield break;
        }

        public void Init_Model(SceneObject fbx) => model = fbx;

        public void ModelReset() { }

        [StaticReset]
        private static void ResetStatics() => _Instance = null;

        protected override void OnCreated() => _Instance = this;

        protected override void OnDestroyed()
        {
            if (ReferenceEquals(_Instance, this)) _Instance = null;
        }

        /// <summary>Shows model <paramref name="index"/> of the package: the one shown is cleared, the other built and brought to state 0.</summary>
        public IEnumerator ShowModel(int index)
        {
            var models = m_HalvoData?.m_ModelDatas;
            if (models is null || index < 0 || index >= models.Count || models[index] is not { } data) { Log.Error("the classroom has no model " + index, Name); yield break; }
            if (!m_Actor) { Log.Error("the classroom has no actor", Name); yield break; }
            StopStep(_wait);
            if (m_PeopleSource) { m_PeopleSource!.Clip = null; m_PeopleSource.Stop(); }
            if (m_Actor!.m_Avatar) m_Actor.ClearPlayers();
            yield return m_Actor.StartStep(m_Actor.Init<BaseAvatar>(data, ProcessStateEnter));
            if (m_Actor) m_Actor.BackToIdle();
        }

        /// <summary>The label switch.</summary>
        public void ToggleWordTags(bool able)
        {
            m_WordTagSwitchOn = able;
            if (m_Actor) m_Actor!.ToggleWordTags(able);
        }

        public void ProcessStateEnter(ModelStateData modelStateData, AudioClip? audioClip)
        {
            StopStep(_wait);
            if (m_PeopleSource)
            {
                m_PeopleSource!.Clip = audioClip;
                if (audioClip is not null) m_PeopleSource.Play();
                else m_PeopleSource.Stop();
            }
            m_WordTagSwitchOn = false;
            if (m_WordTagSwitch) m_WordTagSwitch!.SetActive(false);
            _wait = StartStep(WaitNarration(modelStateData, audioClip));
        }

        private IEnumerator WaitNarration(ModelStateData modelStateData, AudioClip? audioClip)
        {
            if (audioClip is not null) yield return Wait.Seconds(audioClip.Length);
            if (m_PeopleSource)
            {
                m_PeopleSource!.Clip = null;
                m_PeopleSource.Stop();
            }
            if (modelStateData?.wordTags is { Count: > 0 } && m_WordTagSwitch) m_WordTagSwitch!.SetActive(true);
            if (!m_Actor) yield break;
            m_Actor!.ToggleWordTags(m_Actor.m_WordTagIsOn);
            m_Actor.OpenDefaultRedBtn();
        }
    }
}
