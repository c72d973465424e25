/*
 * Feeds damaged or extreme values to the parsers of several content files and checks both what
 * they return and what they say about it. Some values refuse the whole file with null, some are
 * taken or replaced with a message, and an unknown interaction kind is kept but reported. Several
 * tests swap one value in a good sample, and some parse the undamaged sample too, so that a
 * refusal can be put down to the swap. OneError then demands a single error with the given words,
 * which is why the tests that use it start a new simulation.
 */
using CustomTemplet;
using Engine;
using Fixtures;
using JoystickTemplet;
using Reader;
using SpeechRecognitionGame;
using Xunit;
using ZUPSpine;

namespace Tests.Content;

/// <summary>NaN, infinities and values outside their field's range, read from a book's files: refused with one error naming the file and the field.</summary>
[Collection("Simulation")]
public sealed class ContentNumberTests
{
    /// <summary>
    /// Assert.Single fails on a second error as well as on none, so a reader that reports one fault
    /// twice does not pass. The parts may stand in any order, but the message must stay on one
    /// line.
    /// </summary>
    private static LogEntry OneError(Simulation sim, params string[] parts)
    {
        var e = Assert.Single(sim.Errors);
        foreach (var p in parts) Assert.Contains(p, e.Text);
        Assert.DoesNotContain('\n', e.Text);
        return e;
    }

    /// <summary>
    /// Each pair is a piece of the sample and its replacement. The left side must match the sample
    /// exactly, spaces included, because Replace changes nothing when it finds no match and the
    /// file would then be read as good.
    /// </summary>
    public static TheoryData<string, string> JoystickNumbers => new()
    {
        { "\"moveSpeed\":10", "\"moveSpeed\":1e308" },
        { "\"moveSpeed\":10", "\"moveSpeed\":-1e300" },
        { "\"moveSpeed_UpDown\":5", "\"moveSpeed_UpDown\":1e30" },
        { "\"rotateSpeed\":1", "\"rotateSpeed\":1e12" },
        { "\"groundHeight\":2", "\"groundHeight\":-1e200" },
    };

    [Theory]
    [MemberData(nameof(JoystickNumbers))]
    public void Joystick_numbers_beyond_the_sane_range_refuse_the_file(string sample, string damaged)
    {
        using var sim = new Simulation();
        var nml = JoystickLesson.Nml();
        Assert.NotNull(JoyStickData.Json2JoystickData(nml));
        Assert.Null(JoyStickData.Json2JoystickData(nml.Replace(sample, damaged)));
        // Cuts out what stands between the first two quotes: "moveSpeed":1e308 gives moveSpeed,
        // the name the error must hold.
        string field = damaged[1..damaged.IndexOf('"', 1)];
        OneError(sim, "Joystick.nml", field, "out of range");
    }

    /// <summary>Numbers a reader takes as its format says, each with one line naming the file and the field.</summary>
    public static TheoryData<string, string[]> TakenWithALine => new()
    {
        { "view.txt x 1,5", ["view.txt, row 1: ", "model position \"(1,5, 0, 0)\" holds 4 numbers", "the first three are taken: (1, 5, 0)"] },
        { "modelbtn.txt position 1,5", ["modelbtn.txt, row 1: ", "button position \"(1,5, 2, 3)\" holds 4 numbers", "the first three are taken: (1, 5, 2)"] },
        { "Joystick.nml 1e308", ["Joystick.nml: horizontalDistanceFromCamera 1E+308 is out of range", "does not use it"] },
        { "Joystick.nml -1e308", ["Joystick.nml: horizontalDistanceFromCamera -1E+308 is out of range", "does not use it"] },
    };

    /// <summary>
    /// The row's name picks the reader in the switch. Both Joystick.nml rows fall to the default
    /// branch, so a row for another reader needs a case of its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(TakenWithALine))]
    public void Numbers_a_reader_takes_as_its_format_says_are_taken_with_one_line(string what, string[] parts)
    {
        using var sim = new Simulation();
        switch (what)
        {
            case "view.txt x 1,5":
                // The comma in 1,5 separates numbers and is no decimal sign, so (1,5, 0, 0) holds
                // 1, 5, 0 and 0. The position takes the first three and the last is dropped.
                var view = ZeRovu.Data.CameraViewData.Convert("(0, 0, 0)/1/(1,5, 0, 0)/0\t0/1\t0/1\t0/1\t0/1\n")!;
                Assert.Equal(new Engine.Mathematics.Vec3(1, 5, 0), view.m_AnglePosValue.m_IdleViewData!.m_PosVector);
                break;
            case "modelbtn.txt position 1,5":
                var button = ZeRovu.Data.ModelBtnDatas.Convert("(1,5, 2, 3)\nTrue\n").m_ActBtnDatas.Single()!;
                Assert.Equal(new Engine.Mathematics.Vec3(1, 5, 2), button.m_BtnLocalPos);
                break;
            default:
                string value = what.EndsWith("-1e308", StringComparison.Ordinal) ? "-1e308" : "1e308";
                var nml = JoystickLesson.Nml();
                // Puts the field in front of the sample's own: the opening brace is cut off and
                // written anew before it. The sample must therefore begin with a brace, after any
                // white space, and have at least one member to follow the comma.
                var data = JoyStickData.Json2JoystickData("{\"horizontalDistanceFromCamera\":" + value + "," + nml.TrimStart()[1..]);
                Assert.NotNull(data);
                break;
        }
        // Reads the log's entries and not its errors, since the one line expected is a warning.
        var line = Assert.Single(sim.Log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        foreach (var p in parts) Assert.Contains(p, line.Text);
    }

    /// <summary>
    /// 1e309 lies beyond the largest double, about 1.8e308, while 1e30 is finite and only far out
    /// of range. A check for NaN and infinity alone would let the last row through.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1e309")]
    [InlineData("1e30")]
    public void Custom_data_trigger_positions_that_are_no_sane_number_refuse_the_file(string x)
    {
        using var sim = new Simulation();
        var text = CustomLessonSample.ContentJson.Replace("\"x\": \"0.6\"", $"\"x\": \"{x}\"");
        // Shows that the replacement found its target, so a sample whose spelling has changed is
        // not mistaken for a reader that fails to refuse.
        Assert.NotEqual(CustomLessonSample.ContentJson, text);
        Assert.Null(CustomData.TryRead(text));
        OneError(sim, "CustomData.nml", "triggerPos", x);
    }

    [Theory]
    [InlineData("99")]
    [InlineData("-1")]
    public void Custom_data_interaction_kinds_outside_the_table_are_said_and_make_no_trigger(string kind)
    {
        using var sim = new Simulation();
        var data = CustomData.TryRead(CustomLessonSample.ContentJson.Replace("\"interactionType\": 0", "\"interactionType\": " + kind));
        Assert.NotNull(data);
        // The file is still read and the number kept as given: 99 stays 99 and is not set to a
        // known kind. Code that uses the kind must expect values outside the table.
        Assert.Equal(int.Parse(kind), (int)data!.animInteractions[0].interactionType);
        OneError(sim, "CustomData.nml", "animInteractions[0].interactionType " + kind, "no trigger");
    }

    [Theory]
    [InlineData("1e309")]
    [InlineData("NaN")]
    [InlineData("-Infinity")]
    public void Two_d_actor_positions_that_are_no_sane_number_refuse_the_description(string x)
    {
        using var sim = new Simulation();
        var good = "[" + TwoDFixtures.V(800, 600) + "," + TwoDFixtures.Entry("cat", null) + "]";
        Assert.NotNull(TwoDimensionPlayer.Parse(good));
        Assert.Null(TwoDimensionPlayer.Parse(good.Replace("\"spinePos\":" + TwoDFixtures.V(10, 20), "\"spinePos\":{\"x\":\"" + x + "\",\"y\":\"0\",\"z\":\"0\"}")));
        OneError(sim, "2DAnimJson.txt", "spinePos", x);
    }

    [Theory]
    [InlineData("""{"editMode":99}""", "99")]
    [InlineData("""{"editMode":-3}""", "-3")]
    public void Template_settings_with_an_edit_mode_outside_the_table_are_refused(string text, string mode)
    {
        using var sim = new Simulation();
        // This parser hands its message back through the out parameter, so the test looks for it
        // there and not in the log.
        Assert.Null(PreProcessData.Parse(text, out var error));
        Assert.Contains("PreProcessData.txt: editMode " + mode, error);
        Assert.NotNull(PreProcessData.Parse("""{"editMode":2}""", out _));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  \n \n\t")]
    [InlineData("\r\n")]
    public void Fish_keywords_from_an_empty_or_blank_file_keep_the_packages(string text)
    {
        using var sim = new Simulation();
        var tank = new FishShowData { m_FishDatas = [new() { m_FishPassWord = ["a"] }, new() { m_FishPassWord = ["b"] }, new() { m_FishPassWord = ["c"] }] };
        SpeechRecognitionGame.GameControl.ApplyFishData([tank], text);
        // Single inside the projection also checks that each package still has exactly one
        // keyword, neither cleared nor added to.
        Assert.Equal(["a", "b", "c"], tank.m_FishDatas.Select(f => Assert.Single(f.m_FishPassWord)));
        OneError(sim, "FishData.txt", "no keywords");
    }

    /// <summary>
    /// The spot is still parsed, with another scale in place of the bad one: -3, 7 and -Infinity
    /// become 2, while 0 becomes float.Epsilon, the smallest positive float. A negative scale thus
    /// does not go to the low end.
    /// </summary>
    [Theory]
    [InlineData("-3", 2f)]
    [InlineData("0", float.Epsilon)]
    [InlineData("7", 2f)]
    [InlineData("-Infinity", 2f)]
    public void Photo_voice_scales_that_are_no_size_are_said(string scale, float used)
    {
        Assert.True(PhotoVoiceText.TryParse($"x^0.1^x|y^0.2^y|file^a.mp3^file|scale^{scale}^scale", out var spot, out _, out var refused, out _));
        Assert.Equal(used, spot.Scale);
        Assert.Contains("scale " + scale + " ", refused);
        // An ordinary scale leaves the message null, which is how a caller knows there is nothing
        // to report.
        Assert.True(PhotoVoiceText.TryParse("x^0.1^x|y^0.2^y|file^a.mp3^file|scale^1.5^scale", out _, out _, out var none, out _));
        Assert.Null(none);
    }

    /// <summary>
    /// Both ends belong to the range: 1e6 passes, while 1.000001e6, which is 1,000,001, does not.
    /// </summary>
    [Theory]
    [InlineData(1e6, true)]
    [InlineData(-1e6, true)]
    [InlineData(1.000001e6, false)]
    [InlineData(double.NaN, false)]
    [InlineData(double.PositiveInfinity, false)]
    public void The_sane_range_is_finite_and_within_a_million(double value, bool sane)
        => Assert.Equal(sane, ContentNumbers.IsSane(value));
}
