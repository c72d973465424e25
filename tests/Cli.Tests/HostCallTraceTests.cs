using Platform.Host;
using Platform.Tracker;

namespace Tests;

/// <summary>
/// A host call as the runner prints it: one line, its texts' control and invisible format characters escaped as the log
/// escapes them, its numbers written as every number of the trace is (three decimals at most, never -0).
/// </summary>
public class HostCallTraceTests
{
    [Theory]
    [InlineData("plain 中文", "\"plain 中文\"")]
    [InlineData("a\"b\\c", "\"a\\\"b\\\\c\"")]
    [InlineData("line\nbreak\r\ttab", "\"line\\nbreak\\r\\ttab\"")]
    [InlineData("Nope\u202e", "\"Nope\\u202e\"")]
    [InlineData("\u200b\u2066x\u2069\ufeff", "\"\\u200b\\u2066x\\u2069\\ufeff\"")]
    [InlineData("tag\U000e0041", "\"tag\\U000e0041\"")]
    public void Text_arguments_are_printed_as_they_are_stored(string text, string printed)
    {
        var call = new HostCall(1.5, "MsgDrawComplete", [text, 2]);
        Assert.Equal($"1.500 MsgDrawComplete({printed}, 2)", call.ToString());
    }

    // a surrogate alone cannot stand in an attribute's text: the text is given as UTF-16 code units
    [Theory]
    [InlineData(new[] { 'a', 0xD800, 'b' }, "\"a\\ud800b\"")]
    [InlineData(new[] { 0xDC00 }, "\"\\udc00\"")]
    [InlineData(new[] { 0xD83D, 0xDE00, 0xD83D }, "\"\U0001f600\\ud83d\"")]
    public void An_unpaired_surrogate_in_a_text_argument_is_escaped(int[] units, string printed)
    {
        var call = new HostCall(1.5, "MsgDrawComplete", [new string(units.Select(u => (char)u).ToArray())]);
        Assert.Equal($"1.500 MsgDrawComplete({printed})", call.ToString());
    }

    [Theory]
    [InlineData(-0.0001f, "0")]
    [InlineData(-0.0004f, "0")]
    [InlineData(0.0004f, "0")]
    [InlineData(-0.0006f, "-0.001")]
    [InlineData(2.5f, "2.5")]
    [InlineData(-1034.825f, "-1034.825")]
    public void Number_arguments_print_as_every_number_of_the_trace(float value, string printed)
    {
        Assert.Equal($"1.500 MsgSetRatio({printed}, {printed})", new HostCall(1.5, "MsgSetRatio", [value, (double)value]).ToString());
        Assert.Equal($"QEXThread_SetNFTSize({printed}, {printed})", new QexCall("QEXThread_SetNFTSize", [value, (double)value]).ToString());
    }
}
