/*
 * Checks that AtomicFile.TryReplace either puts the complete new content in place or returns
 * false, logs an error and leaves the target as it was. Both cases also list the folder, since a
 * leftover temporary file would show up there.
 */
using Engine;
using Reader;

namespace Tests.Content;

[Collection("Simulation")]
public class AtomicFileTests
{
    [Fact]
    public void A_replace_writes_the_whole_content_and_leaves_no_temporary_file()
    {
        using var sim = new Simulation();
        var folder = Path.Combine(sim.DataRoot, "w");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "p.unity3d");
        // The old file is much longer than the new three bytes, so any remainder of it would show
        // in the comparison.
        File.WriteAllBytes(path, new byte[5000]);

        Assert.True(AtomicFile.TryReplace(path, [1, 2, 3]));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(folder));
    }

    [Fact]
    public void A_failed_replace_is_logged_keeps_the_target_and_leaves_no_temporary_file()
    {
        using var sim = new Simulation();
        var folder = Path.Combine(sim.DataRoot, "w");
        var target = Path.Combine(folder, "taken");
        Directory.CreateDirectory(target); // a folder stands where the file would go

        Assert.False(AtomicFile.TryReplace(target, [1, 2, 3]));

        Assert.True(Directory.Exists(target));
        Assert.Empty(Directory.GetFiles(folder));
        Assert.NotEmpty(sim.Log.Errors);
    }
}
