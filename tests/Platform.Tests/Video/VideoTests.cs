/*
 * Checks how MP4 length and picture size are read from box headers, and how two players use them.
 * Mp4Fixtures builds the files, and two data tables feed them straight to Mp4Boxes.Read, one for
 * accepted layouts and one for refusals. The player tests write files under the simulation's data
 * root, open them through MediaPlayer, advance simulated time with RunFor and compare the events
 * that Scene collects. The last test drives the qexpc movie calls and reads their effects from the
 * QexWorld that Reset returns.
 */
using Engine;
using Fixtures;
using Platform.Tracker;
using Platform.Video;

namespace Tests.Video;

/// <summary>
/// One shared collection keeps xUnit from running these classes side by side, which matters because
/// state such as QexWorld is reached through static calls.
/// </summary>
[Collection("Simulation")]
public sealed class VideoTests
{
    /// <summary>
    /// Each row holds a label, the file, and the expected seconds, width and height. Seconds are
    /// duration over time scale: Mvhd(1000, 500) gives 0.5 and Mvhd(10, 40) gives 4. The mehd row
    /// has duration 0 in its movie header, so the length comes from the version 1 mehd box: its
    /// last eight bytes are 1 × 256 + 44 = 300, which over a scale of 100 is 3 s. A track without a
    /// size is still accepted, as 0 by 0.
    /// </summary>
    public static TheoryData<string, byte[], double, int, int> Files => new()
    {
        { "version 0", Mp4Fixtures.Movie(2.5, 640, 360), 2.5, 640, 360 },
        { "version 1", Mp4Fixtures.Movie(1.25, 1920, 1080, version: 1), 1.25, 1920, 1080 },
        { "64-bit mdat size", Mp4Fixtures.Movie(3, 320, 240, largeMdat: true), 3, 320, 240 },
        { "64-bit moov size", [.. Mp4Fixtures.LargeBox("moov", Mp4Fixtures.Mvhd(1000, 500), Mp4Fixtures.Box("trak", Mp4Fixtures.Tkhd(16, 8))), .. Mp4Fixtures.Box("free")], 0.5, 16, 8 },
        { "mdat to the end (size 0)", [.. Mp4Fixtures.Box("moov", Mp4Fixtures.Mvhd(10, 40), Mp4Fixtures.Box("trak", Mp4Fixtures.Tkhd(64, 48))), 0, 0, 0, 0, .. "mdat"u8.ToArray(), 1, 2, 3], 4, 64, 48 },
        { "fragmented (mehd)", [.. Mp4Fixtures.Box("moov", Mp4Fixtures.Mvhd(100, 0), Mp4Fixtures.Box("mvex", Mp4Fixtures.Box("mehd", [1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 44])), Mp4Fixtures.Box("trak", Mp4Fixtures.Tkhd(32, 32, version: 1)))], 3, 32, 32 },
        { "fragmented (empty moov, no mehd)", Mp4Fixtures.Fragmented(320, 240), 3, 320, 240 },
        { "audio only", [.. Mp4Fixtures.Box("moov", Mp4Fixtures.Mvhd(10, 20), Mp4Fixtures.Box("trak", Mp4Fixtures.Tkhd(0, 0)))], 2, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Duration_and_size_come_from_the_movie_and_track_headers(string kind, byte[] file, double seconds, int w, int h)
    {
        var info = Mp4Boxes.Read(file);
        Assert.True((seconds, w, h) == (info.Duration, info.Width, info.Height), $"{kind}: {info}");
    }

    public static TheoryData<string, byte[], string> Damaged
    {
        get
        {
            var good = Mp4Fixtures.Movie(2, 64, 48);
            var inflated = (byte[])good.Clone();
            // With mdat as the final 72 bytes, offset 3 is the low byte of its big-endian size, so
            // 72 becomes 240.
            inflated[good.Length - 72 + 3] = 0xF0; // mdat claims more than is there
            var v2 = Mp4Fixtures.Movie(2, 64, 48);
            // IndexOf finds the first letter of the box type; four bytes on, the type ends and the
            // version byte begins.
            v2[v2.AsSpan().IndexOf("mvhd"u8) + 4] = 2; // mvhd version byte
            // The third value is a piece of the message the row must produce, so a file refused
            // for another reason fails the test. For the run longer than its box, [8..^4] drops
            // the old header and the last duration, leaving a count of 3 with only two durations.
            return new()
            {
                { "cut inside moov", good[..60], "only" },
                { "cut mdat", good[..^10], "only" },
                { "inflated mdat", inflated, "only" },
                { "no moov", Mp4Fixtures.Box("free", new byte[8]), "no movie box" },
                { "moov without mvhd", Mp4Fixtures.Box("moov", Mp4Fixtures.Box("trak")), "no movie header" },
                { "mvhd version 2", v2, "version 2" },
                { "time scale 0", Mp4Fixtures.Box("moov", Mp4Fixtures.Mvhd(0, 5)), "time scale" },
                { "duration 0 without mehd", Mp4Fixtures.Box("moov", Mp4Fixtures.Mvhd(10, 0)), "no fragment duration" },
                { "fragments without any sample duration", [.. Mp4Fixtures.Box("moov", Mp4Fixtures.Mvhd(10, 0)), .. Mp4Fixtures.Box("moof", Mp4Fixtures.Box("traf", Mp4Fixtures.Tfhd(1), Mp4Fixtures.Trun(3)))], "no fragment gives a sample duration" },
                { "run longer than its box", [.. Mp4Fixtures.Box("moov", Mp4Fixtures.Mvhd(10, 0)), .. Mp4Fixtures.Box("moof", Mp4Fixtures.Box("traf", Mp4Fixtures.Tfhd(1, 5), Mp4Fixtures.Box("trun", Mp4Fixtures.Trun(3, [1, 2, 3])[8..^4])))], "'trun' of 3 samples needs" },
                { "a billion samples in a short run", [.. Mp4Fixtures.Box("moov", Mp4Fixtures.Mvhd(10, 0)), .. Mp4Fixtures.Box("moof", Mp4Fixtures.Box("traf", Mp4Fixtures.Tfhd(1), BillionSamples()))], "needs" },
                { "media header time scale 0", [.. Mp4Fixtures.Box("moov", Mp4Fixtures.Mvhd(10, 0), Mp4Fixtures.Box("trak", Mp4Fixtures.Tkhd(8, 8, trackId: 1), Mp4Fixtures.Box("mdia", Mp4Fixtures.Mdhd(0))))], "time scale is 0" },
                { "duration unknown", Mp4Fixtures.Box("moov", Mp4Fixtures.Mvhd(10, uint.MaxValue)), "no duration" },
                { "size below header", [0, 0, 0, 4, .. "moov"u8.ToArray()], "less than its header" },
                { "size 0 inside moov", Mp4Fixtures.Box("moov", [0, 0, 0, 0, .. "mvhd"u8.ToArray()]), "inside another box" },
                { "short mvhd", Mp4Fixtures.Box("moov", Mp4Fixtures.Box("mvhd", new byte[12])), "needs" },
                { "too short", [0, 0, 0], "too short" },
            };
        }
    }

    // a run claiming 10^9 samples, each with a duration, in a box of a few bytes
    private static byte[] BillionSamples()
    {
        var run = Mp4Fixtures.Trun(1, [7]);
        // Offset 12 passes the 8-byte box header and 4 bytes of version and flags, reaching the
        // sample count. The reader has to compare that count with the box size rather than believe
        // it.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(run.AsSpan(12), 1_000_000_000);
        return run;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_and_cut_files_are_refused_with_the_reason(string kind, byte[] file, string reason)
    {
        var ex = Assert.Throws<Mp4FormatException>(() => Mp4Boxes.Read(file));
        Assert.True(ex.Message.Contains(reason, StringComparison.Ordinal), $"{kind}: {ex.Message}");
    }

    /// <summary>
    /// Builds a simulation with one player under its default name, and a list that logs each event
    /// as name@time. The caller disposes the simulation.
    /// </summary>
    private static (Simulation Sim, MediaPlayer Player, List<string> Heard) Scene()
    {
        var sim = new Simulation();
        MediaPlayer player = null!;
        sim.Load(() => player = new SceneObject(MediaPlayer.DefaultObjectName).Add<MediaPlayer>());
        var heard = new List<string>();
        player.Events.AddListener((p, e, code) => heard.Add($"{e}@{sim.Now:0.00}"));
        return (sim, player, heard);
    }

    [Fact]
    public void A_player_found_by_name_plays_a_file_to_its_end_and_tells_its_listeners_once()
    {
        var (sim, _, heard) = Scene();
        using var _s = sim;
        var player = MediaPlayer.Find()!;
        string path = Mp4Fixtures.Write(sim.DataRoot, "clip.mp4", Mp4Fixtures.Movie(1.5, 640, 360));
        Assert.True(player.OpenVideoFromFile(path, autoPlay: true));
        Assert.True(player.IsPlaying);
        Assert.Equal((640, 360), (player.Width, player.Height));
        // 1.4 s is short of the 1.5 s clip; the next second passes its end, and two more show that
        // the finish is not told again.
        sim.RunFor(1.4);
        Assert.DoesNotContain(heard, h => h.StartsWith("FinishedPlaying"));
        sim.RunFor(1.0);
        Assert.Single(heard, h => h.StartsWith("FinishedPlaying"));
        Assert.True(player.IsFinished);
        Assert.False(player.IsPlaying);
        sim.RunFor(2);
        Assert.Single(heard, h => h.StartsWith("FinishedPlaying"));
        Assert.Equal(["ReadyToPlay", "Started", "FinishedPlaying"], heard.Select(h => h[..h.IndexOf('@')]));
    }

    [Fact]
    public void A_looping_player_never_finishes_and_rewinding_keeps_it_playing()
    {
        var (sim, player, heard) = Scene();
        using var _s = sim;
        player.Loop = true;
        Assert.True(player.OpenVideoFromFile(Mp4Fixtures.Write(sim.DataRoot, "loop.mp4", Mp4Fixtures.Movie(1, 64, 48)), true));
        // 3.5 s through a 1 s clip is three full passes and half of a fourth; the range leaves
        // room for frame steps.
        sim.RunFor(3.5);
        Assert.True(player.IsPlaying);
        Assert.InRange(player.CurrentTime, 0.4, 0.6);
        player.Rewind(pause: false);
        Assert.Equal(0, player.CurrentTime);
        Assert.True(player.IsPlaying);
        player.Stop();
        sim.RunFor(1);
        Assert.Equal(0, player.CurrentTime);
        Assert.DoesNotContain(heard, h => h.StartsWith("FinishedPlaying"));
    }

    [Fact]
    public void Opening_what_cannot_play_returns_false_with_an_error()
    {
        var (sim, player, heard) = Scene();
        using var _s = sim;
        string cut = Mp4Fixtures.Write(sim.DataRoot, "cut.mp4", Mp4Fixtures.Movie(1, 64, 48)[..70]);
        // A movie header without a track: its length is readable, 20 / 10 = 2 s, yet there is no
        // picture to play.
        string audio = Mp4Fixtures.Write(sim.DataRoot, "a.mp4", Mp4Fixtures.Box("moov", Mp4Fixtures.Mvhd(10, 20)));
        // One path for each kind of refusal: cut file, no picture, relative path, missing file,
        // web address. The counts of five below rely on this list, with one logged error and one
        // Error event per path.
        foreach (var path in new[] { cut, audio, "relative/clip.mp4", Path.Combine(sim.DataRoot, "missing.mp4"), "http://example.com/v.mp4" })
        {
            Assert.False(player.OpenVideoFromFile(path, true), path);
            Assert.False(player.IsPlaying);
        }
        Assert.Equal(5, sim.Errors.Count(e => e.Text.StartsWith("MediaPlayer: cannot open")));
        Assert.Equal(5, heard.Count(h => h.StartsWith("Error")));
        // A file URI is accepted too, and without autoPlay opening leaves the player idle.
        Assert.True(player.OpenVideoFromFile(new Uri(Mp4Fixtures.Write(sim.DataRoot, "ok.mp4", Mp4Fixtures.Movie(1, 8, 8))).AbsoluteUri, false));
        Assert.False(player.IsPlaying);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Fact]
    public async Task A_pipe_or_a_device_is_refused_without_being_opened()
    {
        var (sim, player, _) = Scene();
        using var _s = sim;
        string fifo = Path.Combine(sim.DataRoot, "pipe.mp4");
        // 0x180 is octal 600, read and write for the owner; C# has no octal literals.
        Assert.Equal(0, mkfifo(fifo, 0x180));
        // Opening a FIFO for reading blocks until a writer comes, and /dev/zero has no end, so the
        // calls run on a task and the five-second wait turns a hang into a failure.
        var open = Task.Run(() => (player.OpenVideoFromFile(fifo, true), player.OpenVideoFromFile("/dev/zero", true)));
        Assert.Equal((false, false), await open.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Throws<Mp4FormatException>(() => Mp4Boxes.ReadFile(fifo));
    }

    [Theory]
    [InlineData("fifo", "a FIFO")]
    [InlineData("zero", "a character device")]
    public async Task A_special_file_or_a_link_to_one_is_a_logged_refusal_that_does_not_wait(string what, string kind)
    {
        using var files = new SpecialFiles();
        var (sim, player, heard) = Scene();
        using var _s = sim;
        var open = Task.Run(() => player.OpenVideoFromFile(files[what], true));
        Assert.False(await open.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.False(player.IsPlaying);
        var error = Assert.Single(sim.Errors, e => e.Text.StartsWith("MediaPlayer: cannot open", StringComparison.Ordinal));
        Assert.Contains($"is not a regular file ({kind})", error.Text);
        Assert.StartsWith("Error", Assert.Single(heard));
        // A timeout would surface as TimeoutException, which ThrowsAsync rejects because it wants
        // the exact type.
        var ex = await Assert.ThrowsAsync<Mp4FormatException>(() => Task.Run(() => Mp4Boxes.ReadFile(files[what])).WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Contains("not a regular file", ex.Message);
    }

    [Fact]
    public void A_hidden_player_holds_its_place()
    {
        var (sim, player, _) = Scene();
        using var _s = sim;
        player.OpenVideoFromFile(Mp4Fixtures.Write(sim.DataRoot, "c.mp4", Mp4Fixtures.Movie(5, 64, 48)), true);
        sim.RunFor(1);
        double at = player.CurrentTime;
        player.SceneObject.SetActive(false);
        sim.RunFor(2);
        Assert.Equal(at, player.CurrentTime);
    }

    [Fact]
    public void The_trackers_movie_player_takes_size_and_length_from_the_same_headers()
    {
        using var sim = new Simulation();
        var world = QexWorld.Reset();
        string path = Mp4Fixtures.Write(sim.DataRoot, "m.mp4", Mp4Fixtures.Movie(1, 640, 360, version: 1));
        string bad = Mp4Fixtures.Write(sim.DataRoot, "bad.mp4", "not a movie at all"u8.ToArray());
        qexpc.QEX_MoviePlayerInit();
        var size = qexpc.QEX_MoviePlayerGetVideoDimensions(path);
        Assert.Equal((640, 360), (size.Width, size.Height));
        // An unreadable file gives 0 by 0 and an error in the world's list, not an exception.
        Assert.Equal((0, 0), (qexpc.QEX_MoviePlayerGetVideoDimensions(bad).Width, qexpc.QEX_MoviePlayerGetVideoDimensions(bad).Height));
        Assert.Contains(world.Errors, e => e.Contains("not a readable MP4"));
        qexpc.QEX_MoviePlayerPlayFile(path);
        // 0.9 s lies inside the 1 s movie, and 1.1 s beyond it.
        sim.RunFor(0.9);
        Assert.Equal(VideoStatus.VID_STATUS_PLAYING, qexpc.QEX_MoviePlayerGetStatus());
        sim.RunFor(0.2);
        Assert.Equal(VideoStatus.VID_STATUS_STOPPED, qexpc.QEX_MoviePlayerGetStatus());
        qexpc.QEX_MoviePlayerSetLoop(true);
        qexpc.QEX_MoviePlayerPlay();
        // Played again from the start with looping on, 2.5 s ends half-way through the third pass.
        sim.RunFor(2.5);
        Assert.Equal(VideoStatus.VID_STATUS_PLAYING, qexpc.QEX_MoviePlayerGetStatus());
        Assert.InRange(world.MoviePosition, 0.4, 0.6);
    }
}
