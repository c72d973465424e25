using Cli;
using Fixtures;
using Xunit.Abstractions;
using static Tests.CliRun;

namespace Tests;

/// <summary>
/// The runner's play-script parser over damaged copies of samples' scripts, each read in its own sample's folder: a
/// script is read, or refused as a bad line (a <see cref="ScriptException"/> whose message names a line of the script
/// and holds no raw control or format character), never with another exception.
/// </summary>
public sealed class PlayScriptRobustnessTests(ITestOutputHelper output)
{
    private const int Count = 3000;

    [Theory]
    [InlineData("road/road.play", 481)]
    [InlineData("joystick/template.play", 482)]
    [InlineData("covers/covers.play", 483)]
    [InlineData("back/turnwait.play", 484)]
    public void Damaged_scripts_are_read_or_stop_at_a_bad_line_that_names_it(string sample, int seed)
    {
        var file = RepoFile("samples", sample);
        var folder = Path.GetDirectoryName(file)!;
        var target = new ReaderTarget
        {
            Name = "play script " + sample,
            Read = bytes =>
            {
                var text = System.Text.Encoding.UTF8.GetString(bytes);
                try
                {
                    PlayScript.Parse(text, folder);
                    return true;
                }
                catch (ScriptException e)
                {
                    int lines = text.Replace("\r\n", "\n").Split('\n').Length;
                    if (e.Line < 1 || e.Line > lines || !e.Message.StartsWith($"line {e.Line}: ", StringComparison.Ordinal))
                        throw new ContractViolation($"a refusal that names no line of the {lines}: {Engine.Log.Excerpt(e.Message)}");
                    if (e.Message.Any(c => char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format))
                        throw new ContractViolation("a refusal with a raw control or format character: " + Engine.Log.Excerpt(e.Message));
                    return false;
                }
            },
            Documented = [typeof(ScriptException)],
            // a file a line names that cannot be read is refused as the line's fault
            Internal = [typeof(IOException), typeof(UnauthorizedAccessException)],
        };
        output.WriteLine(MutationRunner.Run(target, File.ReadAllBytes(file), seed, Count, MutationSet.PlainText).ToString());
    }
}
