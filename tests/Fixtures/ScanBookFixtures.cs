using System.Globalization;
using Engine;
using Platform.Tracker;

namespace Fixtures;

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
        QexWorld.Current.RecordsCalls = false; // as the reader runs: the call log is a test aid
        RenderSystem.RasterEnabled = false;
        bed.LoadBook(descriptor);
        bed.Sim.RunFor(3);
        if (RegisteredPages() != pages) throw new InvalidOperationException($"{RegisteredPages()} pages registered, not {pages}");
        return bed;
    }

    /// <summary>
    /// As <see cref="Loaded"/>, then page 0 in view with its two buttons and a model shown on it, and enough
    /// frames run that every start-up and first-frame work is done: the steady state of page scanning. The
    /// model is a textured cube package (see <see cref="PackageFixtures.TexturedCube"/>) loaded by the model
    /// loader, in view on the page.
    /// </summary>
    public static ScanBed Steady(int pages)
    {
        var bed = Loaded(pages);
        QexWorld.Current.See(bed.Root + "b1/others/p0.jpg", 0, 0, 6, -90, 0, 0);
        if (!bed.Sim.RunUntil(() => bed.Buttons().Count == 2, 60)) throw new InvalidOperationException("page 0 shows no buttons");
        var cube = PackageFixtures.TexturedCube();
        var package = PackageFixtures.WriteFile(bed.Root, "b1/cube5x_android.unity3d", PackageFixtures.Plain(cube));
        EngineObject.DestroyNow(cube);
        var loader = Reader.ModelOperate.Instance ?? throw new InvalidOperationException("the scene has no model loader");
        var load = loader.LoadUThreeDModel(package);
        loader.StartStep(load);
        if (!bed.Sim.RunUntil(() => load.Ended, 300) || load.Model is not { } body) throw new InvalidOperationException($"the cube package did not load: {load.Result}");
        var model = bed.ShowModel();
        body.Transform.SetParent(model.Transform, false);
        bed.Sim.Step(300);
        return bed;
    }
}
