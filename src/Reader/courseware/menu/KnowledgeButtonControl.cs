using System.Collections;
using System.Globalization;
using Engine;
using Engine.Mathematics;
using ZeRovu;
using ZeRovu.Data;

namespace Reader;

/// <summary>
/// The knowledge page of a 4D courseware lesson, on "NewCourseWarePage": back home, play/pause, next and previous,
/// faster and slower, narration and music mute, the extra-view page and the question-bank buttons; the play bar that
/// fades in on its trigger and out after <see cref="IdleSeconds"/> without use; the speed labels; the extra-view
/// buttons of the running action; the replay bar once an action ended; the page reset. Only the replay and the
/// panel's own widgets work outside courseware mode 0. Every time here is real time: the lesson pauses and changes
/// speed through the engine's time scale, which must not hold the bar or its messages.
/// </summary>
public class KnowledgeButtonControl : Behaviour
{
    public const float IdleSeconds = 3f, FadeSeconds = 2f, TipSeconds = 1f;
    public const string PlayBarName = "Play_Ctrl", ViewButtonText = "视角";

    [Serializable]
    public class itemBankPosx
    {
        public float PosxHaveSeePoint, PosxNoSeePoint;
    }

    [Serializable]
    public class ModelViewData
    {
        public SceneObject? btnParent;
        public int btnHeight = 100;
        public SceneObject? btnPrefab;
    }

    public Button?[] home_Btns = [];
    public Button?[] itemBank_Btns = [];
    public Button?[] seePoint_Btns = [];
    public bool isCanOpenSeePointPage = true;
    public SceneObject?[] seePointSelects = [];
    public itemBankPosx tikuPosx = new();
    public Button?[] voice_Btns = [];
    public Sprite? m_Sprite_muteVoice, m_Sprite_soundVoice;
    public Button?[] BGM_Btns = [];
    public Sprite? m_Sprite_muteBGM, m_Sprite_soundBGM;
    public Button?[] play_Btns = [];
    public Sprite? play_Spr, pause_Spr;
    public Button?[] fast_Btns = [], slow_Btns = [];
    public Button?[] next_Btns = [], previous_Btns = [];
    public SceneObject?[] rateShows = [];
    public Button?[] trigger_Btn = [];
    public bool isTriggerPlayControl;
    public float waitTime;
    public float m_LastTime;
    public SceneObject?[] play_Ctrls = [];
    public int NowActionIndex;
    public ModelViewData?[] m_BtnDatas = [];
    public ViewPointData? defaultViewData;
    public bool isActionOverShow;
    public string tip = "", tip_En = "";
    public string lastTip = "1x";
    public bool isCanShowOrHidePlayCtrl;
    public float lerpTime;
    public float last_LerpTime;
    public float targetValue;

    /// <summary>Times the replay bar was shown at an action's end.</summary>
    [NotCopied] public int playControlShown;

    private static float Now => Time.RealTimeSinceStart;

    private static bool ModeZero => GameGlobal.m_NewCourseWareControl is { } d && d && d.courseWareMode == NewCourseWareModes.NewFourDCourseWare;

    private static ZeRovu.Manager.GameManager? Manager => ZeRovu.Manager.GameManager._Instance is { } m && m ? m : null;

    private HomePageControl? Home => SceneObject.Get<HomePageControl>();

    // ---- wiring ------------------------------------------------------------------------------------------

    /// <summary>Wires every button of the page; the bar starts hidden and the view page closed.</summary>
    public void Init_button()
    {
        static void Wire(IEnumerable<Button?> buttons, Action<Button> handler)
        {
            foreach (var b in buttons)
            {
                if (b is null || !b) continue;
                b.OnClick.RemoveAllListeners();
                var button = b;
                b.OnClick.AddListener(() => handler(button));
            }
        }
        Wire(home_Btns, _ => Back_home());
        Wire(itemBank_Btns, _ => { });
        Wire(seePoint_Btns, _ => Screen_Select());
        Wire(seePointSelects.Where(p => p).Select(p => p!.GetInChildren<Button>(includeInactive: true)), _ => Screen_Select());
        Wire(voice_Btns, _ => Toggle_Voice());
        Wire(BGM_Btns, _ => Toggle_BGM());
        Wire(trigger_Btn, b => PlayCtrl_Trigger(b.SceneObject));
        Wire(play_Btns, _ => PlayPause_Ctrl());
        Wire(next_Btns, _ => PlayNextAction());
        Wire(previous_Btns, _ => PlayPreviousAction());
        Wire(fast_Btns, _ => ChangePlaySpeed(+1));
        Wire(slow_Btns, _ => ChangePlaySpeed(-1));
        isTriggerPlayControl = false;
        isCanOpenSeePointPage = true;
    }

    /// <summary>"0" hides the question-bank buttons, "1" shows them; any other text does nothing.</summary>
    public void ShowOrCloseTiku(string showorclose)
    {
        if (showorclose is not ("0" or "1")) return;
        foreach (var b in itemBank_Btns)
            if (b) b!.SceneObject.SetActive(showorclose == "1");
    }

    public void setNowActionIndex(int nowindex) => NowActionIndex = nowindex;

    // ---- play bar ------------------------------------------------------------------------------------------

    private static SceneObject? BarNextTo(SceneObject? trigger) =>
        trigger is { } t && t && t.Transform.Parent is { } p ? p.Find(PlayBarName)?.SceneObject : null;

    private IEnumerable<SceneObject> TriggerBars() =>
        trigger_Btn.Where(b => b).Select(b => BarNextTo(b!.SceneObject)).OfType<SceneObject>();

    private void StartFade(float target)
    {
        isCanShowOrHidePlayCtrl = true;
        last_LerpTime = Now;
        targetValue = target;
        lerpTime = 0f;
    }

    /// <summary>A trigger button: opens the bar next to it, or closes the shown bar (not the replay bar).</summary>
    public void PlayCtrl_Trigger(SceneObject button)
    {
        if (isTriggerPlayControl)
        {
            if (isActionOverShow) return;
            isTriggerPlayControl = false;
            StartFade(0f);
            return;
        }
        if (BarNextTo(button) is { } bar) bar.Transform.LocalScale = Vec3.one;
        isTriggerPlayControl = true;
        m_LastTime = Now;
        waitTime = 0f;
        StartFade(1f);
    }

    protected override void OnFrame()
    {
        float now = Now;
        if (isTriggerPlayControl && !isActionOverShow)
        {
            waitTime += now - m_LastTime;
            m_LastTime = now;
            if (waitTime >= IdleSeconds)
            {
                isTriggerPlayControl = false;
                StartFade(0f);
            }
        }
        if (!isCanShowOrHidePlayCtrl) return;
        lerpTime = now - last_LerpTime;
        float k = Math.Clamp(lerpTime * 0.5f, 0f, 1f);
        foreach (var bar in play_Ctrls)
            if (bar && bar!.Get<CanvasGroup>() is { } g) g.Alpha = g.Alpha + (targetValue - g.Alpha) * k;
        if (lerpTime < FadeSeconds) return;
        isCanShowOrHidePlayCtrl = false;
        if (targetValue > 0f) return;
        foreach (var bar in play_Ctrls)
            if (bar) bar!.Transform.LocalScale = Vec3.zero;
        ScaleButtons(fast_Btns, Vec3.one);
        ScaleButtons(slow_Btns, Vec3.one);
    }

    private static void ScaleButtons(IEnumerable<Button?> buttons, Vec3 scale)
    {
        foreach (var b in buttons)
            if (b) b!.Transform.LocalScale = scale;
    }

    private static void ShowSprite(IEnumerable<Button?> buttons, Sprite? sprite)
    {
        foreach (var b in buttons)
            if (b && b!.SceneObject.Get<Image>() is { } image) image.Sprite = sprite;
    }

    private void ScaleLabels(Vec3 scale)
    {
        foreach (var label in rateShows)
            if (label) label!.Transform.LocalScale = scale;
    }

    private void WriteLabels(string text)
    {
        foreach (var label in rateShows)
            if (label && label!.Transform.ChildCount > 0 && label.Transform.GetChild(0).SceneObject.Get<TextLabel>() is { } t) t.Text = text;
    }

    // ---- play, pause, speed ------------------------------------------------------------------------------

    /// <summary>Play/pause; in the replay state the ended action plays again.</summary>
    public void PlayPause_Ctrl()
    {
        bool paused = ModeZero && Manager is { } m && m.ToggleStop();
        if (isActionOverShow)
        {
            isActionOverShow = false;
            if (Manager is { } manager)
            {
                manager.BackToIdle();
                manager.PlayAction(NowActionIndex);
            }
            ShowSprite(play_Btns, play_Spr);
            foreach (var bar in TriggerBars()) bar.Transform.LocalScale = Vec3.zero;
            ScaleLabels(Vec3.one);
            StartFade(0f);
            ResetPlaySpeed();
            isTriggerPlayControl = false;
            return;
        }
        ShowSprite(play_Btns, paused ? pause_Spr : play_Spr);
        ScaleLabels(paused ? Vec3.zero : Vec3.one);
        waitTime = 0f;
    }

    /// <summary>One speed step up (+1) or down (−1); the labels read the speed now in force.</summary>
    public void ChangePlaySpeed(int index)
    {
        float value = ModeZero && Manager is { } m ? m.ChangePlaySpeed(index) : 1f;
        lastTip = SpeedText(value);
        WriteLabels(lastTip);
        waitTime = 0f;
    }

    /// <summary>A speed as the labels show it: the number in general form and "x" (0.125x … 8x).</summary>
    public static string SpeedText(float value) => value.ToString(CultureInfo.InvariantCulture) + "x";

    public void ResetPlaySpeed()
    {
        if (ModeZero) Manager?.resetSpeed();
        lastTip = "1x";
        WriteLabels(lastTip);
        ShowSprite(play_Btns, play_Spr);
        ScaleLabels(Vec3.one);
    }

    // ---- next and previous ---------------------------------------------------------------------------------

    public void PlayNextAction() => Step(+1);

    public void PlayPreviousAction() => Step(-1);

    private void Step(int step)
    {
        if (!ModeZero || Manager is not { } manager) return;
        if (manager.IsBackshowOrHideBtn(step))
        {
            WhenClickModelBtn();
            if (step > 0) manager.PlayNextAction();
            else manager.PlayPreviousAction();
            return;
        }
        tip = LanguageController.Instant().isNeedChangeEnglish() ? tip_En : tip;
        WriteLabels(tip);
        // real time: the message must go away while the lesson is paused too
        StopStep(nameof(RevertTip));
        StartStep(nameof(RevertTip));
    }

    private IEnumerator RevertTip()
    {
        yield return Wait.RealSeconds(TipSeconds);
        WriteLabels(lastTip);
    }

    /// <summary>The play state back to its start before another action plays.</summary>
    public void WhenClickModelBtn()
    {
        ShowSprite(play_Btns, play_Spr);
        StartFade(0f);
        isTriggerPlayControl = false;
        ScaleLabels(Vec3.one);
        ResetPlaySpeed();
        ScaleButtons(fast_Btns, Vec3.one);
        ScaleButtons(slow_Btns, Vec3.one);
        isActionOverShow = false;
    }

    // ---- replay state --------------------------------------------------------------------------------------

    /// <summary>The running action and its narration ended: the bar stays up as a replay bar.</summary>
    public void WhenActionEndShowPlayControl()
    {
        if (isActionOverShow) return;
        isActionOverShow = true;
        isTriggerPlayControl = false;
        foreach (var b in trigger_Btn)
            if (b && b!.SceneObject.ActiveInHierarchy) PlayCtrl_Trigger(b.SceneObject);
        ShowSprite(play_Btns, pause_Spr);
        lastTip = "";
        WriteLabels("");
        ScaleButtons(fast_Btns, Vec3.zero);
        ScaleButtons(slow_Btns, Vec3.zero);
        isTriggerPlayControl = true;
        playControlShown++;
        Log.Info("play controls shown", Name);
    }

    /// <summary>After a layout switch: a replay bar is opened again on the newly shown knowledge page.</summary>
    public void HasDoSwitch(bool ishomepage)
    {
        if (ishomepage || !isActionOverShow) return;
        isActionOverShow = false;
        WhenActionEndShowPlayControl();
    }

    // ---- sound ---------------------------------------------------------------------------------------------

    public void Toggle_Voice()
    {
        bool muted = ModeZero && Manager is { } m && m.ToggleAudioMute();
        ShowSprite(voice_Btns, muted ? m_Sprite_muteVoice : m_Sprite_soundVoice);
    }

    public void Toggle_BGM()
    {
        bool muted = ModeZero && Manager is { } m && m.ToggleBGMMute();
        ShowSprite(BGM_Btns, muted ? m_Sprite_muteBGM : m_Sprite_soundBGM);
    }

    // ---- extra views ---------------------------------------------------------------------------------------

    /// <summary>Opens or closes the extra-view pages, turn about.</summary>
    public void Screen_Select()
    {
        var scale = isCanOpenSeePointPage ? Vec3.one : Vec3.zero;
        foreach (var page in seePointSelects)
            if (page) page!.Transform.LocalScale = scale;
        isCanOpenSeePointPage = !isCanOpenSeePointPage;
    }

    /// <summary>An extra-view button: the pages close and the model moves to the button's view.</summary>
    public void ScreenPoint_Select(SceneObject button)
    {
        isCanOpenSeePointPage = true;
        foreach (var page in seePointSelects)
            if (page) page!.Transform.LocalScale = Vec3.zero;
        if (ModeZero && Manager is { } m && button && button.Get<SeeViewData>()?.ViewPD is { } view)
            m.StartStep(m.SetModelTransfromPos(false, view.m_AngleVector, view.m_PosVector));
    }

    /// <summary>Builds the extra-view buttons of an action (views 1 on) and moves the model to view 0.</summary>
    [NotByName]
    public IEnumerator Load_ModelView(List<ViewPointData?>? m_actionData, Sprite? btnimage)
    {
        if (GameGlobal.m_NewCourseWareControl is { } dispatcher && dispatcher) dispatcher.isNeedBackHome = true;
        if (m_BtnDatas.Length > 0 && m_actionData is { Count: > 0 } views)
        {
            defaultViewData = views[0];
            foreach (var data in m_BtnDatas)
            {
                if (data?.btnParent is not { } parent || !parent) continue;
                foreach (var child in parent.Transform.Children.ToArray()) EngineObject.Destroy(child.SceneObject);
                if (views.Count > 1)
                {
                    ShowOrCloseView(true);
                    if (parent.Get<UiRect>() is { } rect) rect.SizeDelta = new Vec2(rect.SizeDelta.x, data.btnHeight * (views.Count - 1));
                    for (int i = 1; i < views.Count && data.btnPrefab is { } prefab && prefab; i++)
                    {
                        var copy = EngineObject.Instantiate(prefab, parent.Transform);
                        copy.Name = i.ToString(CultureInfo.InvariantCulture);
                        copy.Transform.LocalScale = Vec3.one;
                        copy.Transform.LocalRotation = Quat.identity;
                        if (copy.Transform.Find("Image")?.SceneObject.Get<Image>() is { } image) image.Sprite = btnimage;
                        if (copy.Transform.Find("Text")?.SceneObject.Get<TextLabel>() is { } text) text.Text = ViewButtonText + i.ToString(CultureInfo.InvariantCulture);
                        copy.GetOrAdd<SeeViewData>().ViewPD = views[i];
                        EventTriggerListener.Get(copy).onClick = ScreenPoint_Select;
                    }
                }
                else ShowOrCloseView(false);
            }
            if (!ViewPointData.IsNull(defaultViewData) && ModeZero && Manager is { } m)
            {
                m.StartStep(m.SetModelTransformPosAndScale(false, defaultViewData!.m_AngleVector, defaultViewData.m_PosVector));
                Log.Info("==ChangeTransLock==", Name);
            }
        }
        yield return null;
    }

    /// <summary>The view-page buttons shown or hidden; the switch and question-bank buttons take their x for that.</summary>
    public void ShowOrCloseView(bool showorclose)
    {
        foreach (var b in seePoint_Btns)
        {
            if (!b) continue;
            b!.SceneObject.SetActive(showorclose);
            Home?.ChangeSwitchBtnPos(showorclose);
            ChangeTikuBtnPos(showorclose);
        }
    }

    public void ChangeTikuBtnPos(bool ShowOrHide)
    {
        foreach (var b in itemBank_Btns)
            if (b && b!.SceneObject.Get<UiRect>() is { } r)
                r.AnchoredPosition = new Vec2(ShowOrHide ? tikuPosx.PosxHaveSeePoint : tikuPosx.PosxNoSeePoint, r.AnchoredPosition.y);
    }

    // ---- home and reset ------------------------------------------------------------------------------------

    /// <summary>Back to the home page: speed normal, the bar fades out, the play buttons show "play".</summary>
    public void Back_home()
    {
        if (GameGlobal.m_NewCourseWareControl is { } dispatcher && dispatcher) dispatcher.isNeedBackHome = false;
        if (ModeZero) Manager?.Back_Home();
        ResetPlaySpeed();
        isActionOverShow = false;
        foreach (var b in trigger_Btn)
        {
            if (!b) continue;
            isTriggerPlayControl = true;
            PlayCtrl_Trigger(b!.SceneObject);
        }
        ShowSprite(play_Btns, play_Spr);
    }

    /// <summary>The knowledge page back to the start of its action.</summary>
    public void Reset_KnowPage()
    {
        ShowSprite(play_Btns, play_Spr);
        foreach (var bar in TriggerBars()) bar.Transform.LocalScale = Vec3.zero;
        isTriggerPlayControl = false;
        ScaleLabels(Vec3.one);
        ResetPlaySpeed();
        if (ModeZero && Manager is { } m)
        {
            m.Reset();
            if (!ViewPointData.IsNull(defaultViewData))
                m.StartStep(m.SetModelTransfromPos(false, defaultViewData!.m_AngleVector, defaultViewData.m_PosVector));
            m.ResetPlayAction();
        }
        isActionOverShow = false;
    }
}
