using System.Globalization;
using Cli;
using Engine;
using Engine.Imaging;
using Fixtures;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// The marker modes' photographs of the page: the colouring page's texture and the puzzle mat's marker, cut by the
/// tracking library out of the camera frame along the corners it reports, are the page's own picture, whole and
/// upright, whichever way the screen is held.
/// </summary>
[Collection("Simulation")]
public sealed class PagePhotographTests
{
    private const int Columns = 8, Rows = 6;

    public static TheoryData<string, string, double, bool> Photographs => new()
    {
        // book folder, the photograph below the content root, the page's distance, landscape
        { "colour", "colour/m0/modelTexture.jpg", 5, false },
        { "colour", "colour/m0/modelTexture.jpg", 5, true },
        { "puzzle", "puzzle/markers/markerTemp0.jpg", 6, false },
        { "puzzle", "puzzle/markers/markerTemp0.jpg", 6, true },
    };

    // the library's call that writes each book's photograph
    private static string SaveCall(string book) => book == "colour" ? "QEXThread_SaveTexImg" : "QEXThread_SaveMarker";

    [Theory]
    [MemberData(nameof(Photographs))]
    public void The_photograph_of_a_page_wholly_in_the_frame_is_the_page_upright(string book, string photograph, double distance, bool landscape)
    {
        var page = ImageCodec.Decode(MarkerModeFixtures.CheckedPage(Columns, Rows));
        var photo = ImageCodec.Decode(Photograph(book, photograph, distance, landscape));

        for (int k = 0; k < Rows; k++)
        {
            double at = (k + 0.5) / Rows;
            Assert.True(Runs(page, true, at).SequenceEqual(Runs(photo, true, at)),
                $"check row {k}: the page shows {Describe(Runs(page, true, at))}, the photograph {Describe(Runs(photo, true, at))}");
        }
        for (int k = 0; k < Columns; k++)
        {
            double at = (k + 0.5) / Columns;
            Assert.True(Runs(page, false, at).SequenceEqual(Runs(photo, false, at)),
                $"check column {k}: the page shows {Describe(Runs(page, false, at))}, the photograph {Describe(Runs(photo, false, at))}");
        }
        // each corner check, the top-left one marked
        foreach (var (u, v) in new[] { (0.5 / Columns, 0.5 / Rows), (1 - 0.5 / Columns, 0.5 / Rows), (1 - 0.5 / Columns, 1 - 0.5 / Rows), (0.5 / Columns, 1 - 0.5 / Rows) })
            Assert.Equal(At(page, u, v), At(photo, u, v));
    }

    /// <summary>
    /// The sample book read with the checked page in place of its page 0, on a 360 × 640 screen (turned landscape by the
    /// host once the book is open, where asked), the page seen facing the camera at the frame's centre: the photograph's
    /// bytes as the library wrote them.
    /// </summary>
    private static byte[] Photograph(string book, string photograph, double distance, bool landscape)
    {
        var dir = Directory.CreateTempSubdirectory("arbook-photograph-");
        try
        {
            string pagePicture = Path.Combine(dir.FullName, "page.png");
            File.WriteAllBytes(pagePicture, MarkerModeFixtures.CheckedPage(Columns, Rows));
            string d = distance.ToString(CultureInfo.InvariantCulture);
            string text = $"""
                content {book} {book}
                content {pagePicture} {book}/others/p0.png
                settings ../content/settings.txt
                screen 360 640
                raster on
                at 0.5 send Game MsgIsNeedLoadMarker "1"
                at 1 send Game LoadBookMarker @{book}.json
                {(landscape ? "at 1.5 send Game MsgChangeToLandScape" : "")}
                at 2 see @root/{book}/others/p0.png 0 0 {d} -90 0 0
                run 3.5
                """;
            byte[]? taken = null;
            (int W, int H) screen = default;
            var runner = new ScriptRunner(PlayScript.Parse(text, RepoFile("samples", "colouring")), TextWriter.Null, false, Arbook.WorldFactory())
            {
                TraceTracker = true,
                Stepped = _ =>
                {
                    // the page folder may hold an older photograph: this one is read once the library has written it
                    if (taken is not null || Platform.Tracker.QexWorld.Current.CallsTo(SaveCall(book)).Count == 0) return;
                    var root = Engine.Hosting.HostSeam.Current.GetStatic(Platform.Host.HostConstants.ClassName, Platform.Host.HostConstants.APP_ROOT_PATH) ?? "";
                    var file = Path.Combine(root, photograph);
                    if (root.Length == 0 || !File.Exists(file)) return;
                    taken = File.ReadAllBytes(file);
                    screen = (Screen.Width, Screen.Height);
                },
            };
            runner.Run();
            Assert.True(taken is not null, $"no photograph at {photograph}");
            Assert.Equal(landscape ? (640, 360) : (360, 640), screen);
            return taken!;
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>The colours one after another along the line at <paramref name="at"/> of the picture's height (across) or width (down), its edges left out.</summary>
    private static List<(byte R, byte G, byte B)> Runs(DecodedImage image, bool across, double at)
    {
        var runs = new List<(byte, byte, byte)>();
        for (double s = 0.02; s < 0.98; s += 0.25 / Math.Max(image.Width, image.Height))
        {
            var c = across ? At(image, s, at) : At(image, at, s);
            if (runs.Count == 0 || runs[^1] != c) runs.Add(c);
        }
        return runs;
    }

    /// <summary>The colour at a place given as fractions of the width and height from the top-left corner.</summary>
    private static (byte R, byte G, byte B) At(DecodedImage image, double u, double v)
    {
        int x = Math.Clamp((int)(u * image.Width), 0, image.Width - 1), y = Math.Clamp((int)(v * image.Height), 0, image.Height - 1);
        int i = (y * image.Width + x) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
    }

    private static string Describe(List<(byte R, byte G, byte B)> runs)
        => $"{runs.Count} checks: " + string.Join(" ", runs.Select(c => $"({c.R},{c.G},{c.B})"));
}
