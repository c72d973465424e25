/*
 * Describes each reader to MutationRunner as a ReaderTarget: a Read delegate that runs the reader
 * on a byte array, and the exception types listed as its documented refusals. Run passes the
 * target on with its valid samples, a seed and a mutation set, and writes the result to the test
 * output.
 */
using System.Text;
using Fixtures;
using Platform.Skeletal;
using Platform.Video;
using Xunit.Abstractions;

namespace Tests.Robustness;

/// <summary>The MP4 header reader, the atlas reader and both skeleton readers over thousands of damaged copies of valid files.</summary>
public class MediaRobustnessTests(ITestOutputHelper output)
{
    private const int Count = 3000;

    private void Run(ReaderTarget target, IReadOnlyList<byte[]> samples, int seed, MutationSet set) =>
        output.WriteLine(MutationRunner.Run(target, samples, seed, Count, set).ToString());

    [Fact]
    public void DamagedMp4FilesReadOrAreRefused() => Run(new ReaderTarget
    {
        Name = "mp4 boxes",
        Read = b =>
        {
            var info = Mp4Boxes.Read(b);
            // An accepted file must also give plausible numbers: a finite duration of 0 or more
            // and sides from 0 to 16384. NaN needs the IsFinite test, as NaN < 0 is false.
            if (!double.IsFinite(info.Duration) || info.Duration < 0 || info.Width is < 0 or > 16384 || info.Height is < 0 or > 16384)
                throw new ContractViolation($"accepted with {info}");
            return true;
        },
        Documented = [typeof(Mp4FormatException)],
    }, [Mp4Fixtures.Movie(2.5, 640, 360), Mp4Fixtures.Movie(1, 1920, 1080, version: 1, largeMdat: true)], 71, MutationSet.BinaryFile);

    /// <summary>
    /// GetString replaces invalid UTF-8 bytes with U+FFFD instead of throwing, so damaged bytes
    /// still reach the parser.
    /// </summary>
    [Fact]
    public void DamagedAtlasesReadOrAreRefused() => Run(new ReaderTarget
    {
        Name = "atlas",
        Read = b => Atlas.Parse(Encoding.UTF8.GetString(b)) is not null,
        Documented = [typeof(AtlasFormatException)],
    }, [Encoding.UTF8.GetBytes(SkeletalFixtures.Atlas38), Encoding.UTF8.GetBytes(SkeletalFixtures.AtlasCurrent)], 72, MutationSet.PlainText);

    /// <summary>
    /// Built anew for each read from an undamaged atlas, so the damage is confined to the skeleton
    /// data and no loader is shared between reads.
    /// </summary>
    private static AtlasAttachmentLoader Loader() => new([Atlas.Parse(SkeletalFixtures.Atlas38)]);

    [Fact]
    public void DamagedJsonSkeletonsReadOrAreRefused() => Run(new ReaderTarget
    {
        Name = "skeleton json",
        Read = b => new SkeletonJson(Loader()) { Scale = 0.01f }.Read(Encoding.UTF8.GetString(b)) is not null,
        Documented = [typeof(SkeletonFormatException)],
        Internal = [typeof(System.Text.Json.JsonException)],
        InternalWhen = LibraryRefusals.Json,
    }, [Encoding.UTF8.GetBytes(SkeletalFixtures.Json38), Encoding.UTF8.GetBytes(SkeletalFixtures.JsonCurrent)], 73, MutationSet.JsonText);

    [Fact]
    public void DamagedBinarySkeletonsReadOrAreRefused() => Run(new ReaderTarget
    {
        Name = "skeleton binary",
        Read = b => new SkeletonBinary(Loader()) { Scale = 0.01f }.Read(b) is not null,
        Documented = [typeof(SkeletonFormatException)],
    }, [SkeletalFixtures.Skel38()], 74, MutationSet.BinaryFile);
}
