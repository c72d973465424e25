using System.Globalization;
using Engine;
using Fixtures;
using Platform.Tracker;

namespace Bench;

/// <summary>A sample-book copy with many pages: every page its own marker picture and mark id.</summary>
public static class ScanBooks
{
    /// <summary>A content root holding book b1 with <paramref name="pages"/> pages; the descriptor comes back.</summary>
    public static string ManyPages(int pages, out string descriptor)
    {
        var root = BookFixtures.SampleRoot();
        var picture = File.ReadAllBytes(Path.Combine(root, "b1/others/p0.jpg"));
        var config = new ConfigBuilder();
        var marks = new (string, string)[pages];
        for (int i = 0; i < pages; i++)
        {
            string n = i.ToString(CultureInfo.InvariantCulture);
            File.WriteAllBytes(Path.Combine(root, $"b1/others/p{n}.jpg"), picture);
            config.MarkerPage(i, $"/others/p{n}.jpg");
            marks[i] = (n, "m" + n);
        }
        config.Resource("image", "img1", "/others/b1.png")
            .Button("btnA", "m0", "0.5", "0.3", "img1").Button("btnB", "m0", "-0.5", "0.3")
            .Touch("btnA", "a1", "DE_ACTION_3D_MODEL", ("model_id", "mod1"))
            .Touch("btnB", "a2", "DE_ACTION_AUDIO", ("audio_id", "au1"));
        BookFixtures.WriteConfig(root, "b1", config.Build());
        descriptor = BookFixtures.Descriptor("b1", "1", null, marks);
        return root;
    }

    /// <summary>Pages the tracker has registered now.</summary>
    public static int RegisteredPages() => QexWorld.Current.Frames.Sum(f => f.Pages.Count);

    /// <summary>The scan bed over a book of <paramref name="pages"/> pages, loaded, with the camera open and frames going to the tracker.</summary>
    public static ScanBed Loaded(int pages)
    {
        var root = ManyPages(pages, out var descriptor);
        var bed = ScanBed.CreateAt(root);
        RenderSystem.RasterEnabled = false;
        bed.LoadBook(descriptor);
        bed.Sim.RunFor(3);
        if (RegisteredPages() != pages) throw new InvalidOperationException($"{RegisteredPages()} pages registered, not {pages}");
        return bed;
    }
}
