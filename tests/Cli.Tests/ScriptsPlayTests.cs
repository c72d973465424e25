/*
 * Plays sample scripts through Arbook.Run and checks lines of the trace they print, and packs the
 * scripts model to open it again in two forms. RepoFile locates the samples, and Play turns a
 * successful run's output into lines. Times, positions and angles are compared as exact text, so a
 * change to a sample's timing or to the trace's number format fails here.
 */
using Cli;
using Engine;
using Reader;

namespace Tests;

/// <summary>The content-script model (its package tool and sample) and the aim reticle samples.</summary>
[Collection("Simulation")]
public sealed class ScriptsPlayTests
{
    private static string RepoFile(params string[] parts)
    {
        // Climbs from the test binaries' folder to the nearest ancestor holding ArBook.slnx, so
        // the working directory does not matter; past the drive's root Parent is null and the loop
        // ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ArBook.slnx"))) return Path.Combine([dir.FullName, .. parts]);
        throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Requires exit code 0 before the output is used. Splitting at \n and trimming \r gives the
    /// same lines under either line ending.
    /// </summary>
    private static List<string> Play(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, Arbook.Run(["play", .. args], stdout, stderr));
        return stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
    }

    [Fact]
    public void The_scripts_model_switches_its_parts_by_clip_events_and_hides_its_panel_off_screen()
    {
        var lines = Play(RepoFile("samples", "scripts", "scripts.play"), "--audio");
        // The filtered list is compared whole, so a third narration would fail too; the checks
        // below only need their line to be present.
        Assert.Equal(["3.167 audio narration on Narration", "7.133 audio narration on Narration"], lines.Where(l => l.Contains(" audio narration ")));
        Assert.Contains("4.467 show ScriptsModel(Clone)/PartB at (0.4, 0.3, 0) scale (0.3, 0.3, 0.3) angles (0, 0, 0) unrendered", lines);
        Assert.Contains("5.967 show ScriptsModel(Clone)/PartA at (-0.4, 0.3, 0) scale (0.3, 0.3, 0.3) angles (0, 0, 0) unrendered", lines);
        // Contains on a list matches a whole line, so one ending in "unrendered" does not satisfy
        // this check. The pair shows the panel drawn at 8.967 and undrawn at 9.967, with its
        // transform unchanged.
        Assert.Contains("8.967 show ScriptsModel(Clone)/Panel at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.Contains("9.967 show ScriptsModel(Clone)/Panel at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) unrendered", lines);
    }

    [Fact]
    public void Pack_scripts_writes_both_forms_with_the_receiver_and_the_panel()
    {
        var dir = Directory.CreateTempSubdirectory("arbook-scripts");
        try
        {
            var settingsFile = RepoFile("samples", "content", "settings.txt");
            Assert.Equal(0, Arbook.Run(["pack", "scripts", dir.FullName, "--settings", settingsFile], new StringWriter(), new StringWriter()));
            using var sim = new Simulation();
            TypeRegistry.RegisterAssembly(typeof(ModelOperate).Assembly);
            // The same settings file serves the pack command and the opening of both packages.
            var settings = ReaderSettings.Load(settingsFile)!;
            foreach (var form in new[] { "plain", "rsa" })
            {
                var opened = ModelPackage.Open(File.ReadAllBytes(Path.Combine(dir.FullName, $"scripts_{form}5x_android.unity3d")), settings, allowXor: false);
                Assert.NotNull(opened);
                var model = opened.Value.Model;
                var receiver = model.Get<AnimationEventVZ_V103>()!;
                Assert.Equal(["a", "b", "sound"], receiver.events.Select(e => e!.name));
                // Same, not Equal: the event must refer to the very AudioSource on the loaded
                // model's Narration child. Index 2 is the "sound" event checked above.
                Assert.Same(model.Transform.Find("Narration")!.SceneObject.Get<AudioSource>(), receiver.events[2]!.audioSource[0]);
                var panel = model.Transform.Find("Callout")!.SceneObject.Get<UIController>()!;
                Assert.Same(panel, panel.line!.uic);
                opened.Value.Bundle.Unload(true);
            }
            // One simulation spans both rounds, so an error logged while opening either form fails
            // here.
            Assert.Empty(sim.Log.Errors);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_reticle_spins_while_searching_and_faces_the_camera_when_found()
    {
        var lines = Play(RepoFile("samples", "aim", "reticle.play"));
        // Three moments, three textures: undrawn at 0.467, turned to 100 in the last angle at
        // 1.467, and back at 0 by 2.467.
        Assert.Contains("0.467 show RenZhiKaAimAtUI/aimAtUI at (0, 0, 0) scale (1, 1, 1) angles (0, 180, 0) unrendered texture aimAtUI0", lines);
        Assert.Contains("1.467 show RenZhiKaAimAtUI/aimAtUI at (0, 0, 0) scale (1, 1, 1) angles (0, 180, 100) texture aimAtUI1", lines);
        Assert.Contains("2.467 show RenZhiKaAimAtUI/aimAtUI at (0, 0, 0) scale (1, 1, 1) angles (0, 180, 0) texture aimAtUI2", lines);
    }

    [Fact]
    public void Aim_and_hold_taps_once_and_a_moved_page_restarts_the_hold()
    {
        var lines = Play(RepoFile("samples", "aim", "hold.play"));
        // Keeps the text before the first space, the time, of each MsgBtnClick line. Comparing the
        // whole list means a repeated tap during one hold would fail.
        Assert.Equal(["3.467", "6.300"], lines.Where(l => l.Contains("MsgBtnClick(")).Select(l => l.Split(' ')[0]));
    }
}
