using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The class schedule's day-progress strip: a label per day ("DAY1" ...), a dot between neighbouring days
/// (filled up to the day reached) and a bar under the strip that grows to the day reached. Odd days are
/// labelled below the strip, even days above it.
/// </summary>
public class CanBaoBaoControl : Behaviour
{
    /// <summary>Left end (day 1); its first child holds the label.</summary>
    public SceneObject? leftPrefab;
    /// <summary>Right end (last day), used mirrored.</summary>
    public SceneObject? rightPrefab;
    /// <summary>A dot; its first child carries the "filled" image, off in the template.</summary>
    public SceneObject? dianPrefab;
    /// <summary>A segment for one inner day; its first child holds the label.</summary>
    public SceneObject? linePrefab;
    /// <summary>Root under which all pieces are placed.</summary>
    public Transform? canBaoBao;
    /// <summary>The progress bar.</summary>
    public UiRect? m_line;
    public float dianDis = 20f;
    public float textDis = 40f;
    /// <summary>Days used by <see cref="Test"/>.</summary>
    public int CanBaoBaoCount = 10;

    protected override void OnEnabled() => Transform.LocalScale = new Vec3(2f, 2f, 2f);

    public static void ResetTransform(Transform piece, Transform? parent, Vec3 scale, Vec3 position)
    {
        piece.SetParent(parent, keepWorldPose: false);
        piece.LocalScale = scale;
        piece.LocalPosition = position;
    }

    /// <summary>Removes the pieces and empties the bar; nothing happens while there are none.</summary>
    public void ResetCanBaoBao()
    {
        if (!canBaoBao || canBaoBao!.ChildCount == 0) return;
        DestroyPieces();
        if (m_line) m_line!.SizeDelta = new Vec2(0f, m_line.SizeDelta.y);
    }

    private void DestroyPieces()
    {
        if (!canBaoBao) return;
        for (int i = canBaoBao!.ChildCount - 1; i >= 0; i--) DestroyNow(canBaoBao.GetChild(i).SceneObject);
    }

    /// <summary>Builds the strip for <paramref name="ListCount"/> days with day <paramref name="index"/> (from 0) reached.</summary>
    public void Init(int ListCount, int index)
    {
        Log.Info("==CanBaoBaoControl==" + ListCount + "==" + index, Name);
        ResetCanBaoBao();
        int count = ListCount;
        if (count < 2 || index >= count || index < 0) return;
        if (!canBaoBao || !dianPrefab || !leftPrefab || !rightPrefab || !linePrefab)
        {
            Log.Error("day strip: a template piece or the root is missing; nothing is built", Name);
            return;
        }
        float d = dianDis, t = textDis;
        float o = d * ((count - 1) / 2 - count % 2);
        for (int i = 0; i <= count - 2; i++)
        {
            var dot = Piece(dianPrefab!, new Vec3(d * i - o, 0f, 0f), Vec3.one);
            float dotWidth = Width(dot);
            if (i <= index && dot.Transform.ChildCount > 0 && dot.Transform.GetChild(0).SceneObject.Get<Image>() is { } filled) filled.Enabled = true;
            if (i > 0)
            {
                var line = Piece(linePrefab!, new Vec3(d * i - o - d * 0.5f, 0f, 0f), Vec3.one);
                SetWidth(line, d - dotWidth);
                Label(line, i % 2 == 1 ? t : -t, "DAY" + (i + 1));
            }
            if (i == 0)
            {
                var left = Piece(leftPrefab!, new Vec3(-o - d * 0.5f, 0f, 0f), Vec3.one);
                SetWidth(left, d - dotWidth);
                Label(left, -t, "DAY1");
                if (m_line)
                {
                    float leftWidth = Width(left);
                    float w = d * index + leftWidth + dotWidth;
                    if (index == count - 1) w -= dotWidth + 10f;
                    m_line!.SizeDelta = new Vec2(w, m_line.SizeDelta.y);
                    m_line.Transform.LocalPosition = new Vec3(w * 0.5f + left.Transform.LocalPosition.x - leftWidth * 0.5f + 5f, 0f, 0f);
                }
            }
            if (i == count - 2)
            {
                var right = Piece(rightPrefab!, new Vec3(d * i - o + d * 0.5f, 0f, 0f), new Vec3(-1f, 1f, 1f));
                SetWidth(right, d - dotWidth);
                Label(right, count % 2 == 0 ? t : -t, "DAY" + count);
            }
        }
        Enabled = true;
    }

    private SceneObject Piece(SceneObject template, Vec3 position, Vec3 scale)
    {
        var copy = Instantiate(template);
        copy.SetActive(true);
        ResetTransform(copy.Transform, canBaoBao, scale, position);
        return copy;
    }

    private static float Width(SceneObject piece) => piece.Get<UiRect>() is { } r ? r.SizeDelta.x : 0f;

    private static void SetWidth(SceneObject piece, float width)
    {
        if (piece.Get<UiRect>() is { } r) r.SizeDelta = new Vec2(width, r.SizeDelta.y);
    }

    /// <summary>The label holder (first child) at <paramref name="y"/> above the strip, with the first text among the children.</summary>
    private static void Label(SceneObject piece, float y, string text)
    {
        if (piece.Transform.ChildCount > 0) piece.Transform.GetChild(0).LocalPosition = new Vec3(0f, y, 0f);
        if (piece.GetInChildren<TextLabel>(includeInactive: true) is { } label) label.Text = text;
    }

    /// <summary>Clears the strip from the screen: pieces gone, no scale, an empty bar.</summary>
    public void Disable()
    {
        DestroyPieces();
        Transform.LocalScale = Vec3.zero;
        if (m_line)
        {
            m_line!.SizeDelta = new Vec2(0f, 20f);
            m_line.Transform.LocalPosition = Vec3.zero;
        }
    }

    /// <summary>
    /// The scene's strip under <paramref name="holder"/> (which carries the component): the four hidden
    /// template pieces, the root of the pieces and the bar; off and unscaled until a build.
    /// </summary>
    public static CanBaoBaoControl BuildStrip(SceneObject holder)
    {
        var strip = holder.Get<CanBaoBaoControl>() ?? holder.Add<CanBaoBaoControl>();
        var templates = new SceneObject("Templates", holder.Transform);
        templates.SetActive(false);
        strip.leftPrefab = Template("Left", templates.Transform, 30f, withLabel: true, withImage: false);
        strip.rightPrefab = Template("Right", templates.Transform, 30f, withLabel: true, withImage: false);
        strip.dianPrefab = Template("Dian", templates.Transform, 8f, withLabel: false, withImage: true);
        strip.linePrefab = Template("Line", templates.Transform, 30f, withLabel: true, withImage: false);
        strip.canBaoBao = new SceneObject("CanBaoBao", holder.Transform).Transform;
        var bar = new SceneObject("Line_Progress", holder.Transform);
        strip.m_line = bar.Add<UiRect>();
        strip.m_line.SizeDelta = new Vec2(0f, 20f);
        holder.Transform.LocalScale = Vec3.zero;
        strip.Enabled = false;
        return strip;
    }

    private static SceneObject Template(string name, Transform parent, float width, bool withLabel, bool withImage)
    {
        var piece = new SceneObject(name, parent);
        piece.Add<UiRect>().SizeDelta = new Vec2(width, 8f);
        var child = new SceneObject(withLabel ? "Label" : "Filled", piece.Transform);
        if (withLabel) child.Add<TextLabel>();
        if (withImage) child.Add<Image>().Enabled = false;
        return piece;
    }

    /// <summary>Development entry: the strip for <see cref="CanBaoBaoCount"/> days.</summary>
    public void Test(int index) => Init(CanBaoBaoCount, index);
}
