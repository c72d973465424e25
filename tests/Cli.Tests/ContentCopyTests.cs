/*
 * Checks what `ContentCopy.Into` lets into a content root, first by direct calls and then through
 * a played script. Refused single copies return false and are logged in the simulation, while
 * links left out of a folder copy are reported on the error writer and the copy still succeeds.
 * `LinkedTemplate` prepares the folder cases: it copies the joystick sample to a temporary base
 * and can swap one entry for a link to a place outside. Tests that call `Into` directly create a
 * `Simulation` first and read its log afterwards.
 */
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
        // The listing is sorted because the file system promises no order, and it is compared with
        // a second one after the refused copy.
        var before = Directory.GetFileSystemEntries(files.Outside).Order().ToList();
        Assert.False(ContentCopy.Into(files[source], files.Root, dest), what);
        Assert.Contains(sim.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("not copied", StringComparison.Ordinal));
        Assert.Equal(before, Directory.GetFileSystemEntries(files.Outside).Order().ToList());
        // The listing would not show an overwritten file, so the content of the link's target is
        // checked too.
        Assert.Equal("outside", File.ReadAllText(files.Outside + "secret.txt"));
        Assert.False(File.Exists(files.Root + "copied.txt"));
        // An ordinary copy with the same root must still work, which shows that the refusal above
        // came from the path or the source and not from the root.
        Assert.True(ContentCopy.Into(files.Regular, files.Root, "sub/copied.txt"));
        Assert.Equal("inside", File.ReadAllText(files.Root + "sub/copied.txt"));
    }
}

/// <summary>
/// A copied folder's links: one that leads out of the folder (a file, a folder, a bundle's folder) is left out with one
/// line on the error output; one that stays inside is followed; one that leads to a folder above does not copy for ever.
/// </summary>
[Collection("Simulation")]
public class ContentCopyLinkTests
{
    public static TheoryData<string> LinkedOut => new()
    {
        "common/JoyStick/Joystick.nml", "common/JoyStick/Images", "lesson/NMLBundle",
    };

    /// <summary>The joystick sample's template in a fresh folder, <paramref name="linked"/> moved outside it and linked back.</summary>
    private sealed class LinkedTemplate : IDisposable
    {
        /// <summary>
        /// Lays out three siblings under `Base`: the sample copy, `outside` for the moved entry,
        /// and an empty `root` to copy into. With null no link is made and the sample stays whole.
        /// </summary>
        public LinkedTemplate(string? linked)
        {
            Base = Directory.CreateTempSubdirectory("arbook-copylinks-").FullName;
            Sample = Path.Combine(Base, "joystick");
            CopyTree(CliRun.RepoFile("samples", "joystick"), Sample);
            Outside = Path.Combine(Base, "outside");
            Directory.CreateDirectory(Outside);
            Root = Path.Combine(Base, "root");
            Directory.CreateDirectory(Root);
            if (linked is null) return;
            var inside = Path.Combine(Sample, "template", linked);
            // Only the last part of the path is kept outside, so `common/JoyStick/Images` moves to
            // `outside/Images`.
            var away = Path.Combine(Outside, Path.GetFileName(linked));
            if (Directory.Exists(inside))
            {
                // A folder is copied and then deleted, since the link can only be created once its
                // name is free. The link's target is an absolute path.
                CopyTree(inside, away);
                Directory.Delete(inside, recursive: true);
                Directory.CreateSymbolicLink(inside, away);
            }
            else
            {
                File.Move(inside, away);
                File.CreateSymbolicLink(inside, away);
            }
        }

        public string Base { get; }
        public string Sample { get; }
        public string Outside { get; }
        public string Root { get; }

        /// <summary>
        /// Folders are created only as files need them, so empty ones are not carried over.
        /// `File.Copy` does not overwrite and throws if the destination already holds the file.
        /// </summary>
        public static void CopyTree(string from, string to)
        {
            foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                var dest = Path.Combine(to, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                File.Copy(file, dest);
            }
        }

        /// <summary>
        /// Link targets lie under `Base` as well, so this one delete removes the sample, the
        /// outside copy and the root together.
        /// </summary>
        public void Dispose() => Directory.Delete(Base, recursive: true);
    }

    [Theory]
    [MemberData(nameof(LinkedOut))]
    public void A_link_out_of_a_copied_folder_is_left_out_with_one_line(string linked)
    {
        using var t = new LinkedTemplate(linked);
        using var sim = new Simulation();
        var errors = new StringWriter();
        // The first part names the folder to copy and the rest is what the message reports:
        // `common/JoyStick/Images` gives `common` and `JoyStick/Images`.
        string top = linked.Split('/')[0];
        Assert.True(ContentCopy.Into(Path.Combine(t.Sample, "template", top), t.Root + "/", top, errors));
        var line = Assert.Single(CliRun.SplitLines(errors.ToString()));
        Assert.EndsWith($"{linked[(top.Length + 1)..]} left out: its link leads out of the copied folder", line);
        // `File.Exists` is false for a folder and `Directory.Exists` for a file, so both are asked
        // to cover each kind of entry.
        Assert.False(File.Exists(Path.Combine(t.Root, linked)) || Directory.Exists(Path.Combine(t.Root, linked)), "the outside copy was copied");
        // the rest of the folder is there
        if (top == "common") Assert.True(File.Exists(Path.Combine(t.Root, "common", "JoyStick", "Dubbings", "wave", "wave.wav")));
        // A left-out link is a notice on the error writer and must not count as an error in the
        // simulation's log.
        Assert.DoesNotContain(sim.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    // the run stops at the script's tap at the game's first button when the game never comes (null: it plays to its end)
    [Theory]
    [InlineData("common/JoyStick/Joystick.nml", "line 18: tap: no active object named Button_A")] // no game settings, no game
    [InlineData("common/JoyStick/Images", null)]                                                  // the game comes without its pictures
    [InlineData("lesson/NMLBundle", "line 18: tap: no active object named Button_A")]             // no bundle, no game
    public void The_joystick_template_played_with_a_link_out_reads_no_outside_copy(string linked, string? stop)
    {
        using var t = new LinkedTemplate(linked);
        var script = Path.Combine(t.Sample, "linked.play");
        // The added `root` line points the run at the fixture's empty folder and pushes each line
        // of `template.play` down by one, which the line number in the expected stop includes. The
        // script is saved beside the original.
        File.WriteAllText(script, $"root {t.Root}\n" + File.ReadAllText(Path.Combine(t.Sample, "template.play")));
        var (code, _, err) = CliRun.Run("play", script);
        Assert.Equal(stop is null ? 0 : 2, code);
        if (stop is not null) Assert.Contains(stop, err);
        var left = CliRun.SplitLines(err).Where(l => l.Contains(" left out: ", StringComparison.Ordinal)).ToList();
        // The text up to the first `: ` is cut off, leaving the message itself. `Assert.Single` is
        // evaluated before `left[0]`, so an empty list fails as an assertion and not as an index
        // error.
        Assert.Equal($"{linked[(linked.IndexOf('/') + 1)..]} left out: its link leads out of the copied folder", Assert.Single(left)[(left[0].IndexOf(": ", StringComparison.Ordinal) + 2)..]);
        // The lesson's files are looked for under `b1`, so `lesson/NMLBundle` becomes
        // `b1/lesson/NMLBundle`; the common files keep their path.
        var copied = Path.Combine(t.Root, linked.StartsWith("lesson", StringComparison.Ordinal) ? "b1/" + linked : linked);
        Assert.False(File.Exists(copied) || Directory.Exists(copied), "the outside copy is in the content root");
    }

    [Fact]
    public void Links_that_stay_in_the_copied_folder_are_followed_and_one_to_a_folder_above_is_copied_once()
    {
        using var t = new LinkedTemplate(null);
        using var sim = new Simulation();
        var common = Path.Combine(t.Sample, "template", "common");
        File.CreateSymbolicLink(Path.Combine(common, "again.txt"), Path.Combine(common, "PreProcessData.txt"));
        // `up` points at the folder being copied, which makes a cycle: following it without a
        // limit would never end.
        Directory.CreateSymbolicLink(Path.Combine(common, "JoyStick", "up"), common);
        var errors = new StringWriter();
        Assert.True(ContentCopy.Into(common, t.Root + "/", "common", errors));
        Assert.Equal("", errors.ToString());
        Assert.Equal(File.ReadAllText(Path.Combine(common, "PreProcessData.txt")), File.ReadAllText(Path.Combine(t.Root, "common", "again.txt")));
        Assert.True(File.Exists(Path.Combine(t.Root, "common", "JoyStick", "Joystick.nml")));
        // A second `up` below the first would mean that the cycle had been entered again.
        Assert.False(Directory.Exists(Path.Combine(t.Root, "common", "JoyStick", "up", "JoyStick", "up")));
    }
}
