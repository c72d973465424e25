/*
 * Drives the class-schedule mode through a fixture bed that stands in for the host, the tracker
 * and the game, and checks the mode's fields, the host calls and the log. Pages arrive in two
 * ways: a confirmation, after which the host is asked which page to show, and a page change sent
 * by the host, which also builds the day strip. A currentIndex of -1 means no page is held, and a
 * held page blocks further confirmations until a failure or a reset clears it. Loads and resets
 * run as steps, so the tests advance the simulation before asserting.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;
using static Fixtures.RecognitionBookFixtures;

namespace Tests.BookModes;

/// <summary>The class-schedule mode (8): the host's page choice, the currentIndex lock, the collect game, the day strip and the resets.</summary>
[Collection("Simulation")]
public sealed class ClassScheduleTests
{
    [Fact]
    public void A_confirmation_shows_the_page_the_host_chooses_and_later_confirmations_change_nothing()
    {
        using var bed = RecognitionBookFixtures.Schedule();
        // The answer differs from the confirmed page 0 on purpose: only the host's choice can make
        // currentIndex 2.
        bed.Host.Answer("MsgGetRandomModelPathIndex", 2);
        bed.Host.Clear();
        bed.Confirm(0, 1);
        var s = bed.Schedule();
        Assert.Equal(2, s.currentIndex);
        Assert.Equal(new[] { "MsgSetCurMarkerIndex(2)" }, bed.HostSignatures("MsgSetCurMarkerIndex"));
        var model = s.getModel;
        Assert.NotNull(model);
        Assert.True(bed.Tracker.RunRecognition);

        // A different page is confirmed while page 2 is held. The model stays the same object and
        // the host's call count stays at 1, so the confirmation is dropped before the host is
        // asked.
        bed.Confirm(1, 1);
        Assert.True(s.isRecognizing);
        Assert.Same(model, s.getModel);
        Assert.Equal(1, bed.HostCalls("MsgGetRandomModelPathIndex"));
        s.ShowAimAtUI(1, 1); // the lock silences the aim feedback too
        Assert.NotEqual(1, Reticle);
    }

    [Fact]
    public void In_cover_scan_mode_confirmations_are_dropped_first()
    {
        using var bed = RecognitionBookFixtures.Schedule();
        // The host is never asked in this mode, which shows that the mode is checked ahead of the
        // page choice.
        bed.Game.folimoMode = FolimoModes.BookCoverMode;
        bed.Confirm(0, 1);
        Assert.False(bed.Schedule().isRecognizing);
        Assert.Equal(0, bed.HostCalls("MsgGetRandomModelPathIndex"));
    }

    /// <summary>
    /// One value above the book's pages and one below. The -1 is also the mode's own mark for no
    /// page, yet it must still be logged as a bad choice.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_host_choice_outside_the_book_is_logged_and_scanning_resumes(int k)
    {
        using var bed = RecognitionBookFixtures.Schedule();
        bed.Host.Answer("MsgGetRandomModelPathIndex", k);
        bed.Confirm(0, 0.5);
        var s = bed.Schedule();
        Assert.Equal(-1, s.currentIndex);
        Assert.Null(s.getModel);
        Assert.True(bed.Tracker.RunRecognition);
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, $"the host chose page {k}"));
        // The host is told of a current page only when its choice was accepted.
        Assert.Equal(0, bed.HostCalls("MsgSetCurMarkerIndex"));
    }

    [Fact]
    public void A_missing_model_clears_the_chosen_page_so_confirmations_are_heard_again()
    {
        // No package is on disk at first, so the host's valid choice of page 1 finds no model.
        using var bed = RecognitionBookFixtures.Schedule(withPackage: false);
        bed.Host.Answer("MsgGetRandomModelPathIndex", 1);
        bed.Confirm(0, 0.5);
        var s = bed.Schedule();
        // If the index stayed at 1 here, the second confirmation below would be ignored as locked.
        Assert.Equal(-1, s.currentIndex);
        Assert.False(s.isShowModel);
        Assert.True(bed.Tracker.RunRecognition);
        // With the package written, the next confirmation succeeds. It names page 2, but the host
        // still answers 1, and 1 is what is shown.
        bed.WritePackage(ScheduleBook + RecognitionBookFixtures.ModelPackage);
        bed.Confirm(2, 1);
        Assert.Equal(1, s.currentIndex);
        Assert.NotNull(s.getModel);
    }

    [Fact]
    public void The_collect_game_asks_for_the_answer_view_once_complete_and_on_every_later_tap()
    {
        using var bed = RecognitionBookFixtures.Schedule();
        bed.Confirm(0, 1);
        var s = bed.Schedule();
        var point = CollectFixtures.Game(records: 2, slots: 2);
        point.successCount = 2;
        // The prepared game replaces whatever collect point the mode holds, so the taps below go
        // to it.
        s.m_CollectPoint = point.SceneObject;
        bed.Sim.Step();
        s.ClassScheduleTouchModelEvent("Collider1");
        // The first collider does not finish the game, so no view is asked for. The two taps on
        // the second collider then bring one call each, which makes 2.
        Assert.Equal(0, bed.HostCalls("MsgShowAnserView"));
        s.ClassScheduleTouchModelEvent("Collider2");
        s.ClassScheduleTouchModelEvent("Collider2");
        Assert.Equal(2, bed.HostCalls("MsgShowAnserView"));
    }

    [Theory]
    [InlineData(true, 1, 3)]
    [InlineData(false, 1, 0)]
    public void The_first_host_page_change_after_a_reset_builds_the_strip_once(bool progressbar, int page, int days)
    {
        using var bed = RecognitionBookFixtures.Schedule(progressbar: progressbar);
        var s = bed.Schedule();
        Assert.Equal(days, s.canBaoBaoCount);
        // While this is true, the next valid host page may build the strip; building it turns the
        // flag off.
        Assert.True(s.isCanChangeProgressBar);
        s.ClassScheduleMarkerChangedEvent(0, page);
        bed.Sim.RunFor(1);
        Assert.False(s.isCanChangeProgressBar);
        Assert.True(s.isFromClick);
        Assert.NotNull(s.getModel);
        int pieces = s.m_CanBaoBaoControl!.canBaoBao!.ChildCount;
        // Three days give 2 * 3 - 1 = 5 pieces. Without a progress bar there are 0 days, where the
        // formula would give -1, so 0 is expected outright.
        Assert.Equal(progressbar ? 2 * days - 1 : 0, pieces);
        // The second page change finds the flag off, so the piece count stays as it was. The log
        // line checked below carries the first page, the one the strip was built with.
        s.ClassScheduleMarkerChangedEvent(0, 2);
        bed.Sim.RunFor(1);
        Assert.Equal(pieces, s.m_CanBaoBaoControl.canBaoBao.ChildCount);
        Assert.True(bed.Sim.Log.Contains(LogLevel.Info, "==CanBaoBaoControl==" + days + "==" + page));
    }

    [Fact]
    public void A_host_page_outside_the_book_is_refused()
    {
        using var bed = RecognitionBookFixtures.Schedule();
        var s = bed.Schedule();
        s.ClassScheduleMarkerChangedEvent(0, 9);
        bed.Sim.RunFor(0.5);
        Assert.Equal(-1, s.recognitionIndex);
        // A refused page must not use up the one build; the next valid page can still make the
        // strip.
        Assert.True(s.isCanChangeProgressBar);
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "the host named page 9"));
    }

    [Fact]
    public void The_reset_takes_the_day_strip_off_the_screen()
    {
        using var bed = RecognitionBookFixtures.Schedule();
        var s = bed.Schedule();
        s.ClassScheduleMarkerChangedEvent(0, 1);
        bed.Sim.RunFor(1);
        // Held in a local so that the checks after the reset look at the same strip object.
        var strip = s.m_CanBaoBaoControl!;
        // Makes sure there is something to remove; otherwise the zero after the reset would prove
        // nothing.
        Assert.True(strip.canBaoBao!.ChildCount > 0);
        // The reset is a step and not a plain call, so its effects are checked only after two
        // frames.
        s.StartStep(s.ClassScheduleResetParameter());
        bed.Sim.Step(2);
        Assert.Equal(0, strip.canBaoBao.ChildCount);
        Assert.Equal(Vec3.zero, strip.Transform.LocalScale);
        Assert.False(strip.Enabled);
        Assert.True(s.isCanChangeProgressBar);
        Assert.Equal(-1, s.currentIndex);
        Assert.Null(s.getModel);
    }

    [Fact]
    public void The_aim_feedback_of_every_frame_starts_the_search_sound_once_until_it_stops()
    {
        using var bed = RecognitionBookFixtures.Schedule();
        var s = bed.Schedule();
        // Counts starts by their log lines, from the beginning of the test, so the totals below
        // add up: 1, then 2.
        int Starts() => bed.Sim.Log.Count("sound 13");
        for (int i = 0; i < 6; i++)
        {
            s.ShowAimAtUI(1, 0);
            bed.Sim.Step();
        }
        Assert.Equal(1, Starts());
        // False while the search sound is running, which keeps the repeated calls from starting it
        // again.
        Assert.False(s.unActivation);
        s.ShowAimAtUI(0, 0); // the aim left: the sound stops, and the next search starts it again
        Assert.True(s.unActivation);
        s.ShowAimAtUI(1, 0);
        s.ShowAimAtUI(1, 0);
        Assert.Equal(2, Starts());
        // The reset comes while the search is still on, and must release the flag just as a lost
        // aim does.
        s.StartStep(s.ClassScheduleResetParameter());
        bed.Sim.Step(2);
        Assert.True(s.unActivation);
    }
}

