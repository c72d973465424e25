/*
 * Builds a small scene in its own simulation, so that a drop list can be opened against a label
 * and its state read back. The constructor assembles label, entry template and list in one load
 * callback and links them through fields. Open then hands the label's interaction data to the
 * list, and the height and entry texts are read live from the list on each access.
 */
using CustomTemplet;
using Engine;
using Engine.Mathematics;
using NetModel.Player;
using Reader;

namespace Fixtures;

/// <summary>
/// A label (arrow, background image, text: the background lands at index 2 once the list is inserted) with its hot spot's interactions, a drop list template (grid of
/// 200 × 50 cells, spacing 5, padding 10/10/5/5, canvas group, entry template with text and button) and
/// the lesson's model object, at 30 frames per second.
/// </summary>
public sealed class DropListRig : IDisposable
{
    public Simulation Sim { get; }
    /// <summary>
    /// Assigned inside the constructor's load callback, where the compiler cannot see it, hence the
    /// null-forgiving initialiser.
    /// </summary>
    public UiMessageData Msg { get; private set; } = null!;
    public WordTag_New Label { get; private set; } = null!;
    public DropDownCtrl List { get; private set; } = null!;
    public SceneObject Model { get; private set; } = null!;
    public Image Background { get; private set; } = null!;

    public DropListRig(string labelText, params string[] interactions)
    {
        Sim = new Simulation(new SimulationOptions { FrameTime = 1.0 / 30 });
        Sim.Load(() =>
        {
            Model = new SceneObject(DropDownCtrl.PreviewerName);
            var label = new SceneObject("Label");
            Label = label.Add<WordTag_New>();
            Label.content = labelText;
            // Parenting order sets the sibling indices: arrow 0, BG 1, Text 2.
            var arrow = new SceneObject("arrow");
            arrow.Transform.SetParent(label.Transform, false);
            Label.m_Image_arrow = arrow.Add<Image>();
            arrow.Transform.LocalScale = new Vec3(1f, -1f, 1f);
            var bg = new SceneObject("BG");
            bg.Transform.SetParent(label.Transform, false);
            Background = bg.Add<Image>();
            new SceneObject("Text").Transform.SetParent(label.Transform, false);
            Msg = label.Add<UiMessageData>();
            // One record per string, in argument order; no strings gives an empty list, not null.
            Msg.base_datas = interactions.Select(s => new BaseInteractionData(s)).ToList();

            var item = new SceneObject("Item");
            var itemText = new SceneObject("Text");
            itemText.Transform.SetParent(item.Transform, false);
            itemText.Add<TextLabel>();
            item.Add<Button>();
            item.SetActive(false);

            var list = new SceneObject("DropDown");
            var grid = list.Add<GridLayoutGroup>();
            // With the spacing and padding below, three rows in one column need 5 + 3 × 50 + 2 × 5
            // + 5 = 170.
            grid.CellSize = new Vec2(200f, 50f);
            grid.Spacing = new Vec2(0f, 5f);
            grid.Padding = new RectOffset(10, 10, 5, 5);
            list.Add<CanvasGroup>();
            List = list.Add<DropDownCtrl>();
            List.prefab_item = item;
        });
    }

    public void Open(BaseWordTagPlayer? player = null, bool down = true) => List.Init(player, Msg, down);

    /// <summary>
    /// Reading this adds a UiRect if the list has none.
    /// </summary>
    public float ShownHeight => List.SceneObject.GetOrAdd<UiRect>().SizeDelta.y;

    public List<string> EntryTexts => List.btns.Select(b => b!.GetInChildren<TextLabel>(true)!.Text).ToList();

    public void Dispose() => Sim.Dispose();
}
