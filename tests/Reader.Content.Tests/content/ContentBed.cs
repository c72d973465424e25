using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Content;

/// <summary>A fresh simulation with a recording content host and the two readers on "Game".</summary>
internal sealed class ContentBed : IDisposable
{
    public ContentBed(string? root = null)
    {
        Sim = new Simulation();
        Root = root ?? BookFixtures.SampleRoot();
        Host = new ContentHostRecorder { ContentRoot = Root };
        ContentHost.Current = Host;
        var game = new SceneObject("Game");
        Xml = game.Add<FiringRecorder>();
        Json = game.Add<VJsonParse>();
        Xml.CustomButtons = Json;
        Json.Markers = Xml;
        Xml.ButtonUrlHook = (type, id, pos, more) => Fired.Add((type, id, pos, more));
    }

    public Simulation Sim { get; }
    public string Root { get; }
    public ContentHostRecorder Host { get; }
    public FiringRecorder Xml { get; }
    public VJsonParse Json { get; }
    public List<(int Type, string Id, Vec3 Position, bool More)> Fired { get; } = new();

    /// <summary>Reads a descriptor and runs the book set-up's reading-mode choice and marker reading.</summary>
    public bool Open(string descriptor)
    {
        Assert.True(Book.instance().initWithJsonString(descriptor));
        var book = Book.instance().book_id!;
        Assert.True(Xml.ReadMarkerTrackingMode(book));
        return Xml.ReadMarkerPath(book);
    }

    public IEnumerable<string> Errors => Sim.Log.Errors.Select(e => e.Text);

    public void Dispose() => Sim.Dispose();
}

/// <summary>
/// The configuration reader with its click resolution observed: each resolved button goes to <see cref="ButtonUrlHook"/>
/// and, when <see cref="Resolve"/> is set, through the resolution itself.
/// </summary>
internal sealed class FiringRecorder : VXMLParse
{
    public Action<int, string, Vec3, bool>? ButtonUrlHook;
    public bool Resolve { get; set; }

    public override void ReadButtonURL(int buttonType, string buttonId, Vec3 position, bool isMoreButton)
    {
        ButtonUrlHook?.Invoke(buttonType, buttonId, position, isMoreButton);
        if (Resolve) base.ReadButtonURL(buttonType, buttonId, position, isMoreButton);
    }
}
