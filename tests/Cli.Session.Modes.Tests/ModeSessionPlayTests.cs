namespace Tests;

/// <summary>The session table for the road itself, the free view, the joystick walk and a mini-game: each read to its end and
/// left by back, then the road.</summary>
[Collection("Simulation")]
public sealed class ModeSessionPlayTests : SessionPlay
{
    /// <summary>This project's share of the session table's rows, each with the device its book's script sets up.</summary>
    public static TheoryData<string, string> Books => Share(1);

    [Theory]
    [MemberData(nameof(Books))]
    public void After_a_book_read_or_left_at_any_moment_the_road_plays_as_in_a_fresh_session(string book, string device = "")
        => ReadAndLeftThenRoad(book, device);

    /// <summary>
    /// Every sample book of the tables on the road's own device, in one session one after another (the schedule,
    /// templates and the colouring book, made for other devices, are in their rows), then the road.
    /// </summary>
    [Fact]
    public void After_every_sample_book_in_one_session_the_road_plays_as_in_a_fresh_session()
        => ManyBooksThenRoad([
            "book1/scan.play", "media/video.play", "wordcards/mode4.play", "encyclopedia/encyclopedia.play", "colouring/cards.play",
            "road/road.play", "freeview/cube.play", "joystick/walk.play", "minigames/drag.play", "photo/photo.play",
            "panorama/panorama.play", "panorama/scenario.play", "viewer/viewer.play", "vrscene/vrscene.play",
            "courseware/courseware.play",
        ]);

    /// <summary>The books made for a device without a gyroscope, in one session with others, then the road on that device.</summary>
    [Fact]
    public void After_the_books_of_a_device_without_a_gyroscope_in_one_session_the_road_plays_as_in_a_fresh_session()
        => ManyBooksThenRoad(["schedule/schedule.play", "templates/joystick.play", "book1/scan.play", "custom/preview.play", "courseware/courseware.play"], NoGyro);

    /// <summary>The session matrix's rows of these books (<see cref="SessionPlay.BookThenEveryOther"/>).</summary>
    [SkippableTheory]
    [MemberData(nameof(Books))]
    public void After_a_book_read_or_left_every_next_book_reads_as_in_a_fresh_session(string book, string device = "")
        => BookThenEveryOther(book, device);
}
