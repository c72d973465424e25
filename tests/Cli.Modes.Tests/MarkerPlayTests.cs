/*
 * Plays the colouring, puzzle and card samples through the command line and compares what comes
 * out with exact values. The tests on calls take the printed lines, each beginning with its time
 * in seconds, narrow them with Only and check them by position or as a whole list. The tests on
 * pictures have a shot written to a temporary folder and count pixels by colour, the puzzle one
 * with the help of Box. The pack test compares written files with the samples byte for byte. The
 * shared collection keeps these tests from running in parallel with the other tests of that
 * collection.
 */
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>The marker reading modes' samples (colouring book, puzzle mat, picture cards) and their pack.</summary>
[Collection("Simulation")]
public sealed class MarkerPlayTests
{
    /// <summary>
    /// A line stays if it contains at least one mark, case-sensitively, and the order of the lines
    /// is kept. Callers index into the result, so a mark that matches more lines shifts every later
    /// index.
    /// </summary>
    private static List<string> Only(List<string> lines, params string[] marks)
        => lines.Where(l => marks.Any(m => l.Contains(m, StringComparison.Ordinal))).ToList();

    [Fact]
    public void The_colouring_page_is_judged_photographed_and_its_model_shown_wearing_the_photograph()
    {
        var lines = PlayLines("play", RepoFile("samples", "colouring", "colouring.play"), "--tracker", "--no-raster", "--log");
        // The run prints log lines too, and one that quotes a marked call would shift the indices
        // below, so they are dropped before the marks are applied.
        var calls = Only(lines.Where(l => !l.Contains(" log ", StringComparison.Ordinal)).ToList(), "MsgTellDrawBooksModeMarker", "TrainMarkerLoading", "qex QEXThread_SaveTexImg", "QEXThread_SetNFTSize(20000", "MsgSetCurMarkerIndex", "show LoadModel/Colouring");
        Assert.Equal("2.100 MsgSetCurMarkerIndex(0)", calls[0]);
        Assert.Equal("3.233 MsgSetCurMarkerIndex(0)", calls[1]);
        Assert.Equal("3.700 MsgTellDrawBooksModeMarker(1)", calls[2]);
        Assert.Equal("3.700 MsgShowTrainMarkerLoading()", calls[3]);
        Assert.StartsWith("3.700 qex QEXThread_SaveTexImg(", calls[4]);
        Assert.Contains("colour/m0/modelTexture.jpg\", 768, 768", calls[4]);
        Assert.Equal("6.733 qex QEXThread_SetNFTSize(20000, 0.7)", calls[5]);
        Assert.Equal("6.900 MsgRemoveTrainMarkerLoading()", calls[6]);
        Assert.Equal("6.900 MsgSetCurMarkerIndex(0)", calls[7]);
        Assert.Contains("7.967 show LoadModel/Colouring(Clone) at (0, 0, 0) scale (1, 1, 1) angles (0, 180, 0)", calls);
        // The tap carries none of the marks and the log line below was filtered out of calls, so
        // both are looked up in the full output.
        Assert.Contains(lines, l => l.StartsWith("8.467 tap TheCollider at", StringComparison.Ordinal));
        Assert.Contains("8.600 log INFO ==DrawBookModelControl==TouchModelEvent==plays", lines);
        // Counted from the end, so this also states that no marked line follows the reset to -1.
        Assert.Equal("10.033 MsgSetCurMarkerIndex(-1)", calls[^1]);
    }

    [Fact]
    public void The_shot_shows_the_colouring_models_board_wearing_the_photographed_page()
    {
        var dir = Directory.CreateTempSubdirectory("arbook-colouring-shot-");
        try
        {
            var (code, _, err) = Run("play", RepoFile("samples", "colouring", "colouring.play"), "--shots", dir.FullName);
            Assert.True(code == 0, err);
            var shot = Engine.Imaging.ImageCodec.Decode(File.ReadAllBytes(Path.Combine(dir.FullName, "textured.png")));
            // The pixel window below is given in absolute coordinates, so it holds only for a shot
            // of this size.
            Assert.Equal((360, 640), (shot.Width, shot.Height));
            // the board stands above the stand in the middle of the page; untextured it would be plain white
            int orange = 0, cream = 0, total = 0;
            // The window is 110 by 110 points, 12100 in all, with the upper bounds left out.
            for (int y = 185; y < 295; y++)
                for (int x = 125; x < 235; x++)
                {
                    // Four bytes a pixel, row by row: the first point (125, 185) starts at (185 *
                    // 360 + 125) * 4 = 266900.
                    int i = (y * shot.Width + x) * 4;
                    int r = shot.Rgba[i], g = shot.Rgba[i + 1], b = shot.Rgba[i + 2];
                    total++;
                    // The upper limit on blue in the cream test is what shuts out plain white:
                    // (255, 255, 255) raises neither counter, so an untextured board fails the
                    // check below.
                    if (r > 200 && g is > 60 and < 130 && b < 80) orange++;
                    else if (r > 230 && g > 220 && b is > 190 and < 240) cream++;
                }
            // Each colour needs more than 3025 of the 12100 points, so a board of one colour fails
            // however well it is lit.
            Assert.True(orange > total / 4 && cream > total / 4, $"{orange} orange and {cream} cream of {total} pixels on the board");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_puzzle_mats_saved_photograph_is_registered_a_second_later_and_carries_the_model()
    {
        var lines = PlayLines("play", RepoFile("samples", "colouring", "puzzle.play"), "--tracker");
        var calls = Only(lines, "TrainMarkerLoading", "qex QEXThread_SaveMarker", "markerTemp0.jpg\", \"\"", "MsgSetCurMarkerIndex", "show LoadModel");
        Assert.Equal("2.600 MsgShowTrainMarkerLoading()", calls[0]);
        Assert.StartsWith("2.600 qex QEXThread_SaveMarker(", calls[1]);
        // This comes 1.033 seconds after the save at 2.600.
        Assert.StartsWith("3.633 qex QEXThread_LoadFrame(0, ", calls[2]);
        // the photograph is found in the next frame, where the camera sees the mat it was cut from
        Assert.Contains("3.667 MsgHideGuideTip()", lines);
        Assert.Equal("3.800 MsgRemoveTrainMarkerLoading()", calls[3]);
        Assert.Equal("3.800 MsgSetCurMarkerIndex(0)", calls[4]);
        Assert.Contains("4.467 show LoadModel/PuzzleModel(Clone) at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", calls);
        // Only the time and the name are compared, so a line for the model at this moment fails
        // whatever pose it reports.
        Assert.DoesNotContain(calls, l => l.StartsWith("5.467 show LoadModel/PuzzleModel", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shot_shows_the_puzzle_mats_model_standing_on_the_camera_picture_of_the_mat()
    {
        string dir = ShotPixels.TempDir("arbook-puzzle-shot-");
        try
        {
            var (code, _, err) = Run("play", RepoFile("samples", "colouring", "puzzle.play"), "--shots", dir);
            Assert.True(code == 0, err);
            var shot = ShotPixels.Read(Path.Combine(dir, "mat.png"));
            Assert.Equal((1080, 1920), (shot.Width, shot.Height));
            // the mat's checks as the camera shows them, and the lit faces of the model's cube
            static bool Mat((int R, int G, int B) c) => (c.R > 200 && c.G is > 60 and < 130 && c.B < 80) || (c.R > 230 && c.G > 220 && c.B is > 190 and < 240);
            // No point can count as both mat and cube: the orange has blue below red, and in the
            // cream blue is at most 239 with red at least 231, a lead of 8 where more than 60 is
            // needed.
            static bool Cube((int R, int G, int B) c) => c.B > c.R + 60 && c.B > c.G + 30;
            var mat = Box(shot, Mat);
            var cube = Box(shot, Cube);
            // The cast prevents an integer division, which would give 0 for any partial cover. The
            // limit of 0.2 below is 414720 of the 2073600 points.
            double cubeShare = cube.Count / (double)(shot.Width * shot.Height);
            // Both counts are checked before the boxes are compared, because Box gives an empty
            // result corners of int.MaxValue and -1, which mean nothing as a place.
            Assert.True(mat.Count > 0, $"the camera picture of the mat is not seen; the cube's blue covers {cubeShare:P0} of the screen");
            Assert.True(cube.Count > 0, "the model's cube is not drawn");
            Assert.True(cubeShare < 0.2, $"the cube's blue covers {cubeShare:P0} of the screen");
            // the cube stands within the mat's place, and the mat shows around it
            Assert.True(cube.X0 >= mat.X0 && cube.X1 <= mat.X1 && cube.Y0 >= mat.Y0 && cube.Y1 <= mat.Y1,
                $"the cube {cube} is drawn beyond the mat {mat}");
            // The second Box call counts the mat-coloured points inside the cube's box, so the
            // difference is those outside it.
            int around = mat.Count - Box(shot, c => Mat(c), cube).Count;
            // Corners are inclusive, hence the + 1. With a mat box of 100 by 100 and a cube box of
            // 20 by 20 the ring is 9600 points, and more than 8640 of them must show the mat.
            int ring = (mat.X1 - mat.X0 + 1) * (mat.Y1 - mat.Y0 + 1) - (cube.X1 - cube.X0 + 1) * (cube.Y1 - cube.Y0 + 1);
            Assert.True(around > ring * 0.9, $"{around} of the {ring} points of the mat around the cube show the mat");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The bounding box of the shot's points (within <paramref name="within"/>, if given) whose colour passes the test, and their number.</summary>
    private static (int X0, int Y0, int X1, int Y1, int Count) Box(ShotPixels shot, Func<(int R, int G, int B), bool> test,
        (int X0, int Y0, int X1, int Y1, int Count)? within = null)
    {
        // Without a limit the whole shot is searched. The limit's corners are inclusive and its
        // count is ignored, so an earlier result can be passed in as it is.
        var (bx0, by0, bx1, by1, _) = within ?? (0, 0, shot.Width - 1, shot.Height - 1, 0);
        // The corners start reversed so that the first matching point sets all four; with no match
        // they stay that way and the count is 0.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1, n = 0;
        for (int y = by0; y <= by1; y++)
            for (int x = bx0; x <= bx1; x++)
                if (test(shot.At(x, y)))
                {
                    n++;
                    x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
                }
        return (x0, y0, x1, y1, n);
    }

    [Fact]
    public void Card_B_frees_card_As_model_and_a_lost_silent_card_hides_its_model()
    {
        var lines = PlayLines("play", RepoFile("samples", "colouring", "cards.play"));
        var shows = Only(lines, "show LoadModel");
        // The whole list is compared, so missing lines matter too: at 5.367 LoadModel is listed
        // without CardA(Clone). At 8.867 the card is hidden by its parent's zero scale while its
        // own scale stays 1, and at 9.367 the parent is back at 1.
        Assert.Equal(
        [
            "2.967 show LoadModel at (0, 0, 0) scale (1, 1, 1) angles (0, 90, 0)",
            "2.967 show LoadModel/CardA(Clone) at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)",
            "5.367 show LoadModel at (0, 0, 0) scale (1, 1, 1) angles (0, 90, 0)",
            "6.467 show LoadModel at (0, 0, 0) scale (1, 1, 1) angles (0, 90, 0)",
            "6.467 show LoadModel/CardB(Clone) at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)",
            "8.867 show LoadModel at (0, 0, 0) scale (0, 0, 0) angles (0, 90, 0)",
            "8.867 show LoadModel/CardB(Clone) at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)",
            "9.367 show LoadModel at (0, 0, 0) scale (1, 1, 1) angles (0, 90, 0)",
            "9.367 show LoadModel/CardB(Clone) at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)",
        ], shows);
        Assert.Equal(2, lines.Count(l => l.EndsWith("MsgShowTrainMarkerLoading()", StringComparison.Ordinal)));
    }

    [Fact]
    public void Pack_marker_writes_the_samples_packages()
    {
        var dir = Directory.CreateTempSubdirectory("arbook-pack-marker-");
        try
        {
            var (code, _, err) = Run("pack", "marker", dir.FullName);
            Assert.True(code == 0, err);
            // Both sides are sorted because a directory listing has no promised order; an extra
            // file fails as much as a missing one.
            Assert.Equal(PackMarker.Files.Order(StringComparer.Ordinal), dir.GetFiles().Select(f => f.Name).Order(StringComparer.Ordinal));
            // The entries pair by index with PackMarker.Files, so a change of order there must be
            // made here as well.
            string[] samples = ["colour/m0/model5x_android.unity3d", "puzzle/others/puzzle5x_android.unity3d", "cards/others/cardA5x_android.unity3d", "cards/others/cardB5x_android.unity3d"];
            for (int i = 0; i < samples.Length; i++)
                Assert.Equal(File.ReadAllBytes(RepoFile(["samples", "colouring", .. samples[i].Split('/')])), File.ReadAllBytes(Path.Combine(dir.FullName, PackMarker.Files[i])));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
