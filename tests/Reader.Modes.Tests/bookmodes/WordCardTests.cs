/*
 * Loads a word-card book in one of two modes and checks how recognition is started, paused by a
 * card and resumed. Book writes the recogniser file and loads the descriptor; Scanning also runs
 * past the starting waits, so a test can raise ReadRecognitionEvent with a card number at once.
 * Card 0 has buttons to show and card 1 is empty. The outcome is read from the recorded host
 * calls, the tracker's RunRecognition and the markerId of the mode's control, which is reached
 * through the static GameGlobal.
 */
using Engine;
using Fixtures;
using Platform.Tracker;
using Reader;

namespace Tests.BookModes;

/// <summary>The word-card reading modes 4 and 14: the recogniser's timed start, confirmed cards and the way back to scanning.</summary>
[Collection("Simulation")]
public sealed class WordCardTests
{
    /// <summary>
    /// Template 1 with track mode 5 gives the mode that hands cards to the host's offline view;
    /// template 30 below gives the button list mode.
    /// </summary>
    private const string Mode4 = """{"book_id":"b1","template_id":"1","track_mode":"5","exist_model":"1","page":{"0":"m0","1":"m1"}}""";
    private const string Mode14 = """{"book_id":"b1","template_id":"30","exist_model":"1","page":{"0":"m0","1":"m1"}}""";

    private static ScanBed Book(string descriptor)
    {
        // The file is written while the bed is created, because LoadBook already loads the
        // recogniser from the book's folder.
        var bed = ScanBed.Create(root => BookFixtures.WriteFile(root, "b1" + WordCardRecognition.RecogniserFile, "QEX recogniser 1\n0\n"));
        bed.LoadBook(descriptor);
        return bed;
    }

    private static ScanBed Scanning(string descriptor)
    {
        // Let's keep this above the longest wait: mode 4 removes the loading view at about 2.5 s
        // and starts recognition two seconds later, at about 4.5 s.
        var bed = Book(descriptor);
        bed.Sim.RunFor(5);
        return bed;
    }

    [Theory]
    [InlineData(Mode4, 2.5, FolimoModes.WordRecognitionMode)]
    [InlineData(Mode14, 1.0, FolimoModes.WordRecognitionModeForBtnList)]
    public void The_recogniser_loads_and_recognition_starts_after_the_modes_waits(string descriptor, double loadingView, FolimoModes mode)
    {
        using var bed = Book(descriptor);
        Assert.Equal(mode, bed.Game.folimoMode);
        Assert.EndsWith("b1/markers/wordrecognition_Model3.zup", qexpc.Options.Recognizer.LoadedModel);
        // Switched off by hand, so that finding it on later can only come from the mode's own
        // timed start.
        bed.Tracker.RunRecognition = false;
        bed.Sim.RunFor(loadingView - 0.1);
        // Earlier calls may already have been recorded, so the check is for an increase across the
        // expected moment and not for a fixed count.
        int removed = bed.HostCalls("MsgRemoveGameLoadingView");
        bed.Sim.RunFor(0.2);
        Assert.True(bed.HostCalls("MsgRemoveGameLoadingView") > removed);
        bed.Sim.RunFor(1.8);
        Assert.False(bed.Tracker.RunRecognition);
        bed.Sim.RunFor(0.2);
        Assert.True(bed.Tracker.RunRecognition);
    }

    /// <summary>
    /// Handling a card pauses recognition, and the offline call follows about a second later.
    /// Resuming leaves markerId at 0, yet the same card is handled again, unlike in mode 14.
    /// </summary>
    [Fact]
    public void A_mode_4_card_of_several_buttons_goes_to_the_hosts_offline_view_and_is_handled_again_when_seen_again()
    {
        using var bed = Scanning(Mode4);
        TrackerEvents.ReadRecognitionEvent(0);
        var control = GameGlobal.m_wordrecognitioncpntrol!;
        Assert.Equal(0, control.markerId);
        Assert.Equal(0, control.currentMarkerIdTemp);
        Assert.Equal(["MsgSetDownloadMarkerIndex(0)"], bed.HostSignatures("MsgSetDownloadMarkerIndex"));
        Assert.Equal(1, bed.HostCalls("MsgShowWordRecognitionTip"));
        Assert.False(bed.Tracker.RunRecognition);
        Assert.False(GameGlobal.m_linemove!.Enabled);
        bed.Sim.RunFor(0.9);
        Assert.Equal(0, bed.HostCalls("MsgWordRecognitionToOffline"));
        bed.Sim.RunFor(0.2);
        Assert.Equal(["MsgWordRecognitionToOffline(0)"], bed.HostSignatures("MsgWordRecognitionToOffline"));

        bed.Send("EnableWordRecognitionEvent");
        Assert.True(bed.Tracker.RunRecognition);
        Assert.Equal(0, control.markerId);
        TrackerEvents.ReadRecognitionEvent(0);
        Assert.Equal(2, bed.HostCalls("MsgSetDownloadMarkerIndex"));
    }

    /// <summary>
    /// The second event carries the card already held in markerId, so the download call stays at
    /// one.
    /// </summary>
    [Fact]
    public void A_mode_14_card_lays_out_its_buttons_and_the_same_card_again_is_ignored()
    {
        using var bed = Scanning(Mode14);
        TrackerEvents.ReadRecognitionEvent(0);
        bed.Sim.Step();
        Assert.Equal(["MsgSetDownloadMarkerIndex(0)"], bed.HostSignatures("MsgSetDownloadMarkerIndex"));
        Assert.Equal(0, bed.HostCalls("MsgShowWordRecognitionTip"));
        Assert.Equal(2, SceneObject.Find("WordUIBtnRow")!.Transform.ChildCount);
        TrackerEvents.ReadRecognitionEvent(0);
        Assert.Equal(1, bed.HostCalls("MsgSetDownloadMarkerIndex"));
    }

    [Fact]
    public void An_empty_card_in_a_mode_4_book_returns_to_scanning_in_mode_4_and_is_not_shown_offline()
    {
        using var bed = Scanning(Mode4);
        TrackerEvents.ReadRecognitionEvent(1);
        // Longer than the one-second wait before the offline call, so a call that was still
        // pending after the empty card would be caught.
        bed.Sim.RunFor(1.5);
        Assert.Equal(1, bed.HostCalls("MsgIsNoData"));
        Assert.Equal(FolimoModes.WordRecognitionMode, bed.Game.folimoMode);
        // The game and the control each hold a mode, and both have to be back in mode 4.
        Assert.Equal(FolimoModes.WordRecognitionMode, GameGlobal.m_wordrecognitioncpntrol!.folimoMode);
        Assert.Equal(-1, GameGlobal.m_wordrecognitioncpntrol.markerId);
        Assert.True(bed.Tracker.RunRecognition);
        Assert.Equal(0, bed.HostCalls("MsgWordRecognitionToOffline"));
    }

    [Fact]
    public void An_empty_card_in_a_mode_14_book_returns_to_scanning_in_mode_14()
    {
        using var bed = Scanning(Mode14);
        TrackerEvents.ReadRecognitionEvent(1);
        bed.Sim.Step(2);
        Assert.Equal(1, bed.HostCalls("MsgIsNoData"));
        Assert.Equal(FolimoModes.WordRecognitionModeForBtnList, bed.Game.folimoMode);
        Assert.Equal(-1, GameGlobal.m_WordRecognitionControlForBtnList!.markerId);
        Assert.True(bed.Tracker.RunRecognition);
    }

    /// <summary>
    /// Enabling recognition here clears isShowRes but does nothing else: the tracker stays paused
    /// and markerId keeps card 0, because isMoreBtn says that a list is up.
    /// </summary>
    [Fact]
    public void With_a_button_list_shown_mode_14_keeps_recognition_paused_and_its_card()
    {
        using var bed = Scanning(Mode14);
        TrackerEvents.ReadRecognitionEvent(0);
        bed.Game.isMoreBtn = true;
        bed.Game.isShowRes = true;
        GameGlobal.m_WordRecognitionControlForBtnList!.EnableWordRecognition();
        Assert.False(bed.Tracker.RunRecognition);
        Assert.Equal(0, GameGlobal.m_WordRecognitionControlForBtnList.markerId);
        Assert.False(bed.Game.isShowRes);
    }

    /// <summary>
    /// Both controls are reset whichever mode the book uses. Afterwards a card event must find no
    /// mode willing to take it, so no download call is made.
    /// </summary>
    [Theory]
    [InlineData(Mode4)]
    [InlineData(Mode14)]
    public void A_card_after_the_common_reset_changes_nothing(string descriptor)
    {
        using var bed = Scanning(descriptor);
        GameGlobal.m_wordrecognitioncpntrol!.WordRecognitionResetParameter();
        GameGlobal.m_WordRecognitionControlForBtnList!.WordRecognitionResetParameter();
        Assert.False(bed.Tracker.RunRecognition);
        TrackerEvents.ReadRecognitionEvent(0);
        Assert.Equal(0, bed.HostCalls("MsgSetDownloadMarkerIndex"));
        Assert.Equal(FolimoModes.CustomBooksMode, GameGlobal.m_wordrecognitioncpntrol.folimoMode);
    }

    [Fact]
    public void The_list_modes_reset_button_calls_reach_the_host()
    {
        using var bed = Scanning(Mode14);
        GameGlobal.m_WordRecognitionControlForBtnList!.OpenShake();
        GameGlobal.m_WordRecognitionControlForBtnList.CloseShake();
        Assert.True(bed.HostCalls("MsgActiveResetButton") >= 1);
        Assert.Equal(1, bed.HostCalls("MsgDisActiveResetButton"));
    }
}
