/*
 * Builds bundle files in memory with BundleFileFixtures, writes them to a temporary directory and
 * runs the bundle command on them, checking its exit code, printed tables and error text. The
 * tests hold the command to three codes: 0 when the file was read, 1 when it or a part of it could
 * not be, 2 when the arguments are wrong. Expected table rows come from the readers themselves
 * where offsets and sizes depend on the fixture's layout, and are written out elsewhere.
 */
using System.Text.RegularExpressions;
using AssetStudio;
using Cli;
using Fixtures;
using Reader;

using static Tests.CliRun;

namespace Tests;

public sealed class BundleCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own directory and
    /// Dispose removes it even when an assertion fails.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("arbook-bundle-");

    public void Dispose() => _dir.Delete(true);

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir.FullName, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// True when the cells, in order, fill a whole line whatever the column widths: 0, 12, 30
    /// matches "  0   12  30" but not "0 12 300". Cells are escaped, so dots in file names stay
    /// literal, and the trailing whitespace also takes a carriage return. A null cell throws.
    /// </summary>
    private static bool HasRow(string output, params object[] cells)
        => Regex.IsMatch(output, @"^\s*" + string.Join(@"\s+", cells.Select(c => Regex.Escape(c.ToString()!))) + @"\s*$", RegexOptions.Multiline);

    [Fact]
    public void Prints_the_header_file_table_and_every_object_row()
    {
        var cab = BundleFileFixtures.AssetsFile(9, BundleFileFixtures.SampleObjects(9));
        var path = Write("lion5x_android.unity3d", BundleFileFixtures.UnityWeb((BundleFileFixtures.CabName, cab), ("CAB-x.resS", new byte[33])));
        var (code, output, err) = Run("bundle", path);

        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.Contains("container UnityWeb", output);
        Assert.Contains("format version 3", output);
        Assert.Contains("player version 5.x.x", output);
        Assert.Contains("engine version 5.6.4p1", output);
        Assert.Contains("levels 1", output);

        var bundle = new BundleFile(path);
        Assert.True(HasRow(output, 0, bundle.Levels[0].PackedSize, bundle.Levels[0].UnpackedSize));
        Assert.Contains("files 2", output);
        foreach (var f in bundle.MemoryAssetsFileList)
            Assert.True(HasRow(output, f.fileName, f.offset, f.size), f.fileName);

        Assert.Contains("generation 9", output);
        Assert.Contains("platform 13", output);
        Assert.Contains("byte order little-endian", output);
        Assert.Contains("objects 4", output);
        // Read from the serialized bytes alone, not through the container, so the offsets expected
        // in the object rows count from the start of that file and not of the bundle.
        var file = new AssetsFile(BundleFileFixtures.CabName, new EndianStream(new MemoryStream(cab), EndianType.BigEndian));
        foreach (var p in file.preloadTable.Values)
            Assert.True(HasRow(output, p.m_PathID, p.Type2, p.TypeString!, p.Offset, p.Size), p.TypeString);
        // The second entry is raw data, so it is described by its length instead of being parsed.
        Assert.Contains("resource data, 33 bytes", output);
    }

    [Fact]
    public void Big_endian_generation_14_file_shows_its_byte_order_and_64_bit_path_ids()
    {
        // 0x1_0000_0001 is 4294967296 + 1 = 4294967297; cut to 32 bits it would print as 1. The
        // other object has two bytes of data, the size 2 that ends its row below.
        FixtureObject[] objects = [BundleFileFixtures.Material(0x1_0000_0001L, "m", 2, 14, littleEndian: false), new FixtureObject(2, 999, [1, 2])];
        var path = Write("m.unity3d", BundleFileFixtures.UnityRaw(("CAB-a", BundleFileFixtures.AssetsFile(14, objects, new AssetsFileShape { LittleEndian = false, Platform = 9 }))));
        var (code, output, _) = Run("bundle", path);

        Assert.Equal(0, code);
        Assert.Contains("container UnityRaw", output);
        Assert.Contains("generation 14", output);
        Assert.Contains("platform 9", output);
        Assert.Contains("byte order big-endian", output);
        Assert.Matches(@"(?m)^\s*4294967297\s+21\s+Material\s+\d+\s+\d+\s*$", output);
        Assert.Matches(@"(?m)^\s*2\s+999\s+-\s+\d+\s+2\s*$", output); // a class id without a name
    }

    [Fact]
    public void Scrambled_header_reads_with_the_key_file()
    {
        var path = Write("s.unity3d", BundleFileFixtures.Scrambled(BundleFileFixtures.SampleWeb()));
        // The key file ends in a newline that is not part of the key, so reading it has to drop
        // the line end.
        var key = Write("key.txt", System.Text.Encoding.UTF8.GetBytes(BundleFileFixtures.ScrambleKey + "\n"));

        var (code, output, _) = Run("bundle", path, "--key-file", key);
        Assert.Equal(0, code);
        Assert.Contains("container UnityWeb (scrambled header)", output);
        Assert.Contains("objects 4", output);
        Assert.DoesNotContain(BundleFileFixtures.ScrambleKey, output);

        // Without the key the same file is not even recognised as a container, hence this message
        // and not the one for damage.
        var (without, _, err) = Run("bundle", path);
        Assert.Equal(1, without);
        Assert.Contains("not a bundle container", err);
    }

    [Fact]
    public void Newer_layout_prints_its_header_and_says_no_files_are_read()
    {
        var w = new FixtureWriter(false);
        w.CString("UnityFS");
        w.Int32(6);
        w.CString("5.x.x");
        w.CString("2019.4.0f1");
        // The header gives a size of 4096 but nothing follows it, so exit code 0 shows that the
        // command stops after the header for this layout.
        w.Int64(4096);
        var (code, output, _) = Run("bundle", Write("fs.unity3d", w.ToArray()));
        Assert.Equal(0, code);
        Assert.Contains("container UnityFS", output);
        Assert.Contains("engine version 2019.4.0f1", output);
        Assert.Contains("newer container layout is not read", output);
    }

    /// <summary>
    /// The message depends on how far recognition gets: a foreign signature or an empty file is no
    /// container, while a known one cut at 70 bytes is a damaged one. The three bytes named .lz4
    /// count as damaged too, though they hold no signature text.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "picture.png", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0x0D, 0x49, 0x48, 0x44, 0x52], "not a bundle container" },
        { "empty.unity3d", [], "not a bundle container" },
        { "cut.unity3d", BundleFileFixtures.SampleWeb()[..70], "damaged bundle container" },
        { "cut.lz4", [1, 2, 3], "damaged bundle container" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void File_that_is_not_a_readable_container_says_so_without_a_trace(string name, byte[] bytes, string says)
    {
        var (code, output, err) = Run("bundle", Write(name, bytes));
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains(says, err);
        // A .NET stack trace starts its frames with "   at ", so this and the single line below
        // keep the error to one plain message.
        Assert.DoesNotContain("   at ", err);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Damaged_serialized_file_is_reported_and_the_others_still_print()
    {
        // Both objects have path id 4, which the reader refuses as a duplicate. The bad file goes
        // first in the container, so the good file's "objects 4" shows that reading went on after
        // the failure, while the exit code stays 1.
        var bad = BundleFileFixtures.AssetsFile(9, [new FixtureObject(4, 49, [1]), new FixtureObject(4, 49, [2])]);
        var good = BundleFileFixtures.AssetsFile(9, BundleFileFixtures.SampleObjects(9));
        var (code, output, err) = Run("bundle", Write("m.unity3d", BundleFileFixtures.UnityRaw(("CAB-bad", bad), ("CAB-good", good))));

        Assert.Equal(1, code);
        Assert.Contains("not readable as a serialized file", output);
        Assert.Contains("CAB-bad", err);
        Assert.Contains("twice", err);
        Assert.Contains("objects 4", output);
    }

    [Fact]
    public void Missing_file_and_bad_arguments_are_refused()
    {
        var (missing, _, err) = Run("bundle", Path.Combine(_dir.FullName, "none.unity3d"));
        Assert.Equal(1, missing);
        Assert.Contains("none.unity3d", err);
        Assert.DoesNotContain("   at ", err);

        Assert.Equal(2, Run("bundle").Code);
        Assert.Equal(2, Run("bundle", "a", "b").Code);
        // An option without its value is a usage error. No file "a" was made here, yet the code is
        // 2 and not the 1 of a missing file, so arguments are checked first.
        Assert.Equal(2, Run("bundle", "a", "--key-file").Code);
        Assert.Contains("arbook bundle FILE", Run("--help").Out);
    }
}
