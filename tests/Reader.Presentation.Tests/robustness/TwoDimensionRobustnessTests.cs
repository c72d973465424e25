using System.Text;
using Engine;
using Fixtures;
using Reader;
using Xunit.Abstractions;
using ZUPSpine;

namespace Tests.Robustness;

/// <summary>
/// The 2D animation's description file and its scrambled skeletal actor folders over damaged copies: each reads,
/// or is refused with a logged error, never another exception, a hang or an unbounded allocation.
/// </summary>
[Collection("Simulation")]
public class TwoDimensionRobustnessTests(ITestOutputHelper output)
{
    [Fact]
    public void DamagedDescriptionsReadOrLogAnError()
    {
        using var sim = new Simulation();
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = "2D animation description",
            Read = bytes =>
            {
                int mark = log.Errors;
                bool ok = TwoDimensionPlayer.Parse(Encoding.UTF8.GetString(bytes)) is not null;
                log.ErrorLoggedIf(!ok, mark, "the description");
                log.Trim();
                return ok;
            },
            Internal = [typeof(System.Text.Json.JsonException), typeof(DecoderFallbackException), typeof(JsonMappingException), typeof(FormatException)],
            InternalWhen = LibraryRefusals.Json,
        };
        string two = "[" + TwoDFixtures.V(800, 1200) + "," + TwoDFixtures.Entry("hero", "talk", "Hi", 5, "a.wav", "b.wav") + ",null," + TwoDFixtures.Entry(null, "bye") + "]";
        output.WriteLine(MutationRunner.Run(target, [Encoding.UTF8.GetBytes(two)], 251, 2000, MutationSet.JsonText).ToString());
    }

    [Theory]
    [InlineData("hero.skel")]
    [InlineData("hero.atlas.txt")]
    [InlineData("hero.png")]
    public void DamagedScrambledActorFilesLoadOrLogAnError(string file)
    {
        using var sim = ReaderSims.BuiltWithSettings(PackageFixtures.Settings());
        using var log = new LogWatch();
        string dir = TwoDFixtures.Actor(Path.Combine(sim.DataRoot, "content", "actors"), "hero");
        byte[] original = File.ReadAllBytes(Path.Combine(dir, file));
        var runner = new SceneObject("runner").Add<Holder>();
        int n = 0;
        var target = new ReaderTarget
        {
            Name = "skeletal actor " + file,
            Read = bytes =>
            {
                File.WriteAllBytes(Path.Combine(dir, file), TwoDFixtures.Scramble(bytes));
                int mark = log.Errors;
                bool loaded = false;
                var actor = new SceneObject("actor" + n++);
                var step = runner.StartStep(SpineReader.LoadSpineAnimation(dir, "hero", actor, _ => loaded = true));
                for (int i = 0; i < 20 && !step.IsDone; i++) sim.Step();
                Assert.True(step.IsDone, "the load did not end");
                log.ErrorLoggedIf(!loaded, mark, "the actor");
                log.Trim();
                EngineObject.DestroyNow(actor);
                return loaded;
            },
            // the picture, atlas and skeleton readers' refusals, which the loader and the runtime's assets log
            Internal = [typeof(Engine.Imaging.ImageFormatException), typeof(Platform.Skeletal.AtlasFormatException), typeof(Platform.Skeletal.SkeletonFormatException)],
            // the picture decoder library signals a damaged picture with plain exceptions, which the codec turns into its own
            InternalWhen = LibraryRefusals.ImageDecoder,
        };
        output.WriteLine(MutationRunner.Run(target, [TwoDFixtures.Scramble(original)], 252, 300, MutationSet.Binary).ToString());
    }

    private sealed class Holder : Behaviour;
}
