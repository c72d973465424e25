using Engine;

namespace Platform.Widgets;

/// <summary>
/// Groups the widgets below it: its alpha multiplies theirs and its depth orders them against other
/// panels' widgets (a higher panel depth lies on top).
/// </summary>
public class UIPanel : Behaviour
{
    private float _alpha = 1f;

    public int Depth;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    /// <summary>The panel that holds a transform's widgets: the nearest one above it, itself included.</summary>
    public static UIPanel? Above(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p.SceneObject.Get<UIPanel>() is { } panel) return panel;
        return null;
    }

    /// <summary>The shown widgets of this panel (not those of nested panels), lowest first in drawing order.</summary>
    public List<UIWidget> Widgets()
    {
        var list = new List<UIWidget>();
        foreach (var w in SceneObject.GetAllInChildren<UIWidget>())
            if (w.Panel == this && w.IsVisible) list.Add(w);
        list.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        return list;
    }
}
