/*
 * Generates repeatable test bytes: fixed seeds make the random parts identical on every run, so a
 * failing test can be repeated.
 */
using System.Text;

namespace Engine.Tests.Formats;

internal static class TestData
{
    /// <summary>Half random bytes, half repetitive text: both LZ paths get exercised.</summary>
    public static byte[] Mixed(int length, int seed = 1)
    {
        var rng = new Random(seed);
        var data = new byte[length];
        rng.NextBytes(data.AsSpan(0, length / 2));
        var text = Encoding.UTF8.GetBytes("The quick brown fox jumps over the lazy dog; page 17, marker 4. ");
        // Steps through the 64-character text seven at a time and shifts by one after each 1000
        // bytes, so the repetition is long but not perfect.
        for (int i = length / 2; i < length; i++)
            data[i] = text[(i * 7 + i / 1000) % text.Length];
        return data;
    }

    public static byte[] Random(int length, int seed = 2)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    public static byte[] Text(int length)
    {
        var sb = new StringBuilder();
        // Overshoots by up to a line; the cut below restores the exact length.
        for (int i = 0; sb.Length < length; i++)
            sb.Append("line ").Append(i).Append(": the picture book turns its page\n");
        return Encoding.ASCII.GetBytes(sb.ToString(0, length));
    }
}
