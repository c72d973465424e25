/*
 * Checks how the reader reacts when the host reports a finished download or asks for a reset. A
 * test builds a ScanBed, puts a pending request into the static GameGlobal fields and the bed's
 * Game and Presenter, then passes the host's message through Answer. The outcome is read from the
 * scene, from GameGlobal and from the calls recorded for the host. GameGlobal is shared static
 * state, so the collection attribute matters: it keeps these tests from running in parallel with
 * the other classes of that collection.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;
using ZeRovu.Manager;
using static Fixtures.LoaderFixtures;

namespace Tests.App;

[Collection("Simulation")]
public class DownloadTests
{
    /// <summary>
    /// Relative to the bed's root; the loader leaves bed.Root plus this path in
    /// downLoadingModelPath.
    /// </summary>
    private const string PackagePath = "b1/others/owl5x_android.unity3d";

    /// <summary>The host's download answer, through its message, then frames until every started loader has run.</summary>
    private static void Answer(ScanBed bed, string method, string? text = null)
    {
        // Sending the message does not finish a load, so simulated time has to pass before the
        // result is checked. Without it, checks that expect a count of 0 would pass before an
        // unwanted load could show.
        bed.Send(method, text);
        bed.Sim.RunFor(1.5);
    }

    /// <summary>
    /// The current page is 5. "05" and " 5" would parse to the same number, yet they must not load,
    /// so the answer is matched as text and not by numeric value.
    /// </summary>
    [Theory]
    [InlineData("5", true)]
    [InlineData("05", false)]
    [InlineData("6", false)]
    [InlineData(" 5", false)]
    public void After_a_model_tap_only_the_current_page_index_loads_the_waiting_model(string answer, bool loads)
    {
        using var bed = KeyedBed();
        GameGlobal.downLoadingModelPath = bed.WritePackage(PackagePath);
        GameGlobal.isModelType = true;
        bed.Game.currentMarkerIdTemp = 5;

        Answer(bed, "LoadResSuc", answer);

        Assert.Equal(loads ? 1 : 0, ModelsNamed("Owl").Count(o => o.Transform.Parent == bed.ModelAnchor.Transform));
    }

    [Fact]
    public void A_missing_page_model_is_loaded_when_the_host_answers_for_the_current_page()
    {
        using var bed = KeyedBed();
        bed.Game.currentMarkerIdTemp = 0;
        GameGlobal.isModelType = true;
        // The package is not on disk yet, so this run ends with one MsgMissingResources call and
        // the wanted path left pending. The request for owl.zupfbx is recorded as
        // owl5x_android.unity3d in the same folder.
        bed.RunLoader(bed.Presenter.LoadUThreeDModel(bed.Root + "b1/others/owl.zupfbx"));
        Assert.Equal(1, bed.HostCalls("MsgMissingResources"));
        Assert.Equal(bed.Root + PackagePath, GameGlobal.downLoadingModelPath);

        // the host downloads the page's content, then answers
        bed.WritePackage(PackagePath);
        Answer(bed, "LoadResSuc", "0");

        var model = Assert.Single(ModelsNamed("Owl"));
        Assert.Same(bed.ModelAnchor.Transform, model.Transform.Parent);
        Assert.Same(model, bed.Game.customBookModelGameObject);
        // the pending path stays until the next tap, page change or back
        Assert.Equal(bed.Root + PackagePath, GameGlobal.downLoadingModelPath);
    }

    [Fact]
    public void A_waiting_game_is_loaded_as_a_game_and_the_game_flag_is_cleared()
    {
        using var bed = KeyedBed();
        bed.WritePackage("b1/others/g1.game_2019");
        GameGlobal.downLoadingModelPath = bed.WritePackage("b1/others/g1.game");
        GameGlobal.isModelType = true;
        // With this flag set, the answer loads the waiting path as a game instead of a plain
        // model, and uses the flag up.
        bed.Presenter.isGameCallBack = true;
        bed.Game.currentMarkerIdTemp = 1;
        bed.Game.show_style = "0";

        Answer(bed, "LoadResSuc", "1");

        Assert.False(bed.Presenter.isGameCallBack);
        Assert.True(bed.Game.isGameMode);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        Assert.Single(ModelsNamed("Owl"));
    }

    [Fact]
    public void A_remembered_non_model_tap_is_repeated_only_for_the_page_it_was_made_on()
    {
        using var bed = ScanBed.Create();
        bed.Game.currentMarkerIdTemp = 0;
        bed.Game.OnLineButtonClickEvent(1, "au1", "", Vec3.zero, false);
        // Keeps the full call with its arguments, so the repeat further down must match the tap in
        // every argument and not just in its name.
        var tap = Assert.Single(bed.HostSignatures("MsgBtnClick"));
        bed.Host.Clear();

        Answer(bed, "LoadResSuc", "1");
        Assert.Equal(0, bed.HostCalls("MsgBtnClick"));

        Answer(bed, "LoadResSuc", "0");
        Assert.Equal([tap], bed.HostSignatures("MsgBtnClick"));

        // the reader moved on to page 1: an answer for it does not repeat the tap made on page 0
        bed.Game.currentMarkerIdTemp = 1;
        bed.Host.Clear();
        Answer(bed, "LoadResSuc", "1");
        Assert.Equal(0, bed.HostCalls("MsgBtnClick"));
    }

    [Fact]
    public void With_nothing_waiting_the_answer_only_takes_the_grey_from_the_page_buttons()
    {
        using var bed = ScanBed.Create();
        // Has to be set before the page is found: with the answer 0 the page's buttons come up
        // grey.
        bed.Host.Answer("MsgCheckFolderIsDownloadedAtIndex", 0);
        bed.LoadBook();
        bed.PageFound(0);
        bed.Sim.Step(3);
        var faces = bed.Presenter.onlineBtns.Select(b => b.Transform.GetChild(0).SceneObject.Get<MeshRenderer>()!.Material!).ToList();
        // Assert.All passes on an empty list, so the colour checks need at least one button to
        // mean anything.
        Assert.NotEmpty(faces);
        Assert.All(faces, m => Assert.Equal(ZUPSDKFunction.GreyShader, m.Shader!.Name));
        GameGlobal.isModelType = true;
        bed.Host.Clear();

        Answer(bed, "LoadResSuc", "0");

        // The materials were collected before the answer, so this expects the shader to be changed
        // on those same objects.
        Assert.All(faces, m => Assert.Equal(ZUPSDKFunction.ColoredShader, m.Shader!.Name));
        Assert.Equal(0, bed.HostCalls("MsgShowModelLoadingView"));
        Assert.Equal(0, bed.HostCalls("MsgIsShowModel"));
    }

    [Fact]
    public void Waiting_courseware_shows_the_model_anchor_and_stops_page_recognition()
    {
        using var bed = ScanBed.Create();
        GameGlobal.isNormalModel = false;
        GameGlobal.allPath = bed.Root + "b1/cw1";
        GameGlobal.commonPath = bed.Root + "common/lib";
        bed.Tracker.RunRecognition = true;
        bed.Presenter.ButtonsAndModelsShowControl(3);
        // Drops the calls made during set-up, so the single MsgIsShowModel(1) below can come only
        // from the answer.
        bed.Host.Clear();

        Answer(bed, "LoadResSucTest");

        Assert.Equal(["MsgIsShowModel(1)"], bed.HostSignatures("MsgIsShowModel"));
        Assert.Equal(Vec3.one, bed.ModelAnchor.Transform.LocalScale);
        Assert.False(bed.Tracker.RunRecognition);
        Assert.True(GameGlobal.m_baikebookcontrol!.isShowModel);
        // the courseware player opens the waiting folder with its shared resources
        bed.Sim.RunFor(0.5f);
        var player = GameGlobal.m_NewCourseWareControl!;
        Assert.Equal("file://" + bed.Root + "b1/cw1/ZeRovuAsset/", player.u3dPath);
        Assert.Equal("file://" + bed.Root + "common/lib/ZiYuanKu/Model/modelAnim.unity3d", player.Get<ZeRovuManager>()!.m_ModelPath);
    }

    [Fact]
    public void Outside_the_three_loading_reading_modes_a_waiting_model_stays_waiting()
    {
        using var bed = KeyedBed();
        GameGlobal.downLoadingModelPath = bed.WritePackage(PackagePath);
        // The package is on disk and its path is pending, so the reading mode is what holds the
        // model back.
        bed.Game.folimoMode = FolimoModes.PuzzleMode;
        bed.Host.Clear();

        Answer(bed, "LoadResSucTest");

        Assert.Empty(ModelsNamed("Owl"));
        Assert.Equal(0, bed.HostCalls("MsgShowModelLoadingView"));
    }

    [Fact]
    public void The_resets_clear_the_pending_request_the_page_and_the_model_button()
    {
        using var bed = ScanBed.Create();
        // The values only need to be non-empty, so that each reset makes a visible change.
        GameGlobal.downLoadingModelPath = "p";
        GameGlobal.allPath = "a";
        GameGlobal.commonPath = "c";
        bed.Game.markerId = 2;
        bed.Game.modelButtonId = "btnA";

        bed.Game.resetModelPath();
        bed.Game.resetMarkerIndex();
        bed.Game.resetModelID();
        Answer(bed, "InvokeResetActive");

        Assert.Equal(("", "", ""), (GameGlobal.downLoadingModelPath, GameGlobal.allPath, GameGlobal.commonPath));
        Assert.Equal(-1, bed.Game.markerId);
        Assert.Equal("", bed.Game.modelButtonId);
        Assert.Equal(1, bed.HostCalls("MsgActiveResetButton"));
    }
}
