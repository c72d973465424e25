using Engine.Audio.Formats;

namespace Engine;

/// <summary>
/// A sound: name, length in seconds, sample frames, channels and rate. Playback is simulated, so a clip
/// holds no samples; it is made from a file's bytes (its headers give the numbers) or from numbers.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public const int MaxChannels = 32;
    public const int MaxFrequency = 1_000_000;

    private AudioClip(string name, long samples, int channels, int frequency, float length)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        Length = length;
    }

    /// <summary>Sample frames per channel.</summary>
    public long Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    /// <summary>Where the bytes came from (WAV, MP3 or Ogg), null for a clip made from numbers.</summary>
    public AudioFileFormat? Format { get; private init; }

    /// <summary>A clip of <paramref name="samples"/> frames at <paramref name="frequency"/> Hz.</summary>
    /// <exception cref="ArgumentOutOfRangeException">negative samples, channels outside 1..32 or a rate outside 1..1 000 000 Hz.</exception>
    public static AudioClip Create(string name, int samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (samples < 0) throw new ArgumentOutOfRangeException(nameof(samples), "a clip cannot have a negative number of samples");
        if (channels is < 1 or > MaxChannels) throw new ArgumentOutOfRangeException(nameof(channels), $"a clip has 1 to {MaxChannels} channels");
        if (frequency is < 1 or > MaxFrequency) throw new ArgumentOutOfRangeException(nameof(frequency), $"a clip's rate is 1 to {MaxFrequency} Hz");
        return new AudioClip(name, samples, channels, frequency, (float)(samples / (double)frequency));
    }

    /// <summary>The kind a file name announces: ".wav"/".wave", ".mp3", ".ogg"; null for anything else.</summary>
    public static AudioFileFormat? FormatFromFileName(string fileName)
    {
        string ext = System.IO.Path.GetExtension(StripQuery(fileName)).ToLowerInvariant();
        return ext switch
        {
            ".wav" or ".wave" => AudioFileFormat.Wav,
            ".mp3" => AudioFileFormat.Mp3,
            ".ogg" => AudioFileFormat.Ogg,
            _ => null,
        };
    }

    private static string StripQuery(string s)
    {
        int q = s.IndexOfAny(['?', '#']);
        return q >= 0 ? s[..q] : s;
    }

    /// <summary>
    /// Reads a clip from a file's bytes; the type comes from the file name and the headers must agree with it.
    /// The clip is named after the file without its extension. False, with the reason, for an unknown type or bytes that do not read.
    /// </summary>
    public static bool TryFromBytes(ReadOnlySpan<byte> data, string fileName, out AudioClip? clip, out string? error)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        clip = null;
        var expected = FormatFromFileName(fileName);
        if (expected is null)
        {
            error = $"'{fileName}' is not an audio file type (wav, mp3, ogg)";
            return false;
        }
        if (!AudioHeader.TryRead(data, fileName, out var info))
        {
            error = $"'{fileName}' is not a readable {expected.Value.ToString().ToUpperInvariant()} file";
            return false;
        }
        if (info.Format != expected.Value)
        {
            error = $"'{fileName}' holds {info.Format.ToString().ToUpperInvariant()} data, not {expected.Value.ToString().ToUpperInvariant()}";
            return false;
        }
        if (info.Channels is < 1 or > MaxChannels || info.Frequency is < 1 or > MaxFrequency || info.Samples < 0 || !float.IsFinite(info.Length) || info.Length < 0f)
        {
            error = $"'{fileName}' has header values out of range";
            return false;
        }
        string name = System.IO.Path.GetFileNameWithoutExtension(StripQuery(fileName));
        clip = new AudioClip(name, info.Samples, info.Channels, info.Frequency, info.Length) { Format = info.Format };
        error = null;
        return true;
    }

    /// <inheritdoc cref="TryFromBytes"/>
    /// <exception cref="InvalidDataException">the type is unknown or the bytes do not read as that type.</exception>
    public static AudioClip FromBytes(ReadOnlySpan<byte> data, string fileName)
        => TryFromBytes(data, fileName, out var clip, out var error) ? clip! : throw new InvalidDataException(error);

    /// <summary>A clip with numbers a bundle stored (checked by the reader).</summary>
    internal static AudioClip Restore(string name, long samples, int channels, int frequency, float length, AudioFileFormat? format)
        => new(name, samples, channels, frequency, length) { Format = format };

    protected internal override EngineObject CloneAsset()
        => new AudioClip(Name, Samples, Channels, Frequency, Length) { Format = Format };
}
