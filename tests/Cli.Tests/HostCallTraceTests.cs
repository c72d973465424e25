using Platform.Host;

namespace Tests;

/// <summary>A host call as the runner prints it: one line, its texts' control and invisible format characters escaped as the log escapes them.</summary>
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
}
