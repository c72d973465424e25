using Fixtures;
using Reader;

namespace Tests.Robustness;

/// <summary>What opening a book allocates grows by a bounded amount a page.</summary>
[Collection("Simulation")]
public sealed class BookOpenAllocationTests
{
    /// <summary>
    /// Managed memory this thread allocates from the host's LoadBookMarker to every page registered. The plain
    /// descriptor and config.xml are read without their trees, and each page's paths are made once: about
    /// 1.5 KB a page (2 KB while the trees were built).
    /// </summary>
    private static int s_rootLength;

    private static long OpenAllocates(int pages)
    {
        string root = ScanBooks.ManyPages(pages, out var descriptor);
        s_rootLength = root.Length;
        using var bed = ScanBed.CreateAt(root);
        Platform.Tracker.QexWorld.Current.RecordsCalls = false;
        Engine.RenderSystem.RasterEnabled = false;
        using var log = new LogWatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        bed.Sim.Host.Send(ReaderScene.GameObjectName, "LoadBookMarker", descriptor);
        Assert.True(bed.Sim.RunUntil(() => ScanBooks.RegisteredPages() == pages, 30));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, log.Errors);
        log.NoExceptionLogged();
        return allocated;
    }

    [Fact]
    public void Opening_a_book_allocates_at_most_about_one_and_a_half_kilobytes_a_page()
    {
        OpenAllocates(100); // first use: code and caches
        long small = OpenAllocates(1_000), large = OpenAllocates(3_000);
        double perPage = (large - small) / 2_000.0;
        // each page keeps two paths under the book's root, so a longer temporary folder costs about 4 bytes a page per
        // character of the root (1,700 bytes a page for a root of 50 characters)
        double limit = 1_500 + 4.0 * s_rootLength;
        Assert.True(perPage < limit, $"{perPage:F0} bytes a page (at most {limit:F0} for a root of {s_rootLength} characters)");
    }
}
