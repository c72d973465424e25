using Engine;

namespace Reader;

/// <summary>As <see cref="CommanClass"/>, with a switch for the callout line.</summary>
public static class CommanClass105
{
    /// <summary>As <see cref="CommanClass.AddUIController(Transform, Material?, Transform, Transform, Texture?)"/>; with <paramref name="line_Bool"/> false the line is disabled (the link stays).</summary>
    public static UIController AddUIController(Transform ActionT, Material? line_Mat, Transform line_start, Transform UI, Texture? tex, bool line_Bool)
    {
        var panel = CommanClass.AddUIController(ActionT, line_Mat, line_start, UI, tex);
        if (!line_Bool && panel.line is not null) panel.line.Enabled = false;
        return panel;
    }
}
