/*
 * Checks that SafeFile opens only regular files, stops reading at a cap and judges a path by where
 * its links lead, and that file requests and the log keep limits of their own. The file tests each
 * build a SpecialFiles fixture, add links and files beneath its folders, and dispose it when they
 * end. Its folder paths are joined straight to names, so they must end in a separator, while link
 * paths get a slash added. The batch checker is measured against SafeFile.IsInside, whose own
 * answers the real-path test pins down.
 */
using System.Diagnostics;
using Engine;
using Fixtures;

namespace Tests.Storage;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters for
/// tests that go through the static Log and FileRequest.
/// </summary>
[Collection("Simulation")]
public sealed class SafeFileTests
{
    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    [InlineData("folder")]
    public void Only_regular_files_are_opened_and_a_fifo_does_not_block(string what)
    {
        using var files = new SpecialFiles();
        // Opening a fifo for reading normally waits for a writer, so the time limit covers both
        // the refused read and the IsRegular check.
        var clock = Stopwatch.StartNew();
        Assert.Throws<FileRefusedException>(() => SafeFile.ReadAllBytes(files[what], 1 << 20));
        Assert.False(SafeFile.IsRegular(files[what]));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "the refusal took " + clock.Elapsed);
        // A regular file from the same fixture must still be read, or refusing everything would
        // pass.
        Assert.Equal("inside", System.Text.Encoding.UTF8.GetString(SafeFile.ReadAllBytes(files.Regular, 100)));
    }

    [Fact]
    public void A_read_stops_at_the_cap_whatever_the_file_claims()
    {
        using var files = new SpecialFiles();
        File.WriteAllBytes(files.Regular, new byte[1000]);
        // The cap is inclusive: 1000 bytes pass under a cap of 1000 and are refused under 999,
        // with an exception and not a shortened array.
        Assert.Equal(1000, SafeFile.ReadAllBytes(files.Regular, 1000).Length);
        Assert.Throws<FileRefusedException>(() => SafeFile.ReadAllBytes(files.Regular, 999));
        // a stream of no known length (as /dev/zero reports none) is cut at the cap while it is read
        Assert.Throws<FileRefusedException>(() => SafeFile.ReadAll(new EndlessStream(), "endless", 1 << 16));
        // Assert.Throws wants the exact type, so a missing file must stay distinct from a refused
        // one.
        Assert.Throws<FileNotFoundException>(() => SafeFile.ReadAllBytes(files.Root + "missing", 10));
    }

    [Fact]
    public void Real_paths_follow_every_link()
    {
        using var files = new SpecialFiles();
        Assert.True(SafeFile.IsInside(files.Root, files.Regular));
        // A path need not exist to be judged; the part not made yet counts by where it would lie.
        Assert.True(SafeFile.IsInside(files.Root, files.Root + "not/yet/made.txt"));
        Assert.False(SafeFile.IsInside(files.Root, files.OutLink));
        Assert.False(SafeFile.IsInside(files.Root, files.OutFolderLink + "/secret.txt"));
        // The missing last name must not hide the folder link before it, which already leads
        // outside.
        Assert.False(SafeFile.IsInside(files.Root, files.OutFolderLink + "/not-there.txt"));
        // a link's ".." counts from where it leads: outfolder/../root is the real root again
        Assert.True(SafeFile.IsInside(files.Root, files.OutFolderLink + "/../root/plain.txt"));
        Assert.Equal(SafeFile.RealPath(files.Outside + "secret.txt"), SafeFile.RealPath(files.OutLink));
        // a root that is itself a link counts by where it leads
        File.CreateSymbolicLink(files.Base + "rootlink", files.Root);
        Assert.True(SafeFile.IsInside(files.Base + "rootlink", files.Regular));
        // a loop of links is refused, not followed for ever
        File.CreateSymbolicLink(files.Root + "loop1", files.Root + "loop2");
        // The first link is made while its target does not exist; this one closes the circle, and
        // the answer must be false, not an exception.
        File.CreateSymbolicLink(files.Root + "loop2", files.Root + "loop1");
        Assert.False(SafeFile.IsInside(files.Root, files.Root + "loop1/x"));
    }

    [Fact]
    public void A_batch_checker_answers_as_each_path_checked_alone()
    {
        using var files = new SpecialFiles();
        File.CreateSymbolicLink(files.Base + "rootlink", files.Root);
        File.CreateSymbolicLink(files.Root + "inlink.txt", files.Regular);
        File.CreateSymbolicLink(files.Root + "loop1", files.Root + "loop2");
        File.CreateSymbolicLink(files.Root + "loop2", files.Root + "loop1");
        // a folder of pages asked of often enough to be listed, links among them
        Directory.CreateDirectory(files.Root + "pages");
        var pages = new List<string>();
        // The count comes from the checker's own threshold, so the folder still passes it when
        // that constant changes: a threshold of 10 would give 20 pages.
        for (int i = 0; i < 2 * SafeFile.InsideChecker.ListAfter; i++)
        {
            File.WriteAllText(files.Root + $"pages/p{i}.jpg", "p");
            pages.Add(files.Root + $"pages/p{i}.jpg");
        }
        // Both links are made before any checker exists, so a listing of the folder can already
        // contain them.
        File.CreateSymbolicLink(files.Root + "pages/out.jpg", files.Outside + "secret.txt");
        File.CreateSymbolicLink(files.Root + "pages/in.jpg", files.Regular);
        Directory.CreateDirectory(files.Root + "pages/sub");
        // asked in this order, plain files first, so that a link after them lies in a folder the checker knows
        string[] paths =
        [
            files.Regular, files.OutLink, files.Root + "inlink.txt", files.Zero, files.Root + "not/yet/made.txt",
            .. pages, files.Root + "pages/out.jpg", files.Root + "pages/in.jpg", files.Root + "pages/sub", files.Root + "pages/missing.jpg",
            files.Root + "pages/", files.Root + "pages/../plain.txt", files.Root + "pages/out.jpg/x",
            files.OutFolderLink + "/secret.txt", files.OutFolderLink + "/not-there.txt", files.OutFolderLink + "/../root/plain.txt",
            files.Root + "loop1/x", files.Root, files.Base + "outside/secret.txt", "relative.txt",
        ];
        // The same root is given as a real folder, through a link, through a link with a trailing
        // slash, and as a folder that does not exist.
        foreach (string root in new[] { files.Root, files.Base + "rootlink", files.Base + "rootlink/", files.Base + "missing" })
        {
            // A checker is bound to one root and remembers folders between calls, so each root
            // gets a new one, which then serves all the paths in order.
            var checker = new SafeFile.InsideChecker(root);
            // The message shows the negated lone answer as the batch's, which holds because it is
            // only printed when the two differ.
            foreach (string path in paths)
                Assert.True(SafeFile.IsInside(root, path) == checker.IsInside(path), $"{path} in {root}: alone {SafeFile.IsInside(root, path)}, in the batch {!SafeFile.IsInside(root, path)}");
        }
        // The loop above only compares two answers and would miss an error they share, so here the
        // expected results are written out.
        var batch = new SafeFile.InsideChecker(files.Root);
        Assert.True(batch.IsInside(files.Regular));
        Assert.False(batch.IsInside(files.OutLink));
        foreach (string page in pages) Assert.True(batch.IsInside(page));
        Assert.False(batch.IsInside(files.Root + "pages/out.jpg"));
        // a link made after its folder was listed is still seen: a name the listing lacks is asked of
        File.CreateSymbolicLink(files.Root + "pages/late.jpg", files.Outside + "secret.txt");
        Assert.False(batch.IsInside(files.Root + "pages/late.jpg"));
    }

    [Fact]
    public void File_requests_refuse_special_files_as_errors()
    {
        using var files = new SpecialFiles();
        using var sim = new Simulation();
        // With no latency a request is finished when Get returns, so IsDone can be checked without
        // stepping the simulation.
        sim.Runtime.Files.LatencyFrames = 0;
        foreach (var what in SpecialFiles.Refused)
        {
            var r = FileRequest.Get("file://" + files[what]);
            Assert.True(r.IsDone);
            Assert.NotNull(r.Error);
            // Bytes must be an empty array even after an error, since Assert.Empty fails on null.
            Assert.Empty(r.Bytes);
        }
        Assert.Null(FileRequest.Get(files.Regular).Error);
    }

    [Fact]
    public void Log_lines_are_bounded_in_length_and_number()
    {
        using var sim = new Simulation();
        Log.Error(new string('x', 20_000_000));
        var e = Assert.Single(sim.Log.Entries);
        // The text is cut at MaxTextLength; the 100 leaves room for the note that tells how many
        // characters were dropped.
        Assert.True(e.Text.Length < LogBook.MaxTextLength + 100);
        Assert.Contains("more characters", e.Text);
        for (int i = 0; i < 3 * LogBook.DefaultCapacity; i++) Log.Info("line " + i);
        Assert.InRange(sim.Log.Entries.Count, 1, LogBook.DefaultCapacity);
        Assert.Equal("line " + (3 * LogBook.DefaultCapacity - 1), sim.Log.Entries[^1].Text);
    }

    /// <summary>
    /// Has no length to ask for and no end to reach, so a reader that trusts Length throws, and one
    /// that waits for the end never returns.
    /// </summary>
    private sealed class EndlessStream : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        /// <summary>
        /// Fills the whole request with zeros and returns its full count; a return of 0 would
        /// signal the end of the stream.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) { Array.Clear(buffer, offset, count); return count; }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
