using Engine;

namespace Reader;

/// <summary>Attaches a callout line and a side panel to a model part.</summary>
public static class CommanClass
{
    public const float LineWidth = 0.025f;

    /// <summary>
    /// Adds a bezier callout line (width 0.025, material <paramref name="line_Mat"/>) to <paramref name="line_start"/>'s
    /// object and a side panel to <paramref name="ActionT"/>'s object (renderer of <paramref name="UI"/>, texture
    /// <paramref name="tex"/>), linked both ways; returns the panel.
    /// </summary>
    public static UIController AddUIController(Transform ActionT, Material? line_Mat, Transform line_start, Transform UI, Texture? tex)
    {
        var line = line_start.SceneObject.Add<DrawLine1>();
        line.mat = line_Mat;
        line.width = LineWidth;
        line.lineType = LineType.bezier2;
        var panel = AddPanel(ActionT, UI, tex);
        panel.line = line;
        line.uic = panel;
        return panel;
    }

    /// <summary>Adds only the side panel (renderer of <paramref name="UI"/>, texture <paramref name="tex"/>), without a line.</summary>
    public static void AddUIController(Transform ActionT, Transform UI, Texture? tex) => AddPanel(ActionT, UI, tex);

    private static UIController AddPanel(Transform ActionT, Transform UI, Texture? tex)
    {
        var panel = ActionT.SceneObject.Add<UIController>();
        panel.render = UI.SceneObject.Get<Renderer>();
        if (panel.render is null) Log.Warning($"AddUIController: \"{UI.Name}\" has no renderer for the panel");
        panel.tex = tex;
        return panel;
    }
}
