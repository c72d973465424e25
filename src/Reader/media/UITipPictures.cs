using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The scene's pictures of the six gesture tips, drawn once per tip: a dark see-through round plate with white marks
/// of the gesture (two fingers apart for the pinch, a finger and its ring for the tap, a finger between two arrow
/// heads for the drag, a circling arrow for the turn, a leaning phone for the tilt, a finger with four arrow heads
/// for the general tip), read on any camera picture behind them.
/// </summary>
public static class UITipPictures
{
    /// <summary>A picture's side in pixels.</summary>
    public const int Side = 96;

    public static readonly Color32 Plate = new(20, 28, 44, 170);
    public static readonly Color32 Mark = new(255, 255, 255, 255);

    /// <summary>The picture of tip <paramref name="index"/> (the numbers of <see cref="UITipControl"/>).</summary>
    public static Texture2D Draw(int index, string name)
    {
        var px = new Color32[Side * Side];
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                // pixel centres in -1..1, y up
                float u = (x + 0.5f) / Side * 2f - 1f, v = (y + 0.5f) / Side * 2f - 1f;
                float plate = Coverage(0.96f - MathF.Sqrt(u * u + v * v));
                float mark = Coverage(MarkDistance(index, u, v));
                px[y * Side + x] = Over(Mark, mark, Plate, plate);
            }
        var tex = new Texture2D(Side, Side, TextureFormat.RGBA32, false) { Name = name, WrapMode = TextureWrapMode.Clamp };
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    // how far inside the mark a point lies (positive inside), in the picture's -1..1 units
    private static float MarkDistance(int index, float u, float v)
    {
        const float finger = 0.2f, line = 0.07f;
        switch (index)
        {
            case UITipControl.PinchTip:
                return Max(Disc(u, v, -0.35f, -0.35f, finger), Disc(u, v, 0.35f, 0.35f, finger),
                    Segment(u, v, -0.2f, -0.2f, 0.2f, 0.2f, line * 0.6f));
            case UITipControl.TapTip:
                return Max(Disc(u, v, 0f, 0f, finger), Ring(u, v, 0f, 0f, 0.55f, line * 0.7f));
            case UITipControl.DragTip:
                return Max(Disc(u, v, 0f, 0f, finger), Head(u, v, 1f), Head(u, v, -1f));
            case UITipControl.TurnTip:
                // a ring open at the top right, its arrow head at the opening
                return Max(Math.Min(Ring(u, v, 0f, 0f, 0.55f, line), u < 0f || v < 0f || u < v * 0.3f ? 1f : -1f),
                    Segment(u, v, 0.55f, 0.05f, 0.35f, 0.3f, line), Segment(u, v, 0.55f, 0.05f, 0.75f, 0.3f, line));
            case UITipControl.TiltTip:
                {
                    // a phone's outline leaning by 30 degrees
                    float c = MathF.Cos(0.52f), s = MathF.Sin(0.52f);
                    float pu = c * u + s * v, pv = -s * u + c * v;
                    float outside = MathF.Max(MathF.Abs(pu) - 0.3f, MathF.Abs(pv) - 0.55f);
                    return line - MathF.Abs(outside);
                }
            default:
                return Max(Disc(u, v, 0f, 0f, finger * 0.8f), Head(u, v, 1f), Head(u, v, -1f), HeadUp(u, v, 1f), HeadUp(u, v, -1f));
        }
    }

    // an arrow head pointing out along x on side <paramref name="side"/>
    private static float Head(float u, float v, float side) => Max(
        Segment(u, v, side * 0.72f, 0f, side * 0.5f, 0.2f, 0.06f), Segment(u, v, side * 0.72f, 0f, side * 0.5f, -0.2f, 0.06f));

    private static float HeadUp(float u, float v, float side) => Head(v, u, side);

    private static float Disc(float u, float v, float cx, float cy, float r) => r - MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy));

    private static float Ring(float u, float v, float cx, float cy, float r, float w) => w - MathF.Abs(MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy)) - r);

    private static float Segment(float u, float v, float x1, float y1, float x2, float y2, float w)
    {
        float dx = x2 - x1, dy = y2 - y1;
        float t = Math.Clamp(((u - x1) * dx + (v - y1) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = u - x1 - t * dx, ey = v - y1 - t * dy;
        return w - MathF.Sqrt(ex * ex + ey * ey);
    }

    private static float Max(params float[] values) => values.Max();

    // a soft edge about one pixel wide
    private static float Coverage(float inside) => Math.Clamp(inside * Side / 2f + 0.5f, 0f, 1f);

    private static Color32 Over(Color32 top, float topCover, Color32 under, float underCover)
    {
        float ta = top.a / 255f * topCover, ua = under.a / 255f * underCover;
        float a = ta + ua * (1f - ta);
        if (a <= 0f) return new Color32(0, 0, 0, 0);
        byte Mix(byte t, byte b) => (byte)Math.Clamp(MathF.Round((t * ta + b * ua * (1f - ta)) / a), 0f, 255f);
        return new Color32(Mix(top.r, under.r), Mix(top.g, under.g), Mix(top.b, under.b), (byte)MathF.Round(a * 255f));
    }
}
