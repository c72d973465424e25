using CustomTemplet;
using Engine;
using Engine.Mathematics;
using NetModel.Player;

namespace Reader;

/// <summary>
/// The scene of the lesson bench's template lessons: the lesson manager and its sample hot spots, the model's
/// parent "CustomPrevewer(Clone)", the narration source "PeopleSound/PeoplePlayer", the tip "null_tip", and the
/// template's label canvas with its drop-list templates and the drag game (pool "Pool" in "FreeLayoutCanvas",
/// the button panel with "Btn_Submit" and "Btn_Exit", the tip and the progress line).
/// </summary>
public static class TemplateBench
{
    /// <summary>
    /// Hot spots whose labels act: "Dance" plays clip "a" with the narration "narration.wav", "Web" opens an https
    /// page, "Bad link" a "javascript:" one (refused), "More" opens a list of three ("Meow" sound, "Picture" image,
    /// "Film" video) and "Tail" has no action.
    /// </summary>
    public static CustomData ActionSample()
    {
        var dance = new InteractionData_AnimPlay { showName = "Dance", animName = "a", peopleSound = "narration.wav" };
        var web = new InteractionData_URLPlay { showName = "Web", url = "https://example.org/cat" };
        var bad = new InteractionData_URLPlay { showName = "Bad link", url = "javascript:alert(1)" };
        var more = new InteractionData_DropPlay { showName = "More" };
        var tail = new BaseInteractionData("Tail");
        return new CustomData
        {
            animInteractions =
            [
                Spot(dance, new Vec3(0.6f, 1.0f, 0f), dance),
                Spot(web, new Vec3(-0.6f, 1.0f, 0f), web),
                Spot(bad, new Vec3(0.6f, 0.2f, 0f), bad),
                Spot(more, new Vec3(-0.6f, 0.2f, 0f), more,
                    new InteractionData_AudioPlay { showName = "Meow", clipName = "meow.mp3" },
                    new InteractionData_ImagePlay { showName = "Picture", imageName = "cat.png" },
                    new InteractionData_VideoPlay { showName = "Film", videoName = "cat.mp4" }),
                Spot(tail, new Vec3(0f, -0.6f, 0f), tail),
            ],
        };
    }

    /// <summary>Three plain labels for the drag game: "cat", "dog" and "bird".</summary>
    public static CustomData DragSample()
    {
        var words = new[] { ("cat", new Vec3(0.7f, 1.0f, 0f)), ("dog", new Vec3(-0.7f, 0.4f, 0f)), ("bird", new Vec3(0.7f, -0.2f, 0f)) };
        return new CustomData { animInteractions = words.Select(w => Spot(new BaseInteractionData(w.Item1), w.Item2, new BaseInteractionData(w.Item1))).ToList() };
    }

    private static AnimInteraction Spot(BaseInteractionData label, Vec3 at, params BaseInteractionData[] interactions)
    {
        // the label stands 0.6 above and 0.5 in front of its point; the points are turned 180° about y below the model
        label.wordPos = new CVector3(-at.x, at.y + 0.6f, 0.5f - at.z);
        return new AnimInteraction { baseData = label, interactionDatas = interactions.ToList(), triggerPos = new CVector3(at) };
    }

    /// <summary>The lesson manager (template folder "CustomTemplete" in <paramref name="folder"/>) and the model's parent.</summary>
    public static GameManager BuildScene(string folder, CustomData sample, out SceneObject previewer)
    {
        var gm = new SceneObject("GameManager").Add<GameManager>();
        gm.m_PreProcessorData = new PreProcessData { idleAnimName = "root0" };
        gm.m_CustomData = sample;
        gm.templetePath = folder.TrimEnd('/') + "/" + GameManager.TemplateFolderEnd;
        gm.ResRootPath = gm.templetePath;
        previewer = new SceneObject(GameManager.PreviewerName);
        previewer.Transform.Position = new Vec3(0f, 0f, 5f);
        return gm;
    }

    /// <summary>The narration source and the tip (scene root objects of the lesson).</summary>
    public static IEnumerable<SceneObject> SceneParts()
    {
        var people = new SceneObject("PeopleSound");
        new SceneObject("PeoplePlayer", people.Transform).Add<AudioSource>().PlayOnAwake = false;
        yield return people;
        var tip = new SceneObject("null_tip");
        tip.Add<Canvas>().SortingOrder = 5;
        var text = new SceneObject("Text", tip.Transform);
        text.Add<UiRect>().SizeDelta = new Vec2(400f, 80f);
        text.Add<TextLabel>().RaycastTarget = false;
        tip.Add<TipCon>();
        yield return tip;
    }

    /// <summary>The template's label canvas: the custom word-tag player, its drop lists and the drag game.</summary>
    public static CustomWordTagPlayer LabelCanvas()
    {
        var player = LessonBench.LabelCanvas<CustomWordTagPlayer>(null);
        var canvas = player.SceneObject;
        player.m_Prefab_WordTag!.Tag = WordTagDragControl.SlotTag;
        player.DropDown = DropTemplate("DropDown", canvas.Transform);
        player.DropUp = DropTemplate("DropUp", canvas.Transform);

        var game = canvas.Transform.Find("Panel_Game")!.SceneObject;
        var gr = game.GetOrAdd<UiRect>();
        gr.AnchorMin = gr.AnchorMax = new Vec2(0.5f, 0f);
        gr.Pivot = new Vec2(0.5f, 0f);
        gr.SizeDelta = new Vec2(760f, 420f);
        gr.AnchoredPosition = new Vec2(0f, 40f);
        var mask = new SceneObject(WordTagDragControl.MaskName, game.Transform);
        var mr = mask.Add<UiRect>();
        mr.SizeDelta = new Vec2(700f, 260f);
        mr.AnchoredPosition = new Vec2(0f, 60f);
        var poolParent = new SceneObject("PoolFrame", mask.Transform);
        TopLeft(poolParent.Add<UiRect>(), new Vec2(700f, 260f)).AnchorMin = new Vec2(0f, 1f);
        var pool = new SceneObject("Pool", poolParent.Transform);
        TopLeft(pool.Add<UiRect>(), new Vec2(640f, 100f));
        var layout = pool.Add<FreeLayoutGroup>();
        layout.height = 40f;
        layout.spacing = new Vec2(10f, 10f);
        layout.padding = new Padding(5, 5, 8, 8);
        pool.SetActive(false);

        var word = new SceneObject("Word", canvas.Transform);
        word.Tag = WordTagDragControl.ItemTag;
        TopLeft(word.Add<UiRect>(), new Vec2(120f, 40f));
        BuiltInSprites.Dress(word.Add<Image>(), BuiltInLook.Tile, WordFill);
        word.Add<CanvasGroup>();
        var frame = new SceneObject("Frame", word.Transform);
        var fr = frame.Add<UiRect>();
        fr.AnchorMin = fr.AnchorMax = fr.Pivot = new Vec2(0f, 0.5f);
        fr.SizeDelta = new Vec2(100f, 40f);
        fr.AnchoredPosition = new Vec2(10f, 0f);
        // the word fills its frame, centred on the tile (a bare rectangle would leave it 100 high, from the top left)
        FillingLabel(frame.Transform).Color = WordInk;
        word.Add<ParentSuit>().m_ChildRectTransform = fr;
        word.SetActive(false);

        var buttons = new SceneObject("Panel_Btn", game.Transform);
        var br = buttons.Add<UiRect>();
        br.SizeDelta = new Vec2(700f, 80f);
        br.AnchoredPosition = new Vec2(0f, -150f);
        var submit = Button("Btn_Submit", buttons.Transform, new Vec2(-200f, 0f), "Submit");
        var exit = Button("Btn_Exit", buttons.Transform, new Vec2(200f, 0f), "Exit");
        var tip = new SceneObject("Tip", buttons.Transform);
        // the tip stands where the submit button shows once every slot is filled
        var tipRect = tip.Add<UiRect>();
        tipRect.SizeDelta = new Vec2(280f, 70f);
        tipRect.AnchoredPosition = new Vec2(-200f, 0f);
        var tipText = tip.Add<TextLabel>();
        tipText.Text = "Drag the words onto the labels";
        tipText.Alignment = TextAnchor.MiddleCenter;
        tipText.FontSize = 18;
        var progress = new SceneObject("Progress", game.Transform);
        var progressRect = progress.Add<UiRect>();
        progressRect.AnchoredPosition = new Vec2(0f, 190f);
        progressRect.SizeDelta = new Vec2(600f, 40f);
        var progressText = progress.Add<TextLabel>();
        progressText.RaycastTarget = false;
        progressText.Alignment = TextAnchor.MiddleCenter;
        progressText.FontSize = WordFontSize;
        buttons.SetActive(false);
        submit.SetActive(false);

        var drag = canvas.Add<WordTagDragControl>();
        drag.m_Canvas = canvas.Get<Canvas>();
        drag.m_initCanvas = canvas;
        drag.m_GameParent = pool;
        drag.tagPrefab = word;
        drag.m_ProgressRate = progressText;
        drag.m_Panel_Btn = buttons;
        drag.m_Btn_Submit = submit;
        drag.m_Tip = tip;
        drag.m_FreeLayoutGroup = layout;
        submit.Get<Button>()!.OnClick.AddListener(() => { if (GameManager._Instance is { } gm && gm) gm.WordTagSubmitSelect(); });
        exit.Get<Button>()!.OnClick.AddListener(drag.ExitGame);
        return player;
    }

    private static readonly ColorF WordFill = new(1f, 0.95f, 0.75f, 1f);
    private static readonly ColorF WordInk = new(0.2f, 0.12f, 0.05f, 1f);
    private static readonly ColorF ButtonFill = new(0.95f, 0.55f, 0.15f, 1f);
    private const int WordFontSize = 26;

    private static UiRect TopLeft(UiRect r, Vec2 size)
    {
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vec2(0f, 1f);
        r.SizeDelta = size;
        return r;
    }

    private static SceneObject Button(string name, Transform parent, Vec2 at, string caption)
    {
        var o = new SceneObject(name, parent);
        var r = o.Add<UiRect>();
        r.SizeDelta = new Vec2(200f, 70f);
        r.AnchoredPosition = at;
        BuiltInSprites.Dress(o.Add<Image>(), BuiltInLook.Tile, ButtonFill);
        o.Add<Button>();
        FillingLabel(o.Transform).Text = caption;
        return o;
    }

    /// <summary>A label "Text" filling its parent, centred, in the words' size, taking no fingers.</summary>
    private static TextLabel FillingLabel(Transform parent)
    {
        var text = new SceneObject("Text", parent);
        var r = text.Add<UiRect>();
        r.AnchorMin = Vec2.zero;
        r.AnchorMax = Vec2.one;
        r.SizeDelta = Vec2.zero;
        var label = text.Add<TextLabel>();
        label.RaycastTarget = false;
        label.Alignment = TextAnchor.MiddleCenter;
        label.FontSize = WordFontSize;
        return label;
    }

    /// <summary>A drop-list template: grid of 200 × 50 cells, spacing 5, padding 10/10/5/5, a canvas group and an entry template.</summary>
    private static SceneObject DropTemplate(string name, Transform parent)
    {
        var list = new SceneObject(name, parent);
        var r = list.Add<UiRect>();
        r.Pivot = new Vec2(0f, 1f);
        var grid = list.Add<GridLayoutGroup>();
        grid.CellSize = new Vec2(200f, 50f);
        grid.Spacing = new Vec2(0f, 5f);
        grid.Padding = new RectOffset(10, 10, 5, 5);
        list.Add<CanvasGroup>();
        var item = new SceneObject("Item", list.Transform);
        item.Add<UiRect>();
        item.Add<Image>();
        item.Add<Button>();
        new SceneObject("Text", item.Transform).Add<TextLabel>().RaycastTarget = false;
        item.SetActive(false);
        list.Add<DropDownCtrl>().prefab_item = item;
        list.SetActive(false);
        return list;
    }
}
