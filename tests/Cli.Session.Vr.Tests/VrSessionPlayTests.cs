namespace Tests;

/// <summary>The session table for the 360° photo player, the panorama book and scenario, the viewer, the VR-scene book: each
/// read to its end and left by back, then the road.</summary>
[Collection("Simulation")]
public sealed class VrSessionPlayTests : SessionPlay
{
    // A row that still fails says why, naming the share its fault belongs to; none is left out.

    [Theory]
    [InlineData("photo/photo.play")]
    [InlineData("panorama/panorama.play")]
    [InlineData("panorama/scenario.play")]
    [InlineData("viewer/viewer.play")]
    [InlineData("vrscene/vrscene.play")]
    public void After_a_book_read_or_left_at_any_moment_the_road_plays_as_in_a_fresh_session(string book, string device = "")
        => ReadAndLeftThenRoad(book, device);

    /// <summary>The session matrix's rows of these books (<see cref="SessionPlay.BookThenEveryOther"/>).</summary>
    [Theory]
    [InlineData("photo/photo.play")]
    [InlineData("panorama/panorama.play")]
    [InlineData("panorama/scenario.play")]
    [InlineData("viewer/viewer.play")]
    [InlineData("vrscene/vrscene.play")]
    public void After_a_book_read_or_left_every_next_book_reads_as_in_a_fresh_session(string book, string device = "")
        => BookThenEveryOther(book, device);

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
