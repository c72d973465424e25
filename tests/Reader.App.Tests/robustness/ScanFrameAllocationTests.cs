using Fixtures;
using Reader;

namespace Tests.Robustness;

/// <summary>A steady frame of page scanning allocates no managed memory.</summary>
[Collection("Simulation")]
public sealed class ScanFrameAllocationTests
{
    [Fact]
    public void A_steady_scan_frame_with_ten_thousand_pages_a_page_in_view_and_a_model_shown_allocates_nothing()
    {
        using var bed = ScanBooks.Steady(10_000);
        Assert.Equal(10_000, ScanBooks.RegisteredPages());
        bed.Sim.Step(100); // warm-up: pooled buffers and caches filled
        var cam = VideoCam.instance!;
        long handedOver = cam.FramesHandedOver;

        // Measured on this thread only, exactly: every frame runs here, and nothing else this thread does is counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bed.Sim.Step(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // the frames did the work: every one handed to the tracker, the page still tracked with its buttons
        Assert.Equal(handedOver + 100, cam.FramesHandedOver);
        Assert.Equal(["audiobtnB", "modelbtnA"], bed.Buttons().Order());
        Assert.True(bed.Tracker.MarkersList.Exists(m => m.Track));
        // the model loaded from its package is the one shown, textured, under the page's model anchor
        var shown = bed.ModelAnchor.GetAllInChildren<Engine.MeshRenderer>(includeInactive: false);
        Assert.Contains(shown, r => r.SceneObject.Name.StartsWith("Cube", StringComparison.Ordinal) && r.SharedMaterial?.MainTexture is { Width: 256 });
    }
}
