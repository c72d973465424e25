/*
 * Checks that a texture written to a bundle and loaded back acts like one built in code. Restored
 * makes a 2x2 texture, sends it through an in-memory bundle and hands back the loaded one. The
 * tests then read it from two sides: GetPixels32 for what a script sees, SampleSource for what is
 * drawn. Each test opens its Simulation before calling Restored.
 */
using Engine;
using Engine.Mathematics;
using static Fixtures.BundleFixtures;

namespace Tests.Assets;

/// <summary>
/// A texture restored from a bundle keeps the decoded bytes until something looks at its pixels; from then on it
/// behaves as any texture: writes reach the raster only at Apply, and a copy is its own.
/// </summary>
[Collection("Simulation")]
public sealed class RestoredTextureTests
{
    private static Texture2D Restored(TextureFormat format = TextureFormat.RGBA32, bool readable = true)
    {
        var tex = new Texture2D(2, 2, format, mipChain: false) { Name = "Checker" };
        // These must equal the pixels of Checker(), which the tests compare with. Two alphas
        // differ from 255, so a lost alpha channel shows up.
        tex.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 128), new Color32(9, 8, 7, 6)]);
        tex.Apply(false, !readable);
        var bundle = AssetBundle.LoadFromMemory(WriteBundle(null, compressed: true, tex))!;
        var back = bundle.LoadAsset<Texture2D>("Checker")!;
        // Passing false keeps the loaded texture usable after its bundle is gone.
        bundle.Unload(false);
        return back;
    }

    [Fact]
    public void Its_pixels_are_the_stored_ones_and_what_the_raster_samples()
    {
        using var sim = new Simulation();
        var tex = Restored();
        Assert.Equal("Checker", tex.Name);
        Assert.Equal(Checker().GetPixels32(), tex.GetPixels32());
        Assert.Equal(Checker().GetPixels32(), tex.SampleSource().Texels);
    }

    [Fact]
    public void A_write_reaches_the_raster_only_at_apply()
    {
        using var sim = new Simulation();
        var tex = Restored();
        tex.SetPixel(0, 0, ColorF.white);
        Assert.Equal(new Color32(255, 255, 255, 255), tex.GetPixels32()[0]);
        Assert.Equal(new Color32(255, 0, 0, 255), tex.SampleSource().Texels![0]);
        tex.Apply();
        Assert.Equal(new Color32(255, 255, 255, 255), tex.SampleSource().Texels![0]);
        // The first Apply must not leave script and raster sharing one array: index 1 is still the
        // stored green until another Apply.
        tex.SetPixel(1, 0, ColorF.black);
        Assert.Equal(new Color32(0, 255, 0, 255), tex.SampleSource().Texels![1]); // applied pixels are not written through
    }

    [Fact]
    public void A_copy_made_before_the_first_look_is_its_own()
    {
        using var sim = new Simulation();
        var tex = Restored();
        var copy = EngineObject.Instantiate(tex);
        copy.SetPixel(0, 0, ColorF.black);
        copy.Apply();
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixels32()[0]);
        Assert.Equal(new Color32(0, 0, 0, 255), copy.SampleSource().Texels![0]);
        // Index 0 was painted black, so the comparison starts at 1.
        Assert.Equal(Checker().GetPixels32()[1..], copy.GetPixels32()[1..]);
    }

    [Theory]
    [InlineData(TextureFormat.RGB24)]
    [InlineData(TextureFormat.Alpha8)]
    public void A_format_without_some_channels_reads_them_as_it_always_did(TextureFormat format)
    {
        using var sim = new Simulation();
        var tex = Restored(format);
        // The expectation comes from a texture of the same format filled in code, so no rule for
        // missing channels is spelled out here.
        var written = new Texture2D(2, 2, format, mipChain: false);
        written.SetPixels32(Checker().GetPixels32());
        Assert.Equal(written.GetPixels32(), tex.GetPixels32());
    }

    [Fact]
    public void An_unreadable_texture_is_still_drawn_but_not_read()
    {
        using var sim = new Simulation();
        var tex = Restored(readable: false);
        Assert.False(tex.IsReadable);
        Assert.Throws<InvalidOperationException>(() => tex.GetPixels32());
        // Four default colours, so the raster still gets a full 2x2 array.
        Assert.Equal(new Color32[4], tex.SampleSource().Texels); // the writer stores no pixels of an unreadable texture
    }
}
