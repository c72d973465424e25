using Platform.Tracker;

namespace Platform.Tests.Tracker;

/// <summary>
/// A photograph the library cut out of the camera picture along the corners it reported for a found page shows that
/// page: registered as a page of its own, it is found wherever and whenever the camera sees the printed page, as a real
/// library finds its own photograph of a page in the picture of that page.
/// </summary>
public sealed class QexPhotographTests : QexTestBase
{
    public QexPhotographTests() => Start();

    private const double X = 1, Y = -0.5, Z = 12, Rx = -80, Ry = 15, Rz = 5;

    /// <summary>The page registered, seen and found in a patterned frame: its file and the corners the result reports.</summary>
    private (string Page, vecPt2D Corners) FoundPage()
    {
        string page = Page("p0.png", 160, 120);
        qexpc.QEXThread_LoadFrame(0, page, "", -1, 65.0, false, false);
        World.See(page, X, Y, Z, Rx, Ry, Rz);
        Step(PatternFrame());
        Assert.True(Results.Vec[0].FoundFlag);
        return (page, Corners(Results.Vec[0]));
    }

    private static vecPt2D Corners(qexTrackResult r)
    {
        var corners = new vecPt2D();
        foreach (var c in r.Corners) corners.Add(new zupPoint2D { x = c.x, y = c.y });
        return corners;
    }

    private static vecPt2D Shifted(vecPt2D corners, double dx)
    {
        var shifted = new vecPt2D();
        foreach (var c in corners) shifted.Add(new zupPoint2D { x = c.x + dx, y = c.y });
        return shifted;
    }

    // the library's cuts of the page: where the photograph is asked to go, the file the page is loaded from
    public static TheoryData<string> Cuts => new() { "marker", "texture", "texture's marker" };

    private string Cut(string cut, vecPt2D corners)
    {
        IntPtr frame = qexpc.QEXThread_RequestImgPtrDirect();
        string tex = Path.Combine(Dir, "modelTexture.jpg"), marker = Path.Combine(Dir, "markerTemp0.jpg");
        Assert.True(cut == "marker"
            ? qexpc.QEXThread_SaveMarker(marker, corners, frame, 480, 360, 595, 403)
            : qexpc.QEXThread_SaveTexImg(tex, 768, 768, corners, frame, W, H, marker, 595, 403));
        return cut == "texture" ? tex : marker;
    }

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_photograph_cut_along_a_found_pages_corners_is_found_where_that_page_is_seen(string cut)
    {
        var (page, corners) = FoundPage();
        var pose = Results.Vec[0].FrameT;
        (double X, double Y, double Z, double R, double I, double J, double K) seen = (pose.Pos.X, pose.Pos.Y, pose.Pos.Z, pose.Rot.r, pose.Rot.i, pose.Rot.j, pose.Rot.k);
        string photograph = Cut(cut, corners);

        // the photograph becomes the one marker tracked; the camera still sees the printed page
        qexpc.Options.Clear();
        Assert.True(qexpc.QEXThread_LoadFrame(0, photograph, "", -1, 65.0, false, false));
        Step(PatternFrame());

        var r = Results.Vec[0];
        Assert.True(r.FoundFlag, "the photograph of the seen page is not found");
        Assert.Equal(0, r.PageIdx);
        Assert.Equal(seen, (r.FrameT.Pos.X, r.FrameT.Pos.Y, r.FrameT.Pos.Z, r.FrameT.Rot.r, r.FrameT.Rot.i, r.FrameT.Rot.j, r.FrameT.Rot.k));
        // it lies where the page lies in the frame, and keeps its own marker size
        Assert.Equal(corners.Select(c => (c.x, c.y)), r.Corners.Select(c => (c.x, c.y)));
        (int w, int h) = cut == "texture" ? (768, 768) : (595, 403);
        Assert.Equal((w, h), (r.MarkerSize[0].Width, r.MarkerSize[0].Height));

        // the page taken away and seen again: seeing the printed page is seeing the photograph
        Assert.True(World.Unsee(page));
        Step(PatternFrame());
        Assert.False(Results.Vec[0].FoundFlag);
        World.See(page, X, Y, Z, Rx, Ry, Rz);
        Step(PatternFrame());
        Assert.True(Results.Vec[0].FoundFlag);
    }

    [Fact]
    public void Only_a_cut_along_the_pages_corners_that_still_holds_its_bytes_shows_the_page()
    {
        var (_, corners) = FoundPage();
        IntPtr frame = qexpc.QEXThread_RequestImgPtrDirect();
        string photograph = Path.Combine(Dir, "along.jpg"), beside = Path.Combine(Dir, "beside.jpg"),
            overwritten = Path.Combine(Dir, "overwritten.jpg"), rectangle = Path.Combine(Dir, "rectangle.jpg");
        Assert.True(qexpc.QEXThread_SaveMarker(photograph, corners, frame, 480, 360, 595, 403));
        double width = corners.Max(c => c.x) - corners.Min(c => c.x);
        Assert.True(qexpc.QEXThread_SaveMarker(beside, Shifted(corners, width / 3), frame, 480, 360, 595, 403));
        Assert.True(qexpc.QEXThread_SaveMarker(overwritten, corners, frame, 480, 360, 595, 403));
        File.WriteAllBytes(overwritten, File.ReadAllBytes(Page("other.png", 595, 403)));
        Assert.True(qexpc.QEXThread_SaveCamImg(rectangle, 0, 0, W, H));

        qexpc.Options.Clear();
        string[] loaded = [photograph, beside, overwritten, rectangle];
        for (int i = 0; i < loaded.Length; i++) Assert.True(qexpc.QEXThread_LoadFrame(i, loaded[i], "", -1, 65.0, false, false));
        Step(PatternFrame());

        Assert.Equal([true, false, false, false], Results.Vec.Select(r => r.FoundFlag));
    }
}
