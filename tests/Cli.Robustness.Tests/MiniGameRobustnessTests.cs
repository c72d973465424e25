using Cli;
using Engine;
using Engine.Assets.Format;
using Engine.Compression;
using Fixtures;
using Reader;
using Xunit.Abstractions;

namespace Tests;

/// <summary>
/// The mini-game pages over damaged copies: a page bundle opens or is refused with a logged error, and an opened
/// page starts its level, takes its games' messages and a drag across the screen without an exception, whatever
/// its records say (levels, operations, indices, objects they point at).
/// </summary>
[Collection("Simulation")]
public sealed class MiniGameRobustnessTests(ITestOutputHelper output)
{
    private static readonly Type[] BundleInternal =
        [typeof(BundleFormatException), typeof(CompressionException), typeof(EndOfStreamException), typeof(PackageException), typeof(System.Text.DecoderFallbackException)];

    [Theory]
    [InlineData("drag", 461)]
    [InlineData("multi", 462)]
    [InlineData("choose", 463)]
    [InlineData("pick", 464)]
    public void Damaged_game_pages_run_or_are_refused_with_a_logged_error(string game, int seed)
    {
        using var sim = Sims.WithCamera(new SimulationOptions { ScreenWidth = 1920, ScreenHeight = 1080 });
        // no picture of these frames is read: the run checks what the pages do, not what they look like
        RenderSystem.RasterEnabled = false;
        TypeRegistry.RegisterAssembly(typeof(ModelOperate).Assembly);
        byte[] sample = [];
        sim.Load(() => sample = PackJoystick.Plain(game, PackMiniGames.Page(game), compressed: false));
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = game + " game page",
            Read = bytes =>
            {
                int mark = log.Errors;
                var bundle = AssetBundle.LoadFromMemory(bytes);
                log.ErrorLoggedIf(bundle is null, mark, "the bundle");
                if (bundle is null) return false;
                if (bundle.MainAsset is SceneObject page)
                {
                    var copy = EngineObject.Instantiate(page);
                    sim.Step(3);
                    foreach (var m in new[] { "MessageOnPointerDown", "MessageOnPointerUp", "MessageDoWrong", "MessageDoRight", "Sure", "Choose", "turnleft", "ButtonClickEvent", "ChangeLevel" })
                        if (copy.Alive) copy.SendByName(m, 1, requireReceiver: false);
                    sim.Touch.Drag(460f, 640f, 1360f, 640f, 0.2);
                    sim.RunFor(0.4);
                    log.NoExceptionLogged();
                    EngineObject.Destroy(copy);
                    sim.Step();
                }
                bundle.Unload(true);
                log.Trim();
                return true;
            },
            Internal = BundleInternal,
            // a damaged mesh is refused by the mesh itself and reported by the bundle reader as a format error
            InternalWhen = LibraryRefusals.Mesh,
            Deadline = TimeSpan.FromSeconds(20),
        };
        output.WriteLine(MutationRunner.Run(target, [sample], seed, 600, MutationSet.BinaryFile).ToString());
    }
}
