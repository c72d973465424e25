using Engine.Imaging;
using Engine.Mathematics;

namespace Engine;

/// <summary>
/// Sets up what a run's first shot would otherwise set up in its own frame: the font and its shaper, the raster's and
/// the UI drawing's code, the PNG writer. It draws a few things into a small picture of its own and keeps nothing but
/// the font, so it may run on another thread while a script's first frames play (the runner starts it when a script
/// takes shots).
/// </summary>
public static class ShotPreparation
{
    public static void Prepare()
    {
        UiPainter.Fonts.Prepare();
        try
        {
            var buf = new PixelBuffer(64, 64, true);
            buf.Clear(true, true, new Color32(0, 0, 0, 255), 0, 0, 64, 64);
            var vp = new RectF(0f, 0f, 64f, 64f);
            var all = new PixelRect(0, 0, 64, 64);
            static ClipVertex V(float x, float y) => new() { Clip = new Vec4(x, y, 0f, 1f), Uv = new Vec2(x, y), Color = ColorF.white };
            var opaque = new ShadeState { TextureSt = new Vec4(1f, 1f, 0f, 0f), Tint = ColorF.white, Blend = BlendMode.Opaque, DepthTest = true, DepthWrite = true };
            Rasterizer.DrawTriangle(buf, vp, all, opaque, V(-1f, -1f), V(1f, -1f), V(0f, 1f));
            Rasterizer.BeginBatch(buf);
            try
            {
                var blended = opaque with { Blend = BlendMode.AlphaBlend, DepthWrite = false, Tint = new ColorF(1f, 0.5f, 0.2f, 0.5f) };
                Rasterizer.DrawTriangle(buf, vp, all, blended, V(-1f, 1f), V(1f, 1f), V(0f, -1f));
                Rasterizer.DrawTriangle(buf, vp, all, blended with { Blend = BlendMode.Additive }, V(-1f, 0f), V(1f, 0f), V(0f, 1f));
            }
            finally { Rasterizer.EndBatch(); }
            using (var painter = new UiPainter(buf, all))
            {
                painter.FillRect(new RectF(4f, 4f, 30f, 20f), new ColorF(0.2f, 0.6f, 1f, 0.8f));
                // a text only with the font found: the missing font is said once, by the first text of a shot
                if (UiPainter.Fonts.LoadedPath is not null)
                    painter.DrawText(new RectF(2f, 30f, 60f, 30f), "字A 0", 14f, ColorF.white, TextAnchor.MiddleCenter);
            }
            var pixels = buf.Color;
            _ = ImageCodec.EncodePngRows(64, 64, y => pixels.AsSpan((63 - y) * 64, 64), opaque: true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or DllNotFoundException or TypeInitializationException)
        {
            // the first shot sets itself up
        }
    }
}
