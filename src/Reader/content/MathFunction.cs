using Engine;

namespace Reader;

/// <summary>Small helpers of the content readers; an empty component when attached to a scene object.</summary>
public sealed class MathFunction : Behaviour
{
    /// <summary>Sorts ascending in place by insertion; stable (an element moves left only past strictly greater ones).</summary>
    public static void InsertionSorter(int[] list)
    {
        for (int i = 1; i < list.Length; i++)
        {
            int v = list[i];
            int j = i - 1;
            while (j >= 0 && list[j] > v)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = v;
        }
    }

    /// <summary>The digits '0' to '9' of <paramref name="str"/>, in order, read as a decimal integer.</summary>
    /// <exception cref="FormatException">The text holds no digit.</exception>
    /// <exception cref="OverflowException">The digits make a number above <see cref="int.MaxValue"/>.</exception>
    public static int ExtractNumberFromString(string str)
    {
        string digits = ExtractNameFromString(str);
        if (digits.Length == 0) throw new FormatException("no digit in \"" + str + "\"");
        return int.Parse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The digits '0' to '9' of <paramref name="str"/>, in order, as text.</summary>
    public static string ExtractNameFromString(string str)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char c in str ?? "")
            if (c is >= '0' and <= '9') sb.Append(c);
        return sb.ToString();
    }
}
