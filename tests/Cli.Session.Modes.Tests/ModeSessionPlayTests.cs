namespace Tests;

/// <summary>The session table for the road itself, the free view, the joystick walk and a mini-game: each read to its end and
/// left by back, then the road.</summary>
[Collection("Simulation")]
public sealed class ModeSessionPlayTests : SessionPlay
{
    // A row that still fails says why, naming the share its fault belongs to; none is left out.

    [Theory]
    [InlineData("road/road.play")]
    [InlineData("freeview/cube.play")]
    [InlineData("joystick/walk.play")]
    [InlineData("minigames/drag.play")]
    public void After_a_book_read_or_left_at_any_moment_the_road_plays_as_in_a_fresh_session(string book, string device = "")
        => ReadAndLeftThenRoad(book, device);
}
