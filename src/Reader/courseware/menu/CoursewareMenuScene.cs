/*
 * Builds the courseware menu's object tree in code and hands its parts to the two controls on the
 * page, HomePageControl and KnowledgeButtonControl. BuildPage makes the controls, the templates
 * and the veil first, then calls Screen for each layout, because Screen needs the controls and
 * templates as arguments. Screen appends its buttons, labels and lists to arrays on the controls,
 * so Screen1's entry comes before Screen4's in each of them. Once both layouts exist, BuildPage
 * links their switch buttons crosswise and makes Screen1 the current one. Click handlers are not
 * attached here; HomePageControl.Init_HomePage adds those for exit and switch.
 */
using Engine;
using Engine.Mathematics;
using ZeRovu;

namespace Reader;

/// <summary>
/// The 4D courseware menu's page "NewCourseWarePage" (home page and knowledge-button panel) with its two screen
/// layouts "Screen1" and "Screen4", each holding "HomePage" (the title, the knowledge buttons — a row in layout 1, a
/// column in layout 4 —, the switch and exit buttons) and "KnowledgePage" (back home, the play bar's trigger
/// "PlayTrigger" and its bar "Play_Ctrl" with play, faster, slower, next, previous and the speed label "RateShow",
/// the mute buttons, the extra-view page and its button, the question-bank button, the switch button). The templates
/// (knowledge button "KnowBtn", view button "ViewBtn", link marker "LinkPoint") lie under an inactive holder.
/// </summary>
public static class CoursewareMenuScene
{
    public const string NoMoreTip = "没有更多知识点了", NoMoreTipEn = "No more knowledge points";

    public static void BuildPage(Transform menu)
    {
        var page = Rect(CoursewareScene.PageName, menu, Vec2.zero, Vec2.zero, stretch: true);
        var home = page.Add<HomePageControl>();
        var panel = page.Add<KnowledgeButtonControl>();
        panel.tip = NoMoreTip;
        panel.tip_En = NoMoreTipEn;

        var templates = new SceneObject("MenuTemplates", page.Transform);
        // Only the holder is switched off, not the templates themselves. A copy placed under a
        // visible list therefore needs no SetActive call, and Init_HomePage makes none.
        templates.SetActive(false);
        var knowButton = Rect("KnowBtn", templates.Transform, Vec2.zero, new Vec2(100f, 100f));
        BuiltInSprites.Dress(knowButton.Add<Image>(), BuiltInLook.Tile, ButtonColour);
        // The child must keep the name "Image": Init_HomePage looks it up by that name to put the
        // row's picture on the copy. It takes no raycasts, so a press lands on the tile that
        // belongs to the button.
        BuiltInSprites.Dress(Rect("Image", knowButton.Transform, Vec2.zero, new Vec2(80f, 80f)).Add<Image>(), BuiltInLook.Disc, IconColour).RaycastTarget = false;
        var viewButton = Rect("ViewBtn", templates.Transform, Vec2.zero, new Vec2(160f, 100f));
        BuiltInSprites.Dress(viewButton.Add<Image>(), BuiltInLook.Tile, ButtonColour);
        BuiltInSprites.Dress(Rect("Image", viewButton.Transform, Vec2.zero, new Vec2(60f, 60f)).Add<Image>(), BuiltInLook.Disc, IconColour).RaycastTarget = false;
        var viewText = Rect("Text", viewButton.Transform, Vec2.zero, new Vec2(100f, 40f)).Add<TextLabel>();
        viewText.RaycastTarget = false;
        viewText.FontSize = 28;
        viewText.Alignment = TextAnchor.MiddleCenter;
        viewButton.Add<SeeViewData>();
        var marker = new SceneObject("LinkPoint", templates.Transform);
        marker.Add<MeshFilter>().SharedMesh = Mesh.Quad(1f, 1f);
        // see-through: unseen at alpha 0 until a held button fades it in
        marker.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Transparent")) { Name = "linkpoint", Color = new ColorF(1f, 1f, 1f, 0f) };
        marker.Transform.LocalScale = new Vec3(0.1f, 0.1f, 0.1f);
        // Init_HomePage passes this template to the Init of each knowledge button it builds.
        home.m_LinkPointPrefab = marker;

        // Init_HomePage shows the veil while it builds the buttons and hides it as its last step.
        // With its raycasts off, the veil dims the page but does not itself catch presses.
        var mask = Rect("Mask", page.Transform, Vec2.zero, Vec2.zero, stretch: true);
        // a dimming veil over the page
        mask.Add<Image>().RaycastTarget = false;
        mask.Get<Image>()!.Color = new ColorF(0f, 0f, 0f, 0.35f);
        panel.play_Spr = BuiltInSprites.Get(BuiltInLook.Forward);
        panel.pause_Spr = BuiltInSprites.Get(BuiltInLook.Pause);
        panel.m_Sprite_soundVoice = panel.m_Sprite_soundBGM = BuiltInSprites.Get(BuiltInLook.Disc);
        panel.m_Sprite_muteVoice = panel.m_Sprite_muteBGM = BuiltInSprites.Get(BuiltInLook.Cross);
        home.m_MaskObj = mask;

        var screens = new[] { Screen(page.Transform, "Screen1", home, panel, knowButton, viewButton, row: true), Screen(page.Transform, "Screen4", home, panel, knowButton, viewButton, row: false) };
        // Screen1 alone starts visible, which agrees with HomePageControl's initial ScreenState of
        // 1 and with the pages assigned below.
        screens[1].Root.SetActive(false);
        // Each entry pairs a layout's own switch buttons with the other layout's root.
        // Button_Switch searches for the pressed object: one found in entry 0 opens Screen4 and
        // closes Screen1, and entry 1 does the reverse.
        home.switchDatas =
        [
            new HomePageControl.ScreenSwitchData { switchBtns = screens[0].Switches, openScreen = screens[1].Root, closeScreen = screens[0].Root },
            new HomePageControl.ScreenSwitchData { switchBtns = screens[1].Switches, openScreen = screens[0].Root, closeScreen = screens[1].Root },
        ];
        // These lookups succeed because Screen names the pages with the same constants.
        // Button_Switch repeats them on the newly opened screen, so the names must match in both
        // layouts.
        home.homePage = screens[0].Root.Transform.Find(HomePageControl.HomePageName)!.SceneObject;
        home.knowledgePage = screens[0].Root.Transform.Find(HomePageControl.KnowledgePageName)!.SceneObject;
        // ChangeSwitchBtnPos gives the first switch button of each layout x 300 for a shown view
        // page and 420 for a hidden one, and leaves y as it was.
        home.swicthBtnPosxs = new HomePageControl.switchbtnposx { PosxHaveSeePoint = 300f, PosxNoSeePoint = 420f };
        panel.tikuPosx = new KnowledgeButtonControl.itemBankPosx { PosxHaveSeePoint = 180f, PosxNoSeePoint = 300f };
    }

    /// <summary>
    /// Carries out of Screen what the crosswise linking needs, since neither layout can name the
    /// other's root while it is being built.
    /// </summary>
    private sealed record Layout(SceneObject Root, SceneObject?[] Switches);

    /// <summary>
    /// Builds one complete layout and registers its parts by appending to the controls' arrays, so
    /// calling it again adds entries instead of replacing them. The row flag affects only the
    /// knowledge button list; the rest of the layout is the same for both.
    /// </summary>
    private static Layout Screen(Transform page, string name, HomePageControl home, KnowledgeButtonControl panel, SceneObject knowButton, SceneObject viewButton, bool row)
    {
        var root = Rect(name, page, Vec2.zero, Vec2.zero, stretch: true);
        var homePage = Rect(HomePageControl.HomePageName, root.Transform, Vec2.zero, Vec2.zero, stretch: true);
        var title = Rect("Title", homePage.Transform, new Vec2(0f, 800f), new Vec2(600f, 80f)).Add<TextLabel>();
        title.RaycastTarget = false;
        title.FontSize = 48;
        title.Alignment = TextAnchor.MiddleCenter;
        // The spread makes a new array with the old entries followed by this one. SetBookName
        // later writes the same name to each title registered here.
        home.Bookname = [.. home.Bookname, title];
        // the row grows to the right of its left end, the column down from its top
        var list = Rect(row ? "KnowBtnRow" : "KnowBtnColumn", homePage.Transform, row ? new Vec2(-400f, -700f) : new Vec2(-440f, 600f), row ? new Vec2(0f, 100f) : new Vec2(100f, 0f));
        var grid = list.Add<GridLayoutGroup>();
        grid.CellSize = new Vec2(100f, 100f);
        grid.Constraint = row ? GridConstraint.FixedRowCount : GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 1;
        grid.StartAxis = row ? GridAxis.Horizontal : GridAxis.Vertical;
        // The list starts with no length along its growing side, and Init_HomePage sets it to
        // buttonHeight times the number of rows, then shifts it by half. With 5 buttons the row
        // becomes 500 wide and moves from x -400 to -150, while the column becomes 500 high and
        // moves from y 600 to 350. Entry 0 must be the row, because Init_HomePage widens set 0 and
        // heightens set 1. Keep buttonHeight equal to the cell size, or the length no longer fits
        // the buttons.
        home.knowBtnDatas = [.. home.knowBtnDatas, new HomePageControl.KnowButtonData { buttonParent = list, buttonHeight = 100, buttonPrefab = knowButton }];
        // A plain picture without a Button component is enough, because Init_HomePage attaches the
        // click through EventTriggerListener.
        var homeSwitch = Picture("SwitchBtn", homePage.Transform, new Vec2(420f, 850f));
        home.Exit_Btns = [.. home.Exit_Btns, Button("ExitBtn", homePage.Transform, new Vec2(-420f, 850f))];

        var knowledge = Rect(HomePageControl.KnowledgePageName, root.Transform, Vec2.zero, Vec2.zero, stretch: true);
        // The knowledge page starts hidden to match isNowHomePage being true; KnowBtn_Click swaps
        // the two pages.
        knowledge.SetActive(false);
        panel.home_Btns = [.. panel.home_Btns, Button("HomeBtn", knowledge.Transform, new Vec2(-420f, 850f))];
        var bar = new SceneObject("PlayBar", knowledge.Transform);
        bar.Add<UiRect>().AnchoredPosition = new Vec2(0f, -800f);
        panel.trigger_Btn = [.. panel.trigger_Btn, Button("PlayTrigger", bar.Transform, new Vec2(-400f, 0f))];
        var ctrl = Rect(KnowledgeButtonControl.PlayBarName, bar.Transform, new Vec2(100f, 0f), new Vec2(700f, 120f));
        // The bar is folded by zero alpha and zero scale while its object stays active, so both
        // values must be raised before it can be seen.
        ctrl.Add<CanvasGroup>().Alpha = 0f;
        ctrl.Transform.LocalScale = Vec3.zero;
        panel.play_Ctrls = [.. panel.play_Ctrls, ctrl];
        panel.play_Btns = [.. panel.play_Btns, Button("PlayBtn", ctrl.Transform, new Vec2(-300f, 0f))];
        panel.slow_Btns = [.. panel.slow_Btns, Button("SlowBtn", ctrl.Transform, new Vec2(-180f, 0f))];
        var rate = Rect("RateShow", ctrl.Transform, new Vec2(-60f, 0f), new Vec2(100f, 60f));
        var rateText = Rect("Text", rate.Transform, Vec2.zero, new Vec2(100f, 60f)).Add<TextLabel>();
        rateText.Text = "1x";
        rateText.FontSize = 36;
        rateText.Alignment = TextAnchor.MiddleCenter;
        panel.rateShows = [.. panel.rateShows, rate];
        panel.fast_Btns = [.. panel.fast_Btns, Button("FastBtn", ctrl.Transform, new Vec2(60f, 0f))];
        panel.previous_Btns = [.. panel.previous_Btns, Button("PrevBtn", ctrl.Transform, new Vec2(180f, 0f))];
        panel.next_Btns = [.. panel.next_Btns, Button("NextBtn", ctrl.Transform, new Vec2(300f, 0f))];
        panel.voice_Btns = [.. panel.voice_Btns, Button("VoiceBtn", knowledge.Transform, new Vec2(420f, 700f))];
        panel.BGM_Btns = [.. panel.BGM_Btns, Button("BGMBtn", knowledge.Transform, new Vec2(420f, 580f))];
        panel.seePoint_Btns = [.. panel.seePoint_Btns, Button("SeePointBtn", knowledge.Transform, new Vec2(420f, 460f))];
        var select = Rect("SeePointSelect", knowledge.Transform, new Vec2(300f, 0f), new Vec2(200f, 600f));
        // Folded by scale alone: the view page stays active but has no extent until its scale is
        // raised.
        select.Transform.LocalScale = Vec3.zero;
        Button("CloseBtn", select.Transform, new Vec2(0f, 320f));
        var views = Rect("ViewList", select.Transform, Vec2.zero, new Vec2(160f, 0f));
        var column = views.Add<GridLayoutGroup>();
        column.CellSize = new Vec2(160f, 100f);
        column.Constraint = GridConstraint.FixedColumnCount;
        column.ConstraintCount = 1;
        panel.seePointSelects = [.. panel.seePointSelects, select];
        // btnHeight repeats the cell height of 100 set on the grid above, so change the two
        // together.
        panel.m_BtnDatas = [.. panel.m_BtnDatas, new KnowledgeButtonControl.ModelViewData { btnParent = views, btnHeight = 100, btnPrefab = viewButton }];
        var tiku = Button("TikuBtn", knowledge.Transform, new Vec2(180f, 850f));
        tiku.SceneObject.SetActive(false);
        panel.itemBank_Btns = [.. panel.itemBank_Btns, tiku];
        var knowledgeSwitch = Picture("SwitchBtn", knowledge.Transform, new Vec2(300f, 850f));
        // The home page's switch button must come first, since ChangeSwitchBtnPos moves only the
        // first entry.
        return new Layout(root, [homeSwitch, knowledgeSwitch]);
    }

    /// <summary>
    /// Creates an object with a UiRect. With stretch the anchors span the whole parent and size is
    /// added to that span, so zero position and zero size fill the parent; without it, size is the
    /// rectangle's own size.
    /// </summary>
    private static SceneObject Rect(string name, Transform parent, Vec2 position, Vec2 size, bool stretch = false)
    {
        var o = new SceneObject(name, parent);
        var r = o.Add<UiRect>();
        if (stretch)
        {
            r.AnchorMin = Vec2.zero;
            r.AnchorMax = Vec2.one;
        }
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return o;
    }

    private static readonly ColorF ButtonColour = new(0.2f, 0.55f, 0.9f, 1f), IconColour = new(1f, 0.8f, 0.25f, 1f);

    /// <summary>
    /// The name is both the object's name and the key to its look, so renaming a button can change
    /// its picture. "PlayBtn" gets the forward arrow in IconColour, while "SwitchBtn" matches no
    /// case and becomes a tile in ButtonColour.
    /// </summary>
    private static SceneObject Picture(string name, Transform parent, Vec2 position)
    {
        var o = Rect(name, parent, position, new Vec2(100f, 100f));
        // each button shows what it does: the play controls their arrows, exits a cross, the rest a tile
        var look = name switch
        {
            "PlayTrigger" or "PlayBtn" or "FastBtn" or "NextBtn" => BuiltInLook.Forward,
            "SlowBtn" or "PrevBtn" or "HomeBtn" => BuiltInLook.Backward,
            "ExitBtn" or "CloseBtn" => BuiltInLook.Cross,
            "VoiceBtn" or "BGMBtn" => BuiltInLook.Disc,
            _ => BuiltInLook.Tile,
        };
        BuiltInSprites.Dress(o.Add<Image>(), look, look == BuiltInLook.Tile ? ButtonColour : IconColour);
        return o;
    }

    /// <summary>
    /// The method shares its name with the component type; inside the angle brackets the name means
    /// the type.
    /// </summary>
    private static Button Button(string name, Transform parent, Vec2 position) => Picture(name, parent, position).Add<Button>();
}
