using System.Collections;
using System.Globalization;
using CustomTemplet;
using Engine;
using Engine.Mathematics;
using NetModel.Player;
using Platform.Tweens;

namespace Reader;

/// <summary>
/// The label drag game of a custom lesson, on the word-tag player's object: every label on the model becomes a
/// blank slot, the words of all labels wait in a pool below, and the child drags each word onto a label. When
/// every slot holds a word the submit button shows; submitting marks each label right or wrong and shows the share
/// of right labels. A word cut with "..." in the pool still carries its full word, and the judgement compares full
/// words, so a cut word is right on its own label.
/// </summary>
public class WordTagDragControl : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const string MaskName = "FreeLayoutCanvas";
    public const string ItemTag = "item";
    public const string SlotTag = "itemp";
    public const float BackSeconds = 0.4f;
    public const float CopyScale = 0.8f;

    public CustomWordTagPlayer? cp;
    public float rightOffsite = 60f;
    public float m_MaskWidth;
    public int m_Maxcount;
    public Canvas? m_Canvas;
    public SceneObject? m_initCanvas;
    public SceneObject? m_GameParent;
    public SceneObject? tagPrefab;
    public SceneObject? nowTagClone;
    public Vec3 PrePos;
    public SceneObject? nowTag;
    public bool isBacking;
    public List<WordTag_New>? wordTag_News;
    public int wordTagCount;
    public int currentSelectCount;
    public TextLabel? m_ProgressRate;
    public SceneObject? m_Panel_Btn;
    public SceneObject? m_Btn_Submit;
    public SceneObject? m_Tip;
    public FreeLayoutGroup? m_FreeLayoutGroup;

    // the full word of each pool word (a pool word may show it cut)
    private readonly Dictionary<SceneObject, string> _fullWords = new();

    private static GameManager? Manager => GameManager._Instance is { } gm && gm ? gm : null;

    // ---- set-up ---------------------------------------------------------------------------------------------

    /// <summary>Registers a label and adds its word to the pool; an empty word does nothing.</summary>
    public void Init(string wordString, WordTag_New? wordTag_New)
    {
        if (string.IsNullOrEmpty(wordString)) return;
        if (wordTag_New is not null)
        {
            wordTag_News ??= new List<WordTag_New>();
            wordTag_News.Add(wordTag_New);
        }
        if (!tagPrefab) { Log.Error("the drag game has no pool word template", Name); return; }
        var word = EngineObject.Instantiate(tagPrefab!, Vec3.zero, Quat.identity);
        word.Name = tagPrefab!.Name;
        if (word.GetInChildren<TextLabel>(true) is { } text) text.Text = wordString;
        if (m_GameParent) word.Transform.SetParent(m_GameParent!.Transform, false);
        word.Transform.LocalScale = Vec3.one;
        Log.Info("+++ Word String: " + wordString, Name);
    }

    protected override void OnStarted()
    {
        if (GameGlobal.m_gamecontrol is { } gc && gc && gc.isHeng && m_GameParent && m_GameParent!.Get<GridLayoutGroup>() is { } grid)
            grid.ConstraintCount += 1;
        m_MaskWidth = SceneObject.Find(MaskName)?.Get<UiRect>()?.Size.x ?? 0f;
        float width = m_MaskWidth - rightOffsite;
        if (m_GameParent)
        {
            SetWidth(m_GameParent!.Get<UiRect>(), width);
            SetWidth(m_GameParent.Transform.Parent?.SceneObject.Get<UiRect>(), width);
        }
        if (m_FreeLayoutGroup) m_FreeLayoutGroup!.const_total_width = width;
        m_Maxcount = MaxCount(m_MaskWidth, rightOffsite);
        cp = Get<CustomWordTagPlayer>();
    }

    /// <summary>The most characters a pool word shows whole for a mask width: (width − margin) / 36 − 4, truncated.</summary>
    public static int MaxCount(float maskWidth, float rightOffsite) => (int)((maskWidth - rightOffsite) / 36f - 4f);

    private static void SetWidth(UiRect? r, float width)
    {
        if (r is not null) r.SizeDelta = new Vec2(width, r.SizeDelta.y);
    }

    // ---- the game ---------------------------------------------------------------------------------------------

    /// <summary>Turns the labels into blank slots and fills the pool with their words, shortest first.</summary>
    public void StartGame()
    {
        var player = Get<BaseWordTagPlayer>();
        if (player is not null) player.CleanAllDrop();
        if (wordTag_News is { Count: > 0 } labels)
        {
            wordTagCount = labels.Count;
            currentSelectCount = 0;
            var words = new List<(string Shown, string Full)>();
            foreach (var label in labels)
            {
                if (!label) continue;
                if (label.m_Text) label.m_Text!.Enabled = false;
                label.ResetTagContent(false);
                words.Add((CutWord(label.content, m_Maxcount), label.content));
            }
            SortList(words, w => w.Shown);
            _fullWords.Clear();
            if (m_GameParent)
            {
                m_GameParent!.SetActive(true);
                foreach (var child in m_GameParent.Transform.Children.ToArray())
                {
                    var o = child.SceneObject;
                    o.SetActive(true);
                    if (o.Get<CanvasGroup>() is { } group) group.BlocksRaycasts = true;
                    if (o.GetInChildren<TextLabel>(true) is { } text)
                    {
                        text.Enabled = true;
                        if (words.Count > 0)
                        {
                            text.Text = words[0].Shown;
                            _fullWords[o] = words[0].Full;
                            words.RemoveAt(0);
                        }
                    }
                    if (o.Get<Image>() is { } image) image.Enabled = true;
                    if (child.ChildCount > 0 && child.GetChild(0).SceneObject.Get<UiRect>() is { } frame) LayoutRebuilder.ForceRebuildLayoutImmediate(frame);
                    StartStep(Suit(o));
                }
            }
            if (m_Panel_Btn) m_Panel_Btn!.SetActive(true);
            if (m_Tip) m_Tip!.SetActive(true);
            // a game that starts again offers the submit button only when its slots are full again
            if (m_Btn_Submit) m_Btn_Submit!.SetActive(false);
            WriteProgress();
        }
        if (player is not null)
        {
            player.SetWordTagTop(false);
            player.BanWordTagClick(false);
        }
        if (m_FreeLayoutGroup) m_FreeLayoutGroup!.UpdateCell();
    }

    /// <summary>A word as the pool shows it: its first <paramref name="max"/> characters and "..." when it has more.</summary>
    public static string CutWord(string? word, int max)
    {
        word ??= "";
        return word.Length > max && max >= 0 ? word[..max] + "..." : word;
    }

    /// <summary>Weighted length: 0.5 for a character of code 128 or less, 1 for any other.</summary>
    public static float GetStringLength(string? text)
    {
        float sum = 0f;
        foreach (char c in text ?? "") sum += c <= 128 ? 0.5f : 1f;
        return sum;
    }

    /// <summary>Sorts words by weighted length, shortest first; words of equal length keep their order.</summary>
    public static void SortList(List<string> list) => SortList(list, w => w);

    /// <summary>Sorts the items by the weighted length of the word each shows, shortest first; equal lengths keep their order.</summary>
    private static void SortList<T>(List<T> list, Func<T, string> shown)
    {
        for (int pass = 0; pass < list.Count; pass++)
            for (int i = 0; i + 1 < list.Count - pass; i++)
                if (GetStringLength(shown(list[i])) > GetStringLength(shown(list[i + 1]))) (list[i], list[i + 1]) = (list[i + 1], list[i]);
    }

    /// <summary>One frame after its text is set, fits a pool word's frame around the text.</summary>
    public IEnumerator Suit(SceneObject go)
    {
        yield return null;
        if (go && go.Get<ParentSuit>() is { } suit) suit.Suit();
    }

    private void WriteProgress()
    {
        if (m_ProgressRate) m_ProgressRate!.Text = "Completed:  " + currentSelectCount + "/" + wordTagCount;
    }

    // ---- dragging -------------------------------------------------------------------------------------------

    private static SceneObject? Tagged(SceneObject? hit, string tag)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.CompareTag(tag)) return t.SceneObject;
        return null;
    }

    public void OnPointerDown(PointerData eventData)
    {
        if (isBacking) return;
        var hit = Tagged(eventData.CurrentHit, ItemTag);
        nowTag = hit;
        if (hit is null)
        {
            nowTag = null;
            nowTagClone = null;
            return;
        }
        var copy = EngineObject.Instantiate(hit, hit.Transform.Position, Quat.identity);
        if (m_initCanvas) copy.Transform.SetParent(m_initCanvas!.Transform, true);
        var rect = copy.GetOrAdd<UiRect>();
        rect.SizeDelta = hit.GetOrAdd<UiRect>().Size;
        rect.AnchorMin = rect.AnchorMax = new Vec2(0.5f, 0.5f);
        copy.Transform.LocalScale = Vec3.one * CopyScale;
        ShowWord(hit, false);
        PrePos = hit.Transform.Position;
        if (copy.Get<CanvasGroup>() is { } group) group.BlocksRaycasts = false;
        nowTagClone = copy;
        Follow(eventData.Position);
        Manager?.ChangeModelState(false);
    }

    public void OnDrag(PointerData eventData)
    {
        if (isBacking || !nowTagClone) return;
        Follow(eventData.Position);
    }

    private void Follow(Vec2 screen)
    {
        if (!m_Canvas || !nowTagClone) return;
        var cam = m_Canvas!.RenderMode == CanvasRenderMode.ScreenSpaceCamera ? m_Canvas.WorldCamera : null;
        if (!RectMath.ScreenToLocal(m_Canvas.SceneObject.GetOrAdd<UiRect>(), screen, cam, out var p)) return;
        var rect = nowTagClone!.GetOrAdd<UiRect>();
        var size = rect.Size;
        rect.AnchoredPosition = p + new Vec2(-size.x / 2f, size.y / 2f);
    }

    public void OnPointerUp(PointerData eventData)
    {
        if (isBacking || !nowTag) return;
        isBacking = true;
        var slot = Tagged(eventData.CurrentHit, SlotTag);
        var label = slot?.GetInParents<WordTag_New>(true);
        var text = label is not null ? label.GetTagText() : slot?.GetInChildren<TextLabel>(true);
        if (slot is not null && text is not null && !text.Enabled)
        {
            var shown = nowTagClone ? nowTagClone!.GetInChildren<TextLabel>(true)?.Text ?? "" : "";
            text.Enabled = true;
            text.Text = shown;
            var frame = label is not null && ReferenceEquals(label.SceneObject, slot) ? label.Rect : slot.Transform.Parent?.SceneObject.Get<UiRect>();
            if (frame is not null) frame.SizeDelta = new Vec2((GetStringLength(shown.Trim()) + 2f) * text.FontSize, frame.SizeDelta.y);
            if (label is not null)
            {
                label.m_TagWidth = frame?.SizeDelta.x ?? label.m_TagWidth;
                label.dropped = _fullWords.TryGetValue(nowTag!, out var full) ? full : shown;
                label.DragOver();
            }
            if (nowTagClone) EngineObject.Destroy(nowTagClone);
            nowTagClone = null;
            Log.Info("+++ Word placed: " + shown + " on " + (label ? label!.Name : slot.Name), Name);
            currentSelectCount++;
            WriteProgress();
            if (currentSelectCount >= wordTagCount)
            {
                if (m_Btn_Submit) m_Btn_Submit!.SetActive(true);
                if (m_Tip) m_Tip!.SetActive(false);
            }
            DoRight();
        }
        else
        {
            isBacking = false;
            BackPrepos();
        }
        Manager?.ChangeModelState(true);
    }

    /// <summary>A word placed: the pool word leaves the pool.</summary>
    public void DoRight()
    {
        if (nowTag)
        {
            ShowWord(nowTag!, true);
            nowTag!.SetActive(false);
        }
        nowTag = null;
        isBacking = false;
        if (m_FreeLayoutGroup) m_FreeLayoutGroup!.UpdateCell();
    }

    /// <summary>A missed drop: the copy flies back to its pool word in 0.4 s, which then shows again.</summary>
    public void BackPrepos()
    {
        if (!nowTagClone) return;
        isBacking = true;
        var copy = nowTagClone!;
        Log.Info("+++ Word back to the pool: " + (copy.GetInChildren<TextLabel>(true)?.Text ?? ""), Name);
        void Back()
        {
            if (copy) EngineObject.Destroy(copy);
            if (ReferenceEquals(nowTagClone, copy)) nowTagClone = null;
            if (nowTag) ShowWord(nowTag!, true);
            nowTag = null;
            isBacking = false;
        }
        var tween = copy.Transform.MoveTo(PrePos, BackSeconds, snapping: false);
        if (tween is null) Back();
        else tween.OnComplete(Back);
    }

    private static void ShowWord(SceneObject word, bool show)
    {
        if (word.GetInChildren<TextLabel>(true) is { } text) text.Enabled = show;
        if (word.Get<Image>() is { } image) image.Enabled = show;
    }

    // ---- judgement and exit ---------------------------------------------------------------------------------

    /// <summary>Judges every label and shows the share of right ones; each submit counts from the labels afresh.</summary>
    public void SubmitSelect()
    {
        if (wordTag_News is not { Count: > 0 } labels) return;
        int right = 0;
        foreach (var label in labels)
            if (label && label.JudgeTagContent() == 0) right++;
        currentSelectCount = right;
        float share = wordTagCount > 0 ? (float)currentSelectCount / wordTagCount * 100f : 0f;
        if (m_ProgressRate) m_ProgressRate!.Text = "Correct:  " + share.ToString("#0.0", CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Ends the game: the pool and buttons hide and the labels get their normal look back.</summary>
    public void ExitGame()
    {
        if (m_GameParent) m_GameParent!.SetActive(false);
        Manager?.ExitGame();
        if (m_Panel_Btn) m_Panel_Btn!.SetActive(false);
        if (m_Btn_Submit) m_Btn_Submit!.SetActive(false);
        foreach (var label in wordTag_News ?? [])
        {
            if (!label) continue;
            if (label.m_Text) label.m_Text!.Enabled = true;
            label.ResetTagContent(true);
        }
        if (Get<BaseWordTagPlayer>() is { } player)
        {
            player.SetWordTagTop(true);
            player.BanWordTagClick(true);
        }
    }
}

/// <summary>
/// The flowing layout of the drag game's pool: in row mode (a row height set) its cells run left to right and wrap
/// at the widest a row may grow; in column mode (a column width set) they go round the columns, each below the last
/// cell of its column. Cells are placed from the container's upper-left corner (their anchored positions, anchors
/// and pivot at the upper left) and the container takes the height of what it holds. It lays out every frame.
/// </summary>
public class FreeLayoutGroup : Behaviour
{
    public Padding padding = new(0, 0, 0, 0);
    public Vec2 spacing;
    public Dictionary<int, Image> cellDic = new();
    public int constColumn;
    public float width;
    public int index;
    public float height;
    public float const_total_width;
    public int curRaw;
    public float curx;

    public const string ColumnError = "列数不能为1";

    protected override void OnFrame() => UpdateCell();

    public void UpdateCell()
    {
        if (width != 0f) UpdateCellPos_width();
        else if (height != 0f) UpdateCellPos_height();
    }

    private static void Place(Image img, Vec2 pos)
    {
        img.Transform.LocalPosition = new Vec3(pos.x, pos.y, 0f);
        img.Rect.AnchoredPosition = pos;
    }

    /// <summary>Row mode: a cell that does not fit in the rest of a row starts the next one; a row's first cell stays in it however wide.</summary>
    public void UpdateCellPos_height()
    {
        curRaw = 0;
        curx = 0f;
        foreach (var child in Transform.Children)
        {
            if (!child.SceneObject.ActiveSelf || child.SceneObject.Get<Image>() is not { } img) continue;
            float w = img.Rect.SizeDelta.x;
            if (curx > 0f && curx + w > const_total_width)
            {
                curRaw++;
                curx = 0f;
            }
            Place(img, new Vec2(curx + padding.left, -(curRaw * (height + spacing.y) + padding.top)));
            curx += w + spacing.x;
        }
        var r = SceneObject.GetOrAdd<UiRect>();
        r.SizeDelta = new Vec2(r.SizeDelta.x, padding.top + (curRaw + 1) * (height + spacing.y));
    }

    /// <summary>Column mode: the cells go round the columns, each below its column's last cell.</summary>
    public void UpdateCellPos_width()
    {
        index = 0;
        cellDic.Clear();
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.Get<Image>() is not { } img) continue;
            var last = GetCellWithIndex(index);
            var pos = last is null
                ? new Vec2((width + spacing.x) * index + padding.left, padding.top)
                : new Vec2(last.Rect.AnchoredPosition.x, last.Rect.AnchoredPosition.y - last.Rect.SizeDelta.y - spacing.y);
            SetCellWithIndex(index, img, pos);
            index = index + 1 >= constColumn ? 0 : index + 1;
        }
        float depth = 0f;
        if (constColumn <= 1) Log.Error(ColumnError, Name);
        else
        {
            bool any = false;
            foreach (var img in cellDic.Values)
            {
                float bottom = img.Rect.AnchoredPosition.y - img.Rect.SizeDelta.y - spacing.y;
                depth = any ? Math.Min(depth, bottom) : bottom;
                any = true;
            }
            if (depth == 0f) Log.Error(ColumnError, Name);
        }
        var r = SceneObject.GetOrAdd<UiRect>();
        r.SizeDelta = new Vec2(r.SizeDelta.x, -depth);
    }

    public Image? GetCellWithIndex(int index) => cellDic.TryGetValue(index, out var img) && img ? img : null;

    public void SetCellWithIndex(int index, Image img, Vec2 pos)
    {
        Place(img, pos);
        cellDic[index] = img;
    }
}

/// <summary>Fits a pool word's frame around its child frame, with the child's left margin on both sides.</summary>
public class ParentSuit : Behaviour
{
    public UiRect? m_ChildRectTransform;

    public void Suit()
    {
        if (m_ChildRectTransform is null || !m_ChildRectTransform) return;
        var own = SceneObject.GetOrAdd<UiRect>();
        own.SizeDelta = m_ChildRectTransform.SizeDelta + new Vec2(2f * m_ChildRectTransform.AnchoredPosition.x, 0f);
    }
}
