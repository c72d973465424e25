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
    private static long OpenAllocates(int pages)
    {
        string root = ScanBooks.ManyPages(pages, out var descriptor);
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
        Assert.True(perPage < 1_700, $"{perPage:F0} bytes a page");
    }
}
