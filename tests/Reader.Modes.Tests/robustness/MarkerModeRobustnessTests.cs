/*
 * Runs damaged copies of a small PNG and JPEG through DrawBookControl.ReadPhotograph by way of
 * MutationRunner. The target closure judges each copy: a texture must have a positive size, and a
 * null must come with an error logged since the mark taken just before the read. One Simulation
 * and one LogWatch serve the whole run, so the closure frees and trims after each copy.
 */
using Engine;
using Engine.Imaging;
using Fixtures;
using Reader;
using Xunit.Abstractions;

namespace Tests.Robustness;

/// <summary>The colouring page's photograph, read back from its file, over thousands of damaged copies: a texture or a logged error.</summary>
[Collection("Simulation")]
public class MarkerModeRobustnessTests(ITestOutputHelper output)
{
    private const int Count = 3000;

    [Fact]
    public void DamagedPhotographsGiveATextureOrALoggedError()
    {
        using var sim = new Simulation();
        using var log = new LogWatch();
        var rgba = new byte[12 * 9 * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7);
        var target = new ReaderTarget
        {
            Name = "colouring photograph",
            Read = bytes =>
            {
                int mark = log.Errors;
                var texture = DrawBookControl.ReadPhotograph(bytes);
                log.ErrorLoggedIf(texture is null, mark, "the photograph");
                if (texture is not null && (texture.Width <= 0 || texture.Height <= 0)) throw new ContractViolation("an empty texture");
                // Destroyed at once, because the textures of thousands of copies would otherwise
                // pile up in the one simulation.
                if (texture is not null) EngineObject.DestroyNow(texture);
                log.Trim();
                return texture is not null;
            },
            Internal = [typeof(ImageFormatException)],
            InternalWhen = LibraryRefusals.ImageDecoder,
        };
        var samples = new[] { ImageCodec.EncodePng(12, 9, rgba), ImageCodec.EncodeJpg(12, 9, rgba, 90) }.ToList();
        output.WriteLine(MutationRunner.Run(target, samples, 94, Count, MutationSet.Binary).ToString());
    }
}
