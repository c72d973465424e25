using Cli;

namespace Tests;

/// <summary>The lesson bench's play: the sample lesson builds, plays its clips with sounds, effects and labels, and leaves nothing behind.</summary>
[Collection("Simulation")]
public sealed class LessonPlayTests
{
    private static string RepoFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ArBook.slnx"))) return Path.Combine([dir.FullName, .. parts]);
        throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_bench_plays_the_sample_lesson_with_sounds_effects_and_labels_60_apart()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, Arbook.Run(["play", RepoFile("samples", "lesson", "lesson.play"), "--log", "--audio"], stdout, new StringWriter()));
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        Assert.Contains("1.433 log INFO Idle Anim Name: root0", lines);
        Assert.Equal(["2.100 audio hello on SoundPlayer", "3.667 audio hello on SoundPlayer", "5.600 audio bye on SoundPlayer"],
            lines.Where(l => l.Contains(" audio ", StringComparison.Ordinal)));
        Assert.Contains("2.767 show Toggle at (-0.6, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.Contains("3.467 show Panel_WordTags/TextObj_1 at (303.498, 1022.734, 0) scale (1, 1, 1) angles (0, 0, 0) text \"小鸟\"", lines);
        Assert.Contains("3.467 show Panel_WordTags/TextObj_0 at (299.17, 962.734, 0) scale (1, 1, 1) angles (0, 0, 0) text \"小猫\"", lines);
        Assert.Contains("6.467 show Panel_WordTags/TextObj_0 at (618.902, 1048.997, 0) scale (1, 1, 1) angles (0, 0, 0) text \"小狗\"", lines);
        var roots = lines.Where(l => l.Contains("log INFO scene root: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, roots.Count);
        Assert.Contains("Pond", roots[0]);
        Assert.DoesNotContain("Pond", roots[1]);
        Assert.DoesNotContain("Sparks", roots[1]);
        Assert.DoesNotContain("Actor", roots[1]);
        Assert.DoesNotContain(lines, l => l.Contains("log ERROR", StringComparison.Ordinal));
    }
}
