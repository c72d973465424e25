using static Tests.CliRun;

namespace Tests;

/// <summary>The session table for the page books: the first book, video, word cards, the schedule, the encyclopedia, the
/// colouring books: each read to its end and left by back, then the road.</summary>
[Collection("Simulation")]
public sealed class SessionPlayTests : SessionPlay
{
    /// <summary>This project's share of the session table's rows, each with the device its book's script sets up.</summary>
    public static TheoryData<string, string> Books => Share(0);

    [Theory]
    [MemberData(nameof(Books))]
    public void After_a_book_read_or_left_at_any_moment_the_road_plays_as_in_a_fresh_session(string book, string device = "")
        => ReadAndLeftThenRoad(book, device);

    [Fact]
    public void The_road_on_a_device_whose_gyroscope_works_plays_as_on_one_without_attitude_data()
    {
        // the reference of the table: the road on the session's device, held over the page; the road's own run has no
        // attitude line, so its first gyroscope check turns the gyroscope off
        var held = Fresh("");
        var shots = Directory.CreateTempSubdirectory("arbook-session-own-");
        try
        {
            var (code, output, err) = Run("play", RepoFile("samples", Road), "--shots", shots.FullName);
            Assert.True(code == 0, err);
            var own = SplitLines(output);
            Assert.Equal(RoadFrom(own, 0).Where(l => !l.Contains(" scene", StringComparison.Ordinal)), held.Lines.Where(l => !l.Contains(" scene", StringComparison.Ordinal)));
            foreach (var (name, png) in held.Shots)
                Assert.Equal((0, ShotDifference(png, png).Total), ShotDifference(png, File.ReadAllBytes(Path.Combine(shots.FullName, name))));
        }
        finally
        {
            shots.Delete(recursive: true);
        }
    }

    [Fact]
    public void After_the_VR_scene_book_the_next_book_s_page_is_found_as_the_camera_opens_again()
    {
        var lines = Session("", [("vrscene/vrscene.play", null)], null, out var road);
        var found = Assert.Single(lines, l => l.EndsWith(" MsgSetCurMarkerIndex(0)", StringComparison.Ordinal) && At(l) > road && At(l) < road + 4);
        Assert.Equal(road + 3.033, At(found), 3);
    }

    // the colouring page is photographed at 3.7 s and read back 3 s later: the host's rescan, or another book, in between
    [Theory]
    [InlineData("at 5 send Game ResetDrawBookWhenClickButton")]
    [InlineData("at 5 invoke Game ResetParameterWhenBack\nat 5.5 send Game MsgIsNeedLoadMarker \"1\"\nat 6 send Game LoadBookMarker @{road}/descriptor.json")]
    public void A_colouring_read_back_stopped_by_a_rescan_or_another_book_never_runs(string stop)
    {
        var script = $"""
            settings {s_settings}
            screen 360 640
            content {RepoFile("samples", "colouring", "colour")} colour
            content {RepoFile("samples", "road", "b1")} b1
            at 0.5 send Game MsgIsNeedLoadMarker "1"
            at 1 send Game LoadBookMarker @{RepoFile("samples", "colouring", "colour.json")}
            at 3.2 see @root/colour/others/p0.png 0 0 5 -90 0 0
            at 4.5 unsee @root/colour/others/p0.png
            {stop.Replace("{road}", RepoFile("samples", "road"), StringComparison.Ordinal)}
            at 9 show LoadModel
            run 9.5
            """;
        var dir = Directory.CreateTempSubdirectory("arbook-colour-readback-");
        try
        {
            var file = Path.Combine(dir.FullName, "colour.play");
            File.WriteAllText(file, script);
            var lines = PlayLines("play", file, "--tracker", "--no-raster");
            // photographed, but never read back: no retuning for the coloured page, no model wearing it
            Assert.Contains(lines, l => l.Contains("qex QEXThread_SaveTexImg(", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("QEXThread_SetNFTSize(20000, 0.7)", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("Colouring(Clone)", StringComparison.Ordinal));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>The session matrix's rows of these books (<see cref="SessionPlay.BookThenEveryOther"/>).</summary>
    [SkippableTheory]
    [MemberData(nameof(Books))]
    public void After_a_book_read_or_left_every_next_book_reads_as_in_a_fresh_session(string book, string device = "")
        => BookThenEveryOther(book, device);
}
