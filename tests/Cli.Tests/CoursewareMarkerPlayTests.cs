/*
 * Plays the marker courseware script once and compares its trace with exact lines, then checks
 * that `pack coursewaremarker` reproduces the sample's model file. The trace test follows the
 * script's time line, so a failed line points to the step that went wrong. Objects are checked
 * shortly after the action that should change them, with logs and audio lines in between.
 */
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>The marker courseware sample: page buttons, the model by click, its part list, tag line, touch and glasses; `arbook pack coursewaremarker`.</summary>
[Collection("Simulation")]
public sealed class CoursewareMarkerPlayTests
{
    [Fact]
    public void The_courseware_model_starts_on_part_0_picks_part_2_falls_back_draws_tag_2_s_line_and_wears_glasses()
    {
        var lines = PlayLines("play", RepoFile("samples", "coursewaremarker", "coursewaremarker.play"), "--log", "--audio");
        Assert.Contains("2.467 show ARUI/modelbtnA at (-0.6, 0, 0.48) scale (0.8, 0.8, 0.8) angles (90, 0, 0)", lines);
        Assert.Contains("3.467 show ModelTag/Tags2 at (-371, 600, 0) scale (1, 1, 1) angles (0, 0, 0) inactive", lines);
        // the part list starts one second after the load, then entry 2 plays its narration
        Assert.Equal(["3.067 audio say0 on Actions", "4.100 audio say0 on Actions", "5.067 audio say2 on Actions"],
            lines.Where(l => l.Contains(" audio say", StringComparison.Ordinal)));
        Assert.Contains("4.467 show Courseware(Clone)/Part1 at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) inactive", lines);
        Assert.Contains("5.267 show Anim2 at (0, 0, 5) scale (1, 1, 1) angles (0, 180, 0)", lines);
        Assert.Contains("5.467 show PartList/Panel at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) inactive text \"part 0\"", lines);
        // after the 3 s narration part 0 is back
        Assert.Contains("8.467 show Anim0 at (0, 0, 5) scale (1, 1, 1) angles (0, 180, 0)", lines);
        Assert.Contains("8.967 log INFO callout line from Mount0_2 to modeltag2", lines);
        Assert.Contains("9.000 audio tag2 on Mount0_2", lines);
        Assert.Contains("9.600 log INFO courseware touch Collider1 on Anim0", lines);
        Assert.Contains("10.467 show GlassLink/GlassRound(Clone) at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.Contains("11.467 show GlassLink/GlassStar(Clone) at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // The prefix stops at the slash, so glasses of either kind still shown at this time would
        // fail.
        Assert.DoesNotContain(lines, l => l.StartsWith("12.467 show GlassLink/", StringComparison.Ordinal));
        Assert.Contains("13.467 show ModelTag at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // The slash matters here: `ModelTag` itself is shown at 13.467, as asserted above, but no
        // child of it may be.
        Assert.DoesNotContain(lines, l => l.StartsWith("13.467 show ModelTag/", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(" log ERROR ", StringComparison.Ordinal));
    }

    [Fact]
    public void Pack_courseware_writes_the_sample_s_model()
    {
        var dir = Directory.CreateTempSubdirectory("arbook-pack-courseware-");
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            Assert.Equal(0, Arbook.Run(["pack", "coursewaremarker", dir.FullName], stdout, stderr));
            // The files must match byte for byte, so an intended change to the packer's output
            // needs the sample written again.
            Assert.Equal(File.ReadAllBytes(RepoFile("samples", "coursewaremarker", "b1", "others", PackMarkerCourseware.File)), File.ReadAllBytes(Path.Combine(dir.FullName, PackMarkerCourseware.File)));
            // With no output folder named, the command gives the usage code 2.
            Assert.Equal(2, Arbook.Run(["pack", "coursewaremarker"], stdout, stderr));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
