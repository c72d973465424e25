/*
 * Checks marker movies and page videos from opening to closing. The first half builds a
 * MoviePlayer with Player, registers movies in QexWorld and follows the texture, playback status
 * and memory use. The second half uses Page to write a real MP4 and hand it to
 * MoviePlayTrackControl, then runs time past its end and looks at the overlays, the web page
 * message and frame tracking. The control is found through static globals set up by the
 * simulation, so the simulation must be built and stepped first.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Tracker;
using Reader;

namespace Tests.Media;

/// <summary>The marker movie player, its path front end and the page-video control with its end overlays.</summary>
[Collection("Simulation")]
public sealed class MovieTests
{
    /// <summary>
    /// Creates the plane with its mesh and material before adding the player, then steps once so
    /// the player has started when a test uses it.
    /// </summary>
    private static MoviePlayer Player(Simulation sim)
    {
        MoviePlayer player = null!;
        sim.Load(() =>
        {
            var o = new SceneObject("NFTVideoPlane");
            o.Add<MeshFilter>().SharedMesh = MoviePlayer.PlaneMesh();
            o.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture"));
            player = o.Add<MoviePlayer>();
        });
        sim.Step();
        return player;
    }

    /// <summary>
    /// Each side is rounded up to a power of two and the texture coordinates cover only the used
    /// part: 640 / 1024 = 0.625 and 360 / 512 = 0.703125. The rate is width over height, 640 / 360
    /// = 1.7778.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 1024, 512, 0.625f, 0.703125f, 1.7777778f)]
    [InlineData(512, 512, 512, 512, 1f, 1f, 1f)]
    [InlineData(1, 3, 1, 4, 1f, 0.75f, 0.33333334f)]
    public void A_movie_gets_a_power_of_two_texture_showing_its_own_corner(int w, int h, int tw, int th, float u, float v, float rate)
    {
        using var sim = new Simulation();
        var player = Player(sim);
        QexWorld.Current.AddMovie("/m.mp4", w, h);
        player.SetMovies(Movie_Type.STREAMING, "/m.mp4");
        player.PlayMovie();

        Assert.Equal((tw, th), (player.m_Texture!.Width, player.m_Texture.Height));
        var uv = player.Get<MeshFilter>()!.SharedMesh!.Uv;
        // The plane has 11 by 11 vertices, so 120 is the far corner. Vertex 5 * 11 is halfway
        // along the first axis and at 0 on the second.
        Assert.Equal(new Vec2(u, v), uv[120]);
        Assert.Equal(new Vec2(u / 2, 0), uv[5 * 11]);
        Assert.Equal(rate, GameGlobal.m_MovieRate, 6);
        Assert.Same(player.m_Texture, player.Get<MeshRenderer>()!.Material!.MainTexture);
        // The native player must get the id of this very texture, or its frames would go somewhere
        // else.
        Assert.Equal(player.m_Texture.NativeId, QexWorld.Current.MovieTextureId);
        Assert.Equal(VideoStatus.VID_STATUS_PLAYING, qexpc.QEX_MoviePlayerGetStatus());
    }

    [Fact]
    public void Opening_again_after_a_movie_ended_by_itself_frees_the_old_texture()
    {
        using var sim = new Simulation();
        var player = Player(sim);
        QexWorld.Current.AddMovie("/m.mp4", 64, 64);
        player.SetMovies(Movie_Type.STREAMING, "/m.mp4");
        player.PlayMovie();
        var first = player.m_Texture!;
        // The movie ends without a call to Stop, so opening it again has to release the old
        // texture itself.
        QexWorld.Current.EndMovie();
        player.PlayMovie();
        sim.Step();
        // An engine object converts to false once it is destroyed, although the C# reference is
        // not null. The step before gives the destruction time to take effect.
        Assert.False(first);
        Assert.NotSame(first, player.m_Texture);
        Assert.True(player.m_Texture);
    }

    [Fact]
    public void A_paused_movie_is_not_reopened_and_Play_resumes_it_while_Toggle_does_nothing_when_stopped()
    {
        using var sim = new Simulation();
        var player = Player(sim);
        QexWorld.Current.AddMovie("/m.mp4", 64, 64);
        player.SetMovies(Movie_Type.STREAMING, "/m.mp4");
        player.TogglePlay();
        Assert.Equal(VideoStatus.VID_STATUS_STOPPED, qexpc.QEX_MoviePlayerGetStatus());
        player.PlayMovie();
        var texture = player.m_Texture;
        player.Pause();
        // While paused, PlayMovie must neither make a new texture nor resume; only Play resumes.
        player.PlayMovie();
        Assert.Same(texture, player.m_Texture);
        Assert.Equal(VideoStatus.VID_STATUS_PAUSED, qexpc.QEX_MoviePlayerGetStatus());
        player.Play();
        Assert.Equal(VideoStatus.VID_STATUS_PLAYING, qexpc.QEX_MoviePlayerGetStatus());
        player.Stop();
        sim.Step();
        Assert.False(texture);
    }

    [Fact]
    public void The_path_front_end_replaces_the_list_and_opens_nothing()
    {
        using var sim = new Simulation();
        var player = Player(sim);
        var control = player.SceneObject.Add<MoviePlayControl>();
        // An empty path clears the list instead of adding an entry with no name.
        control.SetMoviesPath("");
        Assert.Empty(player.Movies);
        control.SetMoviesPath("/v.mp4");
        Assert.Equal(("/v.mp4", Movie_Type.STREAMING), (player.Movies.Single().MovieFile, player.Movies.Single().Type));
        // Setting a path only fills the list; no movie is opened until it is played.
        Assert.Null(QexWorld.Current.MovieFile);
    }

    [Fact]
    public void A_frame_of_a_playing_movie_allocates_nothing_and_its_texture_is_made_once()
    {
        using var sim = new Simulation();
        // Switched off so that the recording of calls does not count as memory used by the player.
        QexWorld.Current.RecordsCalls = false;
        var player = Player(sim);
        QexWorld.Current.AddMovie("/m.mp4", 640, 360);
        player.SetMovies(Movie_Type.STREAMING, "/m.mp4");
        player.PlayMovie();
        var texture = player.m_Texture;
        // Fifty frames of warm-up keep one-time allocations out of the measurement.
        sim.Step(50);
        int binds = QexWorld.Current.MovieBindCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        sim.Step(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // One bind for each of the hundred frames shows that the movie really ran while nothing
        // was allocated.
        Assert.Equal(binds + 100, QexWorld.Current.MovieBindCount);
        Assert.Same(texture, player.m_Texture);
    }

    // ---- page video --------------------------------------------------------------------------------------

    [Theory]
    [InlineData("/b/KORT_intro.mp4", 1)]
    [InlineData("/b/KoRt.mp4", 1)]
    [InlineData("/b/lighthouse_gallery.mp4", 2)]
    [InlineData("/b/Gallery.mp4", 3)]
    [InlineData("/b/page1.mp4", 0)]
    public void Page_videos_are_sorted_by_their_path(string path, int kind) => Assert.Equal(kind, MoviePlayTrackControl.KindOf(path));

    /// <summary>
    /// Writes a 640 by 360 MP4 of the given length under the simulation's data root and hands its
    /// path to the track control. The file name decides which end overlay applies. The caller owns
    /// the returned simulation and has to dispose it.
    /// </summary>
    private static (Simulation Sim, MoviePlayTrackControl Track, Platform.Host.RecordingHost Host) Page(double seconds, string name)
    {
        var host = new Platform.Host.RecordingHost();
        var sim = ReaderSims.Built(host);
        sim.Step();
        var track = GameGlobal.m_MoviePlayTrackControl!;
        string file = Mp4Fixtures.Write(Path.Combine(sim.DataRoot, "content", "videos"), name, Mp4Fixtures.Movie(seconds, 640, 360));
        track.SetMoviesPath(file);
        return (sim, track, host);
    }

    [Fact]
    public void A_kort_video_ends_on_its_overlay_and_a_tap_on_Kort_opens_its_page_with_tracking_off_until_BackToScan()
    {
        var (sim, track, host) = Page(2, "kort.mp4");
        using var _ = sim;
        // The video must not loop, or it would not come to the end that brings up the overlay.
        Assert.False(track.m_MediaPlayer!.Loop);
        // The movie lasts 2 seconds, so nothing may show at 1.5, and the overlay must be up at
        // 2.5.
        sim.RunFor(1.5);
        Assert.False(track.LastFrame_Kort!.ActiveSelf);
        sim.RunFor(1);
        Assert.True(track.LastFrame_Kort.ActiveSelf);
        Assert.False(track.LastFrame_Gallery!.ActiveSelf);
        Assert.True(track.b_rayCheck);

        // Opening the page has three effects: frame tracking stops, the matching interface appears
        // and the host gets the address. BackToScan has to undo the first two.
        track.OpenWebview(PageExtrasScene.HotspotPages["Kort"]);
        Assert.False(Globals.TrackMgr!.RunFrameTrack);
        Assert.True(track.ui_Kort!.ActiveSelf);
        Assert.False(track.ui_Gallery!.ActiveSelf);
        Assert.Contains("MsgPlayKnowledageWebview(\"https://ravik.example/kort\")", host.Calls.Select(c => c.Signature));

        track.BackToScan();
        Assert.True(Globals.TrackMgr.RunFrameTrack);
        Assert.False(track.ui_Kort.ActiveSelf);
        Assert.False(track.isKORT);
    }

    [Fact]
    public void A_reset_after_a_web_page_turns_frame_tracking_back_on()
    {
        var (sim, track, _) = Page(2, "kort.mp4");
        using var __ = sim;
        track.OpenWebview("https://ravik.example/kort");
        Assert.False(Globals.TrackMgr!.RunFrameTrack);
        // A reset is a second way out of the web page, and without this tracking would stay off as
        // BackToScan is not called.
        track.resetMovie();
        Assert.True(Globals.TrackMgr.RunFrameTrack);
        Assert.False(track.ui_Kort!.ActiveSelf);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("intent://x")]
    [InlineData("kort")]
    public void Only_web_addresses_go_to_the_host(string url)
    {
        var (sim, track, host) = Page(2, "kort.mp4");
        using var _ = sim;
        track.OpenWebview(url);
        Assert.DoesNotContain(host.Calls.Select(c => c.Signature), c => c.StartsWith("MsgPlayKnowledageWebview", StringComparison.Ordinal));
        // A refused address must leave tracking on, as no page opens from which the user could
        // come back.
        Assert.True(Globals.TrackMgr!.RunFrameTrack);
    }

    [Fact]
    public void A_normal_page_video_loops_and_never_shows_an_overlay()
    {
        var (sim, track, _) = Page(1, "page.mp4");
        using var __ = sim;
        Assert.True(track.m_MediaPlayer!.Loop);
        // Three seconds carry the one-second movie past its end more than once, so a missing loop
        // or a stray overlay would show.
        sim.RunFor(3);
        Assert.True(track.m_MediaPlayer.IsPlaying);
        Assert.False(track.b_rayCheck);
        Assert.False(track.LastFrame_Kort!.ActiveSelf);
    }
}
