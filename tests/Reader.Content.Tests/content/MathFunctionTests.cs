/*
 * Checks the in-place integer sort and the two helpers that gather the digits of a string, one as
 * text and one as a number.
 */
using Reader;

namespace Tests.Content;

public class MathFunctionTests
{
    [Theory]
    [InlineData(new[] { 3, 1, 2, 1 }, new[] { 1, 1, 2, 3 })]
    [InlineData(new int[0], new int[0])]
    [InlineData(new[] { 5, -1, int.MinValue, 5, 0 }, new[] { int.MinValue, -1, 0, 5, 5 })]
    public void Insertion_sort_orders_ascending_in_place(int[] list, int[] expected)
    {
        MathFunction.InsertionSorter(list);
        Assert.Equal(expected, list);
    }

    [Fact]
    public void Digits_are_extracted_in_order()
    {
        Assert.Equal(123, MathFunction.ExtractNumberFromString("p12a3"));
        Assert.Equal("123", MathFunction.ExtractNameFromString("p12a3"));
        Assert.Equal("", MathFunction.ExtractNameFromString("abc"));
    }

    /// <summary>
    /// With no digits there is only an empty string to parse, hence FormatException; 99999999999 is
    /// above 2147483647, hence OverflowException. Assert.Throws accepts just the exact type.
    /// </summary>
    [Theory]
    [InlineData("abc", typeof(FormatException))]
    [InlineData("p99999999999", typeof(OverflowException))]
    public void Extracting_a_number_fails_without_digits_or_beyond_32_bits(string text, Type error)
        => Assert.Throws(error, () => MathFunction.ExtractNumberFromString(text));
}
