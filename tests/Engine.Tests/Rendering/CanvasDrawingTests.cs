using Engine;
using Engine.Mathematics;
using Fixtures;
using static Fixtures.RenderFixtures;

namespace Tests.Rendering;

[Collection("Simulation")]
public class CanvasDrawingTests
{
    private static Simulation Screen(int w, int h)
    {
        var sim = WithCamera(out _, w, h);
        RenderSystem.RasterEnabled = true;
        return sim;
    }

    private static Canvas PixelCanvas(string name, int order)
    {
        var c = UiFixtures.Canvas(name, order);
        var scaler = c.SceneObject.Get<CanvasScaler>()!;
        scaler.Mode = CanvasScaleMode.ConstantPixelSize;
        return c;
    }

    private static Color32 At(int x, int y) => ScreenPicture.Current.GetPixel(x, y);

    public static TheoryData<string, bool, int, string, string, string> NestedSorting() => new()
    {
        // case, the bubble overrides the sorting, its order; what shows and what a tap hits where the bubble and the
        // higher canvas's cover overlap; what shows where the bubble and its root's earlier panel overlap
        // without override sorting the bubble is part of its root's drawing: over the panel, under the cover
        { "nested, no override", false, 9, "green", "Cover", "blue" },
        // overriding with a higher order than the cover: drawn and hit over it, though its root lies under
        { "override above", true, 9, "blue", "Bubble", "blue" },
        // overriding with a lower order than its own root: under the root's panel too
        { "override below", true, -1, "green", "Cover", "red" },
    };

    [Theory]
    [MemberData(nameof(NestedSorting))]
    public void A_nested_canvas_overriding_the_sorting_is_drawn_and_hit_in_its_own_order(string name, bool overrides, int order,
        string atCover, string hitAtCover, string atPanel)
    {
        using var sim = Screen(100, 80);
        sim.Load(() =>
        {
            // screen centre (50, 40); the panel spans x 5..35, the bubble 30..70, the cover 50..80 (all about y 40)
            var low = PixelCanvas("Low", 0);
            UiFixtures.Element<Image>(low.Transform, "Panel", -30f, 0f, 30f, 20f).Color = ColorF.red;
            // the bubble lies in a holder moved off the centre and back: its place comes through the holder
            var holder = UiFixtures.Element<UiRect>(low.Transform, "Holder", 10f, 0f, 10f, 10f);
            var bubble = UiFixtures.Element<Image>(holder.Transform, "Bubble", -10f, 0f, 40f, 20f);
            bubble.Color = ColorF.blue;
            var canvas = bubble.SceneObject.Add<Canvas>();
            canvas.OverrideSorting = overrides;
            canvas.SortingOrder = order;
            bubble.SceneObject.Add<GraphicRaycaster>();
            var high = PixelCanvas("High", 5);
            UiFixtures.Element<Image>(high.Transform, "Cover", 15f, 0f, 30f, 40f).Color = ColorF.green;
        });
        sim.Step();
        static string Name(Color32 c) => c == Blue ? "blue" : c == Green ? "green" : c == Red ? "red" : c.ToString();
        Assert.True(atCover == Name(At(55, 40)), $"{name}: {Name(At(55, 40))} over the cover");
        Assert.Equal(hitAtCover, UiEvents.RaycastAll(new Vec2(55f, 40f)).First().Name);
        Assert.True(atPanel == Name(At(32, 40)), $"{name}: {Name(At(32, 40))} over the panel");
        Assert.Equal(atPanel == "red" ? "Panel" : "Bubble", UiEvents.RaycastAll(new Vec2(32f, 40f)).First().Name);
        // where only the bubble lies it shows whatever its order
        Assert.Equal(Blue, At(40, 45));
        Assert.Equal("Bubble", UiEvents.RaycastAll(new Vec2(40f, 45f)).First().Name);
        sim.AssertNoErrors();
    }

    public static TheoryData<string, Vec3, Vec3, Vec3, bool, bool> ScaledAway() => new()
    {
        // case, the scales of the holder, the panel and the cross; whether the cross carries a canvas sorting on its
        // own; whether the cross is drawn and hit
        { "nothing at 0", Vec3.one, Vec3.one, Vec3.one, false, true },
        { "the panel at 0", Vec3.one, Vec3.zero, Vec3.one, false, false },
        { "the panel at 0 across", Vec3.one, new Vec3(0f, 1f, 1f), Vec3.one, false, false },
        { "the panel at 0 upwards", Vec3.one, new Vec3(1f, 0f, 1f), Vec3.one, false, false },
        { "the panel at 0 in depth", Vec3.one, new Vec3(1f, 1f, 0f), Vec3.one, false, false },
        { "the holder above the panel at 0", Vec3.zero, Vec3.one, Vec3.one, false, false },
        { "the cross itself at 0", Vec3.one, Vec3.one, Vec3.zero, false, false },
        { "the cross's own canvas, nothing at 0", Vec3.one, Vec3.one, Vec3.one, true, true },
        { "the cross's own canvas under the panel at 0", Vec3.one, Vec3.zero, Vec3.one, true, false },
    };

    [Theory]
    [MemberData(nameof(ScaledAway))]
    public void An_element_whose_own_scale_or_a_parents_is_0_is_neither_drawn_nor_hit(string name, Vec3 holderScale, Vec3 panelScale,
        Vec3 crossScale, bool ownCanvas, bool shown)
    {
        using var sim = Screen(100, 80);
        sim.Load(() =>
        {
            // a panel in a holder, the close cross in the panel's corner, all about the screen's centre (50, 40); the
            // children of a scaled element keep their own layout sizes, so only the scales say the cross is gone
            var canvas = PixelCanvas("Canvas", 0);
            var holder = UiFixtures.Element<UiRect>(canvas.Transform, "Holder", 0f, 0f, 60f, 40f);
            holder.Transform.LocalScale = holderScale;
            var panel = UiFixtures.Element<UiRect>(holder.Transform, "Panel", 0f, 0f, 40f, 30f);
            panel.Transform.LocalScale = panelScale;
            var cross = UiFixtures.Element<Image>(panel.Transform, "Cross", 10f, 5f, 20f, 20f);
            cross.Color = ColorF.red;
            cross.Transform.LocalScale = crossScale;
            if (ownCanvas)
            {
                var own = cross.SceneObject.Add<Canvas>();
                own.OverrideSorting = true;
                own.SortingOrder = 3;
                cross.SceneObject.Add<GraphicRaycaster>();
            }
        });
        sim.Step();
        // the cross spans x 50..70, y 35..55 when shown
        Assert.True((shown ? Red : Black) == At(60, 45), $"{name}: {At(60, 45)} where the cross lies");
        Assert.True(shown == UiEvents.RaycastAll(new Vec2(60f, 45f)).Any(o => o.Name == "Cross"), $"{name}: the cross is hit: {!shown}");
        sim.AssertNoErrors();
    }

    [Fact]
    public void An_image_a_sprite_and_a_label_land_in_their_rectangles_and_the_higher_canvas_lies_on_top()
    {
        using var sim = Screen(100, 80);
        sim.Load(() =>
        {
            // the overlay of order 5 is made first: sorting, not creation, puts it on top
            var top = PixelCanvas("Top", 5);
            UiFixtures.Element<Image>(top.Transform, "Blue", 20f, 0f, 20f, 20f).Color = ColorF.blue;
            var low = PixelCanvas("Low", 0);
            UiFixtures.Element<Image>(low.Transform, "Red", 0f, 0f, 40f, 20f).Color = ColorF.red;
            // a sprite: the upper half of a texture whose lower half is black and upper half green, tinted half transparent
            var tex = new Texture2D(4, 4, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
            var px = new Color32[16];
            for (int i = 0; i < 16; i++) px[i] = i < 8 ? Black : Green;
            tex.SetPixels32(px);
            tex.Apply();
            var sprite = UiFixtures.Element<Image>(low.Transform, "Sprite", -35f, -25f, 20f, 20f);
            sprite.Sprite = Sprite.Create(tex, new RectF(0f, 2f, 4f, 2f), new Vec2(0.5f, 0.5f));
            sprite.Color = new ColorF(1f, 1f, 1f, 0.5f);
            var label = UiFixtures.Element<TextLabel>(low.Transform, "Label", 30f, -25f, 40f, 30f);
            label.Text = "字A";
            label.FontSize = 20;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = ColorF.white;
        });
        sim.Step();

        // screen centre (50, 40): red spans x 30..70, y 30..50; blue x 60..80, y 30..50 above it
        Assert.Equal(Red, At(35, 40));
        Assert.Equal(Red, At(55, 45));
        Assert.Equal(Blue, At(65, 40));
        Assert.Equal(Blue, At(75, 35));
        Assert.Equal(Black, At(85, 40));
        Assert.Equal(Black, At(35, 55));
        // the sprite at x 5..25, y 5..25: green at half alpha over black
        var s = At(15, 15);
        Assert.InRange(s.g, 120, 135);
        Assert.Equal(0, s.r);
        Assert.Equal(Black, At(27, 15));
        // the label (x 60..100, y 0..30): some white glyph pixels inside, none outside its line
        int lit = 0;
        for (int y = 0; y < 30; y++)
            for (int x = 60; x < 100; x++)
                if (At(x, y).r > 200) lit++;
        Assert.InRange(lit, 20, 600);
        for (int x = 0; x < 100; x++) Assert.True(At(x, 79).r < 10);
    }

    [Fact]
    public void Filled_hidden_and_faded_graphics_draw_only_what_they_show()
    {
        using var sim = Screen(100, 100);
        Image fill = null!, hidden = null!;
        CanvasGroup group = null!;
        sim.Load(() =>
        {
            var c = PixelCanvas("C", 0);
            fill = UiFixtures.Element<Image>(c.Transform, "Fill", 0f, 25f, 100f, 10f);
            fill.Color = ColorF.white;
            fill.Type = ImageType.Filled;
            fill.FillMethod = UiFillMethod.Horizontal;
            fill.FillAmount = 0.25f;
            hidden = UiFixtures.Element<Image>(c.Transform, "Hidden", 0f, 0f, 20f, 20f);
            hidden.Color = ColorF.red;
            hidden.SceneObject.SetActive(false);
            var faded = UiFixtures.Element<Image>(c.Transform, "Faded", 0f, -25f, 20f, 20f);
            faded.Color = ColorF.white;
            group = faded.SceneObject.Add<CanvasGroup>();
            group.Alpha = 0f;
        });
        sim.Step();

        Assert.Equal(White, At(10, 75));
        Assert.Equal(White, At(24, 75));
        Assert.Equal(Black, At(26, 75));
        Assert.Equal(Black, At(50, 50));
        Assert.Equal(Black, At(50, 25));

        group.Alpha = 1f;
        sim.Step();
        Assert.Equal(White, At(50, 25));
    }

    [Fact]
    public void With_raster_off_no_canvas_is_drawn()
    {
        using var sim = Screen(40, 40);
        sim.Load(() => UiFixtures.Element<Image>(PixelCanvas("C", 0).Transform, "I", 0f, 0f, 40f, 40f).Color = ColorF.red);
        RenderSystem.RasterEnabled = false;
        int before = ScreenPicture.Current.Version;
        sim.Step();
        Assert.Equal(Black, At(20, 20));
        RenderSystem.RasterEnabled = true;
        sim.Step();
        Assert.Equal(Red, At(20, 20));
        Assert.NotEqual(before, ScreenPicture.Current.Version);
    }

    [Fact]
    public void A_camera_space_canvas_is_drawn_inside_its_camera_before_the_overlays()
    {
        using var sim = Screen(100, 100);
        sim.Load(() =>
        {
            var side = AddCamera("Side", new Vec3(0f, 0f, -50f), depth: 1f);
            side.ClearFlags = CameraClear.Depth;
            side.ViewportRect = new RectF(0f, 0f, 0.5f, 1f);
            var cc = PixelCanvas("OnCamera", 10);
            cc.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            cc.WorldCamera = side;
            var inside = UiFixtures.Element<Image>(cc.Transform, "Inside", 0f, 0f, 50f, 100f);
            inside.Color = ColorF.green;
            var over = PixelCanvas("Overlay", 0);
            UiFixtures.Element<Image>(over.Transform, "Over", 0f, 0f, 10f, 10f).Color = ColorF.red;
        });
        sim.Step();
        // the camera's canvas fills its viewport (x 0..50); the overlay's red square at the centre lies on top although its order is lower
        Assert.Equal(Green, At(10, 50));
        Assert.Equal(Black, At(75, 50));
        Assert.Equal(Red, At(48, 50));
        Assert.Equal(Red, At(52, 50));
    }

    public static TheoryData<string, int, bool> WorldCanvases() => new()
    {
        // case, the layer of the canvas, whether the camera sees it
        { "seen", 0, true },
        { "on a layer the camera leaves out", 8, false },
    };

    /// <summary>
    /// A world-space canvas of 100 × 100 units, scaled to 4 × 4 world units, stands 10 in front of the camera: its
    /// elements are laid out in its own units (a red square in its lower-left quarter, a nested blue one sorting on
    /// its own in its upper-right quarter) and drawn where its corners fall on the picture; the pointer never hits it.
    /// </summary>
    [Theory]
    [MemberData(nameof(WorldCanvases))]
    public void A_world_space_canvas_is_drawn_at_its_place_in_the_world_and_not_over_the_screen(string name, int layer, bool seen)
    {
        using var sim = Screen(100, 100);
        Camera? cam = null;
        sim.Load(() =>
        {
            cam = Camera.Main;
            if (!seen) cam!.CullingMask = ~(1 << layer);
            var o = new SceneObject("World") { Layer = layer };
            o.Add<UiRect>().SizeDelta = new Vec2(100f, 100f);
            var wc = o.Add<Canvas>();
            wc.RenderMode = CanvasRenderMode.WorldSpace;
            o.Transform.Position = new Vec3(0f, 0f, 10f);
            o.Transform.LocalScale = new Vec3(0.04f, 0.04f, 0.04f);
            var low = UiFixtures.Element<Image>(o.Transform, "Low", 0f, 0f, 50f, 50f);
            low.Color = ColorF.red;
            low.Rect.AnchorMin = low.Rect.AnchorMax = low.Rect.Pivot = Vec2.zero;
            var high = UiFixtures.Element<Image>(o.Transform, "High", 0f, 0f, 50f, 50f);
            high.Color = ColorF.blue;
            high.Rect.AnchorMin = high.Rect.AnchorMax = high.Rect.Pivot = Vec2.one;
            var nested = high.SceneObject.Add<Canvas>();
            nested.OverrideSorting = true;
            nested.SortingOrder = 1;
            high.SceneObject.Add<GraphicRaycaster>();
        });
        sim.Step();
        // the centres of the quarters on the picture, from the world points (∓1, ∓1, 10)
        var lowAt = cam!.WorldToScreenPoint(new Vec3(-1f, -1f, 10f));
        var highAt = cam.WorldToScreenPoint(new Vec3(1f, 1f, 10f));
        var corner = cam.WorldToScreenPoint(new Vec3(-2.5f, 1f, 10f));
        Assert.True(seen ? At((int)lowAt.x, (int)lowAt.y) == Red : At((int)lowAt.x, (int)lowAt.y) == Black, $"{name}: {At((int)lowAt.x, (int)lowAt.y)} at the red quarter");
        Assert.True(seen ? At((int)highAt.x, (int)highAt.y) == Blue : At((int)highAt.x, (int)highAt.y) == Black, $"{name}: {At((int)highAt.x, (int)highAt.y)} at the blue quarter");
        // outside the canvas the camera's background shows: neither square is laid out over the screen's pixels
        Assert.Equal(Black, At((int)corner.x, (int)corner.y));
        Assert.Equal(Black, At(5, 5));
        Assert.Equal(Black, At(95, 95));
        Assert.Empty(UiEvents.RaycastAll(new Vec2(lowAt.x, lowAt.y)));
        Assert.Empty(UiEvents.RaycastAll(new Vec2(highAt.x, highAt.y)));
        sim.AssertNoErrors();
    }

    [Fact]
    public void A_bundle_keeps_an_image_s_sliced_sprite_and_the_restored_image_draws_its_corners_unstretched()
    {
        using var sim = Screen(100, 100);
        byte[] bytes = [];
        sim.Load(() =>
        {
            // 8 × 8: a red rim 2 pixels wide around a blue middle
            var tex = new Texture2D(8, 8, TextureFormat.RGBA32, false) { Name = "tile", FilterMode = FilterMode.Point };
            var px = new Color32[64];
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                    px[y * 8 + x] = x < 2 || y < 2 || x > 5 || y > 5 ? Red : Blue;
            tex.SetPixels32(px);
            tex.Apply();
            var canvas = PixelCanvas("Page", 0);
            var image = UiFixtures.Element<Image>(canvas.Transform, "Button", 0f, 0f, 80f, 40f);
            image.Sprite = Sprite.Create(tex, new RectF(0f, 0f, 8f, 8f), new Vec2(0.25f, 0.75f), 50f, new Vec4(2f, 2f, 2f, 2f));
            image.Type = ImageType.Sliced;
            bytes = new BundleWriter("page").Add(canvas.SceneObject).Write(compressed: true);
            canvas.SceneObject.SetActive(false);
        });

        var restored = AssetBundle.LoadFromMemory(bytes)!.LoadAsset<SceneObject>("Page")!;
        var copy = EngineObject.Instantiate(restored);
        var sprite = Assert.IsType<Sprite>(copy.Transform.Find("Button")!.SceneObject.Get<Image>()!.Sprite);
        Assert.Equal(new RectF(0f, 0f, 8f, 8f), sprite.Rect);
        Assert.Equal(new Vec2(0.25f, 0.75f), sprite.Pivot);
        Assert.Equal(new Vec4(2f, 2f, 2f, 2f), sprite.Border);
        Assert.Equal(50f, sprite.PixelsPerUnit);
        Assert.Equal("tile", sprite.Texture.Name);
        sim.Step();

        // the button spans x 10..90, y 30..70: a rim 2 pixels wide all round, blue inside however far it is stretched
        Assert.Equal(Red, At(10, 50));
        Assert.Equal(Red, At(11, 50));
        Assert.Equal(Blue, At(13, 50));
        Assert.Equal(Blue, At(50, 50));
        Assert.Equal(Blue, At(86, 50));
        Assert.Equal(Red, At(89, 50));
        Assert.Equal(Red, At(50, 69));
        Assert.Equal(Blue, At(50, 66));
        Assert.Equal(Black, At(50, 72));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(5f, 5f)]
    [InlineData(float.NaN, 0f)]
    public void A_sprite_border_that_does_not_fit_is_refused(float left, float right)
    {
        using var sim = Screen(8, 8);
        sim.Load(() =>
        {
            var tex = Solid(8, 8, White);
            Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new RectF(0f, 0f, 8f, 8f), Vec2.zero, 100f, new Vec4(left, 0f, right, 0f)));
        });
    }
}
