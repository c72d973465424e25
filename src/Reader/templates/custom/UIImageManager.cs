using Engine;
using Engine.Mathematics;
using Platform.Tweens;
using Reader;

namespace CustomTemplet;

/// <summary>
/// The four side-image slots of the custom-template lesson (the direct children of this object, in order). An
/// image slides in to its slot's shown x; slots 0 and 3 rest at x 0 and show at −w, slots 1 and 2 rest at −p and
/// show at w − p, with w the width of slot 0 and p the distance of slot 1 from the centre. Each slot carries a
/// callout line, switched by the message "Toggle" when its slide ends.
/// </summary>
public class UIImageManager : Behaviour
{
    public const int SlotCount = 4;
    public const float ShowTime = 0.2f;
    public const float HideTime = 0.3f;

    public Material? m_LineMat;
    public Image[] m_Images = [];
    public float[] m_TargetPos = [];
    public float[] m_HidePos = [];

    public void Init()
    {
        m_Images = Transform.Children.Select(c => c.SceneObject.Get<Image>()).Where(i => i is not null).Cast<Image>().ToArray();
        Camera? cam = null;
        if (Transform.Parent is { ChildCount: > 0 } parent) cam = parent.GetChild(0).SceneObject.Get<Camera>();
        foreach (var image in m_Images)
        {
            var line = image.SceneObject.Get<Line>() ?? image.SceneObject.Add<Line>();
            line.m_TagCam = cam;
            line.m_Mat = m_LineMat;
            line.m_Width = 0.01f;
            line.Enabled = false;
        }
        float w = m_Images.Length > 0 ? m_Images[0].SceneObject.Get<UiRect>()?.SizeDelta.x ?? 0f : 0f;
        float p = m_Images.Length > 1 ? MathF.Abs(m_Images[1].Transform.LocalPosition.x) : 0f;
        m_TargetPos = [-w, w - p, w - p, -w];
        m_HidePos = [0f, -p, -p, 0f];
    }

    // the first slot (of the four laid out) that is free or already shows the sprite; -1 when none
    private int SlotFor(Sprite? sprite)
    {
        int n = Math.Min(Math.Min(m_Images.Length, SlotCount), m_TargetPos.Length);
        for (int i = 0; i < n; i++)
        {
            var current = m_Images[i].Sprite;
            if (current is null || (sprite is not null && ReferenceEquals(current, sprite))) return i;
        }
        return -1;
    }

    /// <summary>Slides the sprite into the first free slot (or the one showing it); the line points at <paramref name="linkModelTrans"/> when given.</summary>
    public void ShowImage(Sprite? sprite, Transform? linkModelTrans) => Show(sprite, linkModelTrans, null, "UI Image Pos Index Error : ");

    /// <summary>As <see cref="ShowImage"/>, resuming a slide <paramref name="time"/> seconds in.</summary>
    public void ShowImage_Back(Sprite? sprite, Transform? linkModelTrans, float time) => Show(sprite, linkModelTrans, time, "UI Image Pos Index Error: ");

    private void Show(Sprite? sprite, Transform? link, float? resumeAt, string error)
    {
        int i = SlotFor(sprite);
        if (i < 0) { Log.Error(error + -1, Name); return; }
        var image = m_Images[i];
        image.Sprite = sprite;
        Tween.Stop(image.SceneObject);
        var target = link ?? image.Transform;
        if (resumeAt is { } t)
        {
            var p = image.Transform.LocalPosition;
            p.x = EMath.Lerp(m_HidePos[i], m_TargetPos[i], Math.Clamp(t / ShowTime, 0f, 1f));
            image.Transform.LocalPosition = p;
        }
        Tween.MoveTo(image.SceneObject, TweenArgs.Hash("x", m_TargetPos[i], "islocal", true, "time", ShowTime,
            "oncomplete", "Toggle", "oncompleteparams", target));
    }

    /// <summary>Slides the slot showing <paramref name="sprite"/> back to rest; the slot keeps its sprite.</summary>
    public void HideImage(Sprite? sprite)
    {
        for (int i = 0; i < Math.Min(m_Images.Length, m_HidePos.Length); i++)
        {
            if (sprite is null || !ReferenceEquals(m_Images[i].Sprite, sprite)) continue;
            Tween.MoveTo(m_Images[i].SceneObject, TweenArgs.Hash("x", m_HidePos[i], "islocal", true, "time", HideTime,
                "oncomplete", "ClearImg", "oncompleteparams", m_Images[i], "oncompletetarget", SceneObject));
            return;
        }
    }

    /// <summary>Frees every slot: tweens stopped, x 0, no sprite, no line.</summary>
    public void ClearAll()
    {
        foreach (var image in m_Images)
        {
            if (!image) continue;
            Tween.Stop(image.SceneObject);
            if (image.SceneObject.Get<UiRect>() is { } rect) rect.AnchoredPosition = new Vec2(0f, rect.AnchoredPosition.y);
            var p = image.Transform.LocalPosition;
            image.Transform.LocalPosition = new Vec3(0f, p.y, p.z);
            image.Sprite = null;
            if (image.SceneObject.Get<Line>() is { } line) line.Toggle(null);
        }
    }
}
