using System.Globalization;
using System.Text;
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// A book opened without a book load of its own (the 360° photo player, the sound table, the bench's drag game and
/// classroom, a courseware after a game's notice) sets no reading mode: after a book whose back left it in another
/// reading mode (the continuous scan, the encyclopedia, the schedule, word cards, the free view), or that could have
/// (a courseware opened as the game, whose entry switched to the free view's mode), its back sends the host the same
/// calls as in a fresh session.
/// </summary>
[Collection("Simulation")]
public sealed class BackAfterAnotherModeSessionTests : SessionPlay
{
    private const string Back = "invoke Game ResetParameterWhenBack";


    // the host's calls from the book's back on, times relative to the back
    private static List<string> BackCalls(StringBuilder text, double back)
    {
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {back + 1}"));
        var dir = Directory.CreateTempSubdirectory("arbook-back-mode-");
        try
        {
            var file = Path.Combine(dir.FullName, "session.play");
            File.WriteAllText(file, text.ToString());
            var (code, output, err) = Run("play", file, "--no-raster");
            Assert.True(code == 0, err + "\n" + text);
            return SplitLines(output).Where(l => char.IsDigit(l[0]) && At(l) >= back - 0.05 && l.Contains(" Msg", StringComparison.Ordinal))
                .Select(l => (At(l) - back).ToString("0.000", CultureInfo.InvariantCulture) + l[l.IndexOf(' ')..]).ToList();
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static StringBuilder Head(string? settings)
    {
        var text = new StringBuilder();
        text.AppendLine($"settings {(settings is null ? s_settings : RepoFile(["samples", .. settings.Split('/')]))}");
        text.AppendLine(Line(0, "gyro " + Held));
        return text;
    }

    [Theory]
    [InlineData("back/continuous.play", "photo/photo.play", null, null)]
    [InlineData("back/schedule.play", "photo/photo.play", null, 1.5)]
    [InlineData("back/encyclopedia.play", "photo/photo.play", null, null)]
    [InlineData("back/continuous.play", "media/sounds.play", null, null)]
    [InlineData("back/encyclopedia.play", "media/sounds.play", null, null)]
    [InlineData("back/continuous.play", "lesson/draggame.play", "lesson/lesson.settings", null)]
    [InlineData("back/wordrec.play", "lesson/draggame.play", "lesson/lesson.settings", null)]
    [InlineData("back/continuous.play", "classroom/classroom.play", "classroom/classroom.settings", null)]
    [InlineData("back/freeview.play", "classroom/classroom.play", "classroom/classroom.settings", 6.4)]
    [InlineData("back/continuous.play", "courseware/turnwait.play", null, 0.6)]
    [InlineData("back/schedule.play", "courseware/turnwait.play", null, 1.5)]
    // a courseware opened as the game: the game's back gives back the reading mode the courseware's entry found
    [InlineData("courseware/turnwait.play", "photo/photo.play", null, null)]
    [InlineData("courseware/turnwait.play", "media/sounds.play", null, null)]
    public void After_a_book_left_in_another_reading_mode_the_back_sends_what_it_sends_in_a_fresh_session(
        string before, string book, string? settings, double? until)
    {
        string playBook = $"play {RepoFile("samples", book)}" + (until is { } u ? " " + u.ToString(CultureInfo.InvariantCulture) : "");
        double length = until ?? Length(book);

        var fresh = Head(settings);
        fresh.AppendLine(Line(3, playBook));
        double freshBack = Math.Round(3 + length + 0.1, 1);
        fresh.AppendLine(Line(freshBack, Back));
        var alone = BackCalls(fresh, freshBack);
        Assert.NotEmpty(alone);

        var text = Head(settings);
        text.AppendLine(Line(3, $"play {RepoFile("samples", before)}"));
        double beforeBack = Math.Round(3 + Length(before) + 0.1, 1);
        text.AppendLine(Line(beforeBack, Back));
        double start = Math.Ceiling(beforeBack + 1);
        text.AppendLine(Line(start, playBook));
        double back = Math.Round(start + length + 0.1, 1);
        text.AppendLine(Line(back, Back));
        Assert.Equal(alone, BackCalls(text, back));
    }

    /// <summary>
    /// A courseware opened after the host's game notice ends with the game's back: the classroom template read next
    /// finds no courseware of it (its back resets no courseware player) and reads in its own reading mode.
    /// </summary>
    [Fact]
    public void After_a_courseware_opened_as_a_game_the_classroom_templates_back_sends_what_it_sends_in_a_fresh_session()
    {
        double? until = null; // the courseware read to its end
        const string Classroom = "templates/classroom.play", Settings = "classroom/classroom.settings";
        var fresh = Head(Settings);
        fresh.AppendLine(Line(3, $"play {RepoFile("samples", Classroom)}"));
        double freshBack = Math.Round(3 + Length(Classroom) + 0.1, 1);
        fresh.AppendLine(Line(freshBack, Back));
        var alone = BackCalls(fresh, freshBack);
        Assert.NotEmpty(alone);

        var text = Head(Settings);
        text.AppendLine(Line(3, $"play {RepoFile("samples", "courseware/turnwait.play")}" + (until is { } u ? " " + u.ToString(CultureInfo.InvariantCulture) : "")));
        double gameBack = Math.Round(3 + (until ?? Length("courseware/turnwait.play")) + 0.1, 1);
        text.AppendLine(Line(gameBack, Back));
        double start = Math.Ceiling(gameBack + 1);
        text.AppendLine(Line(start, $"play {RepoFile("samples", Classroom)}"));
        double back = Math.Round(start + Length(Classroom) + 0.1, 1);
        text.AppendLine(Line(back, Back));
        Assert.Equal(alone, BackCalls(text, back));
    }
}
