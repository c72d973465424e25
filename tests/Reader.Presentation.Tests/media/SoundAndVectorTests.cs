/*
 * Tests two unrelated things: the table of numbered sound effects, with the scripts that play
 * through it, and the vector whose components are stored as text. The sound tests start the whole
 * reader, because the table is reached through a global that the started game fills in, and then
 * check the audio sources after running simulated time. The vector tests need no simulation; they
 * check parsing, formatting and JSON reading on plain objects.
 */
using System.Globalization;
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Media;

/// <summary>The sound-effect table, its audio scripts, and the text vector of content files.</summary>
[Collection("Simulation")]
public sealed class SoundAndVectorTests
{
    /// <summary>
    /// Reads the global on every use, because each test starts its own reader; a value kept in a
    /// field could belong to an earlier one. It is usable only after ReaderSims.Started().
    /// </summary>
    private static SoundControl Table => GameGlobal.m_soundcontrol!;

    [Fact]
    public void Playing_a_number_restarts_it_and_by_name_the_lowest_number_of_that_clip_plays()
    {
        using var sim = ReaderSims.Started();
        Table.soundPlayByIndex(4);
        sim.RunFor(0.5);
        var source = Table.m_soundAudioSource[4]!;
        Assert.True(source.Time > 0.4f);
        // Two calls in a row guard against a toggle: the sound must still be playing, and from
        // time 0.
        Table.soundPlayByIndex(4);
        Table.soundPlayByIndex(4);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        // Puts one clip in two slots, so the name "sound2" fits both 2 and 9. The lookup must
        // settle on the lower number.
        Table.m_soundAudioClip[9] = Table.m_soundAudioClip[2];
        Table.soundPlayByName("sound2");
        Assert.True(Table.IsPlaying(2));
        Assert.False(Table.IsPlaying(9));
        // An unknown name must pass without an exception and leave sound 2 playing for the stop
        // call that follows.
        Table.soundPlayByName("nothing");
        Table.soundStopByName("sound2");
        Assert.False(Table.IsPlaying(2));
    }

    /// <summary>
    /// Starts all fourteen slots, 0 to 13, so the list of survivors shows exactly which ones the
    /// stop leaves alone.
    /// </summary>
    [Fact]
    public void Stop_all_skips_3_and_5_and_loop_and_volume_stay_on_the_slot()
    {
        using var sim = ReaderSims.Started();
        for (int i = 0; i < 14; i++) Table.soundPlayByIndex(i);
        GameGlobal.m_gamecontrol!.StopAllSoundTip();
        Assert.Equal([3, 5], Enumerable.Range(0, 14).Where(Table.IsPlaying));

        // Loop and volume are set before the play call, one by number and the other by name. Both
        // act on slot 13, and playing must not reset them.
        Table.setSoundLoopByIndex(13, true);
        Table.setSoundVolumeByName("sound13", 0.25f);
        Table.soundPlayByIndex(13);
        sim.RunFor(2.5);
        Assert.True(Table.IsPlaying(13));
        Assert.Equal(0.25f, Table.m_soundAudioSource[13]!.Volume);
    }

    [Fact]
    public void A_delayed_sound_plays_after_its_time_and_not_when_disabled_before()
    {
        using var sim = ReaderSims.Started();
        PlayEffectSoundByTime first = null!, second = null!;
        first = new SceneObject("a").Add<PlayEffectSoundByTime>();
        first.startTime = 1f;
        first.soundName = "sound1";
        second = new SceneObject("b").Add<PlayEffectSoundByTime>();
        second.startTime = 1f;
        second.soundName = "sound2";
        sim.Step();
        // Disabling drops the pending sound, and enabling again must not restart the wait. The
        // other object, left alone, shows that 1.2 s is enough for a sound due after 1 s.
        second.Enabled = false;
        second.Enabled = true;
        sim.RunFor(1.2);
        Assert.True(Table.IsPlaying(1));
        Assert.False(Table.IsPlaying(2));
    }

    [Fact]
    public void The_final_clip_swaps_in_without_playing_and_tells_its_length()
    {
        using var sim = ReaderSims.Started();
        var change = new SceneObject("final").Add<ChangeFinalAudio>();
        change.audioSource = change.SceneObject.Add<AudioSource>();
        // 20000 samples at 8000 per second make the 2.5 s expected below.
        change.audioFinal = AudioClip.Create("end", 20000, 1, 8000);
        change.ChangeAudio();
        Assert.Same(change.audioFinal, change.audioSource.Clip);
        Assert.False(change.audioSource.IsPlaying);
        Assert.Equal(2.5f, change.playAudioTime());
    }

    // ---- text vector -------------------------------------------------------------------------------------

    [Theory]
    [InlineData("0.123456", "0.1235", 0.123456f)]
    [InlineData("-2", "-2.0000", -2f)]
    [InlineData("1.5", "1.5000", 1.5f)]
    [InlineData("1e2", "100.0000", 100f)]
    public void A_component_reads_back_with_four_decimals_and_keeps_its_full_value(string written, string read, float stored)
    {
        var v = new CVector3 { x = written };
        Assert.Equal(read, v.x);
        Assert.Equal(stored, v.GetVector().x);
    }

    /// <summary>
    /// Any pair of enclosing characters works, since they are cut off without being checked, and
    /// numbers after the third are ignored. A text without brackets would lose its first and last
    /// digits instead.
    /// </summary>
    [Theory]
    [InlineData("(1.5,2,3)")]
    [InlineData("[1.5,2,3]")]
    [InlineData("(1.5,2,3,9)")]
    public void Convert_drops_the_first_and_last_characters_unread(string text)
        => Assert.Equal(new Vec3(1.5f, 2f, 3f), CVector3.Convert(text).GetVector());

    [Fact]
    public void The_written_form_round_trips_and_numbers_ignore_the_device_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // a device whose numbers are written with a decimal comma
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            // With the point as group separator, parsing by the current culture would not fail but
            // read "2.5" as 25, so a culture mistake shows up as a wrong value.
            comma.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = comma;
            var v = new CVector3(1f, 2.5f, 0f);
            Assert.Equal("(1.0000,2.5000,0.0000)", v.ToString());
            // A caller's format also changes the separator: a space follows each comma, unlike in
            // the plain form.
            Assert.Equal("(1.0, 2.5, 0.0)", v.ToString("0.0"));
            Assert.Equal(new Vec3(1f, 2.5f, 0f), CVector3.Convert(v.ToString()).GetVector());
            Assert.Equal(1.5f, new CVector3 { y = "1.5" }.GetVector().y);
        }
        finally
        {
            // Restored even when an assertion fails, so the comma culture does not leak into code
            // that runs later on this thread.
            CultureInfo.CurrentCulture = saved;
        }
        Assert.Equal("(0.0000,0.0000,0.0000)", new CVector3().ToString());
        // Missing components are not filled with zero: two numbers fail on the index of the third.
        // The constructor parses at once, so bad text throws there and not at the first read.
        Assert.Throws<IndexOutOfRangeException>(() => CVector3.Convert("(1,2)"));
        Assert.Throws<FormatException>(() => new CVector3("a", "1", "2"));
    }

    /// <summary>
    /// A number where a string is expected, or text that is no number, makes the whole read return
    /// null instead of throwing. A component left out is no error and stays 0, as z does in the
    /// first case.
    /// </summary>
    [Theory]
    [InlineData("""{"x":"3","y":"4"}""", true)]
    [InlineData("""{"x":"3","y":4}""", false)]
    [InlineData("""{"x":"three"}""", false)]
    public void Content_json_maps_strings_only(string json, bool reads)
    {
        var v = JsonMapper.Read<CVector3>(json, "vector");
        Assert.Equal(reads, v is not null);
        if (reads) Assert.Equal(new Vec3(3f, 4f, 0f), v!.GetVector());
    }
}
