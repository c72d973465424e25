/*
 * Pins down the value types ColorF, Color32 and RectF: conversions, arithmetic, text forms, edges
 * and equality. Colours convert implicitly in both directions, with floats clamped and rounded to
 * bytes. Rectangles are treated as half-open, so the min edges belong to them and the max edges do
 * not, and the same rule decides overlap. Colour equality allows a small tolerance, whereas
 * rectangle equality is exact.
 */
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class ColorAndRectTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.2f, 51)]
    [InlineData(0.5f, 128)]
    [InlineData(0.502f, 128)]
    [InlineData(0.498f, 127)]
    [InlineData(-0.3f, 0)]
    [InlineData(1.7f, 255)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 255)]
    public void Float_channels_become_rounded_clamped_bytes(float channel, byte expected)
    {
        // The assignment runs the implicit conversion. 0.5 * 255 = 127.5 goes up to 128 and 0.498
        // * 255 = 126.99 becomes 127, so the result is rounded and not cut; NaN ends as 0.
        Color32 c = new ColorF(channel, channel, channel, channel);
        Assert.Equal(new Color32(expected, expected, expected, expected), c);
    }

    [Fact]
    public void Bytes_become_channels_over_255_and_back()
    {
        ColorF c = new Color32(255, 0, 51, 128);
        Assert.Equal(1f, c.r);
        Assert.Equal(0f, c.g);
        MathAssert.Near(0.2f, c.b, 1e-7f);
        MathAssert.Near(128f / 255f, c.a, 1e-7f);
        // Walks through all 256 byte values, because a rounding slip could change just a few of
        // them.
        for (int i = 0; i < 256; i++)
        {
            var b = (byte)i;
            Color32 back = (ColorF)new Color32(b, b, b, b);
            Assert.Equal(b, back.r);
        }
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    public void Lerp_clamps_t(float t, float expected)
    {
        ColorF c = ColorF.Lerp(ColorF.black, ColorF.white, t);
        Assert.Equal(new ColorF(expected, expected, expected, 1f), c);
        // Without the clamp, t = 2 runs past the end: red goes from 0 to 1 and on to 2.
        Assert.Equal(2f, ColorF.LerpUnclamped(ColorF.black, ColorF.red, 2f).r);
    }

    [Fact]
    public void Named_colours_and_helpers()
    {
        Assert.Equal(new ColorF(0f, 0f, 0f, 0f), ColorF.clear);
        Assert.Equal(ColorF.gray, ColorF.grey);
        // Alpha takes part in the sums and nothing is clamped on the way: red + green has alpha 2,
        // and subtracting black brings it back to 1.
        Assert.Equal(new ColorF(1f, 1f, 0f, 1f), ColorF.red + ColorF.green - ColorF.black + ColorF.black * 0f);
        Assert.Equal(new ColorF(0.5f, 0f, 0f, 0.5f), ColorF.red * new ColorF(0.5f, 1f, 1f, 0.5f));
        MathAssert.Near(1f, ColorF.white.grayscale, 1e-6f);
        MathAssert.Near(0.587f, ColorF.green.grayscale, 1e-6f);
        Assert.Equal(0.8f, new ColorF(0.1f, 0.8f, 0.3f).maxColorComponent);
        Assert.Equal(1f, new ColorF(0.1f, 0.8f, 0.3f).a);
        // A difference of about 0.000001 still counts as equal.
        Assert.True(new ColorF(0.5f, 0.5f, 0.5f) == new ColorF(0.5f, 0.5f, 0.500001f));
        Assert.Equal(new Color32(255, 0, 255, 255), (Color32)ColorF.magenta);
        // t = -3 is clamped to 0, so the first colour comes back unchanged.
        Assert.Equal(new Color32(0, 255, 255, 255), Color32.Lerp(new Color32(0, 255, 255, 255), new Color32(255, 0, 0, 0), -3f));
    }

    [Fact]
    public void Text_forms()
    {
        Assert.Equal("RGBA(1.000, 0.500, 0.000, 1.000)", new ColorF(1f, 0.5f, 0f).ToString());
        // A slightly negative channel that rounds to zero prints without a minus sign.
        Assert.Equal("RGBA(0.33, 0.00, 0.00, 1.00)", new ColorF(0.333f, -0.0001f, 0f).ToString("F2"));
        Assert.Equal("RGBA(255, 0, 51, 128)", new Color32(255, 0, 51, 128).ToString());
    }

    public static TheoryData<Vec2, bool> ContainsCases => new()
    {
        { new Vec2(10f, 20f), true },
        { new Vec2(15f, 25f), true },
        { new Vec2(29.999f, 59.999f), true },
        { new Vec2(30f, 25f), false },
        { new Vec2(15f, 60f), false },
        { new Vec2(9.999f, 25f), false },
        { new Vec2(15f, -25f), false },
    };

    [Theory]
    [MemberData(nameof(ContainsCases))]
    public void Rect_contains_its_min_edges_but_not_its_max_edges(Vec2 point, bool inside)
    {
        // Covers x from 10 to 30 and y from 20 to 60, so the points at exactly x = 30 or y = 60
        // are outside.
        var r = new RectF(10f, 20f, 20f, 40f);
        Assert.Equal(inside, r.Contains(point));
        Assert.Equal(inside, r.Contains((Vec3)point));
    }

    [Fact]
    public void Inverted_rect_contains_points_only_when_allowed()
    {
        // The negative size spans the area from (10, 20) to (30, 60) backwards. The point lies
        // inside it, and the other rectangle shares the corner up to (15, 25), but both count only
        // with allowInverse.
        var r = new RectF(30f, 60f, -20f, -40f);
        Assert.False(r.Contains(new Vec2(15f, 25f)));
        Assert.True(r.Contains(new Vec2(15f, 25f), allowInverse: true));
        Assert.True(r.Overlaps(new RectF(0f, 0f, 15f, 25f), allowInverse: true));
        Assert.False(r.Overlaps(new RectF(0f, 0f, 15f, 25f)));
    }

    [Theory]
    [InlineData(5f, 5f, 10f, 10f, true)]
    [InlineData(10f, 0f, 10f, 10f, false)]
    [InlineData(0f, 10f, 10f, 10f, false)]
    [InlineData(9.9f, 9.9f, 1f, 1f, true)]
    [InlineData(2f, 2f, 1f, 1f, true)]
    [InlineData(-5f, -5f, 4f, 30f, false)]
    public void Rects_overlap_only_with_shared_area(float x, float y, float w, float h, bool expected)
    {
        var a = new RectF(0f, 0f, 10f, 10f);
        var b = new RectF(x, y, w, h);
        // Asked both ways round, since overlap must not depend on which rectangle is the receiver.
        // Rectangles that only touch at x = 10 or y = 10 share no area.
        Assert.Equal(expected, a.Overlaps(b));
        Assert.Equal(expected, b.Overlaps(a));
    }

    [Fact]
    public void Rect_edges_centre_and_size()
    {
        RectF r = RectF.MinMaxRect(1f, 2f, 5f, 10f);
        Assert.Equal(new RectF(1f, 2f, 4f, 8f), r);
        Assert.Equal(new Vec2(3f, 6f), r.center);
        Assert.Equal(new Vec2(4f, 8f), r.size);
        Assert.Equal(new Vec2(5f, 10f), r.max);

        // Setting one edge keeps the opposite edge and changes the size: the width grows from 4 to
        // 5. Setting center or position below moves the rectangle and keeps its size.
        r.xMin = 0f;
        Assert.Equal(5f, r.xMax);
        Assert.Equal(5f, r.width);
        r.yMax = 4f;
        Assert.Equal(2f, r.yMin);
        Assert.Equal(2f, r.height);
        r.center = Vec2.zero;
        Assert.Equal(new RectF(-2.5f, -1f, 5f, 2f), r);
        r.position = new Vec2(7f, 7f);
        Assert.Equal(new Vec2(7f, 7f), r.min);
        Assert.Equal(new Vec2(5f, 2f), r.size);
    }

    [Fact]
    public void Rect_equality_is_exact()
    {
        var a = new RectF(100f, 70f, 700f, 30f);
        Assert.True(a == new RectF(100f, 70f, 700f, 30f));
        Assert.True(a != new RectF(100f, 70f, 700f, 30.0001f));
        // Equal rectangles must hash alike, whichever constructor made them.
        Assert.Equal(a.GetHashCode(), new RectF(new Vec2(100f, 70f), new Vec2(700f, 30f)).GetHashCode());
        Assert.Equal("(x:100.00, y:70.00, width:700.00, height:30.00)", a.ToString());
    }
}
