namespace Engine.Audio.Formats;

/// <summary>WAV files of silence (16-bit PCM), for sample content and tests that need a sound of a given length.</summary>
public static class SilentWav
{
    /// <summary>A 16-bit PCM WAV of <paramref name="frames"/> silent sample frames.</summary>
    public static byte[] Pcm16(int rate, int channels, int frames)
    {
        int block = channels * 2, dataSize = frames * block;
        using var ms = new MemoryStream(44 + dataSize);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + dataSize); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels);
        w.Write(rate); w.Write(rate * block); w.Write((short)block); w.Write((short)16);
        w.Write("data"u8); w.Write(dataSize); w.Write(new byte[dataSize]);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A mono 8 kHz WAV of silence, the length cut to whole sample frames.</summary>
    public static byte[] Mono8k(double seconds) => Pcm16(8000, 1, (int)(8000 * seconds));
}
