using Cli;

namespace Tests;

/// <summary>The sample classroom package as the tool writes it, and the bench's play of it.</summary>
[Collection("Simulation")]
public sealed class ClassroomPlayTests
{
    private static string RepoFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ArBook.slnx"))) return Path.Combine([dir.FullName, .. parts]);
        throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_sample_is_what_the_tool_writes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "arbook-classroom-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Arbook.Run(["pack", "classroom", dir], new StringWriter(), new StringWriter()));
            Assert.Equal(File.ReadAllBytes(RepoFile("samples", "classroom", PackClassroom.FileName)), File.ReadAllBytes(Path.Combine(dir, PackClassroom.FileName)));
            Assert.Equal(2, Arbook.Run(["pack", "classroom"], new StringWriter(), new StringWriter()));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_bench_plays_states_red_buttons_labels_and_another_model()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, Arbook.Run(["play", RepoFile("samples", "classroom", "classroom.play"), "--log", "--audio"], stdout, new StringWriter()));
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        // narrations: state 0, taps to 1 and 2, none on the tap back to 0, 1 again, the red button to 2, none on the back button, the lung
        Assert.Equal(
            ["1.100 audio heart_intro on PeoplePlayer", "3.100 audio beat_talk on PeoplePlayer", "4.600 audio open_talk on PeoplePlayer",
             "7.100 audio beat_talk on PeoplePlayer", "8.100 audio open_talk on PeoplePlayer", "12.867 audio lung_intro on PeoplePlayer"],
            lines.Where(l => l.EndsWith(" on PeoplePlayer", StringComparison.Ordinal)));
        Assert.Contains("2.467 show Panel_WordTags/TagItem_0 at (153.664, 957.447, 0) scale (1, 1, 1) angles (0, 0, 0) rect (153.664, 957.447) text \"心房\"", lines);
        Assert.Contains("3.967 show Heart/Valve at (0.3, -0.9, -0.6) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.Contains("10.600 audio atrium_say on AudioPlayer", lines);
        Assert.Contains("10.600 log INFO highlight Atrium until stopped", lines);
        Assert.Contains("10.967 show SubTitleBox/SubTitleText at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) text \"The atrium takes the blood in.\"", lines);
        Assert.Contains("10.967 show Panel_WordTags/TagItem_1 at (646.336, 957.447, 0) scale (1, 1, 1) angles (0, 0, 0) inactive rect (646.336, 957.447) text \"ab\"", lines);
        Assert.Contains("11.967 show Panel_WordTags/TagItem_1 at (646.336, 957.447, 0) scale (1, 1, 1) angles (0, 0, 0) rect (646.336, 957.447) text \"ab\"", lines);
        Assert.Contains("13.967 show Lung/Lobe at (0.4, -0.4, -0.6) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.Equal(["14.467 show Panel_WordTags at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) text \"肺叶\"",
                      "14.467 show Panel_WordTags/TagItem_0 at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) inactive text \"肺叶\""],
            lines.Where(l => l.StartsWith("14.467 show", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.Contains("log ERROR", StringComparison.Ordinal));
    }
}
