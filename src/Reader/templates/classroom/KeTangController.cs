using System.Collections;
using Engine;
using Engine.Mathematics;
using HalvoModel.Data;
using HalvoModel.Player;

namespace Reader;

/// <summary>
/// The classroom's screen panel: back/exit, scan, reset and settings buttons, the toggles of the labels, the text
/// box (subtitles), the sound, the camera background, the gyroscope view and the rotation lock, a tip text, and the
/// model buttons that switch between the lesson's models. The panel holds a portrait and a landscape variant
/// (element 0 and 1 of each array); one is chosen when it wakes. It drives the classroom manager
/// (<see cref="Halvo.GameManager"/>); the classroom actor calls back when labels or red buttons change what the back
/// button does.
/// </summary>
public class KeTangController : Behaviour
{
    public static KeTangController? _Instance;

    public SceneObject?[] hengShuObj = new SceneObject?[2];
    public Button?[] m_Button_Backs = new Button?[2];
    public Toggle?[] m_Toggle_WenBenKuangs = new Toggle?[2];
    public Button?[] m_Button_SaoMiaos = new Button?[2];
    public Toggle?[] m_Toggle_YinPins = new Toggle?[2];
    public Toggle?[] m_Toggle_BiaoZhus = new Toggle?[2];
    public Button?[] m_Button_SheZhis = new Button?[2];
    public Button?[] m_Button_Resets = new Button?[2];
    public TextLabel?[] m_Text_JiaoHuTips = new TextLabel?[2];
    public ToggleGroup?[] m_Panel_Modelss = new ToggleGroup?[2];
    public SceneObject?[] m_Panel_Controllers = new SceneObject?[2];
    public SceneObject?[] m_Panel_Sliders = new SceneObject?[2];
    public Toggle?[] m_Toggle_Cameras = new Toggle?[2];
    public Toggle?[] m_Toggle_Gyros = new Toggle?[2];
    public Toggle?[] m_Toggle_Locks = new Toggle?[2];

    [NotCopied] public Button? m_Button_Back, m_Button_SaoMiao, m_Button_SheZhi, m_Button_Reset;
    [NotCopied] public Toggle? m_Toggle_WenBenKuang, m_Toggle_YinPin, m_Toggle_BiaoZhu, m_Toggle_Camera, m_Toggle_Gyro, m_Toggle_Lock;
    [NotCopied] public TextLabel? m_Text_JiaoHuTip;
    [NotCopied] public ToggleGroup? m_Panel_Models;
    [NotCopied] public SceneObject? m_Panel_Controller, m_Panel_Slider;
    [NotCopied] public Outline? m_outLine_JiaoHuTip;

    /// <summary>The two model-button templates: a main knowledge point's and another model's.</summary>
    public SceneObject? m_Prefab_ModelToggle, m_Prefab_ModelMainToggle;

    /// <summary>Whether the labels toggle may be used after an un-pause.</summary>
    public bool m_BiaoZhuAvalible = true;

    /// <summary>The labels toggle's remembered state.</summary>
    public bool m_BiaoZhuIsOn;

    public bool isHeng;
    public int lastModelToggleIndex = -1;

    /// <summary>The back button's two looks: back (a label or red button to leave) and exit.</summary>
    public object? btn_Back_Spr = "btn_Back";
    public object? btn_Exit_Spr = "btn_Exit";

    /// <summary>The offset the labels and text-box toggles move by in the reading modes that hide the scan button.</summary>
    [NotCopied] public Vec2 offset;

    /// <summary>The model buttons built by <see cref="Init"/>, in record order.</summary>
    [NotCopied] public readonly List<Toggle> m_ModelToggles = new();

    // the lesson's own sound switch muted the application (restored on leaving unless the host's mute mode is on)
    [NotCopied] private bool _muted;

    public static readonly ColorF Grey = new(0.5f, 0.5f, 0.5f, 1f);

    [StaticReset]
    private static void ResetStatics() => _Instance = null;

    private static GameControl? Scan => GameGlobal.m_gamecontrol ? GameGlobal.m_gamecontrol : null;

    private static Halvo.GameManager? Manager => Halvo.GameManager._Instance is { } gm && gm ? gm : null;

    private static BaseActor? Actor => Manager is { } gm && gm.m_Actor is { } a && a ? a : null;

    protected override void OnCreated()
    {
        _Instance = this;
        isHeng = Scan is { isHeng: true };
        int index;
        if (isHeng)
        {
            Show(hengShuObj[0], false);
            Show(hengShuObj[1], true);
            offset = new Vec2(0f, -160f);
            index = 1;
        }
        else
        {
            offset = new Vec2(140f, 0f);
            Show(hengShuObj[0], true);
            Show(hengShuObj[1], false);
            index = 0;
        }
        SetShowObjIndex(index);
        if (Scan is { folimoMode: FolimoModes.CustomBooksMode or FolimoModes.FourDExperienceMode })
        {
            Move(m_Toggle_BiaoZhu, offset);
            Move(m_Toggle_WenBenKuang, offset);
            if (m_Button_SaoMiao) m_Button_SaoMiao!.SceneObject.SetActive(false);
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_Instance, this)) _Instance = null;
        RestoreVolume();
        if (_upDownBefore is { } before && Scan is { } scan) scan.isUpDownRotate = before;
        _upDownBefore = null;
    }

    /// <summary>Leaving the lesson: the sound the lesson's switch muted comes back, unless the host keeps the app muted.</summary>
    public void RestoreVolume()
    {
        if (!_muted) return;
        _muted = false;
        if (Scan is { isMuteMode: true }) return;
        AudioListener.Volume = 1f;
    }

    private static T? At<T>(T?[] a, int i) where T : class => a is not null && i < a.Length ? a[i] : null;

    private static void Show(SceneObject? o, bool on)
    {
        if (o) o!.SetActive(on);
    }

    private static void Move(Component? c, Vec2 by)
    {
        if (c && c!.SceneObject.Get<UiRect>() is { } r) r.AnchoredPosition += by;
    }

    /// <summary>Takes variant <paramref name="index"/>'s controls as the active ones; back, scan, sound, settings and reset wait for <see cref="Init"/>.</summary>
    public void SetShowObjIndex(int index)
    {
        m_Button_Back = At(m_Button_Backs, index);
        m_Toggle_WenBenKuang = At(m_Toggle_WenBenKuangs, index);
        m_Button_SaoMiao = At(m_Button_SaoMiaos, index);
        m_Toggle_YinPin = At(m_Toggle_YinPins, index);
        m_Toggle_BiaoZhu = At(m_Toggle_BiaoZhus, index);
        m_Button_SheZhi = At(m_Button_SheZhis, index);
        m_Button_Reset = At(m_Button_Resets, index);
        m_Text_JiaoHuTip = At(m_Text_JiaoHuTips, index);
        m_Panel_Models = At(m_Panel_Modelss, index);
        m_Panel_Controller = At(m_Panel_Controllers, index);
        m_Panel_Slider = At(m_Panel_Sliders, index);
        m_Toggle_Camera = At(m_Toggle_Cameras, index);
        m_Toggle_Gyro = At(m_Toggle_Gyros, index);
        m_Toggle_Lock = At(m_Toggle_Locks, index);
        foreach (var b in new[] { m_Button_Back, m_Button_SaoMiao, m_Button_SheZhi, m_Button_Reset })
            if (b) b!.Interactable = false;
        if (m_Toggle_YinPin) m_Toggle_YinPin!.Interactable = false;
    }

    // ---- binding ---------------------------------------------------------------------------------------------

    /// <summary>Binds the controls (listeners added before are removed first) and builds the model buttons.</summary>
    public void Init(List<Data_Nml> modelDatas)
    {
        Bind(m_Button_Back, OnClickExit);
        Bind(m_Button_Reset, ResetModel);
        Bind(m_Toggle_BiaoZhu, ToggleBiaoZhu, interactable: null);
        Bind(m_Toggle_WenBenKuang, ToggleWenBenKuang, interactable: null);
        Bind(m_Toggle_YinPin, ToggleYinPin, interactable: true);
        if (m_Button_SaoMiao) m_Button_SaoMiao!.Interactable = true;
        if (m_Button_SheZhi) m_Button_SheZhi!.Interactable = true;
        if (m_Text_JiaoHuTip)
        {
            m_outLine_JiaoHuTip = m_Text_JiaoHuTip!.SceneObject.Get<Outline>();
            m_Text_JiaoHuTip.SceneObject.SetActive(false);
        }
        Bind(m_Toggle_Camera, ToggleCamera, interactable: null);
        Bind(m_Toggle_Gyro, ToggleGyro, interactable: null);
        Bind(m_Toggle_Lock, ToggleLock, interactable: null);
        if (m_Button_SaoMiao && m_Button_SaoMiao!.SceneObject.ActiveSelf)
        {
            m_Button_SaoMiao.OnClick.RemoveAllListeners();
            m_Button_SaoMiao.OnClick.AddListener(BackSaoMiao);
        }
        StartStep(InitModelToggles(modelDatas ?? new()));
    }

    private static void Bind(Button? b, Action click)
    {
        if (!b) return;
        b!.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(click);
        b.Interactable = true;
    }

    private static void Bind(Toggle? t, Action<bool> change, bool? interactable)
    {
        if (!t) return;
        t!.OnValueChanged.RemoveAllListeners();
        t.OnValueChanged.AddListener(change);
        if (interactable is { } i) t.Interactable = i;
    }

    private IEnumerator InitModelToggles(List<Data_Nml> modelDatas)
    {
        foreach (var old in m_ModelToggles)
            if (old) EngineObject.Destroy(old.SceneObject);
        m_ModelToggles.Clear();
        lastModelToggleIndex = -1;
        var group = m_Panel_Models;
        for (int i = 0; i < modelDatas.Count; i++)
        {
            var data = modelDatas[i];
            if (data is null) continue;
            if (InitMainKnowLedgePointStyle(data.m_IsMainKnowledgePoint) is not { } template || !template) continue;
            var copy = EngineObject.Instantiate(template, Vec3.zero, Quat.identity);
            yield return null;
            if (!copy || !this) yield break;
            copy.Name = m_Prefab_ModelToggle!.Name + "_" + data.modelName;
            if (group) copy.Transform.SetParent(group!.Transform, false);
            copy.Transform.LocalScale = Vec3.one;
            copy.Transform.LocalRotation = Quat.identity;
            copy.Transform.SiblingIndex = i;
            copy.SetActive(true);
            if (copy.Get<Toggle>() is not { } toggle) continue;
            BindModelToggle(toggle, data, i, group);
            m_ModelToggles.Add(toggle);
        }
    }

    private void BindModelToggle(Toggle toggle, Data_Nml data, int i, ToggleGroup? group)
    {
        var text = toggle.SceneObject.GetInChildren<TextLabel>(includeInactive: true);
        if (text) text!.Text = data.modelName ?? "";
        toggle.OnValueChanged.RemoveAllListeners();
        toggle.SetIsOnWithoutNotify(i == 0);
        if (i == 0) lastModelToggleIndex = 0;
        toggle.Group = group;
        if (text) text!.Color = i == 0 ? ColorF.white : Grey;
        toggle.OnValueChanged.AddListener(on =>
        {
            if (!on)
            {
                if (text) text!.Color = Grey;
                return;
            }
            if (i == lastModelToggleIndex) return;
            lastModelToggleIndex = i;
            SelectModel(data, text);
        });
    }

    /// <summary>The model-button template of a record: the main knowledge point's own look, or the other one.</summary>
    public SceneObject? InitMainKnowLedgePointStyle(bool ableMainKnowPoint) => ableMainKnowPoint ? m_Prefab_ModelToggle : m_Prefab_ModelMainToggle;

    private void SelectModel(Data_Nml data, TextLabel? text)
    {
        if (text) text!.Color = ColorF.white;
        if (Manager is not { } gm || !gm.ReloadModel(data)) return;
        SetToggle(m_Toggle_BiaoZhu, false, interactable: false);
        m_BiaoZhuIsOn = false;
        SetToggle(m_Toggle_WenBenKuang, false, interactable: false);
        SetToggle(m_Toggle_YinPin, true, interactable: false);
        if (m_Toggle_WenBenKuang) m_Toggle_WenBenKuang!.SceneObject.SetActive(false);
        foreach (var t in m_ModelToggles)
            if (t) t.Interactable = false;
    }

    private static void SetToggle(Toggle? t, bool on, bool? interactable)
    {
        if (!t) return;
        if (interactable is { } i) t!.Interactable = i;
        t!.IsOn = on;
        if (t.TargetGraphic) t.TargetGraphic!.Color = ColorF.white;
    }

    /// <summary>The panel for a model just made ready: labels locked and off, subtitles and sound on, model buttons usable.</summary>
    public void ResetController(Data_Nml? nmlData)
    {
        SetToggle(m_Toggle_BiaoZhu, false, interactable: false);
        SetToggle(m_Toggle_WenBenKuang, true, interactable: true);
        SetToggle(m_Toggle_YinPin, true, interactable: true);
        foreach (var t in m_ModelToggles)
            if (t) t.Interactable = true;
    }

    // ---- the labels toggle -------------------------------------------------------------------------------------

    public void CloseBiaoZhuToggle() => SetToggle(m_Toggle_BiaoZhu, false, interactable: false);

    public void OpenBiaoZhuToggle()
    {
        if (m_Toggle_BiaoZhu) m_Toggle_BiaoZhu!.Interactable = true;
    }

    public void ShowOrHideBiaoZhu(bool able)
    {
        if (m_Toggle_BiaoZhu) m_Toggle_BiaoZhu!.SceneObject.SetActive(able);
    }

    public void PauseBiaoZhu()
    {
        Manager?.ToggleBiaoZhu(false);
        m_BiaoZhuIsOn = m_Toggle_BiaoZhu is { } t && t && t.IsOn;
        if (!m_Toggle_BiaoZhu) return;
        m_Toggle_BiaoZhu!.SetIsOnWithoutNotify(false);
        if (m_Toggle_BiaoZhu.TargetGraphic) m_Toggle_BiaoZhu.TargetGraphic!.Color = ColorF.white;
        m_Toggle_BiaoZhu.Interactable = false;
    }

    public void UnPauseBiaoZhu()
    {
        Manager?.ToggleBiaoZhu(m_BiaoZhuIsOn);
        if (!m_Toggle_BiaoZhu) return;
        m_Toggle_BiaoZhu!.SetIsOnWithoutNotify(m_BiaoZhuIsOn);
        Look(m_Toggle_BiaoZhu, m_BiaoZhuIsOn ? ColorF.clear : ColorF.white);
        m_Toggle_BiaoZhu.Interactable = m_BiaoZhuAvalible;
    }

    /// <summary>Shows or hides the text-box toggle; showing it also switches it, and the subtitles, on.</summary>
    public void ShowOrHideWenBenKuang(bool able)
    {
        if (!m_Toggle_WenBenKuang) return;
        m_Toggle_WenBenKuang!.SceneObject.SetActive(able);
        if (!able) return;
        m_Toggle_WenBenKuang.SetIsOnWithoutNotify(true);
        ToggleWenBenKuang(true);
    }

    // ---- the back button ---------------------------------------------------------------------------------------

    /// <summary>The back button's look: back while a label is clicked or a red button is active, else exit.</summary>
    public void SetBackImage()
    {
        if (!m_Button_Back || m_Button_Back!.SceneObject.Get<Image>() is not { } image) return;
        image.Sprite = Actor is { } actor && (actor.m_WordTagClicked || actor.m_RedButtonClick) ? btn_Back_Spr : btn_Exit_Spr;
    }

    /// <summary>Back: first out of a clicked label, then out of a red button's state, and only then out of the lesson.</summary>
    public void OnClickExit()
    {
        var actor = Actor;
        var gm = Manager;
        if (actor is not null && actor.m_WordTagClicked)
        {
            if (m_Toggle_WenBenKuang && m_Toggle_WenBenKuang!.SceneObject.ActiveSelf)
            {
                m_Toggle_WenBenKuang.IsOn = false;
                Look(m_Toggle_WenBenKuang, ColorF.white);
                m_Toggle_WenBenKuang.SceneObject.SetActive(false);
            }
            if (gm is not null) gm.SetWordTagUnClick();
            else actor.SetWordTagUnClick();
        }
        else if (actor is null || !actor.m_RedButtonClick) gm?.ExitModel();
        else
        {
            if (gm is not null) gm.ResetToDefaultState();
            else actor.BackToDefaultState();
            actor.SetOnClickRedButton(false);
        }
    }

    public void ResetModel()
    {
        if (GameGlobal.m_NewCourseWareControl is { } d && d) d.KnowledgePointReset();
        else Manager?.ModelReset();
    }

    public void BackSaoMiao() => Manager?.BackSaoMiao();

    // ---- toggles -----------------------------------------------------------------------------------------------

    private static void Look(Toggle? t, ColorF graphic, ColorF? child = null)
    {
        if (!t) return;
        if (t!.TargetGraphic) t.TargetGraphic!.Color = graphic;
        if (child is { } c && t.Transform.ChildCount > 0 && t.Transform.GetChild(0).SceneObject.Get<Image>() is { } image) image.Color = c;
    }

    public void ToggleBiaoZhu(bool able)
    {
        Look(m_Toggle_BiaoZhu, able ? ColorF.clear : ColorF.white);
        m_BiaoZhuIsOn = able;
        Manager?.ToggleBiaoZhu(able);
    }

    public void ToggleWenBenKuang(bool able)
    {
        if (!m_Toggle_WenBenKuang || !m_Toggle_WenBenKuang!.SceneObject.ActiveSelf) return;
        Look(m_Toggle_WenBenKuang, able ? ColorF.clear : ColorF.white);
        Manager?.ToggleWenBenKuang(able);
    }

    /// <summary>The sound switch: the whole application's volume, not only the lesson's.</summary>
    public void ToggleYinPin(bool able)
    {
        Look(m_Toggle_YinPin, able ? ColorF.clear : ColorF.white);
        if (able)
        {
            _muted = false;
            if (Scan is { isMuteMode: true }) return;
            AudioListener.Volume = 1f;
        }
        else
        {
            _muted = true;
            AudioListener.Volume = 0f;
        }
    }

    public void ToggleCamera(bool able)
    {
        Look(m_Toggle_Camera, able ? ColorF.white : ColorF.clear, able ? ColorF.clear : ColorF.white);
        Manager?.ShowOrCloseCamera(able);
    }

    public void ToggleGyro(bool able)
    {
        Look(m_Toggle_Gyro, able ? ColorF.white : ColorF.clear, able ? ColorF.clear : ColorF.white);
        if (Manager is { } gm) gm.StartStep(gm.ChangeGyroState(able));
    }

    public void ToggleLock(bool able)
    {
        Look(m_Toggle_Lock, able ? ColorF.white : ColorF.clear, able ? ColorF.clear : ColorF.white);
        if (Scan is { } scan)
        {
            _upDownBefore ??= scan.isUpDownRotate;
            scan.isUpDownRotate = able;
        }
        if (!able) Manager?.ModelReset();
    }

    // the scan controller's up-and-down rotation as the lock switch first found it: given back when the panel goes
    [NotCopied] private bool? _upDownBefore;

    // ---- tip text ----------------------------------------------------------------------------------------------

    /// <summary>Fades the tip text by half of <paramref name="delta"/> a call, its outline at half the text's alpha; hidden at 0.</summary>
    public void UpdateTipText(float delta)
    {
        if (!m_Text_JiaoHuTip) return;
        var c = m_Text_JiaoHuTip!.Color;
        if (c.a > 0f)
        {
            c.a -= 0.5f * delta;
            m_Text_JiaoHuTip.Color = c;
            if (m_outLine_JiaoHuTip)
            {
                var o = m_outLine_JiaoHuTip!.EffectColor;
                o.a = c.a / 2f;
                m_outLine_JiaoHuTip.EffectColor = o;
            }
        }
        if (m_Text_JiaoHuTip.Color.a <= 0f) m_Text_JiaoHuTip.SceneObject.SetActive(false);
    }

    public float animPlayTime => Manager?.animPlayTime ?? 0f;
}
