/*
 * Runs the presenter's loading routines against packages written to a temporary content folder and
 * checks the scene, the screen and the messages sent to the host. A typical test writes a package,
 * clears the recorded host calls, runs one loader to its end and then looks up the model by name.
 * Page and plane models end up under the model anchor, while game and sphere models stand free in
 * the scene. Failure cases check that the host is informed and the state is reset. The last tests
 * cover the screen picture and the single audio button, which run through the same presenter.
 */
using Engine;
using Engine.Imaging;
using Engine.Mathematics;
using Fixtures;
using Platform.Host;
using Reader;
using static Fixtures.LoaderFixtures;

namespace Tests.App;

/// <summary>
/// The tests read and write static state such as GameGlobal, Screen and Camera.Main, so they must
/// not run in parallel with others of this collection.
/// </summary>
[Collection("Simulation")]
public class ModelLoaderTests
{
    /// <summary>
    /// The path a book asks for. The page loader replaces the extension, so "owl.zupfbx" is read
    /// from "owl5x_android.unity3d", the path in the next constant.
    /// </summary>
    private const string ModelPath = "b1/others/owl.zupfbx";
    private const string PackagePath = "b1/others/owl5x_android.unity3d";

    /// <summary>
    /// Plain concatenation: Root has to end with a separator and the relative path must not begin
    /// with one.
    /// </summary>
    private static string Full(ScanBed bed, string relative) => bed.Root + relative;

    /// <summary>A game package: the requested file, and the "_2019" file the package loader reads for it.</summary>
    private static string WriteGame(ScanBed bed, string modelName)
    {
        bed.WritePackage("b1/others/g1.game_2019", Form.Plain, modelName);
        // The path returned is that of the requested file, which is the one to hand to LoadGame.
        return bed.WritePackage("b1/others/g1.game", Form.Plain, modelName);
    }

    [Theory]
    [InlineData(Form.Plain)]
    [InlineData(Form.TextWrapped)]
    [InlineData(Form.RsaTagged)]
    public void Every_package_form_puts_the_same_model_on_the_page(Form form)
    {
        using var bed = KeyedBed().WithoutGyroscope();
        bed.WritePackage(PackagePath, form);
        // Drops the calls made during setup, so the counts below belong to the load alone.
        bed.Host.Clear();

        bed.RunLoader(bed.Presenter.LoadUThreeDModel(Full(bed, ModelPath)));

        var model = Assert.Single(ModelsNamed("Owl"));
        Assert.Same(bed.ModelAnchor.Transform, model.Transform.Parent);
        Assert.Equal(Vec3.zero, model.Transform.LocalPosition);
        Assert.Equal(Vec3.one, model.Transform.LocalScale);
        Assert.Equal("Body", model.Transform.GetChild(0).SceneObject.Name);
        // Mode 3 goes with a device that has no gyroscope; with one, the same controller gets mode
        // 0.
        Assert.Equal(3, model.Get<GestureControlForARGyro>()!.gestureMode);
        // The game, the touch handling and the presenter each keep a reference to the shown model,
        // and all three must name the same object.
        Assert.Same(model, bed.Game.customBookModelGameObject);
        Assert.Same(model, bed.Game.touchModelRoot);
        Assert.Same(model, bed.Presenter.modelGameObject);
        Assert.Equal(Vec3.one, bed.ModelAnchor.Transform.LocalScale);
        Assert.Equal(1, bed.HostCalls("MsgStopAllAudio"));
        Assert.Equal(1, bed.HostCalls("MsgShowModelLoadingView"));
        Assert.Equal(1, bed.HostCalls("MsgRemoveModelLoadingView"));
        // This message reports a load that showed nothing, so a successful load must not send it.
        Assert.Equal(0, bed.HostCalls("MsgIsShowModel"));
        Assert.Equal(0, bed.HostCalls("MsgMissingResources"));
    }

    /// <summary>
    /// Four ways for an existing file to give no model: tagged with a different key, bytes of no
    /// known form, a scrambled bundle, and a bundle cut off after 200 bytes.
    /// </summary>
    public enum Damage { OtherKey, Garbage, Xor, Truncated }

    [Theory]
    [InlineData(Damage.OtherKey)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.Xor)]
    [InlineData(Damage.Truncated)]
    public void A_package_that_gives_no_model_is_reported_as_no_model_shown(Damage damage)
    {
        using var bed = KeyedBed();
        // The garbage is the same in each run: byte i is i * 7 cut to eight bits, so i = 37 gives
        // 259 and is stored as 3.
        bed.WritePackage(PackagePath, m => damage switch
        {
            Damage.OtherKey => PackageFixtures.RsaTagged(PackageFixtures.Plain(m), PackageFixtures.OtherKeyXml),
            Damage.Garbage => [.. Enumerable.Range(0, 4000).Select(i => (byte)(i * 7))],
            Damage.Xor => PackageFixtures.XorScrambled(PackageFixtures.Plain(m)),
            _ => PackageFixtures.Plain(m)[..200],
        });
        // The state is set as if a model were already on show; without this the cleared values
        // checked below would hold before the load began.
        bed.Game.modelButtonId = "btnA";
        bed.Game.SetIsShowModel(true);
        bed.Game.isTracking = true;
        bed.Tracker.RunFrameTrack = true;
        bed.Host.Clear();

        bed.RunLoader(bed.Presenter.LoadUThreeDModel(Full(bed, ModelPath)));

        Assert.Empty(ModelsNamed("Owl"));
        Assert.Equal(0, bed.ModelAnchor.Transform.ChildCount);
        Assert.Equal(["MsgIsShowModel(0)"], bed.HostSignatures("MsgIsShowModel"));
        Assert.Equal(1, bed.HostCalls("MsgShowModelLoadingView"));
        // The loading view was opened for this load and must be closed on failure too, or the host
        // would keep showing it.
        Assert.Equal(1, bed.HostCalls("MsgRemoveModelLoadingView"));
        Assert.False(bed.Game.isShowModel);
        Assert.Equal("", bed.Game.modelButtonId);
        Assert.True(bed.Tracker.RunFrameTrack);
        Assert.Equal(Vec3.one, bed.ButtonAnchor.Transform.LocalScale);
        Assert.Contains(bed.Sim.Log.Errors, e => e.Text.Contains("gave no model", StringComparison.Ordinal));
    }

    public enum Loader { Page, Normal, Game, JoystickGame }

    /// <summary>
    /// The second value is the path expected to be kept for download. A plain game keeps its
    /// requested name, while a joystick game is renamed: "j1.game" becomes "j1" +
    /// "5x_android.unity3d", that is "j15x_android.unity3d".
    /// </summary>
    [Theory]
    [InlineData(Loader.Page, "b1/others/owl5x_android.unity3d", true, false)]
    [InlineData(Loader.Normal, "b1/others/owl5x_android.unity3d", false, false)]
    [InlineData(Loader.Game, "b1/others/g1.game", true, true)]
    [InlineData(Loader.JoystickGame, "b1/others/j15x_android.unity3d", true, true)]
    public void A_missing_package_is_kept_for_download(Loader loader, string pending, bool hostTold, bool isGame)
    {
        using var bed = ScanBed.Create();
        bed.Game.markerId = 3;
        bed.Game.modelButtonId = "btnA";
        // Starts as the opposite of what the page and game loaders should set, so a loader that
        // forgets to write it is noticed.
        bed.Presenter.isGameCallBack = !isGame;
        bed.Host.Clear();
        var p = bed.Presenter;

        bed.RunLoader(loader switch
        {
            Loader.Page => p.LoadUThreeDModel(Full(bed, ModelPath)),
            Loader.Normal => p.LoadNormalModel(Full(bed, PackagePath)),
            Loader.Game => p.LoadGame(Full(bed, "b1/others/g1.game")),
            _ => p.LoadABBtnGame(Full(bed, "b1/others/j1.game")),
        });

        Assert.Equal(Full(bed, pending), GameGlobal.downLoadingModelPath);
        Assert.Equal(hostTold ? 1 : 0, bed.HostCalls("MsgMissingResources"));
        // LoadNormalModel leaves the flag alone, so its starting value, !isGame, must still be
        // there; the other loaders set it to isGame.
        Assert.Equal(loader == Loader.Normal ? !isGame : isGame, bed.Presenter.isGameCallBack);
        Assert.Equal(-1, bed.Game.markerId);
        Assert.Equal("", bed.Game.modelButtonId);
        // The missing file is noticed before the loading view is opened, so there is nothing to
        // close either.
        Assert.Equal(0, bed.HostCalls("MsgShowModelLoadingView"));
    }

    [Fact]
    public void A_store_book_of_store_type_2_loads_the_store_package_whatever_the_path()
    {
        using var bed = KeyedBed();
        var store = Path.Combine(bed.Sim.DataRoot, "store");
        bed.Host.Answer("MsgGetResStoreRootPath", store);
        // WritePackage takes a path relative to Root, but the store folder is given by the host,
        // so the absolute path is converted first.
        bed.WritePackage(Path.GetRelativePath(bed.Root, Path.Combine(store, "lion_0/customModel5x_android.unity3d")), Form.Plain, "OwlStore");
        bed.Game.ResStore_Type = "2";
        bed.Game.ResStore_Path = "lion";

        // No package exists for this requested path, so a model can only come from the store
        // folder, at "lion" + "_0/customModel5x_android.unity3d".
        bed.RunLoader(bed.Presenter.LoadUThreeDModel(Full(bed, "b1/others/other.zupfbx")));

        Assert.Contains(bed.Sim.Log.Entries, e => e.Text == "====modelPathTemp====" + store + "/lion_0/customModel5x_android.unity3d");
        Assert.Same(bed.ModelAnchor.Transform, Assert.Single(ModelsNamed("OwlStore")).Transform.Parent);
    }

    /// <summary>
    /// A game whose package gives no model turned the screen for nothing: the screen turns back at once to what the game
    /// found, and a courseware opened next has no turn to wait for; the back, in any reading mode, finds it upright.
    /// </summary>
    [Theory]
    [InlineData(FolimoModes.CustomBooksMode)]
    [InlineData(FolimoModes.FourDExperienceMode)]
    public void A_game_whose_package_gives_no_model_turns_the_screen_back_at_once(FolimoModes mode)
    {
        using var bed = KeyedBed();
        bed.Game.BroadcastMode(mode);
        // Both the requested file and its "_2019" twin are cut to 200 bytes, so neither can supply
        // a model.
        var game = bed.WritePackage("b1/others/g1.game", m => PackageFixtures.Plain(m)[..200]);
        bed.WritePackage("b1/others/g1.game_2019", m => PackageFixtures.Plain(m)[..200]);
        // Style "0" turns the screen to landscape for a game, so finding portrait afterwards shows
        // that the turn was undone.
        bed.Game.show_style = "0";

        bed.RunLoader(bed.Presenter.LoadGame(game));

        Assert.Empty(ModelsNamed("Owl"));
        Assert.False(bed.Game.isGameMode);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        // Left set, this flag would make the next courseware wait for a screen turn that never
        // comes.
        Assert.False(bed.Game.isNeedWaitChangeScreenOrientation);
        // Going back resets the orientation once more and must not turn a screen that is already
        // upright.
        bed.Game.ResetParameterWhenBack();
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
    }

    [Fact]
    public void Overlapping_and_repeated_loads_leave_only_the_last_model()
    {
        using var bed = KeyedBed();
        var a = bed.WritePackage("b1/others/a5x_android.unity3d", Form.RsaTagged, "OwlA");
        var b = bed.WritePackage("b1/others/b5x_android.unity3d", Form.Plain, "OwlB");
        bed.Host.Clear();

        // Both loads are started before either has finished, so the second request overtakes the
        // first while it is still under way.
        var first = bed.Game.StartStep(bed.Presenter.LoadNormalModel(a));
        var second = bed.Game.StartStep(bed.Presenter.LoadNormalModel(b));
        // Waits for both: an overtaken load that was still running could put its model on the page
        // after the checks.
        Assert.True(bed.Sim.RunUntil(() => first.IsDone && second.IsDone, 600));

        Assert.Empty(ModelsNamed("OwlA"));
        var shown = Assert.Single(ModelsNamed("OwlB"));
        Assert.Same(bed.ModelAnchor.Transform, shown.Transform.Parent);
        Assert.Same(shown, bed.Game.customBookModelGameObject);
        // Being overtaken is not a failure, so the host must not hear that no model is shown.
        Assert.Equal(0, bed.HostCalls("MsgIsShowModel"));

        // a game model stays off the anchor; the next page model still replaces it
        var game = WriteGame(bed, "OwlGame");
        bed.RunLoader(bed.Presenter.LoadGame(game));
        Assert.Single(ModelsNamed("OwlGame"));
        Assert.Empty(ModelsNamed("OwlB"));
        // The overtaken package from the start is loaded again here, so an abandoned load must not
        // block a later one of the same file.
        bed.RunLoader(bed.Presenter.LoadNormalModel(a));
        Assert.Empty(ModelsNamed("OwlGame"));
        Assert.Single(ModelsNamed("OwlA"));
    }

    [Fact]
    public void With_a_gyroscope_the_page_model_faces_the_camera_yaw_turned_half_round()
    {
        using var bed = KeyedBed();
        var path = bed.WritePackage(PackagePath);
        bed.Presenter.m_gyrogameupdate!.gyroBool = true;
        Camera.Main!.Transform.Rotation = Quat.Euler(0f, 30f, 0f);

        bed.RunLoader(bed.Presenter.LoadNormalModel(path));

        var model = Assert.Single(ModelsNamed("Owl"));
        Assert.Same(bed.ModelAnchor.Transform, model.Transform.Parent);
        var euler = model.Transform.Rotation.eulerAngles;
        // The camera's yaw of 30 degrees plus half a turn gives 210; pitch stays at 0. Both are
        // compared to two decimals because the angles come back from a quaternion.
        Assert.Equal(210f, euler.y, 2);
        Assert.Equal(0f, euler.x, 2);
        Assert.Equal(Vec3.zero, model.Transform.LocalPosition);
        Assert.Equal(0, model.Get<GestureControlForARGyro>()!.gestureMode);
    }

    [Fact]
    public void Tap_switching_comes_back_two_seconds_after_a_page_model_unless_it_was_the_only_button()
    {
        using var bed = KeyedBed();
        var path = bed.WritePackage(PackagePath);
        var taps = GameGlobal.m_modelclickcontrolforproduct!;
        // Switched off by hand, so that a later true can only come from the delayed release after
        // the load.
        taps.canTap = false;

        bed.RunLoader(bed.Presenter.LoadNormalModel(path));
        Assert.False(taps.canTap);
        bed.Sim.RunFor(2.1);
        Assert.True(taps.canTap);

        taps.canTap = false;
        // With a single button there is nothing to switch to, so even 2.5 s after the load, well
        // past the two-second delay, tapping stays off.
        ZUPSDKFunction.onlyHaveOneButton = true;
        bed.RunLoader(bed.Presenter.LoadNormalModel(path));
        bed.Sim.RunFor(2.5);
        Assert.False(taps.canTap);
    }

    /// <summary>
    /// Style "0" means landscape and "1" portrait for a plain game. The third row shows that a
    /// joystick game turns to landscape even with style "1".
    /// </summary>
    [Theory]
    [InlineData("0", false, ScreenOrientation.LandscapeLeft)]
    [InlineData("1", false, ScreenOrientation.Portrait)]
    [InlineData("1", true, ScreenOrientation.LandscapeLeft)]
    public void A_game_turns_the_screen_and_hides_the_host_header(string showStyle, bool joystick, ScreenOrientation expected)
    {
        using var bed = KeyedBed().WithoutGyroscope();
        var path = joystick ? bed.WritePackage("b1/others/j15x_android.unity3d") : WriteGame(bed, "Owl");
        bed.Game.show_style = showStyle;
        bed.Host.Clear();

        // The joystick loader is asked for "j1.game" although only the renamed package was
        // written; it works out that name itself.
        bed.RunLoader(joystick ? bed.Presenter.LoadABBtnGame(bed.Root + "b1/others/j1.game") : bed.Presenter.LoadGame(path));

        Assert.Equal(expected, Screen.Orientation);
        Assert.Equal(!joystick, bed.Game.isGameMode);
        Assert.True(bed.Game.isNeedWaitChangeScreenOrientation);
        var model = Assert.Single(ModelsNamed("Owl"));
        Assert.Same(model, bed.Game.customBookModelGameObject);
        // A game model stands free in the scene, so it does not follow the anchor.
        Assert.Null(model.Transform.Parent);
        Assert.Equal(3, bed.HostCalls("MsgHideHeadViews"));
        // the loader hides the button, and so does the scan line it switches off
        var jump = bed.HostSignatures("MsgSetJumpToOffineBtnVisible");
        Assert.NotEmpty(jump);
        Assert.All(jump, s => Assert.Equal("MsgSetJumpToOffineBtnVisible(false)", s));
        Assert.False(bed.Tracker.RunFrameTrack);
        // Only a joystick game gets this control component on the main camera.
        Assert.Equal(joystick, Camera.Main!.SceneObject.Get<CamCtrlForAnd>() is not null);
    }

    [Fact]
    public void A_plane_model_lies_under_the_anchor_without_gesture_controller_and_a_sphere_model_sits_at_the_camera()
    {
        using var bed = KeyedBed();
        bed.WritePackage("b1/others/sea_plane5x_android.unity3d", Form.Plain, "OwlPlane");
        bed.WritePackage("b1/others/sky_sphere5x_android.unity3d", Form.Plain, "OwlSphere");
        Camera.Main!.Transform.Position = new Vec3(1f, 2f, 3f);

        // The plane and sphere loaders take a path relative to the content folder, unlike the page
        // and game loaders, which get the full one.
        bed.RunLoader(bed.Presenter.LoadPlaneModel("b1/others/sea_plane.zupfbx"));
        var plane = Assert.Single(ModelsNamed("OwlPlane"));
        Assert.Same(bed.ModelAnchor.Transform, plane.Transform.Parent);
        Assert.Null(plane.Get<GestureControlForARGyro>());

        bed.RunLoader(bed.Presenter.LoadSphereModel("b1/others/sky_sphere.zupfbx"));
        // The sphere replaces the plane although the two have different parents, so clearing the
        // old model does not depend on where the new one goes.
        Assert.Empty(ModelsNamed("OwlPlane"));
        var sphere = Assert.Single(ModelsNamed("OwlSphere"));
        Assert.Null(sphere.Transform.Parent);
        Assert.Equal(new Vec3(1f, 2f, 3f), sphere.Transform.Position);
        Assert.Same(sphere, bed.Presenter.modelGameObject);
        // Both loaders must have unloaded their bundles by now, while the sphere made from one of
        // them lives on.
        Assert.Empty(AssetBundle.GetAllLoaded());
    }

    [Fact]
    public void A_sphere_package_that_is_no_plain_bundle_is_reported()
    {
        using var bed = KeyedBed();
        // The page loader accepts this form, but the sphere loader reads plain bundles only, so
        // the load ends as a reported failure.
        bed.WritePackage("b1/others/sky_sphere5x_android.unity3d", Form.RsaTagged);
        bed.Host.Clear();

        bed.RunLoader(bed.Presenter.LoadSphereModel("b1/others/sky_sphere.zupfbx"));

        Assert.Empty(ModelsNamed("Owl"));
        Assert.Equal(["MsgIsShowModel(0)"], bed.HostSignatures("MsgIsShowModel"));
        Assert.Equal(1, bed.HostCalls("MsgRemoveModelLoadingView"));
    }

    [Fact]
    public void A_book_relative_path_that_leaves_the_content_folder_loads_nothing()
    {
        using var bed = KeyedBed();
        // Builds the name of a sibling folder: for a content folder "x" the result is
        // "../x-outside". Its full path begins with the same characters as the content folder, so
        // comparing the two as plain text prefixes would wrongly count it as inside.
        var outside = "../" + Path.GetFileName(Path.GetDirectoryName(bed.Root)!) + "-outside";
        // The package really exists at that place, so the empty result is due to the refused path
        // and not to a missing file.
        bed.WritePackage(outside + "/x_plane5x_android.unity3d");
        bed.Host.Clear();

        bed.RunLoader(bed.Presenter.LoadPlaneModel(outside + "/x_plane.zupfbx"));

        Assert.Empty(ModelsNamed("Owl"));
        Assert.Equal(0, bed.HostCalls("MsgShowModelLoadingView"));
    }

    // ---- screen picture ---------------------------------------------------------------------------------

    [Fact]
    public void The_screen_picture_replaces_the_shared_file_as_a_png_of_the_screen_size_then_the_host_is_told()
    {
        using var bed = ScanBed.Create();
        bed.Sim.Runtime.Screen.SetSize(320, 480);
        var shared = HostSeam().GetStatic(HostConstants.ClassName, HostConstants.SHARED_PICTURE)!;
        // Old content that is no picture: decoding below would fail if the file were left as it
        // was.
        File.WriteAllText(shared, "old picture");
        bed.Host.Clear();

        bed.RunLoader(bed.Presenter.GetCapture());

        var picture = ImageCodec.Decode(File.ReadAllBytes(shared));
        Assert.Equal((320, 480), (picture.Width, picture.Height));
        Assert.Equal(["MsgOnFinishCapture()"], bed.HostSignatures("MsgOnFinishCapture"));
        // Exactly one file may carry the shared name, so a temporary file left beside it, with a
        // prefix or suffix, would fail here.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(shared)!, "*" + Path.GetFileName(shared) + "*"));
    }

    [Fact]
    public void A_screen_picture_that_cannot_be_written_leaves_no_file_and_tells_the_host_nothing()
    {
        using var bed = ScanBed.Create();
        var folder = Path.Combine(bed.Sim.DataRoot, "pictures");
        Directory.CreateDirectory(folder);
        // "missing-folder" is not created, so writing the picture has to fail.
        var target = Path.Combine(folder, "missing-folder", "shared.png");
        HostSeam().SetStatic(HostConstants.ClassName, HostConstants.SHARED_PICTURE, target);
        bed.Host.Clear();

        bed.RunLoader(bed.Presenter.GetCapture());

        Assert.False(File.Exists(target));
        // The parent folder must stay empty, so neither a partial picture nor the missing folder
        // may appear in it.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
        Assert.Equal(0, bed.HostCalls("MsgOnFinishCapture"));
        Assert.NotEmpty(bed.Sim.Log.Errors);
    }

    /// <summary>
    /// The method shares its name with the type, hence the qualified names. It looks up the current
    /// seam on each call, so it reaches the one belonging to the running bed.
    /// </summary>
    private static Engine.Hosting.HostSeam HostSeam() => Engine.Hosting.HostSeam.Current;

    // ---- audio button -------------------------------------------------------------------------------------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_only_audio_button_starts_its_flip_book_and_puts_the_shake_tip_away(bool onlyAudio)
    {
        using var bed = ScanBed.Create();
        var button = new SceneObject("audio1") { Tag = "RecordButton" };
        var flipBook = button.Add<UIAnimation>();
        // Off before the call, so finding it enabled afterwards shows that the presenter started
        // it.
        flipBook.Enabled = false;
        var shake = new SceneObject("yaoyiyao");
        bed.Game.yaoyiyaoUI = shake;
        GameGlobal.m_yaoyiyaoscript!.isActive = true;
        bed.Presenter.isOnlyAudioBtn = onlyAudio;

        bed.RunLoader(bed.Presenter.PlaySingleAudioBtnAni());

        // When the button is not the only one, nothing may change: the flip book stays off, and
        // the shake tip and its script stay active.
        Assert.Equal(onlyAudio, flipBook.Enabled);
        Assert.Equal(!onlyAudio, shake.ActiveSelf);
        Assert.Equal(!onlyAudio, GameGlobal.m_yaoyiyaoscript.isActive);
    }
}
