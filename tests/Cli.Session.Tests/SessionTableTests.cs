using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// The session table itself: a row for every sample script a child reads, each in one share, on the device its own
/// script sets up, its moments fixed by its seed, a third of the rows left by the host's reset, and the second books
/// readable on every row's device.
/// </summary>
[Collection("Simulation")]
public sealed class SessionTableTests : SessionPlay
{
    [Fact]
    public void Every_sample_script_a_child_reads_has_one_row()
    {
        var samples = RepoFile("samples");
        var scripts = Directory.EnumerateFiles(samples, "*.play", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(samples, f).Replace('\\', '/'))
            .Where(f => !s_notBooks.Contains(f.Split('/')[0]) && !IsSessionSample(f)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(scripts, s_sessionTable.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Every_row_is_in_one_share_and_every_share_in_one_session_project()
    {
        var shares = Enumerable.Range(0, Shares).Select(k => Share(k).Select(r => (string)r[0]).ToList()).ToList();
        Assert.Equal(s_sessionTable.Order(StringComparer.Ordinal), shares.SelectMany(s => s).Order(StringComparer.Ordinal));
        Assert.All(shares, s => Assert.NotEmpty(s));
        // each share is read by exactly one session project: by its Books table, or by the share class it links with
        // its share number in its project file
        static IEnumerable<int> Numbers(string text, string pattern) => System.Text.RegularExpressions.Regex.Matches(text, pattern)
            .Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        var named = Directory.EnumerateDirectories(RepoFile("tests"), "Cli.Session*.Tests")
            .SelectMany(d => Directory.EnumerateFiles(d, "*.cs").Select(f => Numbers(File.ReadAllText(f), @"Books => Share\((\d+)\)"))
                .Concat(Directory.EnumerateFiles(d, "*.csproj").Select(f => Numbers(File.ReadAllText(f), @"<AssemblyMetadata Include=""SessionShare"" Value=""(\d+)"" />"))))
            .SelectMany(n => n)
            .Order().ToList();
        Assert.Equal(Enumerable.Range(0, Shares), named);
    }

    [Theory]
    [InlineData("road/road.play", "")]
    [InlineData("colouring/colouring.play", "screen 360 640")]
    [InlineData("schedule/schedule.play", "gyro none")]
    [InlineData("freeview/daynight.play", "clock 18:30")]
    [InlineData("classroom/classroom.play", "settings classroom/classroom.settings")]
    [InlineData("lesson/template.play", TestLoaders)]
    [InlineData("tracking/see-unsee.play", "camera solid 128 128 128; marker tracking/page.png Page")]
    public void A_row_s_device_is_the_one_its_script_sets_up(string book, string device)
    {
        Assert.Equal(device, DeviceOf(book));
        var rows = Enumerable.Range(0, Shares).SelectMany(Share).Where(r => (string)r[0] == book);
        Assert.Equal(device, (string)Assert.Single(rows)[1]);
    }

    [Fact]
    public void Every_row_s_book_and_second_books_play_on_the_row_s_device()
    {
        foreach (var book in s_sessionTable)
        {
            string device = DeviceOf(book);
            var chain = SecondsOn(device).Select(s => (s, (double?)null, false)).Append((book, null, ResetRow(book))).ToList();
            var text = ChainText(device, chain, out _);
            var dir = Directory.CreateTempSubdirectory("arbook-table-");
            try
            {
                var file = Path.Combine(dir.FullName, "session.play");
                File.WriteAllText(file, text);
                // a played script whose device lines differ from the session's is refused as the script is read
                var ex = Record.Exception(() => PlayScript.Load(file));
                Assert.True(ex is null, $"{book} on \"{device}\": {ex?.Message}");
            }
            finally
            {
                dir.Delete(recursive: true);
            }
        }
    }

    [Fact]
    public void The_second_books_are_a_page_book_a_360_book_the_vr_scene_a_game_a_courseware_a_continuous_scan_and_a_classroom_book()
    {
        Assert.Equal([Road, "viewer/viewer.play", "vrscene/vrscene.play", "minigames/drag.play", "courseware/courseware.play", "back/continuous.play", "templates/classroom.play"], SecondsOn(""));
        Assert.Equal(SecondsOn("").Where(s => s != "minigames/drag.play"), SecondsOn(Portrait360));
        // the colouring phone's road is a copy of its script without its screen line (the session's head gives the screen)
        var road = File.ReadAllLines(ScriptOf(Road, Portrait360));
        Assert.DoesNotContain(road, l => l.StartsWith("screen ", StringComparison.Ordinal));
        Assert.Contains("root " + RepoFile("samples", "road"), road);
        Assert.Equal(RepoFile("samples", Road), ScriptOf(Road, ""));
    }

    [Fact]
    public void A_row_s_moments_are_two_of_its_load_and_one_of_its_reading_drawn_from_its_fixed_seed()
    {
        // FNV-1a of the name: the same on every machine and run
        Assert.Equal(490082630u, SeedOf("road/road.play"));
        // the road opens at 1 s and ends at 7.5 s: 0.6 s and 1.5 s after its opening, and 2.6 + 0.630 × (7.4 − 2.6)
        Assert.Equal([1.6, 2.5, 5.6], MatrixCutsOf("road/road.play"));
        foreach (var book in s_sessionTable)
        {
            var cuts = MatrixCutsOf(book);
            double open = OpenedAt(book), length = LengthOf(RepoFile("samples", book));
            Assert.Equal(3, cuts.Distinct().Count());
            Assert.All(cuts, c => Assert.InRange(c, 0.1, length - 0.1 + 1e-9));
            // the reading's moment lies after the load where the book is long enough
            if (open + 1.6 <= Math.Round(length - 0.1, 1)) Assert.InRange(cuts[2], open + 1.6 - 1e-9, length);
        }
        // the seeds differ from row to row
        Assert.Equal(s_sessionTable.Length, s_sessionTable.Select(SeedOf).Distinct().Count());
    }

    [Fact]
    public void A_third_of_the_rows_leave_their_book_by_the_hosts_reset_and_their_second_books_by_back()
    {
        var reset = s_sessionTable.Where(ResetRow).ToList();
        Assert.InRange(reset.Count, s_sessionTable.Length / 5, s_sessionTable.Length / 2);
        Assert.False(ResetRow("road/road.play"));
        var book = reset[0];
        var text = ChainText(DeviceOf(book), [(book, 2.0, true), (Road, null, false)], out var spans);
        var leaves = text.Split('\n').Where(l => l.Contains(" MsgResetModelWhenOnlyScanMode", StringComparison.Ordinal) || l.Contains(" ResetParameterWhenBack", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, leaves.Count);
        Assert.EndsWith("send Game MsgResetModelWhenOnlyScanMode", leaves[0].Trim());
        Assert.EndsWith("invoke Game ResetParameterWhenBack", leaves[1].Trim());
    }
}
