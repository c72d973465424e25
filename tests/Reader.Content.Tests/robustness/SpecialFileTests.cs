/*
 * Gives the file readers and writers paths and texts that could block, never end, grow too large
 * or lead out of their folder, and checks that each is refused. SpecialFiles supplies the odd
 * paths and Simulation the log in which refusals are looked up. Reading tests expect null and a
 * logged error within a time limit; writing tests then read the disk to show that nothing else was
 * touched.
 */
using System.Diagnostics;
using System.Text;
using Engine;
using Fixtures;
using Reader;

namespace Tests.Robustness;

/// <summary>The readers of outside files given a FIFO, a /dev/zero link or a folder: each is a logged error at once, nothing is read.</summary>
[Collection("Simulation")]
public sealed class SpecialFileTests
{
    /// <summary>
    /// Pairs each of the five readers with each refused kind of path, leaving out the one pair that
    /// is not an error. The names are the keys of the switch in the test below, so a new reader
    /// needs an entry in both places.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var reader in new[] { "reader settings", "config.xml", "JSON file", "calibration", "authoring file" })
            foreach (var what in SpecialFiles.Refused)
                if (!(reader == "authoring file" && what == "folder")) // a folder there counts as no authoring file yet
                    data.Add(reader, what);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Special_files_are_refused_with_a_logged_error(string reader, string what)
    {
        using var files = new SpecialFiles();
        using var sim = new Simulation();
        string path = files[what];
        var clock = Stopwatch.StartNew();
        object? result = reader switch
        {
            "reader settings" => ReaderSettings.Load(path),
            "config.xml" => ConfigXml.Load(path),
            "JSON file" => JsonValue.ReadFile(path, "book descriptor"),
            "calibration" => TrackerManager.ReadCalibrationFile(path),
            "authoring file" => AuthoringXml.LoadIfPresent(path),
            _ => throw new ArgumentOutOfRangeException(nameof(reader)),
        };
        Assert.Null(result);
        // Opening a FIFO that has no writer blocks, and /dev/zero has no end, so a prompt return
        // shows that the path was judged before its content was read.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"{reader} on a {what} took {clock.Elapsed}");
        Assert.Contains(sim.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The first two rows both hold 200,000 attributes, on one element and as 2 times 100,000, so
    /// the cap has to hold for the document and not just per element. The third has no attributes
    /// and goes over on elements alone.
    /// </summary>
    [Theory]
    [InlineData("attributes on one element", 200_000, 1)]
    [InlineData("attributes over many elements", 2, 100_000)]
    [InlineData("elements", 0, ConfigXml.MaxElements + 1)]
    public void Configurations_over_the_element_and_attribute_caps_are_refused_quickly(string what, int attributes, int elements)
    {
        using var sim = new Simulation();
        var sb = new StringBuilder("<r>");
        var attrs = new StringBuilder();
        // Numbered names, since XML forbids the same attribute twice on one element and a repeat
        // would be refused for that reason instead.
        for (int a = 0; a < attributes; a++) attrs.Append(" a").Append(a).Append("=\"1\"");
        string one = "<e" + attrs + "/>";
        for (int e = 0; e < elements; e++) sb.Append(one);
        sb.Append("</r>");
        var clock = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(ConfigXml.Parse(sb.ToString()));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"{what}: {clock.Elapsed}");
        // The final ToString is inside the measured span and takes 2 of the 64 bytes per
        // character. The fixed 16 MB covers costs that do not grow with the text.
        Assert.True(allocated < 64L * sb.Length + (16 << 20), $"{what}: {allocated} bytes allocated");
        Assert.Contains(sim.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Configuration text refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Writes_through_a_link_out_of_their_folder_are_refused()
    {
        using var files = new SpecialFiles();
        using var sim = new Simulation();
        Assert.False(AtomicFile.TryReplace(files.OutLink, "changed"u8));
        // Here the file itself is no link; its parent folder is. The allowed root is passed in so
        // that the whole path is checked against it.
        Assert.False(AtomicFile.TryReplace(files.OutFolderLink + "/secret.txt", "changed"u8, files.Root));
        Assert.False(TrackerManager.WriteCalibrationFile(files.OutLink, new float[16]));
        Assert.Equal("outside", File.ReadAllText(files.Outside + "secret.txt"));
        // An ordinary file under the same root is accepted, so the refusals above come from the
        // links and not from the root check turning everything down.
        Assert.True(AtomicFile.TryReplace(files.Regular, "changed"u8, files.Root));
        Assert.Equal("changed", File.ReadAllText(files.Regular));
    }

    [Fact]
    public void Replacing_several_files_writes_all_or_none()
    {
        using var files = new SpecialFiles();
        File.WriteAllText(files.Root + "b.txt", "old b");
        // The folder stands third, so a new file and an existing one come before the failure and
        // another new file after it. That covers both undoing and not starting.
        var list = new List<(string, byte[])> { (files.Root + "a.txt", [1]), (files.Root + "b.txt", [2]), (files.Folder, [3]), (files.Root + "d.txt", [4]) };
        Assert.False(AtomicFile.TryReplaceAll(list, out var error));
        Assert.Contains("folder.txt", error);
        Assert.False(File.Exists(files.Root + "a.txt"));
        Assert.False(File.Exists(files.Root + "d.txt"));
        Assert.Equal("old b", File.ReadAllText(files.Root + "b.txt"));
        // The exact listing also proves that no temporary or backup file is left behind by the
        // failed attempt.
        Assert.Equal(["b.txt", "fifo.txt", "folder.txt", "out.txt", "outfolder", "plain.txt", "zero.txt"], Directory.GetFileSystemEntries(files.Root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Drops the folder entry; the same three remaining files now go through, so it alone
        // caused the failure.
        list.RemoveAt(2);
        Assert.True(AtomicFile.TryReplaceAll(list, out _));
        Assert.Equal([2], File.ReadAllBytes(files.Root + "b.txt"));
    }
}
