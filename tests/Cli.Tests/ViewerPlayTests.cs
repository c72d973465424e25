using static Tests.CliRun;

namespace Tests;

/// <summary>The panorama viewer sample: opened by the host's message, a jump by a second's look, left by the host's back.</summary>
[Collection("Simulation")]
public sealed class ViewerPlayTests
{
    [Fact]
    public void The_host_opens_the_viewer_a_look_jumps_and_the_back_gives_page_taps_back()
    {
        var lines = PlayLines("play", RepoFile("samples", "viewer", "viewer.play"), "--no-raster", "--log", "--audio");
        // a page tap before the viewer is one; while it is open, taps are not
        Assert.Equal(2, lines.Count(l => l.EndsWith(" MsgClickScreenEvent()", StringComparison.Ordinal)));
        Assert.Contains("0.600 MsgClickScreenEvent()", lines);
        Assert.Contains("5.600 MsgClickScreenEvent()", lines);
        // the scene button's two markers, in order, as the message is taken; the scene 0.1 s later
        int first = lines.IndexOf("1.000 MsgChangePage(\"12\")");
        Assert.Equal("1.000 MsgChangePage(\"13\")", lines[first + 1]);
        Assert.Contains("1.367 audio meadow on PanoSphere", lines);
        Assert.Contains("1.400 MsgRemoveGameLoadingView()", lines);
        var spots = lines.Where(l => l.StartsWith("1.967 show PointParent/", StringComparison.Ordinal))
            .Select(l => l["1.967 show PointParent/".Length..l.IndexOf(' ', "1.967 show PointParent/".Length)]).ToList();
        Assert.Equal(["ImagePoint", "AudioPoint", "Next_Scene"], spots);
        // each on its own flower of the meadow's picture: the viewer takes x as it stands, so "The bird" (x = 0.07)
        // is left of the middle where the picture shows its flower, "To the desert" (x = -0.07) right of it
        Assert.Contains("1.967 show PointParent/ImagePoint at (-4.877, 0, 24.52) scale (3, 3, 3) angles (0, 348.75, 0)", lines);
        Assert.Contains("1.967 show PointParent/Next_Scene at (4.877, 0, 24.52) scale (1, 1, 1) angles (0, 11.25, 0)", lines);
        // in the phone view: the son camera is on
        Assert.Contains("1.967 show SonCamera at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // a second's look at the jump reads the desert and builds it
        Assert.Equal(["3.533 MsgShowModelLoadingView()", "3.533 MsgChangePage(\"14\")"],
            lines.SkipWhile(l => !l.StartsWith("3.533 ", StringComparison.Ordinal)).Take(2));
        Assert.Contains("3.633 MsgRemoveModelLoadingView()", lines);
        Assert.Contains("4.467 show PanoSphere at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) playing meadow (volume 1) texture scene2", lines);
        Assert.Contains("4.467 show PointParent/Next_Scene at (-4.854, -2.45, 24.402) scale (1, 1, 1) angles (0, 348.75, 0)", lines);
        // the back closes the VR interface
        Assert.Contains("5.000 MsgUnityBackStartBack()", lines);
        Assert.Contains("5.167 show VRUI/Sight at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) inactive", lines);
        // the viewer gave the gyroscope camera back as it found it (off): a look has nothing to turn
        Assert.Equal(["5.067 log ERROR look: the main camera's gyroscope camera is not on"], lines.Where(l => l.Contains("log ERROR", StringComparison.Ordinal)));
    }
}
