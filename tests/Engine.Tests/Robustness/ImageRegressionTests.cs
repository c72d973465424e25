using System.Buffers.Binary;
using Engine.Imaging;
using Fixtures;

namespace Tests.Robustness;

/// <summary>Pictures whose header or chunk lengths promise far more than the file holds are refused before memory is set aside.</summary>
public class ImageRegressionTests
{
    private static byte[] Png9x7() => ImageCodec.EncodePng(9, 7, FormatSamples.Rgba(9, 7));

    private static void Patch32(byte[] b, int at, uint value) => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), value);

    /// <summary>Managed bytes allocated while the codec refused the picture; the decoder (whose buffers are partly native) must not have run.</summary>
    private static long AllocatedWhileRefusing(byte[] bytes)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var ex = Assert.Throws<ImageFormatException>(() => ImageCodec.Decode(bytes));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Null(ex.InnerException);
        return allocated;
    }

    [Fact]
    public void PngChunkLengthRunningPastTheEndIsRefusedWithoutItsAllocation()
    {
        var png = Png9x7();
        Patch32(png, 33, 0x10000000); // the first IDAT's length: 256 MB in a file of under 100 bytes
        Assert.True(AllocatedWhileRefusing(png) < 1 << 20);
    }

    [Theory]
    [InlineData(16384u, 4096u)]
    [InlineData(8192u, 8192u)]
    [InlineData(16000u, 300u)]
    public void PngSizeTheImageDataCannotFillIsRefusedWithoutItsAllocation(uint width, uint height)
    {
        var png = Png9x7();
        Patch32(png, 16, width);
        Patch32(png, 20, height);
        Assert.True(AllocatedWhileRefusing(png) < 1 << 20);
    }

    [Fact]
    public void JpegSizeTooLargeForItsBytesIsRefusedWithoutItsAllocation()
    {
        var jpg = ImageCodec.EncodeJpg(9, 7, FormatSamples.Rgba(9, 7), 90);
        int sof = jpg.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });
        BinaryPrimitives.WriteUInt16BigEndian(jpg.AsSpan(sof + 5), 8192); // height
        BinaryPrimitives.WriteUInt16BigEndian(jpg.AsSpan(sof + 7), 8192); // width
        Assert.True(AllocatedWhileRefusing(jpg) < 1 << 20);
    }

    [Fact]
    public void PicturesThatFitTheirDataStillDecode()
    {
        // a large flat picture compresses to little: the bound must leave it alone
        var flat = new byte[1024 * 768 * 4];
        var png = ImageCodec.Decode(ImageCodec.EncodePng(1024, 768, flat));
        Assert.Equal((1024, 768), (png.Width, png.Height));
        var jpg = ImageCodec.Decode(ImageCodec.EncodeJpg(1024, 768, flat, 10));
        Assert.Equal((1024, 768), (jpg.Width, jpg.Height));
    }
}
