using Engine;
using Engine.Hosting;
using Fixtures;
using Platform.Host;
using Reader;

namespace Tests.Content;

/// <summary>The edges of the content path checks: folders that share everything, the length caps, the batch joiner's refusals and control characters.</summary>
[Collection("Simulation")]
public class ContentPathGuardTests
{
    /// <summary>
    /// A shared folder given as the whole disk or as nothing ("/" or ""), by which of the host's answers: it shares
    /// nothing, and the data folder still does.
    /// </summary>
    [Theory]
    [InlineData("common", "/")]
    [InlineData("common", "")]
    [InlineData("store", "/")]
    [InlineData("store", "")]
    [InlineData("app", "/")]
    public void A_shared_folder_of_slash_or_nothing_shares_nothing(string which, string value)
    {
        var host = new RecordingHost();
        using var sim = ReaderSims.Started(host);
        host.Answer("MsgGetResStoreRootPath", which == "store" ? value : Path.Combine(sim.DataRoot, "store"));
        if (which == "common") HostSeam.Current.SetStatic(HostConstants.ClassName, HostConstants.COMMON_PATH, value);
        if (which == "app")
        {
            GameGlobal.appPath = value;
            GameGlobal.defaultResourcePath = "";
        }
        Assert.False(ContentPath.IsHostPath("/elsewhere/m.unity3d"));
        Assert.False(ContentPath.IsHostPath("/etc/passwd"));
        Assert.True(ContentPath.IsHostPath(Application.PersistentDataPath + "/m.unity3d"));
    }

    [Theory]
    [InlineData("inside", 4 * ContentPath.MaxLength, true)]
    [InlineData("inside", 4 * ContentPath.MaxLength + 1, false)]
    [InlineData("confine", ContentPath.MaxLength, true)]
    [InlineData("confine", ContentPath.MaxLength + 1, false)]
    public void Full_paths_are_taken_up_to_their_cap_and_refused_one_character_over(string check, int length, bool taken)
    {
        const string root = "/data/root";
        string path = Folders(root + "/", length);
        Assert.Equal(length, path.Length);
        if (check == "inside") Assert.Equal(taken, ContentPath.IsInside(root, path));
        else
        {
            Assert.Equal(taken, ContentPath.TryConfine(path, [root], out var full));
            Assert.Equal(taken ? path : "", full);
        }
    }

    /// <summary><paramref name="start"/> followed by short folder names up to exactly <paramref name="length"/> characters.</summary>
    private static string Folders(string start, int length)
    {
        var text = new System.Text.StringBuilder(start);
        while (text.Length < length) text.Append(text.Length % 50 == 0 ? '/' : 'a');
        if (text[^1] == '/') text[^1] = 'a';
        return text.ToString();
    }

    [Theory]
    [InlineData("/outfolder/secret.txt", false)] // through a link to a folder outside
    [InlineData("/out.txt", false)]              // a link to a file outside
    [InlineData("outfolder/../plain.txt", false)] // the text's ".." is refused before any link is looked at
    [InlineData("/plain.txt", true)]
    [InlineData("/folder.txt/new.png", true)]
    public void The_batch_joiner_refuses_a_path_whose_real_location_leaves_the_root(string relative, bool taken)
    {
        using var sim = new Simulation();
        using var files = new SpecialFiles();
        var joiner = new ContentPath.Joiner(files.Root);
        Assert.Equal(taken, joiner.TryJoin(relative, out var full));
        Assert.Equal(taken, ContentPath.TryJoin(files.Root, relative, out var alone));
        Assert.Equal(alone, full);
        if (taken) Assert.Equal(files.Root + relative.TrimStart('/'), full);
        else
        {
            Assert.Equal("", full);
            Assert.Null(joiner.Join(relative, "page"));
            Assert.Contains(sim.Log.Errors, e => e.Text.Contains("Refused page path", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("outfolder")] // one safe name, but a link out of the root
    [InlineData("")]
    public void A_refused_segment_leaves_the_joined_path_empty(string name)
    {
        using var files = new SpecialFiles();
        Assert.False(ContentPath.TryJoinSegment(files.Root, name, out var full));
        Assert.Equal("", full);
        Assert.True(ContentPath.TryJoinSegment(files.Root, "folder.txt", out full));
        Assert.Equal(files.Root + "folder.txt", full);
    }

    [Theory]
    [InlineData('\n')]
    [InlineData('\u0001')]
    [InlineData('\0')]
    [InlineData('\u007f')]
    [InlineData('\u0085')]
    public void Full_paths_with_control_characters_are_refused(char control)
    {
        const string root = "/data/root";
        Assert.True(ContentPath.IsInside(root, root + "/ab"));
        Assert.False(ContentPath.IsInside(root, root + $"/a{control}b"));
        Assert.True(ContentPath.TryConfine(root + "/ab", [root], out _));
        Assert.False(ContentPath.TryConfine(root + $"/a{control}b", [root], out var full));
        Assert.Equal("", full);
    }
}
