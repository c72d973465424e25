/*
 * Covers the touch-animation model from both ends: the sample book that plays it, and the pack
 * touch command that builds its package. The play test follows the animation steps in the trace.
 * The package test writes the files to a temporary folder, then opens each inside a Simulation and
 * inspects the model's components. The collider table checked there explains the steps seen in the
 * play. Bad arguments are tested by exit code and error text alone.
 */
using Cli;
using Engine;
using Reader;

using static Tests.CliRun;

namespace Tests;

/// <summary>The touch-animation model: its package tool and the sample book that shows it and steps its animations.</summary>
[Collection("Simulation")]
public sealed class TouchPlayTests
{
    [Fact]
    public void The_play_shows_the_model_and_walks_idle_path_process_resume_and_back_to_idle()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, Arbook.Run(["play", RepoFile("samples", "extras", "touch", "touch.play"), "--log"], stdout, stderr));
        // The carriage return is trimmed so that whole lines compare equal under either line
        // ending.
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();

        // on a device without a gyroscope the lost page hid the model; the screen tap at 5.3 s tracks it again
        Assert.Contains("5.433 MsgSetCurMarkerIndex(0)", lines);
        Assert.Contains("5.967 show TouchModel(Clone)/PathCollider at (-1, 0.5, 1) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // This tap starts the path, which is logged 0.133 s later at 6.600.
        Assert.Contains("6.467 tap PathCollider at (706.277, 1126.277)", lines);
        // The list is compared whole, so no other step may occur. The times show the lengths: a
        // process clip runs 0.5 s, and the path runs 2 s in all, 6.6 to 7.6 and, after the break,
        // 8.1 to 9.1.
        var steps = lines.Where(l => l.Contains(" log INFO touch animation: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(
        [
            "6.600 log INFO touch animation: path",
            "7.600 log INFO touch animation: process P2",   // the path is interrupted after about 1 s
            "8.100 log INFO touch animation: path",         // P2 ended: the path resumes
            "9.100 log INFO touch animation: idle",         // the path's remaining second
            "10.600 log INFO touch animation: process P0",
            "11.100 log INFO touch animation: idle",
            "11.600 log INFO touch animation: process P1",   // the same collider again: its next animation
            "12.100 log INFO touch animation: idle",
            "12.600 log INFO touch animation: process Q0",  // another collider starts at its first
            "13.100 log INFO touch animation: idle",
        ], steps);
        Assert.DoesNotContain(lines, l => l.Contains(" log ERROR ", StringComparison.Ordinal));
    }

    [Fact]
    public void Pack_touch_writes_a_plain_and_an_rsa_package_the_reader_opens_with_the_touch_table()
    {
        var dir = Directory.CreateTempSubdirectory("arbook-touch");
        try
        {
            var settingsFile = RepoFile("samples", "content", "settings.txt");
            var o = new StringWriter();
            var e = new StringWriter();
            // No --name is given, so the files read back below carry the default name touch.
            Assert.Equal(0, Arbook.Run(["pack", "touch", dir.FullName, "--settings", settingsFile], o, e));

            // Packages are opened inside a live simulation, whose log is checked once the loop is
            // done.
            using var sim = new Simulation();
            // Done before any package is opened, as the model carries script components, such as
            // ModelAnimationTouchSetting, that are looked up below.
            TypeRegistry.RegisterAssembly(typeof(ModelOperate).Assembly);
            // The same settings file is used for packing and for opening.
            var settings = ReaderSettings.Load(settingsFile)!;
            // Follows the packer's own list, so a form added there is tested here too and needs
            // its file under the matching name.
            foreach (var form in PackTouch.Forms)
            {
                var bytes = File.ReadAllBytes(Path.Combine(dir.FullName, $"touch_{form}5x_android.unity3d"));
                // With allowXor off, the package has to open without that form being accepted.
                var opened = ModelPackage.Open(bytes, settings, allowXor: false);
                Assert.NotNull(opened);
                var model = opened.Value.Model;
                var setting = model.Get<ModelAnimationTouchSetting>()!;
                var body = model.Transform.Find("Body")!.SceneObject.Get<ClipAnimation>()!;
                var part = model.Transform.Find("Part")!.SceneObject.Get<ClipAnimation>()!;
                Assert.Equal(["Idle", "Path", "Own"], body.Select(s => s.Name));
                Assert.Equal(["P0", "P1", "P2", "Q0", "Q1"], part.Select(s => s.Name));
                // The idle entry must refer to the very component on Body, not to an equal copy.
                Assert.Same(body, setting.objIdle!.ani);
                Assert.Equal(("PathCollider", "Path"), (setting.objPath!.colliderName, setting.objPath.animation!.name));
                // The order within an entry matters, because repeated touches step through it: in
                // the play, one collider gives P0 and then P1. PathCollider has only P2, the clip
                // that interrupts the path.
                Assert.Equal(["Collider1:Q0,Q1", "Collider2:P0,P1,P2", "PathCollider:P2"],
                    setting.touchObjects.Select(t => t.colliderName + ":" + string.Join(",", t.allAnimation.Select(a => a.name))));
                foreach (var c in new[] { "Collider1", "Collider2", "PathCollider" })
                    Assert.NotNull(model.Transform.Find(c)!.SceneObject.Get<BoxCollider>());
                // Each bundle is unloaded before the next form is opened.
                opened.Value.Bundle.Unload(true);
            }
            // Comes after the loop, so an error logged while opening any of the forms fails the
            // test.
            Assert.Empty(sim.Log.Errors);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The cases leave out the folder, leave out --settings, give a name with ../ in it, and name a
    /// settings file that does not exist.
    /// </summary>
    [Theory]
    [InlineData("pack touch")]
    [InlineData("pack touch x")]
    [InlineData("pack touch x --settings s --name ../up")]
    [InlineData("pack touch x --settings /nonexistent/settings.txt")]
    public void Bad_pack_touch_arguments_are_a_usage_error(string line)
    {
        // Split at every space without regard to quotes, so no argument in these cases may contain
        // one.
        var args = line.Split(' ');
        var e = new StringWriter();
        // A usage error returns 2, where a successful run returns 0, and must also say something
        // on the error stream.
        Assert.Equal(2, Arbook.Run(args, new StringWriter(), e));
        Assert.NotEqual("", e.ToString());
    }
}
