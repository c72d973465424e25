/*
 * Checks two ways the runner reads files: PageCameraView.See given a path that is no ordinary
 * file, and PlayScript.Parse given many send lines with the same message. The first needs a live
 * Simulation, whose Errors it reads back; the second only parses and plays nothing.
 */
using Cli;
using Engine;

namespace Tests;

/// <summary>What the runner reads besides the script: page pictures for the camera, message files of send lines.</summary>
[Collection("Simulation")]
public class RunnerReadTests
{
    [Theory]
    [InlineData("fifo", "a FIFO")]
    [InlineData("zero", "a character device")]
    [InlineData("folder", "a folder")]
    public async Task A_page_picture_that_is_not_a_regular_file_is_a_logged_refusal_that_does_not_wait(string what, string kind)
    {
        using var files = new Fixtures.SpecialFiles();
        using var sim = new Simulation();
        var view = new PageCameraView();
        // Opening a FIFO can block until a writer appears, so See runs on a pool thread and the
        // wait ends after 5 seconds with a TimeoutException instead of hanging the test run.
        await Task.Run(() => view.See(files[what], 0, 0, 5, -90, 0, 0)).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(0, view.SeenCount);
        var error = Assert.Single(sim.Errors);
        Assert.StartsWith($"camera picture: page '{files[what]}' cannot be drawn:", error.Text);
        Assert.Contains($"is not a regular file ({kind})", error.Text);
        // a missing picture is not an error: the camera shows nothing of it, as before
        view.See(files.Root + "missing.png", 0, 0, 5, -90, 0, 0);
        Assert.Single(sim.Errors);
    }

    [Fact]
    public void Repeated_send_lines_hold_one_copy_of_their_text_and_names_however_many_there_are()
    {
        var dir = Directory.CreateTempSubdirectory("arbook-sends-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "d.json"), "{\"book_id\":\"b1\"}");
            // Each i gives two lines, one taking the message from d.json and one holding it
            // inline: 2000 sends. The division is of integers, so i = 0 gives time 1 and i = 999
            // gives time 10.
            var lines = string.Concat(Enumerable.Range(0, 1000).Select(i => $"at {1 + i / 100} send Game LoadBookMarker @d.json\nat 1 send Game LoadBookMarker {{\"book_id\":\"b1\"}}\n"));
            var script = PlayScript.Parse(lines + "run 12\n", dir);
            var sends = script.Commands.Where(c => c.Kind == CommandKind.Send).ToList();
            Assert.Equal(2000, sends.Count);
            Assert.All(sends, c => Assert.Equal("{\"book_id\":\"b1\"}", c.Text));
            Assert.All(sends, c => Assert.Equal(["Game", "LoadBookMarker"], c.Args));
            // Compared by reference: equal texts in separate strings would count as distinct, so
            // file and inline messages must share one instance.
            Assert.Single(sends.Select(c => c.Text).Distinct(ReferenceEqualityComparer.Instance));
            Assert.Single(sends.Select(c => c.Args).Distinct(ReferenceEqualityComparer.Instance));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
