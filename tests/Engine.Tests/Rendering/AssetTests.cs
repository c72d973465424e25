/*
 * Exercises the engine's assets, namely materials, shaders, textures, sprites and meshes, each
 * test inside a Simulation that it opens first and disposes at the end. Two rules run through the
 * tests: reading Material or Mesh gives a component its own copy and leaves the shared asset
 * alone, and pixels set on a texture reach sampling only after Apply. The class belongs to the
 * Simulation collection, so xUnit does not run it in parallel with other tests of that collection.
 */
using Engine;
using Engine.Imaging;
using Engine.Mathematics;
using Fixtures;
using static Fixtures.RenderFixtures;

namespace Tests.Rendering;

[Collection("Simulation")]
public class AssetTests
{
    [Fact]
    public void RendererMaterialMakesOneOwnCopyAndLeavesTheSharedOneAlone()
    {
        using var sim = WithCamera(out _);
        var shared = Unlit(ColorF.red);
        shared.Name = "Body";
        MeshRenderer a = null!, b = null!;
        // The callback assigns a and b, and the lines below use them at once, so Load must have
        // run it by the time it returns.
        sim.Load(() =>
        {
            a = Quad("a", new Vec3(0f, 0f, 5f), shared);
            b = Quad("b", new Vec3(0f, 0f, 5f), shared);
        });

        // Reading Material has a side effect: the first read swaps the renderer's material for a
        // private copy, and from then on SharedMaterial returns that copy too. Use SharedMaterial
        // to look without copying.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Equal("Body (Instance)", own.Name);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        own.SetColor("_Color", ColorF.green);
        Assert.Equal(ColorF.red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        // a copy of the object starts from the original's current material and makes its own again on access
        var copy = EngineObject.Instantiate(a.SceneObject).Get<MeshRenderer>()!;
        // SharedMaterial has to be checked before Material here, because the read on the next line
        // replaces it with the new object's own copy.
        Assert.Same(own, copy.SharedMaterial);
        Assert.NotSame(own, copy.Material);
    }

    [Fact]
    public void ShaderFindGivesBuiltInsRegisteredOnesAndAnEmptyNameForUnknown()
    {
        using var sim = new Simulation();
        // An unknown name gives a shader object with an empty Name, not null, so a null check
        // won't detect a missing shader.
        var missing = Shader.Find("No/Such/Shader");
        Assert.NotNull(missing);
        Assert.Equal("", missing.Name);
        Assert.Same(Shader.Find("ZUP/2sideAlphaEmi"), Shader.Find("ZUP/2sideAlphaEmi"));
        foreach (var name in new[] { "Standard", "Unlit/Texture", "Unlit/Transparent", "dxDiffuse", "Spine/SkeletonGhostNolight", "Hidden/Internal-Colored", "Mobile/Particles/Additive", "Transparent/VertexLit", Shader.VideoTransparentName })
            Assert.Equal(name, Shader.Find(name).Name);

        var own = ShaderLibrary.Register("ZUP_ScreenUI", new ShaderDefaults { Properties = new Dictionary<string, object?> { ["_Transparent"] = 1f } });
        Assert.Same(own, Shader.Find("ZUP_ScreenUI"));
        var m = new Material(own);
        Assert.True(m.HasProperty("_Transparent"));
        Assert.Equal(1f, m.GetFloat("_Transparent"));
        // A material has only the properties that its shader declares or that were set on it; this
        // shader declares just _Transparent.
        Assert.False(m.HasProperty("_Color"));

        // The first simulation is still undisposed at this point, since using runs at the end of
        // the method. Creating the next one is enough to drop the registered shader.
        using var next = new Simulation();
        Assert.Equal("", Shader.Find("ZUP_ScreenUI").Name);
    }

    [Fact]
    public void MaterialPropertiesQueueAndCopies()
    {
        using var sim = new Simulation();
        var m = new Material(Shader.Find("Unlit/Transparent")) { Name = "m" };
        // The queue comes from the shader until a value is set on the material. Further down, 9000
        // is capped at 5000, and -1 removes the override and brings back 3000.
        Assert.Equal(3000, m.RenderQueue);
        m.RenderQueue = 3001;
        m.SetFloat("_Progress", 0.25f);
        m.SetInt("_Type", 2);
        m.SetVector("_Position", new Vec4(1f, 2f, 3f, 4f));
        m.SetTextureOffset("_MainTex", new Vec2(0.5f, 0f));
        Assert.True(m.HasProperty("_Progress"));
        Assert.False(m.HasProperty("_Amount"));

        var c = new Material(m);
        Assert.Equal(3001, c.RenderQueue);
        Assert.Equal(0.25f, c.GetFloat("_Progress"));
        Assert.Equal(2, c.GetInt("_Type"));
        Assert.Equal(new Vec4(1f, 2f, 3f, 4f), c.GetVector("_Position"));
        Assert.Equal(new Vec2(0.5f, 0f), c.GetTextureOffset("_MainTex"));
        // Only the offset was set for this texture slot, so the scale still reads as its default
        // of one.
        Assert.Equal(Vec2.one, c.GetTextureScale("_MainTex"));
        c.SetFloat("_Progress", 1f);
        Assert.Equal(0.25f, m.GetFloat("_Progress"));

        var d = new Material(Shader.Find("Standard"));
        // Copies property values but not the shader, so d stays on Standard; the copy constructor
        // used above takes the render queue along as well.
        d.CopyPropertiesFrom(m);
        Assert.Equal("Standard", d.Shader.Name);
        Assert.Equal(0.25f, d.GetFloat("_Progress"));

        m.RenderQueue = 9000;
        Assert.Equal(5000, m.RenderQueue);
        m.RenderQueue = -1;
        Assert.Equal(3000, m.RenderQueue);

        var inst = EngineObject.Instantiate(m);
        Assert.Equal("m(Clone)", inst.Name);
        EngineObject.DestroyNow(m);
        // The variable still holds a reference, but the engine's == reports a destroyed object as
        // null. Assert.Null looks at the reference itself and would fail here.
        Assert.True(m == null);
    }

    [Fact]
    public void PngRoundTripKeepsPixelsAndWritesRowsTopFirst()
    {
        using var sim = new Simulation();
        var t = new Texture2D(3, 2, TextureFormat.RGBA32, false);
        // Pixels run from the bottom row up, so index 3 is the left pixel of the top row. The
        // fully transparent blue entry checks that colour survives even at alpha 0.
        var px = new Color32[] { new(1, 2, 3, 255), new(10, 20, 30, 40), new(200, 0, 0, 255), new(0, 200, 0, 128), new(0, 0, 200, 0), new(9, 9, 9, 9) };
        t.SetPixels32(px);
        var png = t.EncodeToPNG();

        var file = ImageCodec.Decode(png);
        // first file row is the texture's top row (y = 1)
        Assert.Equal(new byte[] { 0, 200, 0, 128 }, file.Rgba[0..4]);
        // Byte 12 is 3 pixels * 4 bytes, the start of the second file row, which holds the
        // texture's bottom row.
        Assert.Equal(new byte[] { 1, 2, 3, 255 }, file.Rgba[12..16]);

        var back = new Texture2D(1, 1, TextureFormat.RGB24, false);
        // Loading replaces the 1 by 1 RGB24 texture's size and format with those of the image. It
        // applies the pixels as well, so no separate Apply is needed.
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2, TextureFormat.RGBA32), (back.Width, back.Height, back.Format));
        Assert.Equal(px, back.GetPixels32());
        Assert.False(back.HasPendingChanges);
    }

    [Fact]
    public void JpegEncodeDecodesToAboutTheSameColoursAsRgb24()
    {
        using var sim = new Simulation();
        var t = new Texture2D(16, 16, TextureFormat.RGBA32, false);
        var px = new Color32[256];
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                px[y * 16 + x] = y < 8 ? new Color32(200, 40, 40, 255) : new Color32(40, 40, 200, 255);
        t.SetPixels32(px);
        var jpg = t.EncodeToJPG();
        var back = new Texture2D(2, 2);
        Assert.True(back.LoadImage(jpg));
        Assert.Equal(TextureFormat.RGB24, back.Format);
        // The samples lie well away from the colour edge at row 8, where lossy compression blurs
        // most, and each channel may drift by 15 from the 200 or 40 written. JPEG stores no alpha,
        // hence RGB24 and an alpha of 1.
        ColorF bottom = back.GetPixel(8, 2), top = back.GetPixel(8, 13);
        Assert.InRange(bottom.r * 255, 185, 215);
        Assert.InRange(bottom.b * 255, 25, 55);
        Assert.InRange(top.b * 255, 185, 215);
        Assert.Equal(1f, top.a);
        Assert.True(t.EncodeToJPG(10).Length < t.EncodeToJPG(100).Length);
    }

    public static TheoryData<byte[]> BadImages => new()
    {
        Array.Empty<byte>(),
        new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 },
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 4, 0, 0, 0, 4, 8, 6, 0, 0, 0 },
        new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0, 11, 8, 0x7F, 0xFF, 0x7F, 0xFF, 3, 1, 0x11, 0 },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void LoadImageOfBadBytesReturnsFalseAndLeavesTheTextureAlone(byte[] bytes)
    {
        using var sim = new Simulation();
        var t = Solid(2, 3, new Color32(5, 6, 7, 8));
        // A failed load reports through its return value and a logged warning, not an exception,
        // so callers need to check the result. Size, format and pixels are all compared because a
        // load that gave up halfway could have changed any of them.
        Assert.False(t.LoadImage(bytes));
        Assert.Equal((2, 3, TextureFormat.RGBA32), (t.Width, t.Height, t.Format));
        Assert.All(t.GetPixels32(), c => Assert.Equal(new Color32(5, 6, 7, 8), c));
        Assert.Contains(sim.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("LoadImage", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers zero, a negative side, one side of 16385, and a 16384 square, which would hold
    /// 268,435,456 pixels, or 1 GiB at four bytes each. Both texture kinds refuse the same sizes.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, -1)]
    [InlineData(16385, 1)]
    [InlineData(16384, 16384)]
    public void TextureSizesOutsideTheLimitsAreRefused(int w, int h)
    {
        using var sim = new Simulation();
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(w, h));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(w, h));
    }

    [Fact]
    public void TextureFormatsPixelAccessAndApply()
    {
        using var sim = new Simulation();
        var rgb = new Texture2D(2, 2, TextureFormat.RGB24, false);
        // RGB24 has no room for alpha, so the 0.2 is lost and 1 is read back.
        rgb.SetPixel(0, 0, new ColorF(1f, 0f, 0f, 0.2f));
        Assert.Equal(1f, rgb.GetPixel(0, 0).a);
        var alpha = new Texture2D(256, 256, TextureFormat.Alpha8, false);
        alpha.SetPixel(1, 1, new ColorF(0f, 0f, 0f, 0.5f));
        // Alpha8 keeps only the alpha and reads back as white: the black written is dropped, and
        // 0.5 * 255 = 127.5 is rounded up to 128.
        Assert.Equal(new Color32(255, 255, 255, 128), (Color32)alpha.GetPixel(1, 1));
        Assert.Equal(1, alpha.MipmapCount);
        // Without the last argument the texture gets a full mip chain: 256, 128 and so on down to
        // 1 makes 9 levels.
        Assert.Equal(9, new Texture2D(256, 256).MipmapCount);

        var t = new Texture2D(1024, 512, TextureFormat.RGBA32, false);
        Assert.Equal(1, t.MipmapCount);
        Assert.NotEqual(t.NativeId, rgb.NativeId);
        Assert.Throws<ArgumentException>(() => t.SetPixels32(new Color32[3]));

        // the raster sees written pixels only after Apply
        var s = new Texture2D(1, 1, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
        s.SetPixel(0, 0, ColorF.red);
        Assert.True(s.HasPendingChanges);
        Assert.Equal(ColorF.clear, s.Sample(0.5f, 0.5f));
        // Giving up read access affects reading back and encoding, which throw from here on, but
        // not sampling. Do any GetPixels32 or EncodeToPNG before this call.
        s.Apply(false, makeNoLongerReadable: true);
        Assert.Equal(ColorF.red, s.Sample(0.5f, 0.5f));
        Assert.Throws<InvalidOperationException>(() => s.GetPixels32());
        Assert.Throws<InvalidOperationException>(() => s.EncodeToPNG());

        var sprite = Sprite.Create(t, new RectF(0f, 0f, 1024f, 512f), Vec2.zero);
        Assert.Same(t, sprite.Texture);
        // The sprite's rectangle must lie inside the texture; 1025 is one pixel wider than the
        // 1024 available.
        Assert.Throws<ArgumentException>(() => Sprite.Create(t, new RectF(0f, 0f, 1025f, 512f), Vec2.zero));
    }

    [Fact]
    public void MeshCopiesBoundsAndTriangleChecks()
    {
        using var sim = new Simulation();
        var m = Mesh.Quad(2f, 4f);
        Assert.Equal(new Vec3(2f, 4f, 0f), m.Bounds.size);
        // Triangle indices must point at existing vertices, and 9 is past the end of the quad's.
        // The uv array is checked against the vertex count in the same way.
        Assert.Throws<ArgumentException>(() => m.Triangles = [0, 1, 9]);
        Assert.Throws<ArgumentException>(() => m.Uv = new Vec2[3]);
        var o = new SceneObject("o");
        var f = o.Add<MeshFilter>();
        f.SharedMesh = m;
        // As with Material, the first read of Mesh gives the filter its own copy, so the vertex
        // edits and Clear below leave m as it was.
        var own = f.Mesh!;
        Assert.NotSame(m, own);
        Assert.Equal("Quad Instance", own.Name);
        var v = own.Vertices;
        v[0] = new Vec3(-5f, 0f, 0f);
        // Assigning the array back updates the bounds: the left edge moves from -1 to -5 on the
        // copy only.
        own.Vertices = v;
        Assert.Equal(-5f, own.Bounds.min.x);
        Assert.Equal(-1f, m.Bounds.min.x);
        own.Clear();
        Assert.Equal(0, own.VertexCount);
    }

    [Fact]
    public void VerticesSetInPlaceKeepTheBoundsAndNormalsTrueAndAHandedOutNormalArrayUntouched()
    {
        using var sim = new Simulation();
        var m = Mesh.Quad(2f, 2f);
        m.RecalculateNormals();
        // Held across the recalculation below to show that normals already handed out are not
        // overwritten: this array must still point along z after the mesh's own normals have
        // turned to y.
        var before = m.Normals;
        var v = m.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] = new Vec3(v[i].x, 0f, v[i].y); // the quad laid flat
        // The vertex count is unchanged, yet the bounds must follow: the height moves from y to z,
        // so the y size falls from 2 to 0. Normals are recalculated by a separate call.
        m.SetVertices(v);
        m.RecalculateNormals();
        Assert.Equal(0f, m.Bounds.size.y);
        Assert.Equal(2f, m.Bounds.size.z);
        // Abs is used because the winding of the triangles decides whether a normal points up or
        // down, and only the axis matters here.
        Assert.All(m.Normals, n => Assert.Equal(1f, MathF.Abs(n.y), 4));
        Assert.All(before, n => Assert.Equal(1f, MathF.Abs(n.z), 4));
        m.SetVertices(new Vec3[] { Vec3.zero, Vec3.one }); // another count: the arrays are replaced
        Assert.Equal(2, m.VertexCount);
        var into = new Vec3[2];
        // GetVertices fills an array that the caller owns, sized here to the new count of two.
        m.GetVertices(into);
        Assert.Equal(Vec3.one, into[1]);
    }
}
