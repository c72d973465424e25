/*
 * Plays the recognition samples through the runner and compares the printed trace with the
 * expected calls to the host, log lines, sounds and shown objects. Times are part of most expected
 * lines, so a change of timing in a sample script or in the simulation shows up here even when the
 * order of events stays the same. The last tests leave the samples' play aside: one packs the
 * speech game into a temporary folder, the other feeds the runner faulty scripts.
 */
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>The word-card, cover-scanning and speech-game samples, the speech game's pack and the runner lines they use.</summary>
[Collection("Simulation")]
public sealed class RecognitionPlayTests
{
    [Fact]
    public void A_mode_4_card_goes_offline_a_second_later_and_an_empty_card_keeps_mode_4()
    {
        var lines = PlayLines("play", RepoFile("samples", "wordcards", "mode4.play"));
        // Three cards are traced. Card 0 at 6.2 goes offline at 7.2. Card 1 at 8.7 has no data, so
        // its tip goes away at 9.7 with no offline call. Card 0 at 10.2 goes offline again at
        // 11.2, which shows that the empty card did not end the mode.
        Assert.Equal(
        [
            "3.500 MsgRemoveGameLoadingView()",
            "6.200 MsgSetDownloadMarkerIndex(0)",
            "6.200 MsgShowWordRecognitionTip()",
            "7.200 MsgRemoveWordRecognitionTip()",
            "7.200 MsgWordRecognitionToOffline(0)",
            "8.700 MsgSetDownloadMarkerIndex(1)",
            "8.700 MsgShowWordRecognitionTip()",
            "8.700 MsgIsNoData()",
            "9.700 MsgRemoveWordRecognitionTip()",
            "10.200 MsgSetDownloadMarkerIndex(0)",
            "10.200 MsgShowWordRecognitionTip()",
            "11.200 MsgRemoveWordRecognitionTip()",
            "11.200 MsgWordRecognitionToOffline(0)",
        ], lines.SkipWhile(l => !l.StartsWith("3.500", StringComparison.Ordinal))
            // the scan line shows and hides the host's jump-to-offline button around each card; not this test's matter
            .Where(l => !l.Contains("MsgSetJumpToOffineBtnVisible", StringComparison.Ordinal)).ToList());
    }

    [Fact]
    public void The_class_schedule_starts_its_search_sound_once_while_it_searches_and_builds_the_day_strip()
    {
        var lines = PlayLines("play", RepoFile("samples", "schedule", "schedule.play"), "--log", "--no-raster");
        // the camera loop's aim feedback comes every frame: one start of sound 13, not one a frame
        Assert.Single(lines, l => l.EndsWith("log INFO sound 13", StringComparison.Ordinal));
        // The time before the first space is cut off, so the marker may be reported at any moment
        // of the play.
        Assert.Contains("MsgSetCurMarkerIndex(2)", lines.Select(l => l[(l.IndexOf(' ') + 1)..]));
        Assert.Contains(lines, l => l.Contains("MsgShowAnserView()", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("==CanBaoBaoControl==3==1", StringComparison.Ordinal));
    }

    [Fact]
    public void The_encyclopedias_touch_effect_sits_on_each_shown_model()
    {
        var lines = PlayLines("play", RepoFile("samples", "encyclopedia", "toucheffect.play"), "--no-raster");
        Assert.Equal(2, lines.Count(l => l.Contains(" show TouchEffect(Clone) at ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_mode_14_card_lays_out_its_button_list()
    {
        var lines = PlayLines("play", RepoFile("samples", "wordcards", "mode14.play"));
        Assert.Contains("5.200 MsgSetDownloadMarkerIndex(0)", lines);
        // The slash after the row's name limits the count to objects below it, so the two lines
        // are entries of the list and not the row itself.
        Assert.Equal(2, lines.Count(l => l.StartsWith("5.467 show WordUIBtnRow/", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.Contains("MsgWordRecognitionToOffline", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_covers_are_trained_the_second_is_reported_and_a_qr_text_arrives_escaped()
    {
        var lines = PlayLines("play", RepoFile("samples", "covers", "covers.play"), "--tracker");
        Assert.Single(lines, l => l.Contains("qex QEXThread_NFTTrainMarkerForTextRecognition", StringComparison.Ordinal) && l.Contains("covers/bookCover.zup.new", StringComparison.Ordinal));
        // The raw strings hold the backslashes exactly as printed. The text's é arrives as its two
        // UTF-8 bytes, C3 and A9, each escaped as a character of its own, and the inner quotes are
        // escaped twice: once for the JSON and once for the printed argument. The cover comes with
        // dataType 2, the QR text with 0.
        Assert.Equal(
        [
            """2.267 MsgSendScanningData("{\"dataContent\":\"beta.png\",\"dataType\":2}")""",
            """3.500 MsgSendScanningData("{\"dataContent\":\"say \\\"caf\\u00C3\\u00A9\\\"\",\"dataType\":0}")""",
        ], Marks(lines, "MsgSendScanningData"));
        Assert.Contains("1.467 show saoMiao_UI at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
    }

    [Fact]
    public void The_speech_game_misses_a_wrong_name_and_catches_every_fish_of_the_tank()
    {
        var lines = PlayLines("play", RepoFile("samples", "speech", "speech.play"), "--log", "--audio");
        Assert.Contains("1.000 MsgIsVoiceControl()", lines);
        // The wrong name gives -1 and leaves the tank as it was; the three right ones give 0, 1
        // and 2, one for each fish.
        Assert.Equal(
        [
            "2.467 log INFO ===GameStart===0",
            "4.967 MsgOnSpeechButtonClicked()",
            "6.000 log INFO ==VoiceToTextPassword==-1",
            "10.500 log INFO ==VoiceToTextPassword==0",
            "14.500 log INFO ==VoiceToTextPassword==1",
            "18.500 log INFO ==VoiceToTextPassword==2",
        ], Marks(lines, "GameStart", "VoiceToTextPassword", "MsgOnSpeechButtonClicked"));
        // The last catch plays the end sound in place of the correct one, so three catches give
        // two "correct" and one "end".
        Assert.Equal(["6.000 audio error on FishingGame", "10.500 audio correct on FishingGame", "14.500 audio correct on FishingGame", "18.500 audio end on FishingGame"],
            Marks(lines, "audio error", "audio correct", "audio end"));
        Assert.DoesNotContain(lines, l => l.Contains("red fish", StringComparison.Ordinal));
        Assert.Contains("21.067 show Canvas/GameOver at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // Caught fish are still listed in the tank but no longer drawn, so the check counts lines
        // ending in "unrendered" rather than looking for absent objects.
        Assert.Equal(3, lines.Count(l => l.StartsWith("21.067 show Tank0/Fish", StringComparison.Ordinal) && l.EndsWith(" unrendered", StringComparison.Ordinal)));
    }

    [Fact]
    public void Pack_speech_writes_the_game_and_its_keyword_file()
    {
        var dir = Directory.CreateTempSubdirectory("arbook-pack-speech-");
        try
        {
            var (code, _, err) = Run("pack", "speech", dir.FullName);
            Assert.True(code == 0, err);
            // Ordinal order puts the capital F before the small s whatever the machine's culture;
            // the full list also rules out a stray third file.
            Assert.Equal(["FishData.txt", "speech5x_android.unity3d"], dir.GetFiles().Select(f => f.Name).Order(StringComparer.Ordinal));
            Assert.Equal(PackSpeech.FishDataText, File.ReadAllText(Path.Combine(dir.FullName, "FishData.txt")));
            // The package must match the stored sample byte for byte, so a change to what the
            // packer writes needs the sample written anew, and the packing has to give the same
            // bytes on each run.
            Assert.Equal(File.ReadAllBytes(RepoFile("samples", "speech", PackSpeech.PackageFile)), File.ReadAllBytes(Path.Combine(dir.FullName, PackSpeech.PackageFile)));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The first script names no source and the second names one that does not exist. Both stop
    /// with exit code 2 and a message that gives the script's line number.
    /// </summary>
    [Theory]
    [InlineData("streaming\nrun 1\n", "line 1: usage: content SOURCE [DEST]")]
    [InlineData("streaming missing.txt\nrun 1\n", "line 1: no such file or folder: missing.txt")]
    public void A_bad_streaming_line_stops_the_run(string script, string message)
    {
        var (code, _, err) = RunScript(script);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
    }
}
