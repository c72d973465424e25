using System.Globalization;
using System.Text;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// The lesson template in a session of several books: read to its end, or left by back with its drop list open, the
/// host's interaction sound awaited or its tip shown, and followed by another book, the road's model button still loads
/// and shows its cube.
/// </summary>
[Collection("Simulation")]
public sealed class LessonSessionPlayTests
{
    private const string Lesson = "lesson/template.play";

    // the lesson bench is a developer tool of a test scene
    private static readonly Lazy<string> s_settings = new(() =>
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("arbook-lesson-session-settings-").FullName, "settings.txt");
        File.WriteAllText(file, File.ReadAllText(RepoFile("samples", "content", "settings.txt")) + "\ntestloaders=on\n");
        return file;
    });

    /// <summary>Books as "SCRIPT" (read to its end) or "SCRIPT UNTIL", each left by back unless it is marked "!", then the road.</summary>
    [Theory]
    [InlineData(Lesson)]
    [InlineData(Lesson + "!")]
    [InlineData(Lesson, "book1/scan.play")]
    [InlineData(Lesson, Lesson + " 2")]
    [InlineData(Lesson + " 9.6")]
    [InlineData(Lesson + " 11.6")]
    [InlineData(Lesson + " 14")]
    [InlineData("road/road.play", Lesson + " 11.6")]
    public void After_the_lesson_template_the_next_books_model_button_loads_its_model(params string[] books)
    {
        var text = new StringBuilder($"settings {s_settings.Value}\n");
        double t = 0;
        foreach (var book in books)
        {
            var words = book.TrimEnd('!').Split(' ');
            var path = RepoFile(["samples", .. words[0].Split('/')]);
            double length = words.Length > 1 ? double.Parse(words[1], CultureInfo.InvariantCulture)
                : Cli.PlayScript.Load(path).Commands.Where(c => c.Kind == Cli.CommandKind.Run).Max(c => c.At);
            text.AppendLine(Line(t, $"play {path}" + (words.Length > 1 ? " " + words[1] : "")));
            if (!book.EndsWith('!')) text.AppendLine(Line(t + length + 0.1, "invoke Game ResetParameterWhenBack"));
            t = Math.Ceiling(t + length + 1);
        }
        text.AppendLine(Line(t, $"play {RepoFile("samples", "road", "road.play")}"));
        text.AppendLine(Line(t + 5, "show LoadModel"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {t + 5}"));
        var dir = Directory.CreateTempSubdirectory("arbook-lesson-session-");
        try
        {
            var file = Path.Combine(dir.FullName, "session.play");
            File.WriteAllText(file, text.ToString());
            var lines = PlayLines("play", file, "--no-raster", "--log").Where(l => char.IsDigit(l[0]) && At(l) >= t - 1e-9).ToList();
            int tap = lines.FindIndex(l => l.Contains(" tap modelbtnA at ", StringComparison.Ordinal));
            Assert.True(tap >= 0, "the road's model button was never tapped\n" + string.Join('\n', lines));
            var after = lines.Skip(tap).ToList();
            Assert.Contains(after, l => l.EndsWith(" MsgIsShowModel(1)", StringComparison.Ordinal));
            Assert.Contains(after, l => l.Contains(" show LoadModel/Cube(Clone) at (0, 0, 0) scale (1, 1, 1)", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains(" log ERROR ", StringComparison.Ordinal) || l.Contains(" log EXCEPTION ", StringComparison.Ordinal));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static string Line(double t, string rest) => string.Create(CultureInfo.InvariantCulture, $"at {t:0.###} {rest}");
}
