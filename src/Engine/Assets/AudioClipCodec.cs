using Engine.Assets.Format;
using Engine.Audio.Formats;

namespace Engine;

/// <summary>
/// The stored form of an <see cref="AudioClip"/> (class 83), a field block:
/// <code>
/// name; m_Channels (Int32), m_Frequency (Int32), m_Samples (Int64), m_Length (Float, seconds),
/// m_Format (Enum: -1 for a clip made from numbers, else the file kind it was read from)
/// </code>
/// Playback is simulated, so the clip's numbers are all a bundle keeps. Reading refuses values a clip
/// cannot have (channels outside 1..32, a rate outside 1..1 000 000 Hz, negative samples, a length that is
/// negative, not finite or longer than <see cref="MaxSeconds"/>, an unknown kind) with <see cref="BundleFormatException"/>.
/// </summary>
internal static class AudioClipCodec
{
    /// <summary>Longest clip a bundle may hold: a day.</summary>
    public const float MaxSeconds = 86_400f;

    public static FieldRecord Write(AudioClip clip) => new(clip.Name, [
        new Field("m_Channels", FieldValue.Int32(clip.Channels)),
        new Field("m_Frequency", FieldValue.Int32(clip.Frequency)),
        new Field("m_Samples", FieldValue.Int64(clip.Samples)),
        new Field("m_Length", FieldValue.Float(clip.Length)),
        new Field("m_Format", FieldValue.Enum(clip.Format is { } f ? (int)f : -1)),
    ]);

    /// <exception cref="BundleFormatException">a value the clip cannot take.</exception>
    public static AudioClip Read(FieldRecord r)
    {
        string where = $"audio clip \"{r.Name}\"";
        int channels = r.Get("m_Channels", FieldType.Int32).AsInt32();
        int frequency = r.Get("m_Frequency", FieldType.Int32).AsInt32();
        long samples = r.Get("m_Samples", FieldType.Int64).AsInt64();
        float length = r.Get("m_Length", FieldType.Float).AsFloat();
        if (channels is < 1 or > AudioClip.MaxChannels) throw new BundleFormatException($"{where} has {channels} channels");
        if (frequency is < 1 or > AudioClip.MaxFrequency) throw new BundleFormatException($"{where} has the rate {frequency} Hz");
        if (samples < 0 || samples / (double)frequency > MaxSeconds) throw new BundleFormatException($"{where} has {samples} samples");
        if (!float.IsFinite(length) || length < 0f || length > MaxSeconds) throw new BundleFormatException($"{where} has the length {length}");
        AudioFileFormat? format = null;
        if (r.TryGet("m_Format", out var f))
        {
            if (f.Type != FieldType.Enum) throw new BundleFormatException($"{where}: field m_Format is {f.Type}, not Enum");
            int code = f.AsEnum();
            if (code != -1 && !Enum.IsDefined((AudioFileFormat)code)) throw new BundleFormatException($"{where} has the unknown kind {code}");
            if (code != -1) format = (AudioFileFormat)code;
        }
        return AudioClip.Restore(r.Name, samples, channels, frequency, length, format);
    }
}
