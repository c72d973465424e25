using static Tests.CliRun;

namespace Tests;

/// <summary>
/// Every path a play script names is a path the system can take, or the line is a bad line: the run stops with exit
/// code 2 and a message that names the line, its control characters escaped, never with an unhandled exception.
/// </summary>
[Collection("Simulation")]
public class ScriptPathTests
{
    // "<NUL>" stands for the NUL character and "<ESC>" for the escape character; "bad.play" is the script itself,
    // an existing file to copy where a line needs a source
    [Theory]
    [InlineData("root a<NUL>b", @"'a\u0000b' is not a path: it holds a NUL character")]
    [InlineData("settings a<NUL>b", @"'a\u0000b' is not a path: it holds a NUL character")]
    [InlineData("marker a<NUL>b.png", @"'a\u0000b.png' is not a path: it holds a NUL character")]
    [InlineData("camera images a<NUL>b", @"'a\u0000b' is not a path: it holds a NUL character")]
    [InlineData("content a<NUL>b", @"'a\u0000b' is not a path: it holds a NUL character")]
    [InlineData("content bad.play a<NUL>b", @"'a\u0000b' is not a path inside the content root")]
    [InlineData("streaming a<NUL>b", @"'a\u0000b' is not a path: it holds a NUL character")]
    [InlineData("streaming bad.play a<NUL>b", @"'a\u0000b' is not a path inside the content root")]
    [InlineData("answer GetCoverFolder @root/a<NUL>b", @"'a\u0000b' is not a path: it holds a NUL character")]
    [InlineData("at 0.5 content a<NUL>b", @"'a\u0000b' is not a path: it holds a NUL character")]
    [InlineData("at 0.5 content bad.play a<NUL>b", @"'a\u0000b' is not a path inside the content root")]
    [InlineData("at 0.5 send Game LoadBookMarker @a<NUL>b", @"'a\u0000b' is not a path: it holds a NUL character")]
    [InlineData("at 0.5 send Game LoadBookMarker @root/a<NUL>b", @"'a\u0000b' is not a path: it holds a NUL character")]
    [InlineData("at 0.5 invoke Game MsgScanCover @root/a<NUL>b", @"'a\u0000b' is not a path: it holds a NUL character")]
    [InlineData("at 0.5 shot a<NUL>b.png", @"'a\u0000b.png' is not a path: it holds a NUL character")]
    [InlineData("at 0.5 see a<NUL>b.png", @"'a\u0000b.png' is not a path: it holds a NUL character")]
    [InlineData("at 0.5 see @root/a<NUL>b.png", @"'a\u0000b.png' is not a path: it holds a NUL character")]
    [InlineData("at 0.5 unsee a<NUL>b.png", @"'a\u0000b.png' is not a path: it holds a NUL character")]
    [InlineData("at 0.5 unsee @root/a<NUL>b.png", @"'a\u0000b.png' is not a path: it holds a NUL character")]
    [InlineData("at 0.5 play a<NUL>b.play", @"'a\u0000b.play' is not a path: it holds a NUL character")]
    [InlineData("at 0.5 see a<ESC>[2Jb.png", @"no such image: a\u001b[2Jb.png")]
    public void A_path_with_a_NUL_character_stops_the_run_naming_its_line(string line, string message)
    {
        var (code, output, err) = RunScript("screen 1080 1920\n" + Unescaped(line) + "\nrun 1\n", "arbook-paths-");
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.EndsWith(": line 2: " + message, err.TrimEnd('\n'));
        Assert.DoesNotContain(err.TrimEnd('\n'), char.IsControl);
    }

    [Fact]
    public void A_script_path_with_a_NUL_character_is_refused_as_no_script()
    {
        var (code, output, err) = Run("play", "a\0b.play");
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Equal(@"a\u0000b.play: line 0: 'a\u0000b.play' is not a path: it holds a NUL character", err.TrimEnd('\n'));
    }

    // a played script that plays others would nest sessions (and one that plays itself would never end)
    [Theory]
    [InlineData("inner.play", "at 0 play last.play\nrun 1\n")]
    [InlineData("inner.play", "at 0 play inner.play\nrun 1\n")]
    public void A_script_played_by_another_that_plays_a_script_itself_stops_the_run_naming_the_line(string inner, string innerText)
    {
        var dir = Directory.CreateTempSubdirectory("arbook-nested-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, inner), innerText);
            File.WriteAllText(Path.Combine(dir.FullName, "last.play"), "run 1\n");
            var outer = Path.Combine(dir.FullName, "outer.play");
            File.WriteAllText(outer, $"screen 1080 1920\nat 0 play {inner}\nrun 2\n");
            var (code, output, err) = Run("play", outer);
            Assert.Equal(2, code);
            Assert.Equal("", output);
            Assert.Equal($"{outer}: line 2: play {inner}: line 1: a script played by 'play' plays no other script", err.TrimEnd('\n'));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static string Unescaped(string line) => line.Replace("<NUL>", "\0").Replace("<ESC>", "\u001b");
}
