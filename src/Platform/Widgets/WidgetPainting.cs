/*
 * Paints one root's widget tree: its panels are gathered and sorted by depth, then each panel's
 * widgets go to the painter as text or textured rectangles. Nothing is kept between calls; alpha,
 * rectangle and scale are read from the widgets on each draw.
 */
using Engine;
using Engine.Mathematics;

namespace Platform.Widgets;

/// <summary>How a widget tree is drawn over the screen (see <see cref="UIRoot"/>).</summary>
internal static class WidgetPainting
{
    public static void Draw(UIRoot root, UiPainter painter)
    {
        var panels = new List<UIPanel>();
        // The root comparison leaves out panels that belong to another root nested below this one.
        foreach (var p in root.SceneObject.GetAllInChildren<UIPanel>())
            if (EngineObject.Exists(p) && p.IsActiveAndEnabled && p.Alpha > 0f && ReferenceEquals(UIRoot.Above(p.Transform), root)) panels.Add(p);
        // Panels of equal depth keep the order in which they were gathered.
        var ordered = panels.Select((p, i) => (p, i)).OrderBy(x => x.p.Depth).ThenBy(x => x.i).Select(x => x.p);
        foreach (var panel in ordered)
            foreach (var w in panel.Widgets()) Draw(w, root, painter);
    }

    private static UiFillMethod Fill(UIFillDirection d) => d switch
    {
        UIFillDirection.Vertical => UiFillMethod.Vertical,
        UIFillDirection.Radial360 => UiFillMethod.Radial360,
        _ => UiFillMethod.Horizontal,
    };

    private static void Draw(UIWidget w, UIRoot root, UiPainter painter)
    {
        float alpha = w.FinalAlpha;
        // Written as a negation so that a NaN alpha is skipped too.
        if (!(alpha > 0f)) return;
        var rect = w.ScreenRect();
        // FinalAlpha already includes the widget's own alpha, so it replaces Color.a instead of
        // multiplying it.
        var colour = new ColorF(w.Color.r, w.Color.g, w.Color.b, alpha);
        switch (w)
        {
            case UILabel label:
                // Font size follows vertical scale only: size 20, PixelScale 2 and scales 0.5 over
                // 0.25 give 80.
                painter.DrawText(rect, label.Text, label.FontSize * root.PixelScale * Math.Abs(w.Transform.LossyScale.y / NonZero(root.Transform.LossyScale.y)),
                    colour, label.Alignment);
                break;
            case UISprite sprite:
                if (sprite.Atlas?.Texture is { } atlas && sprite.Atlas.Get(sprite.SpriteName) is { } cut && EngineObject.Exists(atlas))
                    painter.DrawTexture(rect, atlas, cut, colour, default, Fill(sprite.FillDirection), sprite.FillAmount);
                break;
            case UITexture texture:
                if (texture.MainTexture is { } t && EngineObject.Exists(t))
                    painter.DrawTexture(rect, t, new RectF(0f, 0f, t.Width, t.Height), colour, default, Fill(texture.FillDirection), texture.FillAmount);
                break;
        }
    }

    /// <summary>
    /// Keeps a root scale of 0 from making the font size infinite or NaN.
    /// </summary>
    private static float NonZero(float v) => v == 0f ? 1f : v;
}
