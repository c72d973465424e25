using Cli;
using Engine;
using Engine.Assets.Format;
using Engine.Compression;
using Fixtures;
using Reader;
using Xunit.Abstractions;

namespace Tests;

/// <summary>
/// The joystick games' packages over damaged copies: a package opens or is refused with a logged error, and an
/// opened game starts and runs its first reset without an exception, whatever its fields say.
/// </summary>
[Collection("Simulation")]
public sealed class JoystickRobustnessTests(ITestOutputHelper output)
{
    private static readonly Type[] BundleInternal =
        [typeof(BundleFormatException), typeof(CompressionException), typeof(EndOfStreamException), typeof(PackageException), typeof(System.Text.DecoderFallbackException)];

    [Theory]
    [InlineData("walk", 451)]
    [InlineData("fly", 452)]
    public void Damaged_game_packages_start_or_are_refused_with_a_logged_error(string game, int seed)
    {
        using var sim = Sims.WithCamera();
        TypeRegistry.RegisterAssembly(typeof(ModelOperate).Assembly);
        TypeRegistry.RegisterAssembly(typeof(Platform.Joystick.TouchJoystick).Assembly);
        var settings = PackageFixtures.Settings();
        // uncompressed, so that most damage reaches the fields rather than the compressed stream
        var sample = PackJoystick.Plain(game, game == "walk" ? PackJoystick.WalkGame() : PackJoystick.FlyGame(), compressed: false);
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = game + " game package",
            Read = bytes =>
            {
                int mark = log.Errors;
                var opened = ModelPackage.Open(bytes, settings, allowXor: false);
                log.ErrorLoggedIf(opened is null, mark, "the package");
                if (opened is { } o)
                {
                    // start-up, the first reset at 0.25 s and a few frames of play
                    sim.Step(10);
                    log.NoExceptionLogged();
                    EngineObject.Destroy(o.Model);
                    sim.Step();
                    o.Bundle.Unload(true);
                }
                log.Trim();
                return opened is not null;
            },
            Internal = BundleInternal,
            InternalWhen = LibraryRefusals.Mesh,
            Deadline = TimeSpan.FromSeconds(20),
        };
        output.WriteLine(MutationRunner.Run(target, [sample], seed, 1500, MutationSet.BinaryFile).ToString());
    }
}
