using Engine;

namespace Reader;

/// <summary>Small helpers of the content readers; an empty component when attached to a scene object.</summary>
public sealed class MathFunction : Behaviour
{
    /// <summary>
    /// Sorts ascending in place. Equal integers cannot be told apart, so any sort gives the one result an insertion
    /// sort gives; this one takes n log n steps (a book's ten thousand pages listed in falling order would take an
    /// insertion sort fifty million).
    /// </summary>
    public static void InsertionSorter(int[] list) => Array.Sort(list);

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
