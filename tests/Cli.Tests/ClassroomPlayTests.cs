/*
 * Checks the classroom package in three ways: the bytes the `pack classroom` command writes, the
 * trace of a scripted lesson, and the pixels of two screenshots. All go through `Arbook.Run`
 * in-process, and the trace and pixel tests play the same `classroom.play`. Trace lines are
 * compared as exact text, times and coordinates included, so a change in timing, layout or number
 * format shows up here. The pixel test relies on colour thresholds and fixed screen rows instead.
 * Output folders are temporary and removed in `finally`.
 */
using Cli;

namespace Tests;

/// <summary>The sample classroom package as the tool writes it, and the bench's play of it.</summary>
[Collection("Simulation")]
public sealed class ClassroomPlayTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding the solution file and joins
    /// the parts to it. It throws at the root of the drive, so a missing checkout is not mistaken
    /// for a missing sample.
    /// </summary>
    private static string RepoFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ArBook.slnx"))) return Path.Combine([dir.FullName, .. parts]);
        throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_tool_writes_the_sample_RSA_tagged_and_wants_its_settings()
    {
        // Only the name is made here. The folder appears when the tool writes into it, which is
        // why the clean-up first asks whether it exists.
        var dir = Path.Combine(Path.GetTempPath(), "arbook-classroom-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Arbook.Run(["pack", "classroom", dir, "--settings", RepoFile("samples", "classroom", "classroom.settings")], new StringWriter(), new StringWriter()));
            var written = File.ReadAllBytes(Path.Combine(dir, PackClassroom.FileName));
            var sample = File.ReadAllBytes(RepoFile("samples", "classroom", PackClassroom.FileName));
            Assert.Equal("RSAEnCode"u8.ToArray(), written[..9]);
            // the encrypted block differs from run to run (random padding); the plain rest is the same
            Assert.Equal(sample.Length, written.Length);
            // The 9 bytes of the tag and the 128 of the encrypted block are skipped, so the
            // comparison starts at byte 137. The equal lengths checked before let the two tails
            // line up.
            Assert.Equal(sample[(9 + 128)..], written[(9 + 128)..]);
            // Leaving out the settings, and then the folder as well, each gives the usage code 2.
            Assert.Equal(2, Arbook.Run(["pack", "classroom", dir], new StringWriter(), new StringWriter()));
            Assert.Equal(2, Arbook.Run(["pack", "classroom"], new StringWriter(), new StringWriter()));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Plays a script and returns its trace as lines without carriage returns, so exact comparisons
    /// hold on either line ending. The error output is dropped, so a failed run shows only as a
    /// wrong exit code.
    /// </summary>
    private static List<string> Play(string script)
    {
        var stdout = new StringWriter();
        Assert.Equal(0, Arbook.Run(["play", script, "--log", "--audio", "--no-raster"], stdout, new StringWriter()));
        return stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
    }

    [Fact]
    public void The_lesson_places_its_model_opens_labels_after_the_narration_switches_models_and_backs_out_in_order()
    {
        var lines = Play(RepoFile("samples", "classroom", "classroom.play"));
        // state 0's narration at the entrance's end and again once the panel is bound; the lung; the heart again; beat; open
        Assert.Equal(
            ["1.367 audio heart_intro on PeoplePlayer", "1.400 audio heart_intro on PeoplePlayer", "4.367 audio lung_intro on PeoplePlayer",
             "6.633 audio heart_intro on PeoplePlayer", "8.100 audio beat_talk on PeoplePlayer", "9.600 audio open_talk on PeoplePlayer"],
            lines.Where(l => l.EndsWith(" on PeoplePlayer", StringComparison.Ordinal)));
        Assert.Contains("1.367 MsgActiveResetButton()", lines);
        // placed from (0, -0.5, 5): raised for the gyroscope view and scaled by its distance, turned to face the camera
        Assert.Contains("2.467 show HalvoPrefab at (0, 0.3, 5) scale (0.818, 0.818, 0.818) angles (0, 180, 0)", lines);
        Assert.Contains("1.967 log ERROR lesson bench: the labels switch is locked", lines);
        Assert.Contains("3.467 show Panel_WordTags/TagItem_0 at (743.963, 1238.788, 0) scale (1, 1, 1) angles (0, 0, 0) rect (743.963, 1238.788) text \"心房\"", lines);
        // The same name is asked for twice: no active object at 4.467, and found at 5.467 once the
        // lesson has moved on.
        Assert.Contains("4.467 show Lobe: no active object of that name", lines);
        Assert.Contains("5.467 show Lobe at (0.4, -0.4, -0.6) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.Contains("11.100 audio ventricle_say on AudioPlayer", lines);
        Assert.Contains("11.467 show SubTitleBox/SubTitleText at (0, 120, 0) scale (1, 1, 1) angles (0, 0, 0) text \"The ventricle pumps the blood out.\"", lines);
        // back 1 (12): the label overview again; back 2 (13): state 0, not the exit; back 3 (14.5): the lesson left
        Assert.Contains("12.467 show Panel_WordTags/TagItem_0 at (343.985, 1233.252, 0) scale (1, 1, 1) angles (0, 0, 0) rect (343.985, 1233.252) text \"心室\"", lines);
        // `IndexOf` gives -1 when no line equals this text, so the check below fails if the exit
        // is missing or comes at another time.
        int exit = lines.IndexOf("14.467 log INFO exit the classroom");
        Assert.True(exit > 0);
        // Any exit line at another time would mean that an earlier back step had already left the
        // lesson.
        Assert.DoesNotContain(lines, l => l.Contains("exit the classroom", StringComparison.Ordinal) && !l.StartsWith("14.467", StringComparison.Ordinal));
        Assert.Contains("14.467 log INFO ==ResetParameterWhenBack==", lines);
        // The one error allowed is the locked labels switch asserted at 1.967.
        Assert.Single(lines, l => l.Contains("log ERROR", StringComparison.Ordinal));
    }
    // a label's plate: white going blue, pale at first
    private static bool Plate((int R, int G, int B) c) => c.B > 230 && c.R > 150 && c.R < 235 && c.G > 170;

    /// <summary>
    /// Dark text: for instance (60, 70, 90) counts, while a plate pixel cannot, since a plate needs
    /// red above 150.
    /// </summary>
    private static bool Ink((int R, int G, int B) c) => c.R < 100 && c.G < 110 && c.B < 140;

    [Fact]
    public void The_labels_read_dark_on_their_pale_plates_and_the_subtitle_box_stands_within_the_screen()
    {
        var dir = ShotPixels.TempDir();
        try
        {
            Assert.Equal(0, Arbook.Run(["play", RepoFile("samples", "classroom", "classroom.play"), "--shots", dir], new StringWriter(), new StringWriter()));
            foreach (var (name, plates) in new[] { ("labels.png", 2), ("subtitle.png", 1) })
            {
                var shot = ShotPixels.Read(Path.Combine(dir, name));
                // the plates: runs of plate pixels across the rows of the labels, each holding the label's dark text
                var runs = new List<(int X0, int X1, int Y0, int Y1)>();
                // Rows are scanned from the top down, so a pixel can only extend a run sideways or
                // downwards and no check against `Y0` is needed.
                for (int y = 500; y < 900; y++)
                    for (int x = 0; x < 1080; x++)
                    {
                        if (!Plate(shot.At(x, y))) continue;
                        // A gap of up to 4 pixels still belongs to the run, so text and smoothed
                        // edges do not split a plate. With a run at x 100..140 reaching row 510, a
                        // pixel at (143, 512) joins it and makes it 100..143, down to row 512.
                        int k = runs.FindIndex(r => x >= r.X0 - 4 && x <= r.X1 + 4 && y <= r.Y1 + 4);
                        if (k < 0) runs.Add((x, x, y, y));
                        else runs[k] = (Math.Min(runs[k].X0, x), Math.Max(runs[k].X1, x), runs[k].Y0, y);
                    }
                // Specks in the plate's colour are dropped: a run stays only if its edges lie at
                // least 40 pixels apart across and 20 down.
                runs.RemoveAll(r => r.X1 - r.X0 < 40 || r.Y1 - r.Y0 < 20);
                Assert.True(runs.Count == plates, $"{name}: plates {string.Join(", ", runs)}");
                foreach (var r in runs)
                {
                    // The ink is counted within the plate's own box, bounds included, so dark
                    // pixels elsewhere on the screen cannot make up for an unreadable label.
                    int ink = 0;
                    for (int y = r.Y0; y <= r.Y1; y++)
                        for (int x = r.X0; x <= r.X1; x++)
                            if (Ink(shot.At(x, y))) ink++;
                    Assert.True(ink > 60, $"{name}: {ink} dark text pixels on the plate {r}");
                }
            }
            // the subtitle box: dark, with the screen's grey picture on both sides of it
            var subtitle = ShotPixels.Read(Path.Combine(dir, "subtitle.png"));
            // A single row through the subtitle box stands for its whole width.
            int row = 1750;
            var inside = Enumerable.Range(0, 1080).Where(x => subtitle.At(x, row).R < 70).ToList();
            // This count comes before `Min` and `Max`, which throw on an empty list; a missing box
            // thus fails with a readable message.
            Assert.True(inside.Count > 600, $"{inside.Count} pixels of the box's row");
            // Dark pixels must stay within 21..1059 of the 1080 columns, so a box running off
            // either side fails.
            Assert.True(inside.Min() > 20 && inside.Max() < 1060, $"the box spans {inside.Min()}..{inside.Max()}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
