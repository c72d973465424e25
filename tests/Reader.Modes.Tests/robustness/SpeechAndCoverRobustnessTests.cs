/*
 * Checks how keyword text and cover images are read when their bytes are damaged. Two tests wrap a
 * reader in a ReaderTarget and let MutationRunner feed it changed samples, with a
 * ContractViolation thrown when a result breaks the rules. The third writes a folder of damaged
 * covers, sends the load message to a ScanBed and checks that the covers are listed and scanning
 * runs.
 */
using System.Text;
using Engine;
using Engine.Imaging;
using Fixtures;
using Reader;
using SpeechRecognitionGame;
using Xunit.Abstractions;
using GameControl = SpeechRecognitionGame.GameControl;

namespace Tests.Robustness;

/// <summary>
/// The speech game's keyword file and the host's cover images over thousands of damaged copies: the keywords
/// are always whole words, a cover is re-encoded to a readable JPEG or left as it is with a logged error.
/// </summary>
[Collection("Simulation")]
public class SpeechAndCoverRobustnessTests(ITestOutputHelper output)
{
    private const int Count = 3000;

    [Fact]
    public void DamagedFishDataGivesWholeKeywordsOrKeepsThePackages()
    {
        using var sim = new Simulation();
        var target = new ReaderTarget
        {
            Name = "fish data",
            Read = bytes =>
            {
                // Fresh tanks for each input, so one damaged copy cannot colour the next. Two
                // tanks of three fish give six slots, while the first sample has seven lines, so
                // surplus lines are covered too.
                var tanks = Enumerable.Range(0, 2).Select(_ => new FishShowData
                {
                    m_FishDatas = [.. Enumerable.Range(0, 3).Select(_ => new FishData { m_FishPassWord = ["kept"] })],
                }).ToList();
                GameControl.ApplyFishData(tanks, Encoding.UTF8.GetString(bytes));
                // The preset word "kept" passes this check as well, so input that changes nothing
                // is accepted.
                foreach (var word in tanks.SelectMany(t => t.m_FishDatas).SelectMany(f => f.m_FishPassWord))
                    if (word.Length == 0 || word.Contains(' ')) throw new ContractViolation($"keyword \"{word}\"");
                return true;
            },
        };
        var samples = new[] { "red fish\nblue fish\ngold fish\nstar fish\nsea  horse \ncrab\nwhale\n", "小红鱼 红鱼\r\n蓝鱼\n\n金鱼" }.Select(Encoding.UTF8.GetBytes).ToList();
        output.WriteLine(MutationRunner.Run(target, samples, 91, Count, MutationSet.PlainText).ToString());
    }

    [Fact]
    public void DamagedCoversAreReEncodedOrLeftWithALoggedError()
    {
        using var sim = new Simulation();
        using var log = new LogWatch();
        var rgba = new byte[9 * 7 * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 13);
        var target = new ReaderTarget
        {
            Name = "cover image",
            Read = bytes =>
            {
                int mark = log.Errors;
                var jpeg = ScanCoverToBookControl.ReEncodedCover(bytes, "cover.png");
                // Bytes that begin FF D8 FF count as a JPEG already, for which a null result needs
                // no logged error. Any other null does.
                bool jpegAlready = bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;
                log.ErrorLoggedIf(jpeg is null && !jpegAlready, mark, "the cover");
                if (jpeg is not null && ImageCodec.Decode(jpeg).Width <= 0) throw new ContractViolation("an unreadable JPEG");
                log.Trim();
                return jpeg is not null;
            },
            Internal = [typeof(ImageFormatException)],
            // the picture decoder signals damaged data with its own exceptions, which the engine turns into its refusal
            InternalWhen = LibraryRefusals.ImageDecoder,
        };
        output.WriteLine(MutationRunner.Run(target, [ImageCodec.EncodePng(9, 7, rgba)], 92, Count, MutationSet.Binary).ToString());
    }

    [Fact]
    public void A_cover_folder_of_damaged_images_trains_and_scans()
    {
        var rgba = new byte[16];
        var png = ImageCodec.EncodePng(2, 2, rgba);
        using var bed = ScanBed.Create(root =>
        {
            Directory.CreateDirectory(root + "covers");
            var rng = new Random(93);
            for (int i = 0; i < 12; i++)
            {
                var damaged = (byte[])png.Clone();
                // The XOR value is 1 to 255, so each hit changes its byte, though two hits on one
                // byte can cancel out. The fixed seed repeats the same damage on each run.
                for (int k = 0; k < 4; k++) damaged[rng.Next(damaged.Length)] ^= (byte)rng.Next(1, 256);
                // Covers 0, 3, 6 and 9 are also cut to a random shorter length, which may be zero.
                File.WriteAllBytes(root + $"covers/c{i:00}.png", i % 3 == 0 ? damaged[..rng.Next(damaged.Length)] : damaged);
            }
        });
        // The folder answer is set before the message goes out, so it is ready when the load asks
        // for it.
        bed.Host.Answer("MsgGetBookCoverFloder", bed.Root + "covers");
        bed.Send("LoadBookCoverMarker");
        bed.Sim.RunFor(2);
        // a cover whose damaged header names a picture larger than a phone takes is left out before it is decoded
        int fit = Enumerable.Range(0, 12).Count(i => ScanCoverToBookControl.OversizeCover(bed.Root + $"covers/c{i:00}.png") is null);
        // A cover counts by its size check alone, so one with damaged picture data still needs its
        // entry.
        Assert.Equal(fit, GameGlobal.m_ScanCoverToBookControl!.bookCoverDatas!.Count);
        Assert.True(bed.Tracker.RunQRDecode);
        Assert.False(bed.Sim.Log.Contains(LogLevel.Exception, ""));
    }
}
