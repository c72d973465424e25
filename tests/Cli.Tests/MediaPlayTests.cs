using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>The media samples: the 2D animation button, the page and customer videos, and the 2D folder tool.</summary>
[Collection("Simulation")]
public sealed class MediaPlayTests
{
    private static List<string> Play(string script) => PlayLines("play", script, "--log", "--audio");

    [Fact]
    public void The_2d_button_plays_its_folder_typing_the_bubbles_until_the_page_is_lost()
    {
        var lines = Play(RepoFile("samples", "media", "anim2d.play"));
        Assert.Contains("3.667 audio hero on hero", lines);
        Assert.Contains("3.667 audio talk on talk", lines);
        Assert.Contains("5.467 show talk at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) rect (400, 800) playing talk (volume 1) text \"Hello there!\"", lines);
        Assert.Contains("6.767 show SpineAniPrefab(Clone)/bye at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) rect (400, 800) text \"Bye\"", lines);
        Assert.Contains("8.467 show SpineAniPrefab(Clone)/talk at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) inactive rect (400, 800) text \"\"", lines);
        Assert.DoesNotContain(lines, l => l.Contains("log ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void A_kort_video_ends_after_its_two_seconds_on_its_overlay_and_Kort_opens_its_page()
    {
        var lines = Play(RepoFile("samples", "media", "kort.play"));
        Assert.Contains("4.467 show LastFrame_Kort: no active object of that name", lines);
        Assert.Contains("5.067 log INFO page video ended on its overlay LastFrame_Kort", lines);
        Assert.Contains("6.000 MsgPlayKnowledageWebview(\"https://ravik.example/kort\")", lines);
        Assert.Contains("6.067 show ui_Kort at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
    }

    [Fact]
    public void The_pack_tool_writes_a_folder_the_player_reads()
    {
        string dir = Path.Combine(Path.GetTempPath(), "arbook-anim2d-" + Guid.NewGuid().ToString("N"));
        try
        {
            var stdout = new StringWriter();
            Assert.Equal(0, Arbook.Run(["pack", "anim2d", dir, "--settings", RepoFile("samples", "content", "settings.txt")], stdout, new StringWriter()));
            foreach (var f in new[] { "2DAnimJson.txt", "SpineResource/hero/hero.json", "SpineResource/hero/hero.atlas.txt", "SpineResource/hero/hero.png", "DialogReource/talk/talk.png", "DialogReource/bye/bye.png" })
                Assert.True(File.Exists(Path.Combine(dir, f)), f);
            Assert.Equal(File.ReadAllBytes(RepoFile("samples", "media", "b1", "others", "anim", "SpineResource", "hero", "hero.json")),
                File.ReadAllBytes(Path.Combine(dir, "SpineResource", "hero", "hero.json")));
            Assert.Equal(2, Arbook.Run(["pack", "anim2d", dir], new StringWriter(), new StringWriter()));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
