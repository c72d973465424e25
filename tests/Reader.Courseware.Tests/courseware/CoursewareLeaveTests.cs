using Engine;
using Fixtures;
using Reader;
using Xunit;

namespace Reader.Tests.Courseware;

/// <summary>
/// What a 4D courseware's start changes and its back gives back: the camera it stops while the host's camera is off
/// (the no-camera background in its place), and the reading mode it switches to the free view's.
/// </summary>
[Collection("Simulation")]
public sealed class CoursewareLeaveTests
{
    private static ScanBed Opened(FolimoModes before)
    {
        var bed = ScanBed.CreateWithSettings(PackageFixtures.Settings());
        bed.LoadBook();
        bed.Game.BroadcastMode(before);
        var folder = CoursewareFixtures.Write(bed.Root + "b1");
        bed.Send("Show4DCourseWareTemplates", folder);
        bed.Sim.RunFor(2f);
        Assert.True(bed.Game.isCWModel);
        Assert.Equal(FolimoModes.FourDExperienceMode, bed.Game.folimoMode);
        Assert.True(bed.Game.m_NoCameraBg!.ActiveSelf);
        Assert.False(VideoPlane().Enabled);
        Assert.NotNull(SceneObject.Find(MenuName));
        return bed;
    }

    private const string MenuName = "FourDCourseWareUI(Clone)";

    private static MeshRenderer VideoPlane() => SceneObject.Find(VideoPlaneControl.VideoPlaneName)!.Get<MeshRenderer>()!;

    [Theory]
    [InlineData("back", FolimoModes.CustomBooksMode)]
    [InlineData("back", FolimoModes.RavAzBookMode)]
    [InlineData("host reset", FolimoModes.CustomBooksMode)]
    [InlineData("host reset", FolimoModes.RavAzBookMode)]
    public void The_courseware_s_end_gives_back_the_stopped_camera_and_the_reading_mode_it_found(string end, FolimoModes before)
    {
        using var bed = Opened(before);
        bed.Host.Clear();
        if (end == "back") bed.Game.ResetParameterWhenBack();
        else bed.Send("MsgResetModelWhenOnlyScanMode");
        bed.Sim.RunFor(0.5f);
        Assert.Equal(end == "back" ? 1 : 0, bed.HostCalls("MsgClickBackBtnWhenCustomBooksMode"));
        Assert.Null(SceneObject.Find(MenuName));
        Assert.False(bed.Game.m_NoCameraBg!.ActiveSelf);
        Assert.True(VideoPlane().Enabled);
        // the host's reset gives back the mode the courseware found; a back that told the host nothing of ours is open
        // leaves the plain scan screen's mode 0, so the next reading without a book of its own reads as after any book
        var after = end == "back" ? FolimoModes.CustomBooksMode : before;
        Assert.Equal(after, bed.Game.folimoMode);
        Assert.Equal(after, bed.Presenter.folimoMode);
        Assert.Equal(after, GameGlobal.m_modelclickcontrolforproduct!.folimoMode);
        Assert.Equal(after, GameGlobal.m_wordrecognitioncpntrol!.folimoMode);
    }

    [Fact]
    public void A_reading_after_the_courseware_is_left_by_back_as_in_its_book_s_mode()
    {
        using var bed = Opened(FolimoModes.CustomBooksMode);
        bed.Game.ResetParameterWhenBack();
        bed.Sim.RunFor(0.5f);
        // the next reading without a book of its own (the 360° photo, a lesson template) is left by back in mode 0
        bed.Host.Clear();
        bed.Game.ResetParameterWhenBack();
        Assert.Equal(1, bed.HostCalls("MsgDisActiveResetButton"));
        Assert.Equal(["MsgSetResetType(1)"], bed.HostSignatures("MsgSetResetType"));
        Assert.Equal(1, bed.HostCalls("MsgClickBackBtnWhenCustomBooksMode"));
    }

    [Fact]
    public void The_free_view_s_back_gives_back_the_stopped_camera_and_the_plain_scan_mode()
    {
        using var bed = ScanBed.Create();
        bed.LoadBook();
        bed.RecordLoads();
        bed.Send("ShowFourDModelDetailEvent", "b1/others/owl.zupfbx");
        bed.Sim.RunFor(0.5f);
        Assert.True(bed.Game.m_NoCameraBg!.ActiveSelf);
        Assert.Equal(FolimoModes.FourDExperienceMode, bed.Game.folimoMode);

        bed.Game.ResetParameterWhenBack();
        Assert.False(bed.Game.m_NoCameraBg.ActiveSelf);
        Assert.True(VideoPlane().Enabled);
        // the back told the host nothing of ours is open: the plain scan screen's mode 0, which the host's switch back
        // to scanning keeps (the book's saved mode)
        Assert.Equal(1, bed.HostCalls("MsgClickBackBtnWhenCustomBooksMode"));
        Assert.Equal(FolimoModes.CustomBooksMode, bed.Game.folimoMode);
        bed.Send("WhenSwitchOfflineToOnLine");
        Assert.Equal(FolimoModes.CustomBooksMode, bed.Game.folimoMode);
    }

    [Fact]
    public void With_the_host_s_camera_on_the_courseware_stops_no_camera_and_its_back_leaves_the_background_as_it_was()
    {
        using var bed = ScanBed.CreateWithSettings(PackageFixtures.Settings());
        bed.LoadBook();
        bed.Host.Answer("MsgGetIsARCamereOn", "true");
        bed.Send("Show4DCourseWareTemplates", CoursewareFixtures.Write(bed.Root + "b1"));
        bed.Sim.RunFor(2f);
        Assert.False(bed.Game.m_NoCameraBg!.ActiveSelf);
        bool frameTrack = bed.Tracker.RunFrameTrack;
        bed.Game.ResetParameterWhenBack();
        Assert.False(bed.Game.m_NoCameraBg.ActiveSelf);
        Assert.Equal(frameTrack, bed.Tracker.RunFrameTrack);
        Assert.Equal(FolimoModes.CustomBooksMode, bed.Game.folimoMode);
    }
}
