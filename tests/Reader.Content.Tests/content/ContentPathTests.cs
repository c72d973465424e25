/*
 * Checks the rules by which ContentPath takes or refuses paths, and that a book and a model still
 * load from a root with an odd folder name. Relative paths are joined by TryJoin and by the batch
 * Joiner, which must agree; single names go through IsSafeSegment and TryJoinSegment; full paths
 * are judged by IsInside and IsHostPath. Some roots are text alone, while the tests of links and
 * of root names use real folders. The answer of IsHostPath depends on the simulation's data folder
 * and on what the host shares, so both are set up before it is asked.
 */
using Engine;
using Engine.Hosting;
using Fixtures;
using Platform.Host;
using Reader;

namespace Tests.Content;

[Collection("Simulation")]
public class ContentPathTests
{
    /// <summary>
    /// The text is judged by its segments, not by where it would end: /others/x/.. would stay below
    /// the root and is still refused. Dots that are only part of a longer name do no harm, so
    /// a..b.png and b.. pass, and so does a folder named with three dots.
    /// </summary>
    [Theory]
    [InlineData("/others/a.png", true)]
    [InlineData("others/a.png", true)]
    [InlineData("/others/./a.png", true)]
    [InlineData("/others/a..b.png", true)]
    [InlineData("/others/.../a.png", true)]
    [InlineData("/..a/b../a.png", true)]
    [InlineData("/others/x/..", false)]
    [InlineData("others\\..", false)]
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
    [InlineData("/others/a\n.png", false)]
    [InlineData("", false)]
    public void Relative_paths_that_leave_the_root_are_refused(string relative, bool safe)
    {
        Assert.Equal(safe, ContentPath.TryJoin("/data/root/b1", relative, out var full));
        // The slash at the end of the expected prefix matters: without it, a path in a sibling
        // folder such as /data/root/b12 would pass as well.
        if (safe) Assert.StartsWith("/data/root/b1/", full);
        else Assert.Equal("", full);
        // the batch joiner (a book's pages) answers the same
        Assert.Equal(safe, new ContentPath.Joiner("/data/root/b1").TryJoin(relative, out var joined));
        // Compared for refused rows too, so the joiner must also leave an empty string behind.
        Assert.Equal(full, joined);
    }

    /// <summary>
    /// The rows have a slash on both sides, on one side and on neither: one is dropped in the
    /// first, the only one is kept in the second, and one is added in the third.
    /// </summary>
    [Theory]
    [InlineData("/data/root/", "/others/a", "/data/root/others/a")]
    [InlineData("/data/root/b1", "/others/a", "/data/root/b1/others/a")]
    [InlineData("/data/root/b1", "others/a", "/data/root/b1/others/a")]
    public void Joining_puts_exactly_one_separator_between(string root, string relative, string expected)
    {
        Assert.True(ContentPath.TryJoin(root, relative, out var full));
        Assert.Equal(expected, full);
        Assert.Equal(expected, new ContentPath.Joiner(root).Join(relative, "test"));
    }

    [Theory]
    [InlineData("b1", true)]
    [InlineData("4f0c-9a", true)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("a/b", false)]
    [InlineData("/etc", false)]
    [InlineData("..\\x", false)]
    [InlineData("C:", false)]
    [InlineData("b\u00071", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_book_name_must_be_one_folder_name(string? name, bool safe)
    {
        // names are also checked on their own, before any joining
        Assert.Equal(safe, ContentPath.IsSafeSegment(name));
        Assert.Equal(safe, ContentPath.TryJoinSegment("/data/root/", name, out _));
    }

    [Fact]
    public void A_sibling_folder_with_the_same_prefix_is_not_inside()
    {
        // "R/b1" + "2/x" textually would be "R/b12/x": the separator keeps it inside b1
        Assert.True(ContentPath.TryJoin("/data/root/b1", "2/x", out var full) && full == "/data/root/b1/2/x");
        // A bare prefix test would take this path, since its text does begin with /data/content.
        // The match has to end at a separator.
        Assert.False(ContentPath.IsInside("/data/content", "/data/content-evil/x"));
        Assert.True(ContentPath.IsInside("/data/content", "/data/content/x"));
    }

    [Fact]
    public void A_relative_path_through_a_link_out_of_the_root_is_refused()
    {
        // the text is harmless; only where the link leads gives it away
        using var files = new SpecialFiles();
        Assert.False(ContentPath.TryJoin(files.Root, "/outfolder/secret.txt", out var full));
        Assert.Equal("", full);
        // The same root still gives an ordinary file, so the refusal above comes from the link and
        // not from the folder.
        Assert.True(ContentPath.TryJoin(files.Root, "/plain.txt", out _));
    }

    /// <summary>
    /// The caps are inclusive: MaxLength for a name or a relative path, four times that for a full
    /// host path. A relative path of exactly MaxLength passes although the root is joined in front
    /// of it, so the root does not count toward the cap.
    /// </summary>
    [Theory]
    [InlineData("name", ContentPath.MaxLength, true)]
    [InlineData("name", ContentPath.MaxLength + 1, false)]
    [InlineData("relative", ContentPath.MaxLength, true)]
    [InlineData("relative", ContentPath.MaxLength + 1, false)]
    [InlineData("host", 4 * ContentPath.MaxLength, true)]
    [InlineData("host", 4 * ContentPath.MaxLength + 1, false)]
    public void Paths_longer_than_the_limit_are_refused(string kind, int length, bool safe)
    {
        using var sim = new Simulation();
        switch (kind)
        {
            case "name":
                Assert.Equal(safe, ContentPath.IsSafeSegment(new string('n', length)));
                break;
            case "relative":
                Assert.Equal(safe, ContentPath.TryJoin("/data/root/b1", Folders("/", length), out _));
                break;
            default:
                Assert.Equal(safe, ContentPath.IsHostPath(Folders(Application.PersistentDataPath + "/", length)));
                break;
        }
    }

    /// <summary><paramref name="start"/> followed by short folder names up to exactly <paramref name="length"/> characters.</summary>
    private static string Folders(string start, int length)
    {
        // A slash is appended wherever the length so far divides by 50, which keeps the single
        // names short and leaves the total as the thing tested. From "/" to length 120, slashes
        // stand at indexes 0, 50 and 100. Nothing is cut off, so start must not be longer than
        // length.
        var text = new System.Text.StringBuilder(start);
        while (text.Length < length) text.Append(text.Length % 50 == 0 ? '/' : 'a');
        // At length 101 the last character would be the slash at index 100. An 'a' in its place
        // keeps the length and ends the path in a name.
        if (text[^1] == '/') text[^1] = 'a';
        return text.ToString();
    }

    /// <summary>
    /// Host paths: "{data}" is the app's data folder, "{store}" the resource store (set for every row), "{common}" the
    /// shared folder. The store being known must not open the rest of the disk.
    /// </summary>
    [Theory]
    [InlineData("{data}/m.unity3d", true)]
    [InlineData("{store}/s1/m.unity3d", true)]
    [InlineData("{common}/m.unity3d", true)]
    [InlineData("/elsewhere/m.unity3d", false)]
    [InlineData("{data}/a:b/m.unity3d", false)]
    [InlineData("{data}/a\\b/m.unity3d", false)]
    [InlineData("{data}/a\u0001b/m.unity3d", false)]
    [InlineData("{data}/a/../m.unity3d", false)]
    [InlineData("{data}/../m.unity3d", false)]
    [InlineData("{data}", false)]
    public void Host_paths_must_lie_in_a_shared_folder(string path, bool taken)
    {
        var host = new RecordingHost();
        using var sim = ReaderSims.Started(host); // the shared folder is "common" of the data root
        // This answer is built from sim.DataRoot, so it can be given only once the simulation has
        // started, and it must be in place before IsHostPath is asked.
        host.Answer("MsgGetResStoreRootPath", Path.Combine(sim.DataRoot, "store"));
        // Attribute arguments must be constants, while these folders are known only at run time,
        // so the rows carry placeholders that are filled in here. The row "{data}" becomes the
        // data folder itself, which is refused: a path must lie below it.
        string full = path.Replace("{data}", Application.PersistentDataPath, StringComparison.Ordinal)
            .Replace("{store}", Path.Combine(sim.DataRoot, "store"), StringComparison.Ordinal)
            .Replace("{common}", Path.Combine(sim.DataRoot, "common"), StringComparison.Ordinal);
        Assert.Equal(taken, ContentPath.IsHostPath(full));
    }
}

/// <summary>A content root whose own folder names hold what no content path may (':', '\', a leading '~', "..x").</summary>
[Collection("Simulation")]
public sealed class ContentRootNameTests
{
    /// <summary>
    /// The odd name belongs to a folder above the content root. The rules on characters and dots
    /// bind only what comes below the root, so none of these names may get in the way of loading.
    /// </summary>
    [Theory]
    [InlineData("draw:abs-inside")]
    [InlineData("C:")]
    [InlineData("file:")]
    [InlineData("back\\slash")]
    [InlineData("~tilde")]
    [InlineData("..x")]
    public void Any_folder_name_the_platform_allows_works_as_a_content_root(string name)
    {
        // The slash at the end lets the paths below be made by plain concatenation.
        string root = Path.Combine(TempFolder.ForTheRun("roots-"), name, "content") + "/";
        Directory.CreateDirectory(root);
        string sample = BookFixtures.SampleRoot();
        foreach (var file in Directory.EnumerateFiles(sample, "*", SearchOption.AllDirectories))
        {
            string to = root + Path.GetRelativePath(sample, file);
            // File.Copy does not create folders, so the target's folder has to come first;
            // creating one that exists already does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var model = PackageFixtures.TexturedCube(8, "Owl");
        string package = PackageFixtures.WriteFile(root, "b1/owl5x_android.unity3d", PackageFixtures.Plain(model));
        // The package has been written, so the model built for it is removed and the one loaded
        // later comes from the file.
        EngineObject.DestroyNow(model);
        using var bed = ScanBed.CreateAt(root);
        bed.LoadBook();
        bed.Sim.RunFor(1);
        Assert.Equal(2, ScanBooks.RegisteredPages());
        // The full path contains the odd folder name and must still be taken.
        Assert.True(ContentPath.IsHostPath(package));
        var loader = ModelOperate.Instance!;
        var load = loader.LoadUThreeDModel(package);
        loader.StartStep(load);
        Assert.True(bed.Sim.RunUntil(() => load.Ended, 60));
        // Ended says only that the load is over, so its result is checked separately.
        Assert.Equal(ModelLoadResult.Loaded, load.Result);
        // Asked before the refusals below, so it covers the loading of the book and the model
        // alone.
        bed.Sim.AssertNoErrors();
        // below the root the same characters are still refused
        Assert.False(ContentPath.IsHostPath(root + "b1/a:b/m.unity3d"));
        Assert.False(ContentPath.IsHostPath(root + "b1/a\\b/m.unity3d"));
    }
}
