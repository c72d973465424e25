using Cli;

namespace Tests;

/// <summary>
/// Runs the arbook command line in-process for the play tests, and the small line helpers they share: the
/// repository's own files, the output split into lines, a line's time, the lines that hold given texts.
/// </summary>
public static class CliRun
{
    /// <summary>A file of the repository (found above the test binaries by its solution file).</summary>
    public static string RepoFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ArBook.slnx"))) return Path.Combine([dir.FullName, .. parts]);
        throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The exit code and the two outputs of one run.</summary>
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Arbook.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Plays a script of the given text from a temporary folder (removed afterwards): the exit code and the two outputs.</summary>
    public static (int Code, string Out, string Err) RunScript(string text, string folderPrefix = "arbook-script-")
    {
        var dir = Directory.CreateTempSubdirectory(folderPrefix);
        try
        {
            var script = Path.Combine(dir.FullName, "bad.play");
            File.WriteAllText(script, text);
            return Run("play", script);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>The non-empty lines of an output, without carriage returns.</summary>
    public static List<string> SplitLines(string output)
        => output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();

    /// <summary>Runs, expects success (the error output says why not), and gives the output's lines.</summary>
    public static List<string> PlayLines(params string[] args)
    {
        var (code, output, err) = Run(args);
        Assert.True(code == 0, err);
        return SplitLines(output);
    }

    /// <summary>The time a trace line starts with.</summary>
    public static double At(string line) => double.Parse(line[..line.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The lines holding any of the texts, in order.</summary>
    public static List<string> Marks(IEnumerable<string> lines, params string[] texts)
        => lines.Where(l => texts.Any(t => l.Contains(t, StringComparison.Ordinal))).ToList();

    /// <summary>The lines from the first that starts with <paramref name="from"/> on that hold any of the texts, in order.</summary>
    public static List<string> MarksFrom(IEnumerable<string> lines, string from, params string[] texts)
        => Marks(lines.SkipWhile(l => !l.StartsWith(from, StringComparison.Ordinal)), texts);
}
