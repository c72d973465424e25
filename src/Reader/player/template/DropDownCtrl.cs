/*
 * Builds one entry per interaction after a label's first, then opens, fades and closes the list
 * frame by frame. Init does the set-up: it fills btns and datas, hangs the list under the label
 * and stores the preview's scale and rotation. OnFrame grows the height and compares the preview
 * with that stored pose. TagClick turns a tapped entry back into its interaction and passes it to
 * the player.
 */
using Engine;
using Engine.Mathematics;
using CustomTemplet;
using NetModel.Player;

namespace Reader;

/// <summary>
/// The drop list under (or over) a label whose hot spot holds several interactions: one entry per further
/// interaction, opened by growing its height, closed as soon as the model is scaled or turned, and fading
/// with its label. A tapped entry is carried out by the word-tag player that opened the list.
/// </summary>
public class DropDownCtrl : Behaviour
{
    public const string PreviewerName = "CustomPrevewer(Clone)";
    public const float CloseScale = 0.05f, CloseAngle = 10f, EntryHeight = 60f;

    public SceneObject? prefab_item;
    public BaseWordTagPlayer? baseWordTagPlayer;
    public UiMessageData? msg_data;
    /// <summary>
    /// Runs in step with datas: interaction k sits at k - 1 in both, which is how TagClick gets
    /// from object to record.
    /// </summary>
    public SceneObject?[] btns = [];
    public BaseInteractionData?[] datas = [];
    public float width, height;
    public bool isMove;
    public float time;
    public SceneObject? trans_preview;
    public Vec3 o_scale;
    public Quat o_quaternion = Quat.identity;
    public int maxCount = 20;

    public void Init(BaseWordTagPlayer? player, UiMessageData data, bool is_down)
    {
        msg_data = data;
        int n = data.base_datas.Count;
        int entries = Math.Max(0, n - 1);
        btns = new SceneObject?[entries];
        datas = new BaseInteractionData?[entries];
        var label = data.Get<WordTag_New>();
        string shown = label is null ? "" : (label.content.Length > 0 ? label.content : label.m_Text?.Text ?? "");
        int b = Math.Min(CommonHelper.GetStringLength(shown), maxCount) + (n >= 2 ? 1 : 0);

        for (int k = 1; k < n; k++)
        {
            var entry = data.base_datas[k];
            var text = WordTag_New.CutText(entry.showName ?? "", maxCount);
            b = Math.Max(b, CommonHelper.GetStringLength(text));
            if (prefab_item is { } template)
            {
                var item = EngineObject.Instantiate(template, Transform, false);
                item.SetActive(true);
                if (item.GetInChildren<TextLabel>(true) is { } t) t.Text = text;
                if (item.GetInChildren<Button>(true) is { } button) button.OnClick.AddListener(() => TagClick(item));
                btns[k - 1] = item;
            }
            datas[k - 1] = entry;
        }
        baseWordTagPlayer = player;

        Transform.SetParent(data.Transform, false);
        Transform.SiblingIndex = 1;
        var rect = SceneObject.GetOrAdd<UiRect>();
        rect.AnchoredPosition = new Vec2(20f, is_down ? -20f : 20f);
        Transform.LocalPosition = new Vec3(20f, is_down ? -20f : 20f, 0f);

        // Sized by the longest text: a measure of 6 gives (6 + 5) * 20 = 220.
        width = (b + 5) * 20f;
        var grid = Get<GridLayoutGroup>();
        if (grid is not null)
        {
            // Reads the cell height before the next statement sets it to EntryHeight, so their
            // order matters. With cell height 50, spacing 10, no padding and two entries: 60 * 2 +
            // 10 = 130.
            height = (grid.CellSize.y + grid.Spacing.y) * entries + grid.Padding.Top + grid.Padding.Bottom + grid.Spacing.y;
            grid.CellSize = new Vec2(width - 2 * grid.Padding.Left, EntryHeight);
        }
        else height = EntryHeight * entries;

        isMove = true;
        time = 0f;
        Transform.LocalRotation = Quat.identity;
        Transform.LocalScale = Vec3.one;
        rect.SizeDelta = new Vec2(width, 0f);
        // Lets the player's CleanAllDrop find and destroy the open list.
        data.Drop = SceneObject;

        // If no preview is found, the list does not close on its own.
        trans_preview = SceneObject.Find(PreviewerName);
        if (trans_preview is not null)
        {
            o_scale = trans_preview.Transform.LocalScale;
            o_quaternion = trans_preview.Transform.LocalRotation;
        }
    }

    /// <summary>An entry was tapped: the player carries out its interaction; anything else does nothing.</summary>
    public void TagClick(SceneObject? item)
    {
        int i = item is null ? -1 : Array.IndexOf(btns, item);
        if (i < 0 || baseWordTagPlayer is null) return;
        baseWordTagPlayer.ClickSecTag(datas[i]);
    }

    protected override void OnFrame()
    {
        if (isMove)
        {
            if (time < 1f)
            {
                // More entries open faster: with two entries and frames of 0.02 s, time grows by
                // 0.06 and passes 1 on the 17th frame; the Min below stops the height
                // overshooting.
                time += Time.DeltaTime + 0.02f * btns.Length;
                SceneObject.GetOrAdd<UiRect>().SizeDelta = new Vec2(width, height * Math.Min(time, 1f));
            }
            else isMove = false;
        }

        if (trans_preview is { Alive: true } preview && msg_data is not null)
        {
            float ds = Math.Abs(preview.Transform.LocalScale.x - o_scale.x);
            float da = Quat.Angle(preview.Transform.LocalRotation, o_quaternion);
            // Both limits are measured from the pose stored in Init, not from the last frame, so
            // slow turning adds up until it closes the list.
            if (ds > CloseScale || da > CloseAngle)
            {
                Log.Info($"drop list closed: scale {ds}, angle {da}", Name);
                if (msg_data.Get<WordTag_New>() is { m_Image_arrow: { } arrow } && arrow) arrow.Transform.LocalScale = Vec3.one;
                msg_data.Drop = null;
                EngineObject.Destroy(SceneObject);
                return;
            }
        }

        // Init put the list at child index 1, which moved the label's former child 1 to index 2;
        // the alpha of that child's image is copied to the list.
        if (msg_data is not null && msg_data.Transform.ChildCount > 2
            && msg_data.Transform.GetChild(2).Get<Image>() is { } bg && Get<CanvasGroup>() is { } group)
            group.Alpha = bg.Color.a;
    }
}

/// <summary>The margins of the drag game's free layout.</summary>
public sealed class Padding
{
    public int left, right, top, bottom;

    public Padding(int left, int right, int top, int bottom) => (this.left, this.right, this.top, this.bottom) = (left, right, top, bottom);
}
