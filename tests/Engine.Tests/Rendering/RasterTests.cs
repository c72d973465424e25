/*
 * Checks rasterised output by exact pixel values on a small simulated screen. A typical test
 * builds its scene inside Load, calls Step to run a frame with its render pass, then reads
 * ScreenPicture.Current or a render texture. With the 64 x 64 screen of WithCamera, a point at
 * offset x and depth z lands near pixel 32 + 55.4 * x / z, and the sampled coordinates follow from
 * that. The later tests issue ImmediateDraw calls directly or from behaviours at different moments
 * of the frame, and compare what was recorded with what reached the pixels.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using static Fixtures.RenderFixtures;

namespace Tests.Rendering;

/// <summary>
/// The tests work on static state such as ScreenPicture.Current, RenderTexture.Active, RenderSystem
/// and ImmediateDraw. Sharing one xUnit collection keeps them from running in parallel with each
/// other or with other classes in it.
/// </summary>
[Collection("Simulation")]
public class RasterTests
{
    /// <summary>
    /// Looks the current picture up on each call, so it shows the state after the latest Step. y
    /// counts upwards from the bottom row.
    /// </summary>
    private static Color32 At(int x, int y) => ScreenPicture.Current.GetPixel(x, y);

    /// <summary>
    /// Compares channel by channel, alpha included. Blends need the tolerance because a half lies
    /// between two byte values: 0.5 × 255 = 127.5 may end as 127 or 128.
    /// </summary>
    private static void Near(Color32 expected, Color32 actual, int tolerance = 1)
    {
        Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance && Math.Abs(expected.a - actual.a) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_draw_of_more_triangles_than_one_batch_holds_is_filled_whole_and_in_order()
    {
        using var sim = WithCamera(out _);
        sim.Load(() =>
        {
            // 120 × 120 cells: 28,800 triangles, filled in several parts
            const int n = 120;
            // 120 cells a side need 121 vertices a side, hence n + 1 in the row stride: 14,641 in
            // all. The division by n puts the outer vertices exactly on -2 and 2.
            var vertices = new Vec3[(n + 1) * (n + 1)];
            for (int y = 0; y <= n; y++)
                for (int x = 0; x <= n; x++) vertices[y * (n + 1) + x] = new Vec3(-2f + 4f * x / n, -2f + 4f * y / n, 0f);
            var triangles = new int[n * n * 6];
            int k = 0;
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // a and b are the lower corners of the cell, c and d the upper ones. Both
                    // triangles, a-c-b and b-c-d, run clockwise as seen from the camera and share
                    // the diagonal b-c, so a gap between batches or along an edge would show as a
                    // missed pixel.
                    int a = y * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                    triangles[k++] = a; triangles[k++] = c; triangles[k++] = b;
                    triangles[k++] = b; triangles[k++] = c; triangles[k++] = d;
                }
            var mesh = new Mesh { Vertices = vertices, Triangles = triangles };
            mesh.RecalculateBounds();
            var o = new SceneObject("grid");
            o.Transform.Position = new Vec3(0f, 0f, 5f);
            o.Add<MeshFilter>().SharedMesh = mesh;
            o.Add<MeshRenderer>().SharedMaterial = Unlit(new ColorF(0f, 1f, 0f, 1f), shader: "Unlit/Texture");
            // a translucent quad in front: blended over the whole grid, after it
            Quad("veil", new Vec3(0f, 0f, 4f), Unlit(new ColorF(1f, 0f, 0f, 0.5f), shader: "Unlit/Transparent"), size: 1.5f);
        });
        sim.Step();
        var pic = ScreenPicture.Current;
        // the grid covers x, y 10..54 (4 units at 5 away, 11.1 pixels a unit): no pixel left out; the veil 22..42
        static bool Inside(int v, int lo, int hi) => v >= lo && v < hi;
        // Stays about two pixels inside the grid's edge, so rounding at the border cannot fail the
        // test while the interior is checked without gaps.
        for (int y = 12; y < 52; y++)
            for (int x = 12; x < 52; x++)
            {
                // Skips a frame four pixels wide around the veil's edge, which falls near 21.6 and
                // 42.4 (0.75 units × 13.9 pixels at z 4). Inside 24..40 the veil must cover,
                // outside 20..44 it must not.
                if ((Inside(x, 20, 24) || Inside(x, 40, 44)) && Inside(y, 20, 44) || (Inside(y, 20, 24) || Inside(y, 40, 44)) && Inside(x, 20, 44)) continue;
                var c = pic.GetPixel(x, y);
                bool veiled = Inside(x, 24, 40) && Inside(y, 24, 40);
                // Half red over full green gives 128, 128, 0. A grid part drawn after the veil
                // would break this.
                var expected = veiled ? new Color32(128, 128, 0, 255) : Green;
                if (!(Math.Abs(c.r - expected.r) <= 1 && Math.Abs(c.g - expected.g) <= 1 && c.b == 0))
                    Assert.Fail($"({x}, {y}): {c}, expected {expected}");
            }
    }

    [Fact]
    public void Preparing_shots_on_another_thread_leaves_no_trace_and_the_next_draw_is_the_same()
    {
        using var sim = WithCamera(out _);
        sim.Load(() => Quad("quad", new Vec3(0f, 0f, 5f), Unlit(new ColorF(0.5f, 0.25f, 1f, 1f), shader: "Unlit/Texture"), size: 4f));
        sim.Step();
        var before = ScreenPicture.Current.EncodeToPNG();
        // no simulation on that thread: what it draws is its own
        var thread = new Thread(ShotPreparation.Prepare);
        // Join comes before the next Step, so preparation has ended by then and the comparison is
        // about leftover state, not about two threads drawing at once.
        thread.Start();
        thread.Join();
        sim.Step();
        // Compares the encoded bytes of the whole picture, so a single changed pixel anywhere
        // fails.
        Assert.Equal(before, ScreenPicture.Current.EncodeToPNG());
        sim.AssertNoErrors();
    }

    [Fact]
    public void TexturedQuadLandsWhereTheProjectionPutsItAndReadPixelsCopiesIt()
    {
        using var sim = WithCamera(out var cam);
        sim.Load(() => Quad("quad", new Vec3(0f, 0f, 5f), Unlit(ColorF.white, Quadrants())));
        sim.Step();

        // the quad's corners through the camera's own projection; pixel centres at +0.5
        var lo = cam.WorldToScreenPoint(new Vec3(-1f, -1f, 5f));
        var hi = cam.WorldToScreenPoint(new Vec3(1f, 1f, 5f));
        // Pixel i is covered when its centre i + 0.5 lies between the edges. With edges near 20.9
        // and 43.1 the first is ceil(20.4) = 21 and the last floor(42.6) = 42.
        int x0 = (int)MathF.Ceiling(lo.x - 0.5f), x1 = (int)MathF.Floor(hi.x - 0.5f);
        int y0 = (int)MathF.Ceiling(lo.y - 0.5f), y1 = (int)MathF.Floor(hi.y - 0.5f);
        // Guards the corner checks below: a collapsed or screen-filling projection would make them
        // meaningless.
        Assert.InRange(x1 - x0, 10, 40);

        Assert.Equal(Red, At(x0, y0));      // bottom-left texel
        Assert.Equal(Green, At(x1, y0));    // bottom-right
        Assert.Equal(Blue, At(x0, y1));     // top-left
        Assert.Equal(White, At(x1, y1));    // top-right
        // One pixel beyond the edge on each of the four sides must still be background, which pins
        // the quad's extent exactly.
        Assert.Equal(Black, At(x0 - 1, y0));
        Assert.Equal(Black, At(x1 + 1, y1));
        Assert.Equal(Black, At(x0, y0 - 1));
        Assert.Equal(Black, At(x1, y1 + 1));

        var copy = new Texture2D(64, 64, TextureFormat.RGB24, false);
        copy.ReadPixels(new RectF(0f, 0f, 64f, 64f), 0, 0);
        Assert.Equal(ScreenPicture.Current.GetPixels32(), copy.GetPixels32());

        var part = new Texture2D(4, 4, TextureFormat.RGBA32, false);
        // Copies a 2 × 2 block to offset 1, 1, so the destination's pixel 1, 1 gets the quad's
        // bottom-left corner while 0, 0 keeps its initial value.
        part.ReadPixels(new RectF(x0, y0, 2f, 2f), 1, 1);
        Assert.Equal(Red, (Color32)part.GetPixel(1, 1));
        Assert.Equal(new Color32(0, 0, 0, 0), (Color32)part.GetPixel(0, 0));
        sim.AssertNoErrors();
    }

    [Fact]
    public void ReadPixelsOutsideTheTargetLogsAnErrorAndCopiesTheOverlap()
    {
        using var sim = WithCamera(out _);
        sim.Step();
        var t = new Texture2D(8, 8, TextureFormat.RGBA32, false);
        // The rectangle spans 60..68 on a 64-pixel target, so just 4 × 4 pixels overlap.
        // Destination 3, 3 comes from screen pixel 63, 63; destination 4, 4 would need 64, 64 and
        // stays untouched.
        t.ReadPixels(new RectF(60f, 60f, 8f, 8f), 0, 0);
        Assert.Contains(sim.Errors, e => e.Text.Contains("outside the 64x64 target"));
        Assert.Equal(Black, (Color32)t.GetPixel(3, 3));
        Assert.Equal(new Color32(0, 0, 0, 0), (Color32)t.GetPixel(4, 4));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NearerOpaqueQuadHidesTheFartherOneWhateverTheCreationOrder(bool nearFirst)
    {
        using var sim = WithCamera(out _);
        sim.Load(() =>
        {
            if (nearFirst) Quad("near", new Vec3(0f, 0f, 4f), Unlit(ColorF.red));
            Quad("far", new Vec3(0f, 0f, 6f), Unlit(ColorF.green), size: 6f);
            if (!nearFirst) Quad("near", new Vec3(0f, 0f, 4f), Unlit(ColorF.red));
        });
        sim.Step();
        // Both quads cover the centre. Pixel 4 is reached by the far quad alone, whose left edge
        // is near 4.3, which shows that it was drawn at all.
        Assert.Equal(Red, At(32, 32));
        Assert.Equal(Green, At(4, 32));
    }

    [Fact]
    public void DepthIsTestedPerPixelForCrossingQuads()
    {
        using var sim = WithCamera(out _);
        sim.Load(() =>
        {
            Quad("flat", new Vec3(0f, 0f, 5f), Unlit(ColorF.red), size: 4f);
            var tilted = Quad("tilted", new Vec3(0f, 0f, 5f), Unlit(ColorF.green), size: 4f);
            // its right half comes towards the camera, its left half goes behind the flat quad
            tilted.Transform.Rotation = Quat.Euler(0f, 40f, 0f);
        });
        sim.Step();
        // The quads cross in the column through the middle, so samples eight pixels to either side
        // must have different winners. Sorting whole quads by distance could not give both
        // results.
        Assert.Equal(Red, At(24, 32));
        Assert.Equal(Green, At(40, 32));
    }

    [Fact]
    public void TransparentQuadBlendsOverWhatIsBehindIt()
    {
        using var sim = WithCamera(out _);
        sim.Load(() =>
        {
            // created first and nearer, but transparent: drawn after the opaque one
            Quad("glass", new Vec3(0f, 0f, 5f), Unlit(ColorF.white, Solid(1, 1, new Color32(0, 0, 255, 128)), "Unlit/Transparent"));
            Quad("wall", new Vec3(0f, 0f, 8f), Unlit(ColorF.red), size: 8f);
        });
        sim.Step();
        // Alpha 128 of 255 leaves 127 of the wall's red and adds 128 of blue. Had the glass been
        // drawn first, the wall would be missing behind it.
        Near(new Color32(127, 0, 128, 255), At(32, 32));
        Assert.Equal(Red, At(8, 32));
    }

    [Fact]
    public void QueueFrom3000MakesAnyShaderBlend()
    {
        using var sim = WithCamera(out _);
        sim.Load(() =>
        {
            // The colour's alpha of 0.5 tells the cases apart: blended over black the green is
            // 128, drawn opaque it would be 255.
            var m = Unlit(new ColorF(0f, 1f, 0f, 0.5f));
            m.RenderQueue = 3001;
            Quad("glass", new Vec3(0f, 0f, 5f), m);
        });
        sim.Step();
        Near(new Color32(0, 128, 0, 255), At(32, 32));
    }

    [Fact]
    public void CullingMaskLeavesOutTheExcludedLayer()
    {
        using var sim = WithCamera(out var cam);
        MeshRenderer hidden = null!, shown = null!;
        sim.Load(() =>
        {
            hidden = Quad("hidden", new Vec3(-1.5f, 0f, 5f), Unlit(ColorF.red), size: 1.5f, layer: 8);
            shown = Quad("shown", new Vec3(1.5f, 0f, 5f), Unlit(ColorF.green), size: 1.5f, layer: 0);
        });
        // All bits set except bit 8. The hidden quad spans about x 7 to 23, so pixel 20 would be
        // red if the mask were ignored, and with no other camera to see it IsVisible must be
        // false.
        cam.CullingMask = ~(1 << 8);
        sim.Step();
        Assert.Equal(Black, At(20, 32));
        Assert.Equal(Green, At(44, 32));
        Assert.False(hidden.IsVisible);
        Assert.True(shown.IsVisible);
    }

    [Theory]
    [InlineData(1f, 0f, true)]   // the right-half camera has the higher depth: drawn last
    [InlineData(0f, 1f, false)]  // the full-screen camera is drawn last and covers it
    [InlineData(0f, 0f, true)]   // equal depths: creation order, the right-half camera was made second
    public void CamerasDrawInDepthOrderThenCreationOrder(float halfDepth, float fullDepth, bool halfOnTop)
    {
        // No geometry is needed: the background colours alone show which camera cleared a pixel
        // last. The half camera's viewport covers x 16..31, so pixel 4 stays red in every case and
        // pixel 28 shows the order.
        using var sim = new Simulation(new SimulationOptions { ScreenWidth = 32, ScreenHeight = 32 });
        sim.Load(() =>
        {
            var full = AddCamera("full", Vec3.zero, fullDepth);
            full.BackgroundColor = ColorF.red;
            var half = AddCamera("half", Vec3.zero, halfDepth);
            half.BackgroundColor = ColorF.green;
            half.ViewportRect = new RectF(0.5f, 0f, 0.5f, 1f);
        });
        sim.Step();
        Assert.Equal(Red, At(4, 16));
        Assert.Equal(halfOnTop ? Green : Red, At(28, 16));
        Assert.Equal(2, RenderSystem.CamerasLastPass);
    }

    [Fact]
    public void CameraWithARenderTextureDrawsIntoItAndNotOnTheScreen()
    {
        using var sim = WithCamera(out var cam);
        // The 2:1 size differs from the square screen, so the aspect of 2 checked below can come
        // only from the target.
        var target = new RenderTexture(32, 16, 24);
        cam.TargetTexture = target;
        sim.Load(() => Quad("quad", new Vec3(0f, 0f, 5f), Unlit(ColorF.blue), size: 20f));
        sim.Step();
        Assert.Equal(Blue, target.GetPixel(16, 8));
        Assert.Equal(Black, At(32, 32));
        Assert.Equal(2f, cam.Aspect);

        // ReadPixels reads from the active render texture, or from the screen when there is none,
        // so Active is set for the copy and put back to null afterwards.
        RenderTexture.Active = target;
        var copy = new Texture2D(32, 16, TextureFormat.RGBA32, false);
        copy.ReadPixels(new RectF(0f, 0f, 32f, 16f), 0, 0);
        RenderTexture.Active = null;
        Assert.Equal(Blue, (Color32)copy.GetPixel(0, 0));
        sim.AssertNoErrors();
    }

    [Fact]
    public void ScreenPictureFollowsTheScreenSize()
    {
        using var sim = WithCamera(out _);
        sim.SetScreen(40, 20);
        sim.Step();
        Assert.Equal((40, 20), (ScreenPicture.Current.Width, ScreenPicture.Current.Height));
    }

    [Fact]
    public void WithTheRasterOffNothingIsDrawnButVisibilityStillRuns()
    {
        using var sim = WithCamera(out _);
        MeshRenderer r = null!;
        sim.Load(() => r = Quad("quad", new Vec3(0f, 0f, 5f), Unlit(ColorF.red)));
        RenderSystem.RasterEnabled = false;
        sim.Step();
        // Visibility is worked out apart from drawing: the renderer counts as visible although the
        // draw count is 0 and the centre stays black.
        Assert.True(r.IsVisible);
        Assert.Equal(0, RenderSystem.DrawnLastPass);
        Assert.Equal(Black, At(32, 32));
    }

    [Fact]
    public void EmptySceneLeavesTheScreenPictureUniform()
    {
        using var sim = WithCamera(out _);
        sim.Step(3);
        Assert.True(ScreenPicture.Current.Buffer.IsUniform);
    }

    [Fact]
    public void ImmediateQuadIntoTheActiveRenderTextureIsDrawnAndRecorded()
    {
        using var sim = WithCamera(out _);
        sim.Step();
        var target = new RenderTexture(20, 10, 0);
        var mat = new Material(Shader.Find("Hidden/Internal-Colored"));
        RenderTexture.Active = target;
        ImmediateDraw.PushMatrix();
        // LoadOrtho maps 0..1 to the full target, so x 0.5 is pixel 10 of 20: columns 0 to 9 are
        // filled and column 10 keeps its initial value. The push and pop around it keep the change
        // of matrix local.
        ImmediateDraw.LoadOrtho();
        mat.SetPass(0);
        ImmediateDraw.Begin(ImmediateMode.Quads);
        ImmediateDraw.Color(ColorF.green);
        ImmediateDraw.Vertex3(0f, 0f, 0f);
        ImmediateDraw.Vertex3(0.5f, 0f, 0f);
        ImmediateDraw.Vertex3(0.5f, 1f, 0f);
        ImmediateDraw.Vertex3(0f, 1f, 0f);
        ImmediateDraw.End();
        ImmediateDraw.PopMatrix();
        RenderTexture.Active = null;

        Assert.Equal(Green, target.GetPixel(0, 0));
        Assert.Equal(Green, target.GetPixel(9, 9));
        Assert.Equal(new Color32(0, 0, 0, 0), target.GetPixel(10, 5));
        // The list holds the primitive until the next Step, which empties it, so it has to be
        // examined before stepping again.
        var p = Assert.Single(ImmediateDraw.Primitives);
        Assert.Equal(ImmediateMode.Quads, p.Mode);
        Assert.Equal(4, p.Vertices.Count);
        Assert.Same(mat, p.Material);
        Assert.True(p.Rasterised);
        Assert.Same(target, p.Target);

        sim.Step();
        Assert.Empty(ImmediateDraw.Primitives);
    }

    /// <summary>
    /// Draws a white line across the middle of the screen once a camera has rendered, when
    /// immediate drawing does reach the pixels.
    /// </summary>
    private sealed class AfterCameraDrawer : Behaviour, ICameraRenderListener
    {
        public int Calls;

        public void OnCameraRendered(Camera cam)
        {
            Calls++;
            ImmediateDraw.PushMatrix();
            ImmediateDraw.LoadOrtho();
            ImmediateDraw.Begin(ImmediateMode.Lines);
            ImmediateDraw.Color(ColorF.white);
            // Height 0.5 of 64 rows is y 32, the row the test samples; y 34 must stay black.
            ImmediateDraw.Vertex3(0f, 0.5f, 0f);
            ImmediateDraw.Vertex3(1f, 0.5f, 0f);
            ImmediateDraw.End();
            ImmediateDraw.PopMatrix();
        }
    }

    [Fact]
    public void ScreenDrawingReachesPixelsOnlyFromTheRenderPassOn()
    {
        using var sim = WithCamera(out var cam);
        var drawer = cam.SceneObject.Add<AfterCameraDrawer>();
        sim.Step();
        Assert.Equal(1, drawer.Calls);
        Assert.Equal(White, At(10, 32));
        Assert.Equal(Black, At(10, 34));

        // before the render pass a screen line is only recorded
        cam.SceneObject.Add<FrameDrawer>();
        sim.Step();
        Assert.False(FrameDrawer.Last!.Rasterised);
        // The listener draws after the frame callback, so its line is the last in the list, while
        // FrameDrawer's came earlier and stayed unrasterised.
        Assert.True(ImmediateDraw.Primitives[^1].Rasterised);
    }

    private sealed class FrameDrawer : Behaviour
    {
        /// <summary>
        /// Keeps a reference to the recorded primitive itself, so the test sees its Rasterised flag
        /// as it stands after the whole frame.
        /// </summary>
        public static ImmediatePrimitive? Last;

        protected internal override void OnFrame()
        {
            ImmediateDraw.Begin(ImmediateMode.Lines);
            ImmediateDraw.Vertex3(-1f, 0f, 0f);
            ImmediateDraw.Vertex3(1f, 0f, 0f);
            ImmediateDraw.End();
            // Read straight after End, while the newest entry is still the line just drawn.
            Last = ImmediateDraw.Primitives[^1];
        }
    }

    [Fact]
    public void LineRendererDrawsACameraFacingStrip()
    {
        using var sim = WithCamera(out _);
        sim.Load(() =>
        {
            var o = new SceneObject("line");
            var line = o.Add<LineRenderer>();
            // The ends lie far outside the view, which reaches about 2.9 units to each side at z
            // 5, so the strip must be cut at the screen's edges and still cover pixel 2.
            line.SetPositions([new Vec3(-10f, 0f, 5f), new Vec3(10f, 0f, 5f)]);
            // 0.5 units at z 5 is about 5.5 pixels, rows 29 to 34: row 32 is inside and row 40
            // well clear.
            line.StartWidth = line.EndWidth = 0.5f;
            // The material is white and the line's own colours are red, so red pixels prove that
            // the line colours are applied.
            line.SharedMaterial = Unlit(ColorF.white);
            line.StartColor = ColorF.red;
            line.EndColor = ColorF.red;
        });
        sim.Step();
        Assert.Equal(Red, At(32, 32));
        Assert.Equal(Red, At(2, 32));
        Assert.Equal(Black, At(32, 40));
    }
}
