/*
 * Runs the folder helpers for copying, clearing, deleting and creating on real files below a
 * simulation's data root, then inspects both the disk and the simulation's log. The helpers report
 * a failure as a logged error instead of throwing, so the tests read sim.Errors or sim.Log where
 * other tests would expect an exception. Each test has its own Simulation.
 */
using Engine;
using Reader;

namespace Tests.App;

[Collection("Simulation")]
public sealed class UnityPackageTests
{
    /// <summary>
    /// The parent folders are made first because File.WriteAllText doesn't create them.
    /// </summary>
    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// One clash must not end the copy: b.txt keeps its old text and causes exactly one error
    /// naming the target path, while a.txt, the nested c.txt and even the empty folder still
    /// arrive.
    /// </summary>
    [Fact]
    public void Copy_onto_a_folder_holding_one_of_the_files_logs_that_file_and_copies_the_others()
    {
        using var sim = new Simulation();
        var from = Path.Combine(sim.DataRoot, "from");
        var to = Path.Combine(sim.DataRoot, "to");
        Write(Path.Combine(from, "a.txt"), "a");
        Write(Path.Combine(from, "b.txt"), "b");
        Write(Path.Combine(from, "sub", "deep", "c.txt"), "c");
        Directory.CreateDirectory(Path.Combine(from, "empty"));
        Write(Path.Combine(to, "b.txt"), "old");

        UnityPackage.CopyAllDirectories(from, to);

        Assert.Equal("a", File.ReadAllText(Path.Combine(to, "a.txt")));
        Assert.Equal("c", File.ReadAllText(Path.Combine(to, "sub", "deep", "c.txt")));
        Assert.True(Directory.Exists(Path.Combine(to, "empty")));
        Assert.Equal("old", File.ReadAllText(Path.Combine(to, "b.txt")));
        var error = Assert.Single(sim.Errors);
        Assert.Contains(Path.Combine(to, "b.txt"), error.Text);
    }

    [Fact]
    public void Copy_of_a_missing_folder_logs_and_copies_nothing()
    {
        using var sim = new Simulation();
        var to = Path.Combine(sim.DataRoot, "to");
        UnityPackage.CopyAllDirectories(Path.Combine(sim.DataRoot, "nowhere"), to);
        Assert.NotEmpty(sim.Errors);
        // Listing a folder that doesn't exist would throw, so this also shows that the copy
        // creates the target although the source is missing.
        Assert.Empty(Directory.GetFileSystemEntries(to));
    }

    [Fact]
    public void Clear_removes_files_read_only_ones_too_and_sub_folders_but_keeps_the_folder()
    {
        using var sim = new Simulation();
        var dir = Path.Combine(sim.DataRoot, "books");
        Write(Path.Combine(dir, "a.txt"), "a");
        Write(Path.Combine(dir, "sub", "b.txt"), "b");
        // Windows refuses to delete a file while it is read-only, so clearing has to lift the
        // attribute first, also in sub-folders.
        File.SetAttributes(Path.Combine(dir, "sub", "b.txt"), FileAttributes.ReadOnly);
        UnityPackage.ClearFolder(dir);
        Assert.True(Directory.Exists(dir));
        Assert.Empty(Directory.GetFileSystemEntries(dir));
        sim.AssertNoErrors();
    }

    /// <summary>
    /// The link itself must go, but a recursive delete that walked through it would take keep.txt,
    /// which lies outside the cleared folder.
    /// </summary>
    [Fact]
    public void Clear_does_not_follow_a_linked_folder()
    {
        using var sim = new Simulation();
        var outside = Path.Combine(sim.DataRoot, "outside");
        Write(Path.Combine(outside, "keep.txt"), "k");
        var dir = Path.Combine(sim.DataRoot, "books");
        Directory.CreateDirectory(dir);
        Directory.CreateSymbolicLink(Path.Combine(dir, "link"), outside);
        UnityPackage.ClearFolder(dir);
        Assert.Empty(Directory.GetFileSystemEntries(dir));
        Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
    }

    [Fact]
    public void Delete_removes_the_folder_and_a_missing_one_is_logged()
    {
        using var sim = new Simulation();
        var dir = Path.Combine(sim.DataRoot, "books");
        Write(Path.Combine(dir, "sub", "b.txt"), "b");
        UnityPackage.DeleteAllDirectories(dir);
        Assert.False(Directory.Exists(dir));
        sim.AssertNoErrors();
        // The second call finds nothing to delete and must log an error rather than throw.
        UnityPackage.DeleteAllDirectories(dir);
        Assert.True(sim.Log.Contains(LogLevel.Error, "cannot delete the folder"));
    }

    [Fact]
    public void Create_folder_puts_it_under_the_content_root()
    {
        using var sim = new Simulation();
        GameGlobal.appPath = sim.DataRoot + "/";
        FilesOperationInUnity.CreatFolder("b1");
        // Repeating the call on an existing folder must be harmless and log nothing.
        FilesOperationInUnity.CreatFolder("b1");
        Assert.True(Directory.Exists(Path.Combine(sim.DataRoot, "b1")));
        sim.AssertNoErrors();
    }
}
