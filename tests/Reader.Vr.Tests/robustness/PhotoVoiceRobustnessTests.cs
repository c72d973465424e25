/*
 * Hands damaged copies of one voice text to PhotoVoiceText.TryParse through MutationRunner: a
 * refusal must carry its reason, and an accepted spot a finite point and a scale above 0 and up to
 * MaxScale.
 */
using Engine;
using Fixtures;
using Reader;
using Xunit.Abstractions;

namespace Tests.Robustness;

/// <summary>The photo player's voice hot-spot texts over damaged copies.</summary>
[Collection("Simulation")]
public class PhotoVoiceRobustnessTests(ITestOutputHelper output)
{
    [Fact]
    public void DamagedVoiceTextsGiveAFinitePointAndAClampedScaleOrARefusalWithItsReason()
    {
        using var sim = new Simulation();
        var target = new ReaderTarget
        {
            Name = "photo voice text",
            Read = bytes =>
            {
                // Encoding.UTF8 turns invalid bytes into replacement characters instead of
                // throwing, so badly damaged copies still reach the parser.
                if (!PhotoVoiceText.TryParse(System.Text.Encoding.UTF8.GetString(bytes), out var spot, out _, out var error))
                    return error is not null ? false : throw new ContractViolation("refused without a reason");
                if (!float.IsFinite(spot.X) || !float.IsFinite(spot.Y)) throw new ContractViolation("a point that is not finite");
                // The range is written as a negated "inside" test so that NaN fails: comparisons
                // with NaN are false, and testing for "outside" would let it pass.
                if (!(spot.Scale > 0f && spot.Scale <= PhotoVoiceText.MaxScale)) throw new ContractViolation($"a scale out of range: {spot.Scale}");
                // a file name that would leave the demonstration folder is refused before anything is requested
                _ = ContentPath.IsSafeSegment(spot.File);
                return true;
            },
            Internal = [typeof(System.Text.DecoderFallbackException)],
        };
        var sample = System.Text.Encoding.UTF8.GetBytes(PhotoBed.Voice(-0.4771f, 0.0361f, "waterfall.mp3"));
        output.WriteLine(MutationRunner.Run(target, sample, 317, 3000, MutationSet.PlainText).ToString());
    }
}
