using static Tests.CliRun;

namespace Tests;

/// <summary>The 360° photo player's sample, played: gaze dwell, music lowering, view switches, leaving and reopening.</summary>
[Collection("Simulation")]
public sealed class PhotoPlayTests
{
    [Fact]
    public void Looking_plays_voices_over_lowered_music_taps_switch_the_view_and_voices_play_after_reopening()
    {
        var lines = PlayLines("play", RepoFile("samples", "photo", "photo.play"), "--no-raster", "--log", "--audio");
        // the voice text whose file leaves the demonstration folder makes no hot spot
        Assert.Contains("0.067 log ERROR Photo voice hot spot refused: its file \"../../hall.png\" is not one name in the demonstration folder", lines);
        Assert.Contains("0.467 show PanoSphere at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) playing music (volume 1) texture hall", lines);
        // the runner's look turns the player's camera: 2.9 s of dwell is not enough, 3 s plays the voice
        Assert.Contains("3.767 show PanoSphere at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) playing music (volume 1) texture hall", lines);
        Assert.Contains("4.567 audio waterfall.wav on PanoAudioObject", lines);
        Assert.Contains("7.767 show PanoSphere at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) playing music (volume 0.25) texture hall", lines);
        // the other voice takes over with the music lowered once; its end brings the music back
        Assert.Contains("8.567 audio demo.wav on PanoAudioObject", lines);
        Assert.Contains("9.967 show PanoSphere at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) playing music (volume 0.25) texture hall", lines);
        Assert.Contains("10.767 show PanoSphere at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) playing music (volume 1) texture hall", lines);
        // a tap opens the side-by-side view, the tap 0.2 s later is ignored, the next closes it; the tap came while the
        // camera still turned to the waterfall, and both eyes look the same way
        string Angles(string camera) => Assert.Single(lines, l => l.StartsWith($"11.467 show {camera} at (0, 0, 0)", StringComparison.Ordinal)).Split(" angles ")[1];
        Assert.Equal(Angles("PanoFirstCamera"), Angles("PanoSecondCamera"));
        Assert.Contains("12.467 show PanoSecondCamera: no active object of that name", lines);
        // leaving while a voice plays, and opening again: the voices still play and lower the new music
        Assert.Contains("14.867 show PanoSphere at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) playing music (volume 0.25) texture hall", lines);
        Assert.Contains("15.067 show PanoSphere: no active object of that name", lines);
        Assert.Contains("18.767 show PanoSphere at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) playing music (volume 1) texture hall", lines);
        Assert.Contains("19.567 audio waterfall.wav on PanoAudioObject", lines);
        Assert.Contains("19.767 show PanoSphere at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) playing music (volume 0.25) texture hall", lines);
        Assert.Single(lines, l => l.Contains("log ERROR", StringComparison.Ordinal));
    }
}
