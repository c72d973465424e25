/*
 * Slides pictures in and out along one axis, either as single sprites or as looping frame
 * sequences. Init must run first, because it collects the child images and works out the shown and
 * hidden coordinate of each slot. The show and hide methods then map each entry to a slot through
 * Slot, look up the child with ImageAt and hand it to SlideIn or SlideOut. ShowImg also remembers
 * its entries, so that ChangeScreen can clear the panels and show the same entries in the other
 * layout.
 */
using System.Collections;
using Engine;
using Engine.Mathematics;
using Platform.Tweens;
using ZeRovu.Data;

namespace Reader;

/// <summary>
/// The side image panels of the 4D courseware: eight child images, four corner slots per layout (children 0 to
/// 3 slide along x in the vertical layout, 4 to 7 along y in the horizontal one), each with a callout line
/// from its "point" to a model point.
/// </summary>
public class UIImageManager : BaseMono
{
    public const float SlideTime = 0.3f;
    public const float FrameTime = 0.0333f;
    public const int Slots = 8;

    public Material? m_LineMat;
    public Image?[] m_Images = [];
    /// <summary>
    /// The frame step last started in each slot, kept so that it can be stopped before another one
    /// writes to the same image.
    /// </summary>
    public DeferredStep?[] m_Ienumerators_Frame = new DeferredStep?[Slots];
    /// <summary>
    /// Local coordinate along the slide axis: x for indexes 0 to 3, y for 4 to 7. m_HidePos is laid
    /// out the same way.
    /// </summary>
    public float[] m_TargetPos = new float[Slots];
    public float[] m_HidePos = new float[Slots];
    public bool isVertical = true;
    public bool isshowing;
    /// <summary>
    /// The entries last given to ShowImg. Hiding and clearing leave them in place; isshowing tells
    /// whether they are up.
    /// </summary>
    public UIImage[] nowuiImages = [];

    private static float Width(Component c) => c.Get<UiRect>()?.SizeDelta.x ?? 0f;

    public void Init()
    {
        m_Images = Enumerable.Range(0, Transform.ChildCount).Select(i => Transform.GetChild(i).SceneObject.Get<Image>()).ToArray();
        var grand = Transform.Parent?.Parent;
        var cam = grand?.SceneObject.GetInChildren<Camera>(includeInactive: true);
        foreach (var image in m_Images)
        {
            if (image is null) continue;
            // An existing line is reused, so a second Init does not add another.
            var line = image.Get<Line>() ?? image.SceneObject.Add<Line>();
            line.m_Mat = m_LineMat;
            line.m_TagCam = cam;
            line.m_Width = 0.01f;
        }
        // Checked before the widths are read, since children 0 and 4 are each measured for their
        // whole layout. On this return the slot coordinates keep their earlier values.
        if (m_Images.Length < Slots || m_Images[0] is null || m_Images[4] is null)
        {
            Log.Warning($"UIImageManager: {m_Images.Length} child images; the slots need {Slots}");
            return;
        }
        float w = Width(m_Images[0]!), d = Width(m_Images[4]!);
        var area = grand?.SceneObject.Get<UiRect>()?.SizeDelta ?? new Vec2(Screen.Width, Screen.Height);
        float hW = area.x / 2f, hH = area.y / 2f;
        // Coordinates count from the centre, so half the area is an edge. With an area 1080 wide
        // and w = 300, slot 0 rests at x = 240 and hides at 540, while slot 1 rests at -240 and
        // hides at -540.
        float[] shown = [hW - w, w - hW, w - hW, hW - w, d - hH, hH - d, hH - d, d - hH];
        float[] hidden = [hW, -hW, -hW, hW, -hH, hH, hH, -hH];
        Array.Copy(shown, m_TargetPos, Slots);
        Array.Copy(hidden, m_HidePos, Slots);
    }

    /// <summary>The slot of an entry (its position type, or its index for <see cref="ImgPosType.Default"/>); -1 for a type naming no slot, logged.</summary>
    public static int Slot(ImgPosType type, int index)
    {
        int slot = type == ImgPosType.Default ? index : (int)type;
        // A Default entry at index 2 takes slot 2, but one at index 4 is refused, as a layout has
        // only four slots.
        if (type is < ImgPosType.Default or > ImgPosType.BtmRight || slot is < 0 or > 3)
        {
            Log.Error($"UIImageManager: position type {(int)type} of entry {index} names no slot; the entry is skipped");
            return -1;
        }
        return slot;
    }

    private Image? ImageAt(int index) => index >= 0 && index < m_Images.Length ? m_Images[index] : null;

    public void ShowImg(UIImage[] entries)
    {
        isshowing = true;
        nowuiImages = entries ?? [];
        for (int i = 0; i < nowuiImages.Length; i++)
        {
            // Null entries are skipped silently, unplaceable ones after Slot has logged them; i
            // still advances, so later Default entries keep their slots.
            if (nowuiImages[i] is not { } e || Slot(e.m_PosType, i) is var slot && slot < 0) continue;
            int index = isVertical ? slot : slot + 4;
            if (ImageAt(index) is not { } image) continue;
            image.Sprite = e.m_Image;
            SlideIn(image, index, e.m_LinkTrans, isVertical);
        }
    }

    public void HideImg(UIImage[] entries)
    {
        isshowing = false;
        var list = entries ?? [];
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] is not { } e || Slot(e.m_PosType, i) is var slot && slot < 0) continue;
            // The layout in force now picks the child, not the one in force when the entry was
            // shown.
            int index = isVertical ? slot : slot + 4;
            if (ImageAt(index) is { } image) SlideOut(image, index, isVertical);
        }
    }

    /// <summary>
    /// Uses children 0 to 3 and the x axis whatever isVertical says, and leaves isshowing alone, so
    /// ChangeScreen does not replay these entries.
    /// </summary>
    public void ShowFrame(UIImage_FrameAnim[] entries)
    {
        var list = entries ?? [];
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] is not { } e || Slot(e.m_PosType, i) is var index && index < 0) continue;
            if (ImageAt(index) is not { } image) continue;
            StopStep(m_Ienumerators_Frame[index]);
            m_Ienumerators_Frame[index] = StartStep(FrameAnimation(image, e.m_Images ?? []));
            SlideIn(image, index, e.m_LinkTrans, true);
        }
    }

    public void HideFrame(UIImage_FrameAnim[] entries)
    {
        var list = entries ?? [];
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] is not { } e || Slot(e.m_PosType, i) is var index && index < 0) continue;
            StopStep(m_Ienumerators_Frame[index]);
            m_Ienumerators_Frame[index] = null;
            if (ImageAt(index) is { } image) SlideOut(image, index, true);
        }
    }

    /// <summary>Shows s(0) once, then frames 1 to n − 1 over and over, 0.0333 s each.</summary>
    public static IEnumerator FrameAnimation(Image image, Sprite?[] sprites)
    {
        if (sprites.Length == 0) yield break;
        image.Sprite = sprites[0];
        // A lone sprite must end here, because the loop would go on to index 1.
        if (sprites.Length == 1) yield break;
        int k = 0;
        while (true)
        {
            yield return Wait.Seconds(FrameTime);
            // Three sprites give 0, 1, 2, 1, 2 and so on.
            k = k + 1 >= sprites.Length ? 1 : k + 1;
            image.Sprite = sprites[k];
        }
    }

    private void SlideIn(Image image, int index, Transform? link, bool alongX)
    {
        // A slide still running would pull the image towards its old goal.
        Tween.Stop(image.SceneObject);
        Tween.MoveTo(image.SceneObject, TweenArgs.Hash(alongX ? "x" : "y", m_TargetPos[index], "islocal", true, "time", SlideTime,
            "oncomplete", "Toggle", "oncompleteparams", link));
        image.Get<Line>()?.Show(true);
    }

    private void SlideOut(Image image, int index, bool alongX)
    {
        Tween.Stop(image.SceneObject);
        Tween.MoveTo(image.SceneObject, TweenArgs.Hash(alongX ? "x" : "y", m_HidePos[index], "islocal", true, "time", SlideTime));
        image.Get<Line>()?.Show(false);
    }

    public void Clear()
    {
        isshowing = false;
        for (int i = 0; i < m_Images.Length; i++)
        {
            if (m_Images[i] is not { } image) continue;
            Tween.Stop(image.SceneObject);
            // back to the anchors' line (anchored 0 across the slide): where the scene's anchors put it, out of sight
            if (image.Get<UiRect>() is { } rect)
            {
                var a = rect.AnchoredPosition;
                // Only the slide axis is reset; the other coordinate holds the slot's corner and
                // no slide restores it.
                rect.AnchoredPosition = i < 4 ? new Vec2(0f, a.y) : new Vec2(a.x, 0f);
            }
            else
            {
                var p = image.Transform.LocalPosition;
                image.Transform.LocalPosition = i < 4 ? new Vec3(0f, p.y, p.z) : new Vec3(p.x, 0f, p.z);
            }
            image.Sprite = null;
            image.Get<Line>()?.Show(false);
        }
    }

    public void ChangeScreen()
    {
        // Flipped even when nothing is showing, so the next ShowImg uses the new layout. Clear
        // covers the children of both layouts, which removes the old pictures before ShowImg sets
        // isshowing again.
        isVertical = !isVertical;
        if (!isshowing) return;
        var again = nowuiImages;
        Clear();
        ShowImg(again);
    }

    /// <summary>
    /// Switches drawing only: positions, sprites and isshowing stay as they are.
    /// </summary>
    public void OnShowViewToggleImg(bool able)
    {
        foreach (var image in m_Images)
        {
            if (image is null) continue;
            image.Enabled = able;
            image.Get<Line>()?.Show(able);
        }
    }
}
