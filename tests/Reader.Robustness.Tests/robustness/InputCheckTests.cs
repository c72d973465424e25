using Engine;
using Fixtures;
using Fuzz;
using SpeechRecognitionGame;

namespace Tests.Robustness;

/// <summary>What the fuzz harness holds each input to, over inputs read one after another in one process as a fuzzer reads them.</summary>
[Collection("Simulation")]
public sealed class InputCheckTests
{
    public static TheoryData<string, Func<LogBook, bool>> Faults => new()
    {
        { "exception logged", log => { log.Write(LogLevel.Exception, "boom"); return true; } },
        { "refused without a logged error", _ => false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_input_fails_and_the_next_clean_input_passes(string fault, Func<LogBook, bool> read)
    {
        using var sim = Sims.WithCamera();
        Assert.Contains(fault, Assert.Throws<InvalidOperationException>(() => InputCheck.Run(sim.Log, () => read(sim.Log))).Message);
        // the next input reads cleanly: what the failed one logged is not held against it
        InputCheck.Run(sim.Log, () =>
        {
            Log.Warning("a clean input's warning");
            return true;
        });
        InputCheck.Run(sim.Log, () =>
        {
            Log.Error("refused, and said so");
            return false;
        });
    }

    private const string Keywords = "bass perch\ncarp";

    /// <summary>
    /// Readings of a keyword file the fish-data target must refuse: one that keeps every fish's keywords without an
    /// error line (neither read nor refused aloud), one that gives a fish an empty keyword or one with a space.
    /// </summary>
    public static TheoryData<string, Action<IReadOnlyList<FishShowData?>, string>> FishFaults => new()
    {
        { "refused without a logged error", (_, _) => { } },
        { "keyword \"\"", (tanks, _) => tanks[0]!.m_FishDatas[0].m_FishPassWord = [""] },
        { "keyword \"bass perch\"", (tanks, text) => tanks[0]!.m_FishDatas[0].m_FishPassWord = [text.Split('\n')[0]] },
    };

    [Theory]
    [MemberData(nameof(FishFaults))]
    public void The_fish_data_target_refuses_a_reading_that_keeps_the_keywords_unsaid_or_gives_a_bad_keyword_and_passes_the_games_own(string fault, Action<IReadOnlyList<FishShowData?>, string> read)
    {
        using var sim = Sims.WithCamera();
        Assert.Contains(fault, Assert.Throws<InvalidOperationException>(() => FishDataCheck.Run(sim.Log, Keywords, read)).Message);
        // the game's reader: a file of keywords is read, a blank one refused with its error line
        FishDataCheck.Run(sim.Log, Keywords, GameControl.ApplyFishData);
        FishDataCheck.Run(sim.Log, " \n", GameControl.ApplyFishData);
        Assert.Contains(sim.Log.Errors, e => e.Text.Contains("holds no keywords", StringComparison.Ordinal));
    }
}
