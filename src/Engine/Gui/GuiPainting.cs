/*
 * Draws a frame's GUI controls into a pixel buffer as filled rectangles and text. The public Paint
 * opens one painter over the whole buffer and passes it each control in list order, so a later
 * control lands on top of an earlier one. The private Paint flips the control's rectangle with
 * ToScreen, settles text colour, size and anchor, then branches on the kind, taking its fill
 * colours from Tinted. Nothing is kept between calls.
 */
using Engine.Mathematics;

namespace Engine;

/// <summary>
/// The immediate-mode GUI's controls of a frame drawn over its picture, in the order they were drawn: boxes, buttons,
/// windows and fields as dark translucent panels (a button a little lighter, a disabled control fainter), toggles with
/// their check box, sliders with their bar and thumb, selection grids cell by cell (the selected one lit), and every
/// control's text in its style's size, colour and alignment. GUI rectangles run from the top-left, y down.
/// </summary>
internal static class GuiPainting
{
    private static readonly ColorF Panel = new(0.12f, 0.12f, 0.12f, 0.7f);
    private static readonly ColorF ButtonFace = new(0.3f, 0.3f, 0.3f, 0.85f);
    private static readonly ColorF Lit = new(0.35f, 0.55f, 0.9f, 0.9f);

    public static void Paint(PixelBuffer screen, IReadOnlyList<GuiControl> controls)
    {
        using var painter = new UiPainter(screen, new PixelRect(0, 0, screen.Width, screen.Height));
        foreach (var c in controls) Paint(painter, c, screen.Height);
    }

    /// <summary>
    /// Gives the bottom edge in y-up coordinates: on a screen 100 high, y 10 and height 20 become y
    /// 70. All layout after this call counts y upwards.
    /// </summary>
    private static RectF ToScreen(RectF r, int height) => new(r.x, height - r.y - r.height, r.width, r.height);

    private static ColorF Tinted(ColorF face, GuiControl c)
    {
        // Multiplies per channel, so a white control colour leaves the face as it is.
        var t = face * c.Color;
        return c.Enabled ? t : new ColorF(t.r, t.g, t.b, t.a * 0.5f);
    }

    private static void Paint(UiPainter p, GuiControl c, int height)
    {
        var rect = ToScreen(c.Rect, height);
        var textColour = c.Enabled ? c.TextColor : new ColorF(c.TextColor.r, c.TextColor.g, c.TextColor.b, c.TextColor.a * 0.5f);
        float size = c.FontSize > 0 ? c.FontSize : 14;
        var anchor = c.Kind switch
        {
            GuiControlKind.Label or GuiControlKind.TextField => TextAnchor.UpperLeft,
            GuiControlKind.Box or GuiControlKind.Window => TextAnchor.UpperCenter,
            GuiControlKind.Toggle => TextAnchor.MiddleLeft,
            _ => TextAnchor.MiddleCenter,
        };
        switch (c.Kind)
        {
            case GuiControlKind.Label:
                p.DrawText(rect, c.Text, size, textColour, anchor);
                break;
            case GuiControlKind.Button:
                p.FillRect(rect, Tinted(ButtonFace, c));
                p.DrawText(rect, c.Text, size, textColour, anchor);
                break;
            case GuiControlKind.Toggle:
            {
                // Limited by both row height and text size: a row 20 high with size 14 gets a box
                // of 14, with 3 above and below.
                float box = Math.Min(rect.height, size);
                var check = new RectF(rect.x, rect.y + (rect.height - box) / 2f, box, box);
                p.FillRect(check, Tinted(ButtonFace, c));
                if (c.Value > 0.5f) p.FillRect(new RectF(check.x + box * 0.25f, check.y + box * 0.25f, box * 0.5f, box * 0.5f), Tinted(Lit, c));
                p.DrawText(new RectF(rect.x + box * 1.4f, rect.y, Math.Max(0f, rect.width - box * 1.4f), rect.height), c.Text, size, textColour, anchor);
                break;
            }
            case GuiControlKind.HorizontalSlider:
            {
                var bar = new RectF(rect.x, rect.y + rect.height * 0.4f, rect.width, rect.height * 0.2f);
                p.FillRect(bar, Tinted(Panel, c));
                float thumb = Math.Max(4f, rect.height * 0.6f);
                // Math.Clamp lets NaN through, so a non-finite value is set to the left end first.
                float t = float.IsFinite(c.Value) ? c.Value : 0f;
                // Travel is the width less the thumb, so value 1 ends flush right: at 100 by 20
                // the thumb is 12 and value 0.5 puts it 44 in.
                p.FillRect(new RectF(rect.x + Math.Clamp(t, 0f, 1f) * (rect.width - thumb), rect.y + (rect.height - thumb) / 2f, thumb, thumb), Tinted(ButtonFace, c));
                break;
            }
            case GuiControlKind.SelectionGrid:
            {
                // Splitting an empty string yields one empty entry, which would draw a blank cell.
                var texts = c.Text.Length == 0 ? [] : c.Text.Split('|');
                // Rounds up: 5 texts in 2 columns make 3 rows.
                int cols = Math.Max(1, c.Columns), rows = Math.Max(1, (texts.Length + cols - 1) / cols);
                float cw = rect.width / cols, ch = rect.height / rows;
                for (int i = 0; i < texts.Length; i++)
                {
                    int col = i % cols, row = i / cols;
                    // Row 0 is the top one, hence the subtraction; the 1-pixel inset leaves gaps
                    // of 2 between cells.
                    var cell = new RectF(rect.x + col * cw + 1f, rect.y + rect.height - (row + 1) * ch + 1f, Math.Max(0f, cw - 2f), Math.Max(0f, ch - 2f));
                    p.FillRect(cell, Tinted(i == (int)c.Value ? Lit : ButtonFace, c));
                    p.DrawText(cell, texts[i], size, textColour, TextAnchor.MiddleCenter);
                }
                break;
            }
            // Boxes, windows and text fields are drawn here.
            default:
                p.FillRect(rect, Tinted(Panel, c));
                p.DrawText(rect, c.Text, size, textColour, anchor);
                break;
        }
    }
}
