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
}
