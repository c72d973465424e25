/*
 * Builds silent 16-bit WAV files and checks their size, a 44-byte header plus two bytes per
 * sample, and what AudioHeader reads back from them.
 */
using Engine.Audio.Formats;

namespace Engine.Tests.Formats;

public class SilentWavTests
{
    [Theory]
    [InlineData(8000, 1, 8000, 1.0f)]
    [InlineData(44100, 2, 22050, 0.5f)]
    [InlineData(16000, 1, 0, 0f)]
    public void The_header_reader_gets_back_rate_channels_and_length(int rate, int channels, int frames, float seconds)
    {
        var wav = SilentWav.Pcm16(rate, channels, frames);
        Assert.Equal(44 + frames * channels * 2, wav.Length);
        Assert.True(AudioHeader.TryRead(wav, null, out var info));
        Assert.Equal(channels, info.Channels);
        Assert.Equal(rate, info.Frequency);
        Assert.Equal(seconds, info.Length, 4);
    }

    [Fact]
    public void The_mono_form_cuts_its_length_to_whole_frames()
    {
        // 8000 / 3 is 2666.67 frames, cut to 2666, so the file has 5376 bytes.
        Assert.Equal(44 + 2 * 2666, SilentWav.Mono8k(1 / 3.0).Length);
    }
}
