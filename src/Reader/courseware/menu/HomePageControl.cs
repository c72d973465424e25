using System.Collections;
using System.Globalization;
using Engine;
using Engine.Mathematics;
using ZeRovu.Data;

namespace Reader;

/// <summary>
/// The home page of a 4D courseware lesson, on "NewCourseWarePage": builds one knowledge-point button per row of the
/// package's button file in both layouts (set 0 a row, set 1 a column), opens a knowledge point, goes back home,
/// switches between the two screen layouts (1 and 4), writes the book title and leaves the lesson.
/// </summary>
public class HomePageControl : Behaviour
{
    public const string HomePageName = "HomePage", KnowledgePageName = "KnowledgePage", SwitchMessage = "HasDoSwitch";

    [Serializable]
    public class KnowButtonData
    {
        public SceneObject? buttonParent;
        public int buttonHeight = 100;
        public SceneObject? buttonPrefab;
    }

    [Serializable]
    public class ScreenSwitchData
    {
        public SceneObject?[] switchBtns = [];
        public SceneObject? openScreen;
        public SceneObject? closeScreen;
    }

#pragma warning disable CS8981 // the menu data names the record so
    [Serializable]
    public class switchbtnposx
    {
        public float PosxHaveSeePoint, PosxNoSeePoint;
    }
#pragma warning restore CS8981

    public SceneObject? m_MaskObj;
    public bool isNowHomePage = true;
    public SceneObject? m_LinkPointPrefab;
    public KnowButtonData?[] knowBtnDatas = [];
    public Button?[] Exit_Btns = [];
    public float m_CloseScanTime = 3f;
    public int btnIndex;
    public ScreenSwitchData?[] switchDatas = [];
    public switchbtnposx swicthBtnPosxs = new();
    public TextLabel?[] Bookname = [];
    public SceneObject? homePage, knowledgePage;
    public SceneObject?[] knowledgeBtns = [];
    public int ScreenState = 1;

    private static bool ModeZero => GameGlobal.m_NewCourseWareControl is { } d && d && d.courseWareMode == NewCourseWareModes.NewFourDCourseWare;

    private static ZeRovu.Manager.GameManager? Manager => ZeRovu.Manager.GameManager._Instance is { } m && m ? m : null;

    private static NewCourseWareControl? Dispatcher => GameGlobal.m_NewCourseWareControl is { } d && d ? d : null;

    protected override void OnCreated()
    {
        if (m_MaskObj) m_MaskObj!.SetActive(true);
    }

    // a knowledge button copied but not yet put under its row (it waits a frame at the scene's root)
    [NotCopied] private SceneObject? _unplaced;

    protected override void OnDestroyed()
    {
        // the menu goes while a button waits to be placed: the button goes with it
        if (_unplaced) EngineObject.Destroy(_unplaced!);
        _unplaced = null;
    }

    public void SetBookName(string name)
    {
        foreach (var t in Bookname)
            if (t) t!.Text = name ?? "";
    }

    /// <summary>Builds the knowledge buttons of both sets from the button rows, one per action.</summary>
    [NotByName]
    public IEnumerator Init_HomePage(IReadOnlyList<UIButtonData.Data?>? uiBtnDatas)
    {
        if (m_MaskObj) m_MaskObj!.SetActive(true);
        foreach (var b in Exit_Btns)
        {
            if (!b) continue;
            b!.OnClick.RemoveAllListeners();
            b.OnClick.AddListener(ExitToShucheng);
        }
        foreach (var layout in switchDatas)
            foreach (var s in layout?.switchBtns ?? [])
                if (s) EventTriggerListener.Get(s!).onClick = Button_Switch;
        var rows = uiBtnDatas ?? [];
        int n = rows.Count;
        knowledgeBtns = new SceneObject?[n];
        var rates = new Vec3[n];
        var actor = SceneObject.Find("Actor")?.Transform;
        if (knowBtnDatas.Length > 0)
        {
            for (int m = 0; m < 2 && m < knowBtnDatas.Length; m++)
            {
                if (knowBtnDatas[m] is not { buttonParent: { } parent } set || !parent) continue;
                if (parent.Get<UiRect>() is { } rect)
                {
                    float length = set.buttonHeight * n;
                    if (m == 0)
                    {
                        rect.SizeDelta = new Vec2(length, rect.SizeDelta.y);
                        rect.AnchoredPosition += new Vec2(length * 0.5f, 0f);
                    }
                    else
                    {
                        rect.SizeDelta = new Vec2(rect.SizeDelta.x, length);
                        rect.AnchoredPosition -= new Vec2(0f, length * 0.5f);
                    }
                }
                for (int i = 0; i < n; i++)
                {
                    if (set.buttonPrefab is not { } prefab || !prefab) break;
                    var copy = EngineObject.Instantiate(prefab);
                    _unplaced = copy;
                    yield return null;
                    _unplaced = null;
                    if (!copy || !parent)
                    {
                        // the menu went in that frame (a back, a reset): the copy would stay behind at the scene's root
                        if (copy) EngineObject.Destroy(copy);
                        yield break;
                    }
                    copy.Name = i.ToString(CultureInfo.InvariantCulture);
                    if (copy.Transform.Find("Image")?.SceneObject.Get<Image>() is { } image) image.Sprite = rows[i]?.m_BtnImage;
                    copy.Transform.SetParent(parent.Transform, keepWorldPose: false);
                    copy.Transform.LocalScale = Vec3.one;
                    var button = copy.GetOrAdd<KnowledgePointBtn>();
                    string point = rows[i]?.m_PonitName ?? "";
                    var part = point.Length > 0 && actor is not null && actor ? actor.Find(point) : null;
                    button.Init(part, m_LinkPointPrefab, i, m, actor);
                    if (m == 0) rates[i] = button.m_Rate;
                    else button.m_Rate = rates[i];
                    knowledgeBtns[i] = copy;
                }
            }
        }
        yield return Wait.Seconds(0.01f);
        GameInteraction.MsgRemoveGameLoadingView();
        GameInteraction.MsgRemoveCWModelLoadingView();
        if (GameGlobal.m_gamecontrol is not { folimoMode: FolimoModes.RavAzBookMode }) CallLater(nameof(closeWordRec), m_CloseScanTime);
        yield return null;
        if (m_MaskObj) m_MaskObj!.SetActive(false);
    }

    /// <summary>Page recognition off once the menu is up (in the button-list mode the host's reset button shows).</summary>
    public void closeWordRec()
    {
        Log.Info("courseware home page built: page recognition off", Name);
        RecognitionSwitches.Recognition(false);
        if (GameGlobal.m_gamecontrol is { folimoMode: FolimoModes.WordRecognitionModeForBtnList }) GameInteraction.MsgActiveResetButton();
    }

    private IEnumerable<KnowledgePointBtn> PointButtons() =>
        SceneObject.FindAll<KnowledgePointBtn>(includeInactive: true).Where(b => b.Transform.IsChildOf(Transform));

    /// <summary>Opens the knowledge point of <paramref name="button"/> (its name is the action number).</summary>
    public void KnowBtn_Click(SceneObject button)
    {
        Dispatcher?.OpenOrClosemaoboli(false);
        if (button is null || !button || !int.TryParse(button.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
        {
            Log.Warning($"knowledge button \"{button?.Name}\" names no action", Name);
            return;
        }
        btnIndex = index;
        if (homePage) homePage!.SetActive(false);
        if (knowledgePage) knowledgePage!.SetActive(true);
        if (ModeZero && Manager is { } m)
        {
            m.PlayAction(btnIndex);
            if (m.Actor is { } actor && actor) actor.isMainMenu = false;
        }
        SceneObject.GetInChildren<KnowledgeButtonControl>(includeInactive: true)?.setNowActionIndex(btnIndex);
        foreach (var b in PointButtons()) b.ShowOrHideLinkModel(false);
        isNowHomePage = false;
        GameInteraction.MsgSetHeadFooterVisibility(true);
        GameInteraction.MsgShowOperatinView(true);
        Dispatcher?.SetModelRotateState();
    }

    /// <summary>Does nothing: a long press is the knowledge button's own.</summary>
    public void KnowBtn_LongPress(SceneObject button) { }

    public void Back_Home()
    {
        Dispatcher?.SetModelRotateState();
        Dispatcher?.OpenOrClosemaoboli(true);
        if (homePage) homePage!.SetActive(true);
        if (knowledgePage) knowledgePage!.SetActive(false);
        foreach (var b in PointButtons()) b.ShowOrHideLinkModel(true);
        if (ModeZero && Manager is { Actor: { } actor } && actor) actor.isMainMenu = true;
        isNowHomePage = true;
        GameInteraction.MsgSetHeadFooterVisibility(false);
        GameInteraction.MsgShowOperatinView(false);
    }

    /// <summary>The first switch button of each layout takes its x for a shown (true) or hidden view page.</summary>
    public void ChangeSwitchBtnPos(bool ShowOrHide)
    {
        foreach (var layout in switchDatas)
            if (layout?.switchBtns is [{ } first, ..] && first && first.Get<UiRect>() is { } r)
                r.AnchoredPosition = new Vec2(ShowOrHide ? swicthBtnPosxs.PosxHaveSeePoint : swicthBtnPosxs.PosxNoSeePoint, r.AnchoredPosition.y);
    }

    /// <summary>A switch button: its layout's screen opens with the same page showing as before.</summary>
    public void Button_Switch(SceneObject button)
    {
        foreach (var layout in switchDatas)
        {
            if (layout is null || !layout.switchBtns.Contains(button)) continue;
            bool wasHome = homePage && homePage!.ActiveSelf;
            if (layout.openScreen) layout.openScreen!.SetActive(true);
            if (layout.closeScreen) layout.closeScreen!.SetActive(false);
            if (layout.openScreen is { } screen && screen)
            {
                homePage = screen.Transform.Find(HomePageName)?.SceneObject;
                knowledgePage = screen.Transform.Find(KnowledgePageName)?.SceneObject;
            }
            if (homePage) homePage!.SetActive(wasHome);
            if (knowledgePage) knowledgePage!.SetActive(!wasHome);
        }
        SceneObject.SendByName(SwitchMessage, isNowHomePage, requireReceiver: false);
        var images = SceneObject.FindFirst<UIImageManager>();
        images?.ChangeScreen();
        ScreenState = ScreenState == 1 ? 4 : 1;
        if (ModeZero)
        {
            images?.ChangeScreen();
            if (Manager is { } m)
            {
                m.ResetHomePageModeTrans(ScreenState);
                m.StartStep(m.SetModelTransformPos());
            }
        }
    }

    /// <summary>Leaves the lesson as the back button does.</summary>
    public void ExitToShucheng()
    {
        GameInteraction.MsgSetHeadFooterVisibility(true);
        if (GameGlobal.m_gamecontrol is { } scan && scan)
        {
            scan.ResetParameterWhenBack();
            scan.SetIsShowModel(false);
        }
        GameInteraction.MsgIsShowModel(false);
    }
}
