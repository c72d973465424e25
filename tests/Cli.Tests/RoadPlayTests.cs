using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// The main road played through the runner: a page found, its model button tapped, the model package loaded
/// and shown, touched, the page lost and the reader back to scanning; the audio button's click; a missing
/// package downloaded on the host's answer; and every package form on that road, sound or damaged.
/// </summary>
[Collection("Simulation")]
public sealed class RoadPlayTests
{
    // the screen pixels play no part in these traces; without them a play takes seconds, not a minute
    private static List<string> Play(params string[] args) => PlayLines([.. args, "--no-raster"]);

    private static int IndexOf(List<string> lines, string exact)
    {
        int i = lines.IndexOf(exact);
        Assert.True(i >= 0, $"missing line \"{exact}\" in:\n{string.Join('\n', lines)}");
        return i;
    }

    [Fact]
    public void With_audio_each_page_found_sound_is_printed_beside_its_log_line()
    {
        var lines = Play("play", RepoFile("samples", "road", "road.play"), "--log", "--audio");
        var plays = lines.Where(l => l.Contains(" audio ", StringComparison.Ordinal)).ToList();
        // page 0 found at 3 s and again at 6.5 s; nothing else in the road plays a clip
        Assert.Equal(["3.033 audio sound5 on Sound", "6.533 audio sound5 on Sound"], plays);
        foreach (var play in plays)
            Assert.Equal(play[..6] + "log INFO sound 5", lines[lines.IndexOf(play) + 1]);
        Assert.DoesNotContain(Play("play", RepoFile("samples", "road", "road.play")), l => l.Contains(" audio ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_model_button_tapped_shows_the_packaged_model_and_the_host_sends_the_reader_back_to_scanning()
    {
        var lines = Play("play", RepoFile("samples", "road", "road.play"));
        int found = IndexOf(lines, "3.033 MsgSetCurMarkerIndex(0)");
        int buttons = IndexOf(lines, "3.167 show ARUI/modelbtnA at (-0.6, 0, 0.48) scale (0.8, 0.8, 0.8) angles (90, 0, 0)");
        // the named object's projected point; the dispatcher's ray through it hits the button's collider
        int tap = IndexOf(lines, "3.467 tap modelbtnA at (446.469, 1034.825)");
        int shown = IndexOf(lines, "3.600 MsgIsShowModel(1)");
        int loading = IndexOf(lines, "3.600 MsgShowModelLoadingView()");
        int loaded = IndexOf(lines, "3.733 MsgRemoveModelLoadingView()");
        int model = IndexOf(lines, "3.967 show LoadModel/Cube(Clone) at (0, 0, 0) scale (1, 1, 1) angles (0, 180, 0)");
        Assert.True(found < buttons && buttons < tap && tap < shown && shown < loading && loading < loaded && loaded < model);
        // a model button is no screen tap and no button click for the host
        Assert.DoesNotContain(lines, l => l.Contains("MsgClickScreenEvent", StringComparison.Ordinal) || l.Contains("MsgBtnClick", StringComparison.Ordinal));

        // the touch area of the shown model runs the book's model-touch event; its audio action reaches the host
        int touch = IndexOf(lines, "4.300 MsgModelColliderTouchEvent(\"a1\", \"collider1\")");
        Assert.True(model < touch);
        // the page lost while the model is shown keeps the model in the gyroscope view
        IndexOf(lines, "4.967 show LoadModel/Cube(Clone) at (0, 0, 0) scale (1, 1, 1) angles (0, 180, 0)");

        int back = IndexOf(lines, "5.500 MsgIsShowModel(0)");
        IndexOf(lines, "5.500 MsgIsScanMode()");
        IndexOf(lines, "5.967 show LoadModel at (0, 0, 0) scale (0, 0, 0) angles (0, 0, 0)");
        Assert.DoesNotContain(lines, l => l.StartsWith("5.967 show LoadModel/", StringComparison.Ordinal));
        // scanning again: the page is found and its buttons come back
        int again = IndexOf(lines, "6.533 MsgSetCurMarkerIndex(0)");
        IndexOf(lines, "6.967 show ARUI at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)");
        Assert.True(touch < back && back < again);
        Assert.Single(lines, l => l.EndsWith(" MsgIsShowModel(1)", StringComparison.Ordinal));
    }

    [Fact]
    public void The_audio_button_s_click_reaches_the_host_only_for_a_finger_released_before_0_4_s()
    {
        var lines = Play("play", RepoFile("samples", "road", "audio.play"), "--log");
        var clicks = lines.Where(l => l.Contains(" MsgBtnClick(", StringComparison.Ordinal)).ToList();
        // type 1 (audio), the id after the type prefix, no resource text, the button's point from the top left
        Assert.Equal(["3.867 MsgBtnClick(1, \"btnB\", \"\", 633.531, 885.175)"], clicks);
        Assert.Equal(2, lines.Count(l => l.Contains(" tap audiobtnB at (633.531, 1034.825)", StringComparison.Ordinal)));
        Assert.Single(lines, l => l.EndsWith(" log INFO ===btn click===", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("MsgClickScreenEvent", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_package_is_reported_and_the_host_s_download_answer_loads_and_shows_the_model()
    {
        var lines = Play("play", RepoFile("samples", "road", "missing.play"), "--log");
        int missing = IndexOf(lines, "3.600 MsgMissingResources()");
        Assert.Contains(lines, l => l.StartsWith("3.600 log INFO =====   GameGlobal.downLoadingModelPath ===111===", StringComparison.Ordinal)
            && l.EndsWith("/content/b1/others/cube5x_android.unity3d", StringComparison.Ordinal));
        // nothing loads before the answer
        IndexOf(lines, "4.467 show LoadModel at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)");
        Assert.DoesNotContain(lines, l => l.StartsWith("4.467 show LoadModel/", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => At(l) < 5.5 && l.EndsWith(" MsgShowModelLoadingView()", StringComparison.Ordinal));

        int loading = IndexOf(lines, "5.500 MsgShowModelLoadingView()");
        int loaded = IndexOf(lines, "5.633 MsgRemoveModelLoadingView()");
        int shown = IndexOf(lines, "6.467 show LoadModel/Cube(Clone) at (0, 0, 0) scale (1, 1, 1) angles (0, 180, 0)");
        Assert.True(missing < loading && loading < loaded && loaded < shown);
        Assert.DoesNotContain(lines, l => l.Contains(" log ERROR ", StringComparison.Ordinal));
    }

    // ---- the package forms on the road -------------------------------------------------------------------

    private const string FormScript = """
        root .
        settings {0}
        at 0.5 send Game MsgIsNeedLoadMarker "1"
        at 1 send Game LoadBookMarker @descriptor.json
        at 3 see b1/others/p0.png 0 0 8 -90 0 0
        at 3.5 tap modelbtnA
        at 4.5 show LoadModel
        run 5
        """;

    /// <summary>The road sample in a fresh folder with <paramref name="package"/> as the book's cube package, played.</summary>
    private static List<string> PlayWithPackage(byte[] package, string? settingsFile = null)
        => PlayWith(("cube5x_android.unity3d", package), settingsFile);

    [Fact]
    public void A_page_picture_whose_data_inflates_past_its_header_is_refused_with_one_line_and_bounded_memory()
    {
        List<string>? lines = null;
        var peak = Fixtures.PictureBombs.PeakResidentGrowth(() => lines = PlayWith(("p0.png", Fixtures.PictureBombs.Png())));
        if (peak is { } grown) Assert.InRange(grown, long.MinValue, 256L << 20);
        var refused = Assert.Single(lines!, l => l.Contains("inflates to more than", StringComparison.Ordinal));
        Assert.Contains(" log ERROR camera picture: page '", refused);
        Assert.Contains("PNG picture of 4096x4096 pixels inflates to more than the 67112960 bytes its header allows.", refused);
        // the page is still found and its model still shown
        Assert.Contains(lines!, l => l.Contains("show LoadModel", StringComparison.Ordinal));
    }

    /// <summary>The road sample in a fresh folder with the files of <paramref name="others"/> written into its "others" folder, played.</summary>
    private static List<string> PlayWith((string Name, byte[] Bytes) others, string? settingsFile = null)
    {
        var dir = Directory.CreateTempSubdirectory("arbook-road");
        try
        {
            var road = RepoFile("samples", "road");
            foreach (var file in Directory.EnumerateFiles(Path.Combine(road, "b1"), "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(dir.FullName, Path.GetRelativePath(road, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            File.Copy(Path.Combine(road, "descriptor.json"), Path.Combine(dir.FullName, "descriptor.json"));
            File.WriteAllBytes(Path.Combine(dir.FullName, "b1", "others", others.Name), others.Bytes);
            var script = Path.Combine(dir.FullName, "form.play");
            File.WriteAllText(script, string.Format(FormScript, settingsFile ?? RepoFile("samples", "content", "settings.txt")));
            return Play("play", script, "--log");
        }
        finally
        {
            dir.Delete(true);
        }
    }

    private static byte[] SamplePackage(string form) => File.ReadAllBytes(RepoFile("samples", "content", $"cube_{form}5x_android.unity3d"));

    [Theory]
    [InlineData("plain")]
    [InlineData("text")]
    [InlineData("rsa")]
    public void Each_package_form_the_model_loader_reads_shows_the_same_cube(string form)
    {
        var lines = PlayWithPackage(SamplePackage(form));
        int shown = IndexOf(lines, "3.600 MsgIsShowModel(1)");
        // the bundle forms read a frame sooner than the RSA form
        int loaded = lines.FindIndex(l => l.EndsWith(" MsgRemoveModelLoadingView()", StringComparison.Ordinal));
        Assert.True(loaded > shown);
        Assert.InRange(At(lines[loaded]), 3.7, 3.74);
        IndexOf(lines, "4.467 show LoadModel/Cube(Clone) at (0, 0, 0) scale (1, 1, 1) angles (0, 180, 0)");
        Assert.DoesNotContain(lines, l => l.EndsWith(" MsgIsShowModel(0)", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(" log ERROR ", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> DamagedPackages => new()
    {
        // the RSA block no longer decrypts with the reader's key
        { "rsa block", "RSA-tagged package refused" },
        // the bundle behind the RSA block ends early
        { "rsa truncated", "runs past the 280 bytes of the file" },
        { "plain truncated", "runs past the 300 bytes of the file" },
        // the XOR form is for the package test loader only
        { "xor", "RSA  error" },
        { "rsa other key", "RSA-tagged package refused" },
    };

    [Theory]
    [MemberData(nameof(DamagedPackages))]
    public void A_damaged_package_is_refused_with_a_logged_error_and_the_host_hears_no_model_is_shown(string damage, string error)
    {
        byte[] package;
        string? settings = null;
        var keys = Directory.CreateTempSubdirectory("arbook-keys");
        try
        {
            switch (damage)
            {
                case "rsa block":
                    package = SamplePackage("rsa");
                    package[Reader.RSADecode.RsaTag.Length + 40] ^= 0x5A;
                    break;
                case "rsa truncated": package = SamplePackage("rsa")[..300]; break;
                case "plain truncated": package = SamplePackage("plain")[..300]; break;
                case "xor": package = SamplePackage("xor"); break;
                default:
                    package = SamplePackage("rsa");
                    settings = Packer.WriteKeys(keys.FullName);
                    break;
            }
            var lines = PlayWithPackage(package, settings);
            int shown = IndexOf(lines, "3.600 MsgIsShowModel(1)");
            int refused = lines.FindIndex(l => l.Contains(" log ERROR ", StringComparison.Ordinal) && l.Contains(error, StringComparison.Ordinal));
            Assert.True(refused > shown, $"no error naming \"{error}\" in:\n{string.Join('\n', lines)}");
            Assert.Contains(lines, l => l.Contains(" log ERROR ", StringComparison.Ordinal) && l.Contains("gave no model; nothing is shown", StringComparison.Ordinal));
            int removed = lines.FindIndex(refused, l => l.EndsWith(" MsgRemoveModelLoadingView()", StringComparison.Ordinal));
            int none = lines.FindIndex(refused, l => l.EndsWith(" MsgIsShowModel(0)", StringComparison.Ordinal));
            Assert.True(removed > refused && none > removed, string.Join('\n', lines));
            Assert.DoesNotContain(lines, l => l.Contains("show LoadModel/", StringComparison.Ordinal));
        }
        finally
        {
            keys.Delete(true);
        }
    }
}
