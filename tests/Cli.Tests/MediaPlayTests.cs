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
        Assert.Contains("5.467 show talk at (0, 200, 0) scale (1, 1, 1) angles (0, 0, 0) rect (400, 800) playing talk (volume 1) text \"Hello there!\"", lines);
        Assert.Contains("6.767 show SpineAniPrefab(Clone)/bye at (0, 200, 0) scale (1, 1, 1) angles (0, 0, 0) rect (400, 800) text \"Bye\"", lines);
        Assert.Contains("8.467 show SpineAniPrefab(Clone)/talk at (0, 200, 0) scale (1, 1, 1) angles (0, 0, 0) inactive rect (400, 800) text \"\"", lines);
        Assert.DoesNotContain(lines, l => l.Contains("log ERROR", StringComparison.Ordinal));
    }

    /// <summary>The box around the points of a shot whose colour passes the test, and how many there are.</summary>
    private static (int X0, int Y0, int X1, int Y1, int Count) Box(ShotPixels shot, Func<(int R, int G, int B), bool> test) =>
        Box(shot, test, (0, 0, shot.Width - 1, shot.Height - 1, 0));

    /// <summary>The same within an area of the shot.</summary>
    private static (int X0, int Y0, int X1, int Y1, int Count) Box(ShotPixels shot, Func<(int R, int G, int B), bool> test, (int X0, int Y0, int X1, int Y1, int Count) within)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1, n = 0;
        for (int y = within.Y0; y <= within.Y1; y++)
            for (int x = within.X0; x <= within.X1; x++)
            {
                if (!test(shot.At(x, y))) continue;
                n++;
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
            }
        return (x0, y0, x1, y1, n);
    }

    [Fact]
    public void The_bubble_stands_on_the_page_beside_the_hero_both_seen_and_its_text_inside_it()
    {
        var dir = ShotPixels.TempDir();
        try
        {
            var (code, _, err) = Run("play", RepoFile("samples", "media", "anim2d.play"), "--shots", dir);
            Assert.True(code == 0, err);
            var shot = ShotPixels.Read(Path.Combine(dir, "bubble.png"));
            // the hero's blue page and the bubble's white picture, each a solid patch on the page's checks
            var hero = Box(shot, c => ShotPixels.Near(c, (40, 160, 220), 20));
            var bubble = Box(shot, ShotPixels.White);
            Assert.True(hero.Count > 4000, $"the hero shows {hero.Count} blue points");
            Assert.True(bubble.Count > 4000, $"the bubble shows {bubble.Count} white points");
            // the patches are nearly full boxes: neither covers the other
            Assert.True(hero.Count > 0.9 * (hero.X1 - hero.X0 + 1) * (hero.Y1 - hero.Y0 + 1), $"the hero {hero} is cut");
            Assert.True(hero.X1 < bubble.X0 || bubble.X1 < hero.X0 || hero.Y1 < bubble.Y0 || bubble.Y1 < hero.Y0, $"the bubble {bubble} lies over the hero {hero}");
            // both lie on the page, within the picture of its square in the middle of the screen
            foreach (var b in new[] { hero, bubble })
                Assert.True(b.X0 > 250 && b.X1 < 830 && b.Y0 > 750 && b.Y1 < 1170, $"{b} is off the page");
            // the typed text: dark points inside the bubble
            int text = 0;
            for (int y = bubble.Y0; y <= bubble.Y1; y++)
                for (int x = bubble.X0; x <= bubble.X1; x++)
                    if (shot.At(x, y) is var c && c.R < 90 && c.G < 90 && c.B < 90) text++;
            Assert.True(text > 60, $"the bubble holds {text} dark points");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_scene_stands_upright_on_the_page_the_bubble_wide_the_hero_tall_the_text_from_the_bubbles_top_left()
    {
        var dir = ShotPixels.TempDir();
        try
        {
            var (code, _, err) = Run("play", RepoFile("samples", "media", "anim2d.play"), "--shots", dir);
            Assert.True(code == 0, err);
            var shot = ShotPixels.Read(Path.Combine(dir, "bubble.png"));
            var hero = Box(shot, c => ShotPixels.Near(c, (40, 160, 220), 20));
            var bubble = Box(shot, ShotPixels.White);
            int W((int X0, int Y0, int X1, int Y1, int Count) b) => b.X1 - b.X0 + 1;
            int H((int X0, int Y0, int X1, int Y1, int Count) b) => b.Y1 - b.Y0 + 1;
            // the hero is 200 x 300 and the bubble 360 x 200 in the scene's units: upright, one tall, the other wide
            Assert.True(H(hero) > 1.3 * W(hero), $"the hero {hero} lies on its side");
            Assert.True(W(bubble) > 1.5 * H(bubble), $"the bubble {bubble} stands on its end");
            // the folder puts the bubble up and to the right of the hero (screen rows run down)
            Assert.True(bubble.X0 + bubble.X1 > hero.X0 + hero.X1 && bubble.Y0 + bubble.Y1 < hero.Y0 + hero.Y1, $"the bubble {bubble} is not up and right of the hero {hero}");
            // the text starts at the bubble's top left and runs along a line, left to right
            var text = Box(shot, c => c.R < 90 && c.G < 90 && c.B < 90, bubble);
            Assert.True(text.Count > 60, $"{text.Count} dark points in the bubble");
            Assert.True(W(text) > 3 * H(text), $"the text {text} does not run along a line");
            Assert.True(text.X0 - bubble.X0 < bubble.X1 - text.X1 && text.Y0 - bubble.Y0 < bubble.Y1 - text.Y1, $"the text {text} is not at the top left of the bubble {bubble}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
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
