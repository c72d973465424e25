using System.Reflection;

namespace Tests;

/// <summary>
/// One share of the session table's rows (the project's "SessionShare" number), each read to its end and left by back,
/// then the road; and in the session matrix. The share projects after the first four link this one file.
/// </summary>
[Collection("Simulation")]
public sealed class ShareSessionTests : SessionPlay
{
    private static int ThisShare => int.Parse(typeof(ShareSessionTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "SessionShare").Value!, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>This project's share of the session table's rows, each with the device its book's script sets up.</summary>
    public static TheoryData<string, string> Books => Share(ThisShare);

    [Theory]
    [MemberData(nameof(Books))]
    public void After_a_book_read_or_left_at_any_moment_the_road_plays_as_in_a_fresh_session(string book, string device)
        => ReadAndLeftThenRoad(book, device);

    /// <summary>The session matrix's rows of these books (<see cref="SessionPlay.BookThenEveryOther"/>).</summary>
    [SkippableTheory]
    [MemberData(nameof(Books))]
    public void After_a_book_read_or_left_every_next_book_reads_as_in_a_fresh_session(string book, string device)
        => BookThenEveryOther(book, device);
}
