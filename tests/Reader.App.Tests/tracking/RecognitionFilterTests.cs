/*
 * Covers how a stream of recognized page ids becomes one confirmed page. Rig sets the reading mode
 * and starts recognition and camera; Results then feeds the same library answer for a number of
 * frames. Plain mode counts equal results, the encyclopedia mode uses other limits and adds a vote
 * over scored candidates, and template 22 also wants the page inside the aiming guide. Outcomes
 * are read from the events raised, the messages to the host and the id fields of the camera.
 */
using Fixtures;
using Platform.Tracker;
using Reader;

namespace Tests.Tracking;

[Collection("Simulation")]
public sealed class RecognitionFilterTests
{
    /// <summary>
    /// Stands in for the encyclopedia's control and records the calls to ShowAimAtUI instead of
    /// changing the display.
    /// </summary>
    private sealed class Reticle : RavAzBookControl
    {
        public readonly List<(int State, int Id)> Calls = new();
        public override void ShowAimAtUI(int state, int id) => Calls.Add((state, id));
    }

    /// <summary>
    /// The same recorder for the class schedule, which has its own control type.
    /// </summary>
    private sealed class ScheduleReticle : ClassScheduleControl
    {
        public readonly List<(int State, int Id)> Calls = new();
        public override void ShowAimAtUI(int state, int id) => Calls.Add((state, id));
    }

    private static CameraRig Rig(FolimoModes mode = FolimoModes.CustomBooksMode, bool recognitionType = false)
    {
        // The mode callbacks are set before the components wake, so start-up already sees the mode
        // under test.
        var rig = CameraRig.Create(beforeWake: () =>
        {
            TrackingLinks.ReadingMode = () => mode;
            TrackingLinks.IsRecognitionType = () => recognitionType;
        });
        rig.RunRecognition();
        rig.OpenCamera();
        return rig;
    }

    /// <summary>One new result per frame reporting <paramref name="id"/>.</summary>
    private static void Results(CameraRig rig, int id, int count, bool aim = true, IReadOnlyList<(int, int)>? candidates = null)
    {
        // The library repeats this answer until the next Recognize, so each step delivers one more
        // equal result.
        rig.World.Recognize(id, aim, candidates);
        rig.Step(count);
    }

    /// <summary>
    /// The first result counts as 0 and the seventh brings the count to 6, which confirms.
    /// PreRecognition is raised for each result, before and after: 14 for 14.
    /// </summary>
    [Fact]
    public void PlainMode_ConfirmsAtTheSeventhResult_Once()
    {
        using var rig = Rig();
        Results(rig, 7, 6);
        Assert.Equal(6, rig.RaisedOf("PreRecognition").Count());
        Assert.Empty(rig.RaisedOf("Recognition"));
        Results(rig, 7, 1);
        Assert.Equal("7", Assert.Single(rig.RaisedOf("Recognition")).Arg);
        Assert.Equal(7, rig.Cam.getRecognitionIDValue());
        Results(rig, 7, 7);
        Assert.Single(rig.RaisedOf("Recognition"));
        Assert.Equal(14, rig.RaisedOf("PreRecognition").Count());
    }

    /// <summary>
    /// Five empty results are forgiven and the sixth loses the page. The loss is reported once,
    /// however long the page stays away.
    /// </summary>
    [Fact]
    public void ConfirmedPage_IsLostAtTheSixthEmptyResult_WithTheLibrarysNoPageValue()
    {
        using var rig = Rig();
        Results(rig, 7, 7);
        Results(rig, -1, 5);
        Assert.Empty(rig.RaisedOf("RecognitionLost"));
        Results(rig, -1, 1);
        Assert.Equal("-1", Assert.Single(rig.RaisedOf("RecognitionLost")).Arg);
        Assert.Equal(-1, rig.Cam.getRecognitionIDValue());
        Results(rig, -1, 10);
        Assert.Single(rig.RaisedOf("RecognitionLost"));
    }

    [Fact]
    public void IdChangingEveryResult_IsNeverConfirmed_AndShortGapsKeepTheCount()
    {
        using var rig = Rig();
        // Each change of id starts the count anew, so 20 results of two alternating ids get
        // nowhere.
        for (int i = 0; i < 20; i++) Results(rig, i % 2 == 0 ? 3 : 4, 1);
        Assert.Empty(rig.RaisedOf("Recognition"));

        Results(rig, 5, 4);   // counts 0, 1, 2, 3
        Results(rig, -1, 5);  // a gap of five empty results does not reset the count
        Results(rig, 5, 2);   // 4, 5
        Assert.Empty(rig.RaisedOf("Recognition"));
        Results(rig, 5, 1);   // its seventh result: confirmed
        Assert.Equal("5", Assert.Single(rig.RaisedOf("Recognition")).Arg);
    }

    /// <summary>
    /// Sixty results are far more than the seven that plain mode needs, so only the aiming guide
    /// can be holding the confirmation back. The mode picks which of the two controls is told.
    /// </summary>
    [Theory]
    [InlineData(FolimoModes.CustomBooksMode)]
    [InlineData(FolimoModes.RavAzBookMode)]
    [InlineData(FolimoModes.ClassScheduleMode)]
    public void Template22_WithThePageOutsideTheAimingGuide_NeverConfirms(FolimoModes mode)
    {
        using var rig = Rig(mode, recognitionType: true);
        GameGlobal.m_baikebookcontrol = rig.ArCamera.Add<Reticle>();
        GameGlobal.m_classschedulecontrol = rig.ArCamera.Add<ScheduleReticle>();
        rig.Cam.setTemplateModeValue(22);
        Results(rig, 9, 60, aim: false);
        Assert.Empty(rig.RaisedOf("Recognition"));

        // This is the recorder's live list, not a copy, so the calls made after the page is moved
        // into the guide show up in it too.
        var calls = mode == FolimoModes.ClassScheduleMode
            ? ((ScheduleReticle)GameGlobal.m_classschedulecontrol!).Calls
            : ((Reticle)GameGlobal.m_baikebookcontrol!).Calls;
        Assert.NotEmpty(calls);
        // Outside the guide the state is 0 and the page's id is still passed; once inside, the
        // state is 1.
        Assert.All(calls, c => Assert.Equal((0, 9), c));

        Results(rig, 9, 8, aim: true);
        Assert.Single(rig.RaisedOf("Recognition"));
        Assert.Contains((1, 9), calls);
    }

    /// <summary>
    /// The limit depends on the recognition type: 3 results with it, 37 without. One result less
    /// must not confirm.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 37)]
    public void EncyclopediaMode_ConfirmsAtTheThirdOr37thResult_AndHidesTheSuggestion(bool recognitionType, int at)
    {
        using var rig = Rig(FolimoModes.RavAzBookMode, recognitionType);
        Results(rig, 6, at - 1);
        Assert.Empty(rig.RaisedOf("Recognition"));
        Results(rig, 6, 1);
        Assert.Equal("6", Assert.Single(rig.RaisedOf("Recognition")).Arg);
        Assert.Equal(6, rig.Cam.recognitionMarkerID);
        Assert.Equal(1, rig.Host.CountOf("MsgHideSimilarMarker"));
    }

    /// <summary>
    /// The alternating ids keep the plain count from confirming, so only the vote can act. Each id
    /// leads 50 of the 100 results, too few for direct confirmation. The pair is sent in rising
    /// order and filled up to three places with -1.
    /// </summary>
    [Fact]
    public void Vote_TwoCollectedCandidates_AreSuggestedSortedAndPadded()
    {
        using var rig = Rig(FolimoModes.RavAzBookMode);
        // the recognizer flickers between 9 and 4, each the best candidate of its result
        for (int i = 0; i < 100; i++)
        {
            int id = i % 2 == 0 ? 9 : 4;
            Results(rig, id, 1, candidates: [(id, 50), (id == 9 ? 4 : 9, 20)]);
        }
        var shown = rig.Host.Named("MsgShowSimilarMarker").Select(c => (string)c.Args[0]!).ToList();
        Assert.NotEmpty(shown);
        Assert.All(shown, s => Assert.Equal("[4,9,-1]", s));
        Assert.Empty(rig.RaisedOf("Recognition"));
    }

    /// <summary>
    /// A score must be above 10 to be collected; exactly 10 is the highest that still fails.
    /// </summary>
    [Fact]
    public void Vote_CandidatesScoringAtMost10_AreNeverCollected()
    {
        using var rig = Rig(FolimoModes.RavAzBookMode);
        for (int i = 0; i < 120; i++)
        {
            int id = i % 2 == 0 ? 9 : 4;
            Results(rig, id, 1, candidates: [(9, 10), (4, 10)]);
        }
        Assert.Equal(0, rig.Host.CountOf("MsgShowSimilarMarker"));
        // Accepts either a missing or an empty list: the expression is null unless something was
        // collected.
        Assert.Null(rig.Cam.maxMarkerRDatas is { Count: > 0 } ? rig.Cam.maxMarkerRDatas : null);
    }

    /// <summary>
    /// A suggestion is a choice between pages, so page 9 alone leads to no message, however many
    /// results name it.
    /// </summary>
    [Fact]
    public void Vote_OneCollectedCandidate_SendsNothing()
    {
        using var rig = Rig(FolimoModes.RavAzBookMode);
        for (int i = 0; i < 120; i++)
        {
            int id = i % 2 == 0 ? 9 : 4;
            Results(rig, id, 1, candidates: [(9, 50)]);
        }
        Assert.Equal(0, rig.Host.CountOf("MsgShowSimilarMarker"));
    }

    [Fact]
    public void Vote_ACandidateWithMoreThan80Counts_IsConfirmedDirectly()
    {
        using var rig = Rig(FolimoModes.RavAzBookMode);
        // 95 results in 3.1 s; the page flickers so it never reaches the 35 of the encyclopedia count
        for (int i = 0; i < 95; i++)
        {
            int id = i % 2 == 0 ? 9 : 4;
            // Page 12 leads every result though the library reports 9 or 4, so the confirmed id
            // must come from the votes and not from the reported id.
            Results(rig, id, 1, candidates: [(12, 70), (9, 30)]);
        }
        Assert.Equal("12", Assert.Single(rig.RaisedOf("Recognition")).Arg);
        Assert.Equal(12, rig.Cam.recognitionMarkerID);
        Assert.Equal(12, rig.Cam.getRecognitionIDValue());
        Assert.True(rig.Host.CountOf("MsgHideSimilarMarker") >= 1);
    }

    /// <summary>
    /// Two results of page 3 leave a count behind for the reset to clear. Both id fields then take
    /// the given page at once, and no event is raised, unlike a confirmation by counting.
    /// </summary>
    [Fact]
    public void ResetCount_ConfirmsWithoutAnEvent()
    {
        using var rig = Rig(FolimoModes.RavAzBookMode);
        Results(rig, 3, 2);
        rig.Cam.ResetCount(8);
        Assert.Equal((8, 8, 0, 0), (rig.Cam.recognitionIDValue, rig.Cam.recognitionMarkerID, rig.Cam.recognitionTrackCount, rig.Cam.recognitionLostCount));
        Assert.Equal(0f, rig.Cam.waitTime);
        Assert.Empty(rig.RaisedOf("Recognition"));
    }
}
