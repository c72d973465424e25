using Cli;
using Engine;

namespace Tests;

/// <summary>The runner's <c>content</c> line: copies only regular files, and only to places really inside the content root.</summary>
[Collection("Simulation")]
public class ContentCopyTests
{
    [Theory]
    [InlineData("through a folder link", "outfolder/x.txt", "regular")]
    [InlineData("over a file link", "out.txt", "regular")]
    [InlineData("from a FIFO", "copied.txt", "fifo")]
    [InlineData("from a /dev/zero link", "copied.txt", "zero")]
    public void Content_copies_that_would_leave_the_root_or_read_a_special_file_are_logged_errors(string what, string dest, string source)
    {
        using var files = new Fixtures.SpecialFiles();
        using var sim = new Simulation();
        var before = Directory.GetFileSystemEntries(files.Outside).Order().ToList();
        Assert.False(ContentCopy.Into(files[source], files.Root, dest), what);
        Assert.Contains(sim.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("not copied", StringComparison.Ordinal));
        Assert.Equal(before, Directory.GetFileSystemEntries(files.Outside).Order().ToList());
        Assert.Equal("outside", File.ReadAllText(files.Outside + "secret.txt"));
        Assert.False(File.Exists(files.Root + "copied.txt"));
        Assert.True(ContentCopy.Into(files.Regular, files.Root, "sub/copied.txt"));
        Assert.Equal("inside", File.ReadAllText(files.Root + "sub/copied.txt"));
    }
}
