/*
 * Checks audio playback and the making of clips. The playback tests step a simulation in 0.125 s
 * frames and compare the source's position with the number of frames times the pitch, while
 * AudioLog shows how many starts were really issued. The clip tests need no simulation: they feed
 * made-up WAV bytes or plain numbers to AudioClip and check the values or the refusal. A Play made
 * between steps advances in the next step, but one made inside a frame callback first advances in
 * the step after.
 */
using Engine;
using Engine.Audio.Formats;
using Fixtures;

namespace Tests.Animation;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. That matters here because
/// AudioListener.Pause, AudioListener.Volume and AudioLog are static and would be shared between
/// running tests.
/// </summary>
[Collection("Simulation")]
public class AudioTests
{
    private static Simulation Sim() => new(new SimulationOptions { FrameTime = 0.125 });

    /// <summary>Plays its source a number of times inside one frame callback.</summary>
    private sealed class Replayer : Behaviour
    {
        public int Plays;
        protected internal override void OnFrame()
        {
            // Looks the source up on its own object, so a Replayer must sit beside an AudioSource.
            // Plays counts down to 0, which makes later frames do nothing until a test sets it
            // again.
            var s = Get<AudioSource>()!;
            for (; Plays > 0; Plays--) s.Play();
        }
    }

    [Fact]
    public void TwoPlaysInOneFrameLeaveOnePlayFromTheStart()
    {
        using var sim = Sim();
        var src = AnimFixtures.Source("voice", AnimFixtures.Sound("Hello", 3.0));
        var r = src.SceneObject.Add<Replayer>();
        src.Play();
        // Four frames of 0.125 s bring the position to 0.5, so a restart is visible as a drop to
        // 0.
        sim.Step(4);
        Assert.Equal(0.5f, src.Time);
        r.Plays = 2;
        sim.Step();
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, src.Time);                 // restarted, not yet advanced
        Assert.Equal(2, AudioLog.Count("Hello"));   // the first play and one restart
        sim.Step();
        Assert.Equal(0.125f, src.Time);
    }

    /// <summary>
    /// The clip's 2.5 s are 20 frames. Frame 19 is at 2.375 s, frame 20 is exactly the end, and a
    /// loop at frame 22 has run 2.75 s and wrapped to 0.25 s.
    /// </summary>
    [Theory]
    [InlineData(false, 19, true, 2.375f)]
    [InlineData(false, 20, false, 0f)]     // a 2.5 s clip ends after 2.5 s and rewinds
    [InlineData(true, 20, true, 0f)]
    [InlineData(true, 22, true, 0.25f)]
    public void NonLoopingClipStopsAtItsEndAndALoopWrapsAround(bool loop, int frames, bool playing, float time)
    {
        using var sim = Sim();
        var clip = AnimFixtures.Sound("Page", 2.5);
        Assert.Equal(2.5f, clip.Length);
        var src = AnimFixtures.Source("s", clip, loop);
        src.Play();
        sim.Step(frames);
        Assert.Equal(playing, src.IsPlaying);
        Assert.Equal(time, src.Time, 4);
    }

    [Fact]
    public void PauseAndTheListenersGlobalPauseHoldThePosition()
    {
        using var sim = Sim();
        new SceneObject("ears").Add<AudioListener>();
        var src = AnimFixtures.Source("s", AnimFixtures.Sound("Long", 10.0));
        src.Pitch = 2f;
        src.Play();
        // Pitch scales the position: two frames of 0.125 s at pitch 2 give 0.5.
        sim.Step(2);
        Assert.Equal(0.5f, src.Time);
        Assert.True(src.Audible);
        src.Pause();
        Assert.False(src.IsPlaying);
        sim.Step(2);
        src.UnPause();
        // The source's own pause is lifted just as the listener's begins, so the next two frames
        // test the global pause alone.
        AudioListener.Pause = true;
        Assert.False(src.Audible);
        sim.Step(2);
        Assert.Equal(0.5f, src.Time);
        AudioListener.Pause = false;
        // Volume 0 mutes but does not hold: the position goes on by 0.125 times 2 to 0.75, and the
        // source is playing without being audible.
        AudioListener.Volume = 0f;
        sim.Step(1);
        Assert.Equal(0.75f, src.Time);
        Assert.True(src.IsPlaying);
        Assert.False(src.Audible);
        src.Stop();
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void OneShotsAreCountedAndLeaveTheClipAlone()
    {
        using var sim = Sim();
        var src = AnimFixtures.Source("fx");
        src.PlayOneShot(AnimFixtures.Sound("Pop", 0.25), 0.5f);
        src.PlayOneShot(AnimFixtures.Sound("Pop", 0.25));
        Assert.Null(src.Clip);
        // IsPlaying counts running one-shots even though the source has no clip of its own.
        Assert.True(src.IsPlaying);
        Assert.Equal(2, src.OneShotsPlaying);
        // Three frames are 0.375 s, past the 0.25 s sounds. OneShotsPlaying is the running count,
        // while OneShotsPlayed keeps its total after they end.
        sim.Step(3);
        Assert.False(src.IsPlaying);
        Assert.Equal(2, src.OneShotsPlayed);
        Assert.Equal(2, AudioLog.Entries.Count(e => e.OneShot && e.Clip == "Pop"));
    }

    [Fact]
    public void PlayOnAwakeAndPlayDelayed()
    {
        using var sim = Sim();
        AudioSource awake = null!;
        sim.Load(() =>
        {
            awake = new SceneObject("bgm").Add<AudioSource>();
            // The clip is set after the component is added, so play on awake has to wait until the
            // load callback has finished to find it.
            awake.Clip = AnimFixtures.Sound("Theme", 5.0);
        });
        Assert.True(awake.IsPlaying);
        var late = AnimFixtures.Source("late", AnimFixtures.Sound("Bell", 5.0));
        late.PlayDelayed(0.3f);
        // A source waiting out its delay already reports that it is playing, but its position
        // stays 0 and nothing is logged until the sound starts. Two frames are 0.25 s, still short
        // of 0.3 s.
        Assert.True(late.IsPlaying);
        sim.Step(2);
        Assert.Equal(0f, late.Time);
        Assert.Equal(0, AudioLog.Count("Bell"));
        sim.Step(1);                                        // 0.375 s: started 0.075 s into this frame
        Assert.Equal(0.075f, late.Time, 4);
        Assert.Equal(1, AudioLog.Count("Bell"));
    }

    [Fact]
    public void ClipFromWavBytesTakesItsNumbersFromTheHeader()
    {
        var clip = AudioClip.FromBytes(AudioBytes.Wav(22050, 2, 2.5), "sounds/turn_page.wav");
        // The clip is named after the file, without folder or extension.
        Assert.Equal("turn_page", clip.Name);
        Assert.Equal(2.5f, clip.Length, 4);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(AudioFileFormat.Wav, clip.Format);
    }

    [Theory]
    [InlineData("a.txt", "not an audio file type")]
    [InlineData("a.mp3", "holds WAV data")]
    [InlineData("a.wav", null)]
    public void ClipFromBytesRejectsWhatTheNameOrBytesDoNotBackUp(string fileName, string? error)
    {
        var wav = AudioBytes.Wav(8000, 1, 0.5);
        // A null error marks the row where name and data agree, so the bytes themselves are
        // spoiled instead. TryFromBytes then answers false with a null clip and a reason, while
        // FromBytes throws for unreadable data.
        if (error is null)
        {
            // truncated header
            Assert.False(AudioClip.TryFromBytes(wav.AsSpan(0, 20), fileName, out var none, out var why));
            Assert.Null(none);
            Assert.Contains("not a readable WAV", why);
            Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes(new byte[] { 1, 2, 3 }, fileName));
            return;
        }
        Assert.False(AudioClip.TryFromBytes(wav, fileName, out _, out var reason));
        Assert.Contains(error, reason);
    }

    /// <summary>
    /// Each row breaks one number and keeps the other two valid, so a missing check on any one of
    /// them fails its own row.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, 44100)]
    [InlineData(10, 0, 44100)]
    [InlineData(10, 1, 0)]
    public void CreateRejectsImpossibleNumbers(int samples, int channels, int frequency)
        => Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", samples, channels, frequency));
}
