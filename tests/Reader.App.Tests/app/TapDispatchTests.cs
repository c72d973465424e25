/*
 * Plays finger taps on a simulated screen and checks where the dispatcher sends them: to the host
 * as recorded messages, to the receiver of the current mode, or to a model's animation. Each test
 * builds its own DispatchRig, sets a mode or puts a target at the screen centre if it needs one,
 * taps, and then reads the rig's recorded calls. The target has to exist before the tap, because
 * the tap is what selects it. Some tests set static state on GameGlobal, so they do it after the
 * rig is built and before the tap.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.App;

[Collection("Simulation")]
public class TapDispatchTests
{
    /// <summary>
    /// The limit is exclusive: a hold of 0.39 s clicks once, while exactly 0.4 s already counts as
    /// a press and sends nothing.
    /// </summary>
    [Theory]
    [InlineData(0.39, 1)]
    [InlineData(0.4, 0)]
    [InlineData(0.6, 0)]
    public void Only_a_release_within_0_4_seconds_is_a_tap(double hold, int clicks)
    {
        using var rig = new DispatchRig();
        rig.TapCentre(hold);
        Assert.Equal(clicks, rig.Calls("MsgClickScreenEvent").Count);
    }

    /// <summary>
    /// The first finger stays down for 0.5 s, so the second one lands, holds 0.1 s and lifts while
    /// the first is still on the screen. The first can't click by itself either, as its hold is
    /// over the tap limit, so an empty list means that neither finger was dispatched.
    /// </summary>
    [Fact]
    public void A_second_finger_dispatches_nothing()
    {
        using var rig = new DispatchRig();
        rig.Sim.Touch.Tap(100, 100, 0.5);
        rig.Sim.Step(5);
        rig.Sim.Touch.Tap(rig.Centre.x, rig.Centre.y, 0.1);
        rig.Sim.RunFor(0.2);
        Assert.Empty(rig.Calls("MsgClickScreenEvent"));
    }

    /// <summary>
    /// Pairs each mode with the exact number of MsgClickScreenEvent calls for one tap that hits no
    /// object. Because the count is compared exactly, a 1 also rules out a second message from an
    /// overlapping rule, and a 0 marks a mode that keeps the tap from the host.
    /// </summary>
    public static TheoryData<FolimoModes, int> EmptyScreenCases => new()
    {
        { FolimoModes.CustomBooksMode, 1 },
        { FolimoModes.DrawBooksMode, 1 },
        { FolimoModes.FourDExperienceMode, 1 },
        { FolimoModes.PuzzleMode, 1 },
        { FolimoModes.WordRecognitionMode, 1 },
        { FolimoModes.MorvekCardMode, 1 },
        { FolimoModes.RavAzBookMode, 1 },
        { FolimoModes.VRGlassesMode, 0 },
        { FolimoModes.ClassScheduleMode, 1 },
        { FolimoModes.MagicMirrorMode, 1 },
        { FolimoModes.CourseWareMode, 1 },
        { FolimoModes.PanoramaBookMode, 0 },
        { FolimoModes.DIY, 0 },
        { FolimoModes.BookCoverMode, 0 },
        // the word-card list mode acts on the tap once, not once per rule
        { FolimoModes.WordRecognitionModeForBtnList, 1 },
    };

    [Theory]
    [MemberData(nameof(EmptyScreenCases))]
    public void A_tap_on_empty_screen_clicks_as_its_mode_says_and_never_twice(FolimoModes mode, int clicks)
    {
        using var rig = new DispatchRig();
        rig.Mode(mode);
        rig.TapCentre();
        Assert.Equal(clicks, rig.Calls("MsgClickScreenEvent").Count);
    }

    /// <summary>
    /// MagicMirrorMode is used because the same tap gives one click there when no panorama is shown
    /// (see EmptyScreenCases), so the empty list can be put down to isPanoMode alone.
    /// </summary>
    [Fact]
    public void Nothing_is_dispatched_while_a_panorama_is_shown()
    {
        using var rig = new DispatchRig();
        GameGlobal.isPanoMode = true;
        rig.Mode(FolimoModes.MagicMirrorMode);
        rig.TapCentre();
        Assert.Empty(rig.Calls("MsgClickScreenEvent"));
    }

    /// <summary>
    /// Columns are mode, name of the tapped object, expected screen clicks and the calls expected
    /// on FreeView. Forwarding and clicking are independent: in FourDExperienceMode collider1 is
    /// forwarded but gives no click, while Rock gives both. Containing the word collider isn't
    /// enough to silence the click: in DrawBooksMode TheCollider gives 0 but collider2 gives 1. The
    /// custom, puzzle and draw modes leave FreeView untouched.
    /// </summary>
    public static TheoryData<FolimoModes, string, int, string[]> SelectionCases => new()
    {
        { FolimoModes.FourDExperienceMode, "collider1", 0, ["Touch collider1"] },
        { FolimoModes.FourDExperienceMode, "Rock", 1, ["Touch Rock"] },
        { FolimoModes.WordRecognitionMode, "Rock", 1, ["Touch Rock"] },
        { FolimoModes.WordRecognitionModeForBtnList, "Rock", 1, ["Touch Rock"] },
        { FolimoModes.WordRecognitionModeForBtnList, "TheCollider", 0, ["Touch TheCollider"] },
        { FolimoModes.CustomBooksMode, "Rock", 1, [] },
        { FolimoModes.CustomBooksMode, "collider1", 0, [] },
        { FolimoModes.PuzzleMode, "Rock", 1, [] },
        { FolimoModes.DrawBooksMode, "TheCollider", 0, [] },
        { FolimoModes.DrawBooksMode, "collider2", 1, [] },
    };

    [Theory]
    [MemberData(nameof(SelectionCases))]
    public void A_tapped_object_goes_to_its_mode_receiver_and_clicks_by_the_collider_rule(FolimoModes mode, string name, int clicks, string[] freeView)
    {
        using var rig = new DispatchRig();
        rig.Mode(mode);
        var target = rig.Target(name);
        rig.TapCentre();
        // The object becomes the selection in every listed case, even where no click is sent and
        // FreeView hears nothing.
        Assert.Same(target, rig.Dispatcher.selection);
        Assert.Equal(clicks, rig.Calls("MsgClickScreenEvent").Count);
        Assert.Equal(freeView, rig.FreeView.Calls);
    }

    /// <summary>
    /// The animation to start sits two levels below the button (button, icon, playing), so a search
    /// of direct children alone would miss it. It begins disabled so that the later check shows a
    /// real change.
    /// </summary>
    [Fact]
    public void An_audio_page_button_stops_other_audio_animations_starts_its_own_and_reports_to_the_host()
    {
        using var rig = new DispatchRig();
        var other = new SceneObject("other") { Tag = ModelClickControlForProduct.RecordButtonTag };
        var otherAnim = other.Add<UIAnimation>();
        var button = rig.Target("audiobtnB", ModelClickControlForProduct.OnLineButtonTag);
        var icon = new SceneObject("icon", button.Transform);
        var playing = new SceneObject("playing", icon.Transform).Add<UIAnimation>();
        playing.Enabled = false;

        // Tapped by hand instead of through TapCentre so that time can be stopped in between: 0.11
        // s is just after the 0.1 s hold ends, when the other animation must already be off, and
        // 0.05 s later the button's own one must be running.
        rig.Sim.Touch.Tap(rig.Centre.x, rig.Centre.y, 0.1);
        rig.Sim.RunFor(0.11);
        Assert.False(otherAnim.Enabled);
        rig.Sim.RunFor(0.05);
        Assert.True(playing.Enabled);

        // The host gets type 1 for the audio prefix and the id that remains without it: audiobtnB
        // becomes btnB.
        Assert.Equal(["MsgBtnClick(1, \"btnB\", \"\", 540, 960)"], rig.Calls("MsgBtnClick"));
        Assert.Empty(rig.Calls("MsgClickScreenEvent"));
        Assert.Single(rig.Calls("MsgActiveResetButton"));
        Assert.True(rig.Scan.isNeedOpenShake);
        Assert.True(rig.Scan.isShowRes);
        Assert.False(GameGlobal.isModelType);
    }

    /// <summary>
    /// The button's entry is looked up under the current marker "0" by its actionId: modelc1
    /// without its model prefix is c1, which yields the url models/c1. The reported type is 2
    /// although the JSON says "3", so it doesn't come from the JSON's type field.
    /// </summary>
    [Fact]
    public void A_user_made_model_button_fires_with_its_own_url()
    {
        using var rig = new DispatchRig();
        string json = BookFixtures.WriteFile(rig.Root, "b1/customBtn/ugcConfig.json",
            """{"0":[{"btn_x":"0.2","btn_y":"0.1","actionId":"c1","type":"3","url":"models/c1"}]}""");
        // Both the file path and the marker id must be in place before the tap, which resolves the
        // button through them.
        var reader = GameGlobal.m_vjsonparse!;
        reader.customFilePathNew = json;
        reader.currentMarkerID = "0";
        rig.Target("modelc1", ModelClickControlForProduct.CustomButtonTag);
        rig.TapCentre();
        Assert.Equal(["MsgBtnClick(2, \"c1\", \"models/c1\", 540, 960)"], rig.Calls("MsgBtnClick"));
    }

    /// <summary>
    /// The unknown prefix zzzzz has five letters, like audio and model, and is still cut off:
    /// zzzzzq1 is reported as q1, the touch the written config declares, with type -1 rather than
    /// being dropped.
    /// </summary>
    [Fact]
    public void A_button_of_an_unknown_prefix_is_resolved_as_type_minus_one()
    {
        using var rig = new DispatchRig();
        BookFixtures.WriteConfig(rig.Root, "b1", new ConfigBuilder().MarkerPage(0, "/others/p0.jpg")
            .Touch("q1", "a9", "DE_ACTION_X", ("caption", "none")).Build());
        rig.Target("zzzzzq1", ModelClickControlForProduct.OnLineButtonTag);
        rig.TapCentre();
        Assert.Equal(["MsgBtnClick(-1, \"q1\", \"\", 540, 960)"], rig.Calls("MsgBtnClick"));
    }

    /// <summary>
    /// Two taps in sequence: the button's tap requests the model and fills modelColliderNames from
    /// the page's configuration, and the collider's tap then relies on that list. The presenter
    /// here records the load, so the test builds the model's objects itself.
    /// </summary>
    [Fact]
    public void A_page_model_button_then_its_collider_plays_the_configured_animation()
    {
        using var rig = new DispatchRig();
        rig.Target("modelbtnA", ModelClickControlForProduct.OnLineButtonTag);
        rig.TapCentre();
        Assert.Equal(["LoadUThreeDModel " + rig.Root + "b1/others/lion.zupfbx"], rig.Presenter.Loads);
        Assert.Equal(["collider1"], rig.Config.modelColliderNames);

        // the loaded model: a clip "Run" on the first child of the model anchor, its touch area in front of the camera
        foreach (var b in SceneObject.FindAllWithTag(ModelClickControlForProduct.OnLineButtonTag)) Engine.EngineObject.DestroyNow(b);
        // The buttons are removed first because they lie at the same screen centre and could take
        // the tap meant for the collider.
        var anchor = SceneObject.Find(ReaderScene.ModelAnchorName)!;
        var model = new SceneObject("lion", anchor.Transform);
        var anim = model.Add<ClipAnimation>();
        // Without automatic play, a running clip can only be the result of the tap. The clip is
        // made with Once, so finding Loop afterwards shows that the dispatch set the wrap mode.
        anim.PlayAutomatically = false;
        anim.AddClip(AnimFixtures.Clip("Run", 1f, WrapMode.Once));
        rig.Target("collider1", parent: model.Transform);

        rig.TapCentre();
        Assert.Equal("Run", TouchAnimModel.Playing(anim));
        Assert.Equal(WrapMode.Loop, anim["Run"]!.WrapMode);
        Assert.Empty(rig.Calls("MsgClickScreenEvent"));
    }

    /// <summary>
    /// Two table entries share the name collider7, and one tap must play the first, Wave, and not
    /// go on to Nod. The entry's own speed 2 and Loop replace the clip's settings. The tapped
    /// object isn't a child of the shown model, so the entry is found by name rather than by
    /// hierarchy.
    /// </summary>
    [Fact]
    public void A_tapped_collider_of_the_shown_model_plays_its_touch_table_once_per_tap()
    {
        using var rig = new DispatchRig();
        var body = new SceneObject("body");
        var anim = body.Add<ClipAnimation>();
        anim.PlayAutomatically = false;
        anim.AddClip(AnimFixtures.Clip("Wave", 1f, WrapMode.Once));
        anim.AddClip(AnimFixtures.Clip("Nod", 1f, WrapMode.Once));
        var model = new SceneObject("shown");
        var table = model.Add<RQB_TOUCHEVENT>();
        table.touchObjects =
        [
            new RQB_TouchObject { colliderName = "collider7", allAnimation = [new Animation_obj { name = "Wave", ani = anim, speed = 2f, wrapMode = WrapMode.Loop }] },
            new RQB_TouchObject { colliderName = "collider7", allAnimation = [new Animation_obj { name = "Nod", ani = anim, speed = 1f }] },
        ];
        rig.Scan.customBookModelGameObject = model;
        rig.Target("collider7");
        rig.TapCentre();
        Assert.Equal("Wave", TouchAnimModel.Playing(anim));
        Assert.Equal(2f, anim["Wave"]!.Speed);
        Assert.Equal(WrapMode.Loop, anim["Wave"]!.WrapMode);
    }

    /// <summary>
    /// Taps the model once and the empty screen once, then watches timeDown pass 5 s. Either kind
    /// of tap sets its own flag, and both flags stay set until resetModelUITip clears them.
    /// </summary>
    [Fact]
    public void Encyclopedia_model_tip_hides_five_seconds_after_the_last_tap()
    {
        using var rig = new DispatchRig();
        rig.Mode(FolimoModes.RavAzBookMode);
        // the encyclopedia model with its tip, away from the view axis so that the taps below miss it
        var model = new SceneObject("card model");
        model.Transform.Position = new Vec3(50f, 0f, 5f);
        model.Add<BoxCollider>();
        var tips = ModelUIControl.Instance!;
        tips.setCollider(model);
        var tip = tips.uiTip!;
        Assert.True(tip.ActiveSelf);

        var collider = rig.Target("collider1");
        rig.TapCentre();
        Assert.True(rig.Dispatcher.isClickModel);
        // With the collider gone at once, the second tap at the same point hits nothing and counts
        // as a screen tap. The single click message is therefore this tap's; the one on collider1
        // sent none.
        Engine.EngineObject.DestroyNow(collider);
        rig.TapCentre();
        Assert.True(rig.Dispatcher.isClickScreen);
        Assert.Single(rig.Calls("MsgClickScreenEvent"));
        // Brackets the limit: 4.8 s after the second tap the tip must still show, and 0.5 s later
        // it must be hidden.
        rig.Sim.RunFor(4.8);
        Assert.True(rig.Dispatcher.timeDown is > 4.5f and <= 5f);
        Assert.True(tip.ActiveSelf);
        rig.Sim.RunFor(0.5);
        Assert.True(rig.Dispatcher.timeDown > 5f);
        Assert.False(tip.ActiveSelf);
        rig.Dispatcher.resetModelUITip();
        Assert.False(rig.Dispatcher.isClickModel || rig.Dispatcher.isClickScreen);
    }
}
