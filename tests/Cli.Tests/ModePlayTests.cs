/*
 * Plays the sample scripts through the command-line runner and checks the timestamped lines it
 * prints, so order, time and wording all count. Play runs a script and returns its lines; the
 * tests then pick out host calls, show lines or log lines by text and compare them with expected
 * lists. The back tests read the host calls made at the moment of a back, then the first scene
 * listing after it. The invoke tests feed short scripts to the runner, or a script straight to the
 * parser, to check failures and quoting. Changing a sample script's timing means changing the
 * times written here too.
 */
using System.Globalization;
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// The back paths of the reading modes, the scan screen's layout, the spoken guide and the page video, played
/// through the runner from the sample scripts.
/// </summary>
[Collection("Simulation")]
public sealed class ModePlayTests
{
    /// <summary>
    /// Puts the play command and the script's path under samples in front of the caller's switches.
    /// With no switches the arguments end after the path, so a test that reads log or tracker lines
    /// has to ask for them, as with --log or --tracker.
    /// </summary>
    private static List<string> Play(string folder, string script, params string[] switches)
        => PlayLines(["play", RepoFile("samples", folder, script), .. switches]);

    /// <summary>
    /// Decides by exclusion: a line counts as a host call when it has neither " show " nor " log "
    /// in it. Another kind of output, such as an audio or qex line, would pass as a host call too,
    /// so the back cases play without the switches used elsewhere to get such lines.
    /// </summary>
    private static bool IsHostCall(string line) => !line.Contains(" show ", StringComparison.Ordinal) && !line.Contains(" log ", StringComparison.Ordinal);

    // ---- back ---------------------------------------------------------------------------------------------

    public static TheoryData<string, string, string[], string[]> BackCases => new()
    {
        {
            // a page in view: its content goes, the host is not told to go back; the scan line back on shows the jump button
            "page.play", "2.967",
            ["MsgShowToOffLineView()", "MsgSetJumpToOffineBtnVisible(true)", "MsgSetResetType(1)"],
            [
                "3.467 show ARUI at (0, 0, 0) scale (0, 0, 0) angles (0, 0, 0)",
                "3.467 show ARUI/modelbtnA at (-0.6, 0, 0.48) scale (0.8, 0.8, 0.8) angles (90, 0, 0)",
                "3.467 show ARUI/audiobtnB at (0.6, 0, 0.48) scale (0.8, 0.8, 0.8) angles (90, 0, 0)",
                "3.467 show LoadModel at (0, 0, 0) scale (0, 0, 0) angles (0, 0, 0)",
            ]
        },
        {
            // an audio playing: it stops, and the host is not told to go back
            "audio.play", "3.967",
            ["MsgShowToOffLineView()", "MsgStopAllAudio()", "MsgDisActiveResetButton()", "MsgSetResetType(1)"],
            [
                "4.467 show ARUI at (0, 0, 0) scale (0, 0, 0) angles (0, 0, 0)",
                "4.467 show ARUI/modelbtnA at (-0.6, 0, 0.48) scale (0.8, 0.8, 0.8) angles (90, 0, 0)",
                "4.467 show ARUI/audiobtnB at (0.6, 0, 0.48) scale (0.8, 0.8, 0.8) angles (90, 0, 0)",
                "4.467 show LoadModel at (0, 0, 0) scale (0, 0, 0) angles (0, 0, 0)",
            ]
        },
        {
            // a model shown: back to the scan view, the model waits under its hidden anchor
            "model.play", "4.967",
            ["MsgShowToOffLineView()", "MsgSetJumpToOffineBtnVisible(true)", "MsgStopAllAudio()", "MsgHideBuiltInGameBtn()", "MsgIsScanMode()", "MsgIsShowModel(0)", "MsgSetResetType(1)"],
            [
                "5.467 show ARUI at (0, 0, 0) scale (0, 0, 0) angles (0, 0, 0)",
                "5.467 show ARUI/modelbtnA at (-0.6, 0, 0.48) scale (0.8, 0.8, 0.8) angles (90, 0, 0)",
                "5.467 show ARUI/audiobtnB at (0.6, 0, 0.48) scale (0.8, 0.8, 0.8) angles (90, 0, 0)",
                "5.467 show LoadModel at (0, 0, 0) scale (0, 0, 0) angles (0, 0, 0)",
                "5.467 show LoadModel/Cube(Clone) at (0, 0, 0) scale (1, 1, 1) angles (0, 180, 0)",
            ]
        },
        {
            "freeview.play", "3.967",
            ["MsgShowToOffLineView()", "MsgClickBackBtnWhenCustomBooksMode()"],
            ["4.967 show ARUI at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", "4.967 show LoadModel at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)"]
        },
        {
            "wordrec.play", "2.967",
            ["MsgShowToOffLineView()", "MsgClickBackBtnWhenCustomBooksMode()"],
            ["3.467 show ARUI at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", "3.467 show LoadModel at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)"]
        },
        {
            "encyclopedia.play", "2.967",
            ["MsgShowToOffLineView()", "MsgClickBackBtnWhenCustomBooksMode()"],
            ["3.467 show ARUI at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", "3.467 show LoadModel at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)"]
        },
        {
            "schedule.play", "2.967",
            ["MsgShowToOffLineView()", "MsgClickBackBtnWhenCustomBooksMode()"],
            ["3.467 show ARUI at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", "3.467 show LoadModel at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)"]
        },
        {
            "courseware.play", "2.967",
            ["MsgShowToOffLineView()", "MsgClickBackBtnWhenCustomBooksMode()"],
            ["3.467 show ARUI at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", "3.467 show LoadModel at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)"]
        },
        {
            // two mode steps ask for it, the host hears it once
            "continuous.play", "2.967",
            ["MsgShowToOffLineView()", "MsgClickBackBtnWhenCustomBooksMode()"],
            ["3.467 show ARUI at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", "3.467 show LoadModel at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)"]
        },
        {
            // the card's button list goes, its buttons are destroyed
            "wordcards.play", "2.967",
            ["MsgShowToOffLineView()", "MsgStopAllAudio()", "MsgHideBuiltInGameBtn()", "MsgIsScanMode()", "MsgSetResetType(1)"],
            [
                "3.467 show WordUIBtnRow at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)",
                "3.467 show ARUI at (0, 0, 0) scale (0, 0, 0) angles (0, 0, 0)",
                "3.467 show LoadModel at (0, 0, 0) scale (0, 0, 0) angles (0, 0, 0)",
            ]
        },
    };

    /// <summary>
    /// Each row gives a script, the printed time of its back, the host calls expected at that time
    /// in order, and the show lines of the next scene listing. Both lists must match in full, so an
    /// extra call or a leftover object fails the row as surely as a missing one.
    /// </summary>
    [Theory]
    [MemberData(nameof(BackCases))]
    public void A_back_tells_the_host_in_order_and_leaves_the_scene_in_its_scan_state(string script, string backAt, string[] calls, string[] shownAfter)
    {
        var lines = Play("back", script);
        // The time is matched with its trailing space, and the same length plus one is cut off, so
        // "2.967 MsgSetResetType(1)" becomes "MsgSetResetType(1)". Calls printed even one step
        // later are not collected and would make the list come up short.
        var atBack = lines.Where(l => l.StartsWith(backAt + " ", StringComparison.Ordinal) && IsHostCall(l)).Select(l => l[(backAt.Length + 1)..]).ToList();
        Assert.Equal(calls, atBack);
        // Printed times use a point, so they are parsed with the invariant culture; on a machine
        // set to a decimal comma, "2.967" could otherwise be refused or misread.
        double back = double.Parse(backAt, CultureInfo.InvariantCulture);
        // The next listing is searched for because its distance from the back varies: page.play
        // goes from 2.967 to 3.467, freeview.play from 3.967 to 4.967. The comparison is strict,
        // so a listing printed at the back's own time is passed over. A script that shows nothing
        // after its back makes First throw.
        double firstShowAfter = lines.Where(l => l.Contains(" show ", StringComparison.Ordinal) && At(l) > back).Select(At).First();
        // Comparing doubles for equality holds here because both sides come from the same At call
        // on the same printed text. This gathers the whole block of show lines that share one
        // time.
        Assert.Equal(shownAfter, lines.Where(l => l.Contains(" show ", StringComparison.Ordinal) && At(l) == firstShowAfter));
    }

    /// <summary>
    /// Covers a script with two backs. The first, at 3.967, only stops the audio, as the back cases
    /// check; the second, at 4.967, is the one that reaches the host.
    /// </summary>
    [Fact]
    public void The_audio_back_leaves_the_host_s_back_to_the_second_back()
    {
        var lines = Play("back", "audio.play");
        // The list is searched over the entire run, so a host back sent already at 3.967 would
        // appear as an extra entry and fail the comparison.
        var backs = lines.Where(l => l.EndsWith(" MsgClickBackBtnWhenCustomBooksMode()", StringComparison.Ordinal)).ToList();
        Assert.Equal(["4.967 MsgClickBackBtnWhenCustomBooksMode()"], backs);
        // The full set of lines at the second back, in order; unlike the first back it has no
        // MsgStopAllAudio, since the audio has already stopped. The cut at 6 removes "4.967 ",
        // five characters of time and one space.
        Assert.Equal(
            ["MsgShowToOffLineView()", "MsgDisActiveResetButton()", "MsgClickBackBtnWhenCustomBooksMode()", "MsgSetResetType(1)"],
            lines.Where(l => l.StartsWith("4.967 ", StringComparison.Ordinal)).Select(l => l[6..]));
    }

    /// <summary>
    /// Follows the list through two backs: the first at 2.967 removes the buttons, the second at
    /// 3.967 leaves the mode. The times in the asserts bracket these two moments.
    /// </summary>
    [Fact]
    public void The_word_card_list_goes_back_one_level_at_a_time_and_recognition_aims_again_half_a_second_later()
    {
        var lines = Play("back", "wordcards.play", "--tracker");
        // Proves that the button was there before the first back, without which the absence
        // checked next would mean nothing.
        Assert.Contains("2.467 show WordUIBtnRow/modelbtnA at (-1.5, 1.5, 4) scale (1, 1, 1) angles (90, 0, 0)", lines);
        // The slash after WordUIBtnRow limits the check to its children. The row object itself
        // stays in the scene and is still listed at 3.467, as the wordcards.play back case
        // expects.
        Assert.DoesNotContain(lines, l => l.StartsWith("3.467 show WordUIBtnRow/", StringComparison.Ordinal));
        // Half a second after the back at 2.967, which gives 3.467. The line is found only if the
        // aim is set at that very step, so a changed delay fails here.
        Assert.Contains("3.467 qex zupRecognition.setAim(240, 180)", lines);
        // A single host back in the whole run, at the second back, shows that the first one was
        // used up by closing the list.
        var backs = lines.Where(l => l.EndsWith(" MsgClickBackBtnWhenCustomBooksMode()", StringComparison.Ordinal)).ToList();
        Assert.Equal(["3.967 MsgClickBackBtnWhenCustomBooksMode()"], backs);
    }

    /// <summary>
    /// Looks for one exact log line at 1.000, when the script opens its book, so the time and the
    /// mode name are both checked. The match is on the entire line: WordRecognitionMode does not
    /// pass for WordRecognitionModeForBtnList, though one name begins with the other.
    /// </summary>
    [Theory]
    [InlineData("encyclopedia.play", "RavAzBookMode")]
    [InlineData("continuous.play", "RavAzBookMode")]
    [InlineData("schedule.play", "ClassScheduleMode")]
    [InlineData("courseware.play", "CourseWareMode")]
    [InlineData("wordrec.play", "WordRecognitionMode")]
    [InlineData("wordcards.play", "WordRecognitionModeForBtnList")]
    public void Each_back_descriptor_opens_its_book_in_its_reading_mode(string script, string mode)
        => Assert.Contains("1.000 log INFO ====folimoMode===" + mode, Play("back", script, "--log"));

    // ---- invoke lines ---------------------------------------------------------------------------------------

    [Theory]
    [InlineData("at 1 invoke Nowhere ResetParameterWhenBack", "line 2: invoke: no active object named Nowhere")]
    [InlineData("at 1 invoke Game NoSuchMethod", "line 2: invoke: no component of Game has a public method NoSuchMethod taking no argument")]
    [InlineData("at 1 invoke Game ResetParameterWhenBack extra", "line 2: invoke: no component of Game has a public method ResetParameterWhenBack taking one argument")]
    [InlineData("at 1 invoke Game ReadRecognitionButtons zero", "line 2: invoke: ReadRecognitionButtons takes a Int32, not \"zero\"")]
    [InlineData("at 1 invoke Game", "line 2: usage: at T invoke OBJECT METHOD [TEXT]")]
    public void A_bad_invoke_line_stops_the_run_naming_the_line(string line, string message)
    {
        var (code, _, err) = RunScript($"screen 1080 1920\n{line}\nrun 2\n", "arbook-invoke-");
        // Exit code 2 is expected for each of these bad lines, and the message is looked for
        // inside the error text, so other text around it does no harm.
        Assert.Equal(2, code);
        Assert.Contains(message, err);
    }

    /// <summary>
    /// Goes to the parser directly, without running a scene, so it does not matter whether
    /// PlayVideo could open the file. The quoted "a#b.mp4" must come through whole; were the hash
    /// taken as the start of a comment, the text would be cut after "a".
    /// </summary>
    [Fact]
    public void An_invoke_line_keeps_a_hash_in_its_text()
    {
        var script = PlayScript.Parse("at 1 invoke Game PlayVideo \"a#b.mp4\"\nrun 2\n", ".");
        // Single also proves that the line gives exactly one invoke command. Its object and method
        // are in Args, while the optional last text is kept apart in Text, without its quotes.
        var invoke = Assert.Single(script.Commands, c => c.Kind == CommandKind.Invoke);
        Assert.Equal(["Game", "PlayVideo"], invoke.Args);
        Assert.Equal("a#b.mp4", invoke.Text);
    }

    // ---- layout, guide, video --------------------------------------------------------------------------------

    [Fact]
    public void The_layout_of_a_1080_by_1920_phone_uses_the_ratios_1_6875_and_2_in_both_orientations()
    {
        // The script turns the screen from portrait to landscape and back, and the third layout
        // must equal the first, so nothing may be left over from the turn.
        var lines = Play("extras", "layout.play", "--log");
        // The ratios fit a 640 by 960 layout: 1080 / 640 = 1.6875 and 1920 / 960 = 2. They stay
        // the same in landscape, so the short side is still measured against 640. The scan frame
        // fits 433 by 309 scaled by the width ratio: 433 x 1.6875 = 730.6875 and 309 x 1.6875 =
        // 521.4375.
        Assert.Equal(
        [
            "1.000 log INFO layout portrait 1080x1920: widthRatio 1.6875 heightRatio 2 ScanFrame 730.6875 x 521.4375",
            "2.000 log INFO layout landscape 1920x1080: widthRatio 1.6875 heightRatio 2 ScanFrame 730.6875 x 521.4375",
            "3.000 log INFO layout portrait 1080x1920: widthRatio 1.6875 heightRatio 2 ScanFrame 730.6875 x 521.4375",
        ], lines.Where(l => l.Contains(" log INFO layout ", StringComparison.Ordinal)));
        // In portrait the scale equals 70 x 1.6875 = 118.125.
        Assert.Contains("1.467 show AimATUI at (0, 0, 0) scale (118.125, 118.125, 1) angles (0, 0, 0)", lines);
        // In landscape it is 1.3 times as large: 118.125 x 1.3 = 153.5625, printed with three
        // decimals as 153.563.
        Assert.Contains("2.467 show AimATUI at (0, 0, 0) scale (153.563, 153.563, 1) angles (0, 0, 0)", lines);
        Assert.Contains("2.467 show ScanUI at (0, 0, 0) scale (1.8, 1.8, 1.8) angles (0, 0, 0)", lines);
        Assert.Contains("3.467 show AimATUI at (0, 0, 0) scale (118.125, 118.125, 1) angles (0, 0, 0)", lines);
        Assert.Contains("3.467 show ScanUI at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
    }

    /// <summary>
    /// The sounds are 12 seconds apart, from 1.967 to 13.967 and so on. In guide-page.play sound 5
    /// comes at 22.033 and the reminder due at 25.967 is missing; as all sound lines are compared,
    /// one coming late would fail the test.
    /// </summary>
    [Theory]
    [InlineData("guide.play", new[] { "1.967 log INFO sound 6", "13.967 log INFO sound 7", "25.967 log INFO sound 8", "37.967 log INFO sound 9" })]
    [InlineData("guide-page.play", new[] { "1.967 log INFO sound 6", "13.967 log INFO sound 7", "22.033 log INFO sound 5" })]
    public void The_spoken_guide_reminds_every_12_seconds_until_a_page_is_found(string script, string[] sounds)
        => Assert.Equal(sounds, Play("extras", script, "--log").Where(l => l.Contains(" log INFO sound ", StringComparison.Ordinal)));

    [Fact]
    public void The_page_video_shows_a_second_after_it_is_asked_for_and_a_reset_within_that_second_keeps_it_hidden()
    {
        var lines = Play("extras", "video.play");
        // The word "unrendered" at a line's end carries the result. In the first part the plane is
        // still hidden at 3.867 and drawn at 4.067, where it is also listed under LoadModel. In
        // the second part it is hidden at both times, and at 7.967 LoadModel is listed with no
        // plane under it. All show lines are compared, so any other object left in view fails too.
        Assert.Equal(
        [
            "3.067 show VideoTrackingPlane at (0, 0, 0) scale (0.374, 1.17, 0.281) angles (0, 0, 0) unrendered",
            "3.867 show VideoTrackingPlane at (0, 0, 0) scale (0.374, 1.17, 0.281) angles (0, 0, 0) unrendered",
            "4.067 show VideoTrackingPlane at (0, 0, 0) scale (0.374, 1.17, 0.281) angles (0, 0, 0)",
            "4.067 show LoadModel at (0, 0, 0) scale (1, 1, 1) angles (0, 90, 0)",
            "4.067 show LoadModel/VideoTrackingPlane at (0, 0, 0) scale (0.374, 1.17, 0.281) angles (0, 0, 0)",
            "7.167 show VideoTrackingPlane at (0, 0, 8) scale (0.374, 1.17, 0.281) angles (90, 180, 0) unrendered",
            "7.967 show VideoTrackingPlane at (0, 0, 8) scale (0.374, 1.17, 0.281) angles (90, 180, 0) unrendered",
            "7.967 show LoadModel at (0, 0, 0) scale (1, 1, 1) angles (0, 90, 0)",
        ], lines.Where(l => l.Contains(" show ", StringComparison.Ordinal)));
    }
}
