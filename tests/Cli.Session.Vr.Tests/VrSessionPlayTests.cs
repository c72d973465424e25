using System.Globalization;

namespace Tests;

/// <summary>The session table for the 360° photo player, the panorama book and scenario, the viewer, the VR-scene book: each
/// read to its end and left by back, then the road.</summary>
[Collection("Simulation")]
public sealed class VrSessionPlayTests : SessionPlay
{
    /// <summary>This project's share of the session table's rows, each with the device its book's script sets up.</summary>
    public static TheoryData<string, string> Books => Share(2);

    [Theory]
    [MemberData(nameof(Books))]
    public void After_a_book_read_or_left_at_any_moment_the_road_plays_as_in_a_fresh_session(string book, string device = "")
        => ReadAndLeftThenRoad(book, device);

    /// <summary>The session matrix's rows of these books (<see cref="SessionPlay.BookThenEveryOther"/>).</summary>
    [SkippableTheory]
    [MemberData(nameof(Books))]
    public void After_a_book_read_or_left_every_next_book_reads_as_in_a_fresh_session(string book, string device = "")
        => BookThenEveryOther(book, device);

    /// <summary>
    /// After the VR-scene book read to its end (its VR back button, then back), the back of what is opened without a book
    /// of its own tells the host as in a fresh session: that nothing of ours is open, and nothing of a scene that is gone.
    /// </summary>
    [Theory]
    [InlineData("photo/photo.play", "")]
    [InlineData("lesson/template.play", TestLoaders)]
    [InlineData("viewer/viewer.play", "")]
    public void After_the_vr_scene_book_the_next_back_tells_the_host_as_in_a_fresh_session(string book, string device)
    {
        static List<string> Told(Reading r) => r.Lines.Concat(r.SceneAfterBack)
            .Where(l => l.EndsWith(" MsgClickBackBtnWhenCustomBooksMode()", StringComparison.Ordinal) || l.EndsWith(" MsgUnityBackOk()", StringComparison.Ordinal))
            .ToList();
        var after = Chain(device, [("vrscene/vrscene.play", null), (book, null)], shots: false)[1];
        var fresh = Chain(device, [(book, null)], shots: false)[0];
        Assert.Contains(Told(fresh), l => l.EndsWith("MsgClickBackBtnWhenCustomBooksMode()", StringComparison.Ordinal));
        Assert.Equal(Told(fresh), Told(after));
    }

    /// <summary>
    /// The panorama scenario read twice in a session: the second opening of its safety scenario reuses the 13 summary
    /// pictures the first read (another book would read its own), so its model loading view goes earlier; the visited
    /// mark is reported again, from the host's list given at the reading's opening, and the meadow sound plays as at first.
    /// </summary>
    [Fact]
    public void The_scenario_read_again_keeps_only_its_summary_pictures_from_the_first_reading()
    {
        var readings = Chain("", [("panorama/scenario.play", null), ("panorama/scenario.play", null)], shots: false);
        static double At(string line) => double.Parse(line[..line.IndexOf(' ')], CultureInfo.InvariantCulture);
        double LoadingViewGone(Reading r) => r.Lines.Where(l => l.EndsWith(" MsgRemoveModelLoadingView()", StringComparison.Ordinal)).Select(At).First();
        Assert.InRange(LoadingViewGone(readings[0]) - LoadingViewGone(readings[1]), 0.5, 1.2);
        foreach (var r in readings)
        {
            Assert.Single(r.Lines, l => l.Contains(" MsgWirteSecurityBookLockBtnName(", StringComparison.Ordinal));
            Assert.Contains(r.Lines, l => l.Contains(" show PanoSphere at ", StringComparison.Ordinal) && l.Contains("playing meadow", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Thirty readings of the 360° photo in one session, each left by back: a destroyed player, its sphere, cameras,
    /// textures and sounds are unreachable, so the live heap after a full collection hardly grows from reading to reading.
    /// </summary>
    [Fact]
    public void Thirty_readings_of_the_360_photo_keep_the_live_heap_flat()
    {
        var heap = LiveHeapAfterReadings("photo/photo.play", 30, [5, 30]);
        double perReading = (heap[1] - heap[0]) / 25.0;
        Assert.True(perReading <= 50 * 1024, $"the live heap grew {perReading / 1024:0.0} KB a reading ({heap[0] / 1048576.0:0.00} MB after 5 readings, {heap[1] / 1048576.0:0.00} MB after 30)");
    }
}
