/*
 * Pins how ContentPath joins a name under a root: TryJoin for a relative path that may hold
 * several folders, TryJoinSegment for a single folder name. Both answer with a bool and an out
 * value, and the tests create no folder for the roots they name.
 */
using Reader;

namespace Tests.Content;

public class ContentPathTests
{
    /// <summary>
    /// Two dots count as a climb where they form a whole segment, so a..b.png passes and
    /// "/others/../../etc/passwd" does not. Backslashes are judged as separators too.
    /// </summary>
    [Theory]
    [InlineData("/others/a.png", true)]
    [InlineData("others/a.png", true)]
    [InlineData("/others/./a.png", true)]
    [InlineData("/others/a..b.png", true)]
    [InlineData("/../b2/others/a.png", false)]
    [InlineData("/others/../../etc/passwd", false)]
    [InlineData("..", false)]
    [InlineData("/others\\..\\..\\x", false)]
    [InlineData("C:/Windows/x", false)]
    [InlineData("C:x", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("x://host/a", false)]
    [InlineData("//server/share/a", false)]
    [InlineData("\\\\server\\share", false)]
    [InlineData("~/a", false)]
    [InlineData("/others/a\0.png", false)]
    [InlineData("", false)]
    public void Relative_paths_that_leave_the_root_are_refused(string relative, bool safe)
    {
        Assert.Equal(safe, ContentPath.TryJoin("/data/root/b1", relative, out var full));
        // The slash after b1 matters: a result such as /data/root/b12 would fail. A refusal must
        // also leave the out value empty.
        if (safe) Assert.StartsWith("/data/root/b1/", full);
        else Assert.Equal("", full);
    }

    /// <summary>
    /// The rows have two separators, one and none at the joint, and come out with one.
    /// </summary>
    [Theory]
    [InlineData("/data/root/", "/others/a", "/data/root/others/a")]
    [InlineData("/data/root/b1", "/others/a", "/data/root/b1/others/a")]
    [InlineData("/data/root/b1", "others/a", "/data/root/b1/others/a")]
    public void Joining_puts_exactly_one_separator_between(string root, string relative, string expected)
    {
        Assert.True(ContentPath.TryJoin(root, relative, out var full));
        Assert.Equal(expected, full);
    }

    /// <summary>
    /// Null is answered with a refusal, not an exception. "C:" is refused although it holds no
    /// separator.
    /// </summary>
    [Theory]
    [InlineData("b1", true)]
    [InlineData("4f0c-9a", true)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("a/b", false)]
    [InlineData("/etc", false)]
    [InlineData("..\\x", false)]
    [InlineData("C:", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_book_name_must_be_one_folder_name(string? name, bool safe)
        => Assert.Equal(safe, ContentPath.TryJoinSegment("/data/root/", name, out _));

    [Fact]
    public void A_sibling_folder_with_the_same_prefix_is_not_inside()
        // "R/b1" + "2/x" textually would be "R/b12/x": the separator keeps it inside b1
        => Assert.True(ContentPath.TryJoin("/data/root/b1", "2/x", out var full) && full == "/data/root/b1/2/x");
}
