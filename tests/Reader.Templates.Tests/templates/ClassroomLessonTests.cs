/*
 * Drives the classroom lesson from the moment a bundle path is handed over until its objects are
 * gone from the scene. The helper Lesson builds a scan scene, writes a bundle file, sends the host
 * message and lets simulated time run, with Toy supplying a small two-state record. Tests then act
 * through the static Manager and Panel, which have something to return while a lesson runs, and
 * read the outcome from scene objects, recorded host calls and the log. Since time is simulated,
 * the narration lengths in the record and the seconds given to RunFor together decide which phase
 * a test sees: loading, entrance, narration or interactive use.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using HalvoModel.Data;
using Reader;
using Xunit;
using static Fixtures.ClassroomFixtures;

namespace Tests.Templates;

/// <summary>
/// The classroom lesson started as the host starts it (a content-line model, the dispatcher in the classroom mode):
/// its bundle, placement, entrance, narration gate, model buttons, back button, switches and leaving.
/// </summary>
[Collection("Simulation")]
public sealed class ClassroomLessonTests
{
    /// <summary>
    /// Both shortcuts read the static instance anew at each use and assert that it is there, so
    /// they belong to the time between the lesson's start and its end; tests that check the end
    /// compare the static itself with null.
    /// </summary>
    private static Halvo.GameManager Manager => Halvo.GameManager._Instance!;
    private static KeTangController Panel => KeTangController._Instance!;

    // a scene whose scan controller is set up by prepare, then the lesson of the bundle made by make started by the host
    private static ScanBed Lesson(Func<byte[]> make, Action<GameControl>? prepare = null, double run = 3)
    {
        // The order matters: prepare changes the scan state before the message is sent, so
        // placement sees it, and Host.Clear drops calls recorded during set-up, so later counts
        // cover the lesson alone. The default 3 seconds outlast loading and a narration of up to 1
        // second. The caller owns the returned bed and must dispose it.
        var bed = ScanBed.CreateWithSettings(PackageFixtures.Settings());
        prepare?.Invoke(GameGlobal.m_gamecontrol!);
        string path = PackageFixtures.WriteFile(bed.Root, "b1/classroom.unity3d", make());
        bed.Host.Clear();
        bed.Send("ShowTQWNModelForClick", path);
        bed.Sim.RunFor(run);
        return bed;
    }

    /// <summary>
    /// State 0 carries the chosen narration length in seconds, one label and one red button that
    /// leads to state 1; state 1 has a 0.5 s narration and its own label. Passing false for labels
    /// or button puts null in the record instead of an empty list.
    /// </summary>
    private static Data_Nml Toy(double narration = 1, bool labels = true, bool button = true) => Record(
        State("root0", narration, labels: labels ? [Label("a", audio: 0.5, dialog: "said")] : null, buttons: button ? [Button("Button0", 1)] : null),
        State("s1", 0.5, labels: [Label("b", audio: 0.5, dialog: "b said")]));

    /// <summary>
    /// Looks at the first red button of the given state and reads its own active flag, so it needs
    /// a loaded record in which that state has a button.
    /// </summary>
    private static bool RedShown(int state = 0) => Manager.m_Actor!.m_RedButtonPlayer!.m_Dic_RedButtons[state][0].SceneObject.ActiveSelf;

    /// <summary>
    /// The avatar is tested by its truth value and not compared with null, and null is returned
    /// when that test fails, so callers can compare models or assert that none is shown.
    /// </summary>
    private static SceneObject? Model => Manager.m_Actor!.m_Avatar ? Manager.m_Actor.m_Avatar!.SceneObject : null;

    // ---- the bundle ----------------------------------------------------------------------------------------------

    public static TheoryData<string, string> Refusals => new()
    {
        { "plain", "is not an RSA-tagged classroom bundle" },
        { "truncated", "does not decrypt" },
        { "other key", "does not decrypt" },
        { "no record", "is no classroom record" },
        { "no models", "Model Count is Zero" },
    };

    /// <summary>
    /// Each row breaks the bundle at a different stage: tag, decryption, record type, model count.
    /// The expected text is a fragment of the logged error, which ties the refusal to its stage and
    /// not merely to the fact that nothing appeared.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bundle_the_classroom_cannot_take_is_a_logged_error_and_shows_nothing(string kind, string error)
    {
        // Truncated keeps the first 60 bytes, so the tag can still be recognised while the
        // decryption fails. Other key wraps an untagged bundle with a different key, which must
        // end in the same error.
        using var bed = Lesson(() => kind switch
        {
            "plain" => Bundle([Toy()], tagged: false),
            "truncated" => Bundle([Toy()])[..60],
            "other key" => PackageFixtures.RsaTagged(Bundle([Toy()], tagged: false), PackageFixtures.OtherKeyXml),
            "no record" => Bundle([], main: new TextAsset("not a classroom", "Readme")),
            "no models" => Bundle([]),
            _ => Bundle([Toy()]),
        });
        Assert.Contains(bed.Sim.Errors, e => e.Text.Contains(error, StringComparison.Ordinal));
        Assert.Null(Model);
        Assert.Empty(Panel.m_ModelToggles);
        // The reset button is announced to the host at the end of a good start, so zero calls
        // shows that the start stopped early.
        Assert.Equal(0, bed.HostCalls("MsgActiveResetButton"));
        Assert.Null(GameGlobal.m_NewCourseWareControl!.NewCourseWareObj);
        // With no models the record itself can be read and fails on its count, so the check that
        // no record is held covers the other four kinds.
        if (kind != "no models") Assert.Null(Manager.m_HalvoData);
    }

    /// <summary>
    /// Starts the manager directly, without the host message or the dispatcher, so the read error
    /// can come from StartHalvo alone. The Guid in the path makes sure that no such folder exists.
    /// </summary>
    [Fact]
    public void A_missing_bundle_is_a_logged_read_error_and_no_record()
    {
        using var sim = Sims.WithCamera();
        Halvo.GameManager manager = null!;
        sim.Load(() => manager = ClassroomScene.Build());
        manager.StartStep(manager.StartHalvo(Path.Combine(Path.GetTempPath(), "arbook-none-" + Guid.NewGuid().ToString("N"), "c.unity3d")));
        sim.RunFor(0.5);
        Assert.Contains(sim.Errors, e => e.Text.StartsWith("Load KeTang Model Error: ", StringComparison.Ordinal));
        Assert.Null(manager.m_HalvoData);
        Assert.Null(manager.m_Actor!.m_Avatar);
    }

    // ---- placement and entrance ----------------------------------------------------------------------------------

    [Theory]
    [InlineData(false, 0f, -0.5f)]
    [InlineData(true, -0.5f, 0f)]
    public void The_model_root_is_placed_from_the_pose_in_front_of_the_camera_facing_it(bool landscape, float x, float y)
    {
        // The orientation has to be set before the lesson starts because placement picks its pose
        // from it: portrait shifts the model 0.5 down, landscape 0.5 to the left. Both stand 5
        // units ahead, turned by 180 degrees to face the camera.
        using var bed = Lesson(() => Bundle([Toy()]), scan => scan.isHeng = landscape);
        var root = GameGlobal.m_NewCourseWareControl!.NewCourseWareObj!;
        Assert.Same(Manager.SceneObject, root);
        var record = root.Get<SetModelTransform>()!;
        Assert.Equal(new Vec3(x, y, 5f), record.pos);
        Assert.Equal(new Vec3(0f, 180f, 0f), record.rot);
        Assert.NotNull(root.Get<GestureControlForARGyro>());
        Assert.True(root.Get<FourDExperienceModelControl>()!.islookTransformPos);
        // The record holds the exact pose, while the transform has gone through rotation
        // arithmetic, so it is compared to two decimals.
        Assert.Equal(180f, root.Transform.EulerAngles.y, 2);
        Assert.Equal(5f, root.Transform.Position.z, 2);
        Assert.Equal(1, bed.HostCalls("MsgActiveResetButton"));
    }

    [Theory]
    [InlineData("", false, 0.0)]        // no effect named: none, even though the record carries one
    [InlineData("grow", true, 2.0)]     // the entrance takes its bornTime before the reset button
    [InlineData("absent", false, 0.0)]  // a missing effect bundle: logged, the entrance skipped
    public void The_entrance_plays_at_the_model_root_before_the_reset_button(string effName, bool plays, double length)
    {
        // The bed is made by hand here and not by Lesson, since the effect bundle must lie in the
        // streaming assets folder after the bed exists and before the message is sent.
        var bed = ScanBed.CreateWithSettings(PackageFixtures.Settings());
        using var _ = bed;
        BornEffectFixtures.Write(Application.StreamingAssetsPath, "grow", BornEffectFixtures.Bundle(bornTime: 2f));
        var data = Toy();
        string path = PackageFixtures.WriteFile(bed.Root, "b1/classroom.unity3d", Bundle([data], effName));
        bed.Host.Clear();
        bed.Send("ShowTQWNModelForClick", path);
        bed.Sim.RunFor(1.2);
        // At 1.2 s the entrance is in progress. The effect counts as shown when its copy is found
        // and has no parent, meaning that it stands in the scene by itself and not under the
        // model.
        bool effectShown = SceneObject.Find("Sparkle(Clone)") is { } fx && fx.Transform.Parent is null;
        Assert.Equal(plays, effectShown);
        // Splits the timeline at 1.2 s. Without an entrance the reset call has been made before
        // this moment; with one it comes later, but no more than the effect's 2 s bornTime after
        // it.
        double start = bed.Sim.Now;
        bed.Sim.RunFor(3);
        // Single also fails when the reset button is announced twice or not at all.
        var reset = bed.Host.Named("MsgActiveResetButton").Single();
        Assert.Equal(plays, reset.Time > start);
        Assert.Null(SceneObject.Find("Sparkle(Clone)"));
        if (effName == "absent") Assert.Contains(bed.Sim.Errors, e => e.Text.StartsWith("Load Born Effect Error: ", StringComparison.Ordinal));
        if (plays) Assert.True(reset.Time - start <= length);
    }

    // ---- narration gate ------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.0)] // no narration: labels and red buttons open at once
    public void Labels_and_red_buttons_open_only_when_the_narration_ends(double narration)
    {
        // Stopping at 1.6 s leaves a 1 s narration still playing, because loading and placing take
        // part of that time. The further 1.5 s carry the lesson past its end. With narration 0 the
        // first block is skipped, and the same final state must be reached.
        using var bed = Lesson(() => Bundle([Toy(narration)]), run: 1.6);
        var labels = Panel.m_Toggle_BiaoZhu!;
        if (narration > 0)
        {
            Assert.True(Manager.m_DefaultAudioPlayer!.IsPlaying);
            Assert.False(labels.SceneObject.ActiveSelf);
            Assert.False(labels.Interactable);
            Assert.False(RedShown());
        }
        bed.Sim.RunFor(1.5);
        // nowC holds the running wait for the narration, so null means that the gate has opened
        // and nothing is pending.
        Assert.Null(Manager.nowC);
        Assert.True(labels.SceneObject.ActiveSelf);
        Assert.True(labels.Interactable);
        Assert.True(RedShown());
        labels.IsOn = true;
        Assert.True(Manager.m_WordTagIsOn);
        Assert.Equal(ColorF.clear, labels.TargetGraphic!.Color);
    }

    [Fact]
    public void A_state_without_labels_keeps_the_labels_switch_hidden()
    {
        // The red button serves as the control: it being shown proves that the narration gate has
        // opened, so the hidden switch is due to the missing labels and not to a wait that still
        // runs.
        using var bed = Lesson(() => Bundle([Toy(0.5, labels: false)]), run: 4);
        Assert.False(Panel.m_Toggle_BiaoZhu!.SceneObject.ActiveSelf);
        Assert.True(RedShown());
    }

    // ---- model buttons -------------------------------------------------------------------------------------------

    [Fact]
    public void A_second_model_button_switches_and_a_switch_during_the_narration_drops_the_old_wait()
    {
        // The first narration lasts 6 s so that it is still playing when the second model is
        // chosen after 4 s. The second lasts 0.5 s, short enough to end well before the first one
        // would have.
        var first = Toy(6);
        var second = Toy(0.5);
        second.modelName = "Second";
        using var bed = Lesson(() => Bundle([first, second]), run: 4);
        var buttons = Panel.m_ModelToggles;
        Assert.Equal(2, buttons.Count);
        Assert.Equal(["ModelToggle_Toy", "ModelToggle_Second"], buttons.Select(b => b.Name));
        Assert.True(buttons[0].IsOn);
        var oldModel = Model;
        buttons[0].IsOn = true; // already selected: nothing happens
        Assert.Same(oldModel, Model);
        Assert.True(Manager.m_DefaultAudioPlayer!.IsPlaying); // the first model's narration (6 s, restarted when the panel was bound)
        // Selecting the second model releases the first button and locks both until the switch is
        // done, which keeps another press from starting a second switch in between. Half a second
        // later they must be usable again.
        buttons[1].IsOn = true;
        Assert.False(buttons[0].IsOn);
        Assert.All(buttons, b => Assert.False(b.Interactable));
        bed.Sim.RunFor(0.5);
        Assert.NotSame(oldModel, Model);
        Assert.Same(Manager.m_HalvoData!.m_ModelDatas[1], Manager.m_CurrentNmlData);
        Assert.All(buttons, b => Assert.True(b.Interactable));
        // Both models name their first state root0, so the clip name shows that a narration was
        // started anew, while the check on the current record above tells which model it belongs
        // to.
        Assert.Equal("say_root0", Manager.m_DefaultAudioPlayer.Clip?.Name);
        // The new narration began some time after the press, so it has not ended 0.5 s after that
        // press and the red button is still closed; another 0.5 s opens it.
        Assert.False(RedShown());
        bed.Sim.RunFor(0.5);
        Assert.True(RedShown());
        Assert.Null(Manager.nowC);
        bed.Sim.RunFor(6); // long past the first narration's end: nothing of it comes back
        Assert.Same(Manager.m_HalvoData!.m_ModelDatas[1], Manager.m_CurrentNmlData);
        // Lines about a missing word and lines without text are let through; another logged error
        // would point to the dropped wait acting on the replaced model.
        Assert.DoesNotContain(bed.Sim.Errors, e => e.Text.Length > 0 && !e.Text.Contains("No Word", StringComparison.Ordinal));
    }

    // ---- the back button -----------------------------------------------------------------------------------------

    [Fact]
    public void Every_button_and_switch_of_the_panel_shows_a_picture_and_the_back_button_its_exit_picture()
    {
        // Gathers ten kinds of control, each in a portrait and a landscape variant, hence 20
        // parts. The count keeps the loop from passing on arrays that were never filled.
        using var bed = Lesson(() => Bundle([Toy(0.2)]), run: 3);
        var parts = new List<Component?>();
        parts.AddRange(Panel.m_Button_Backs);
        parts.AddRange(Panel.m_Button_SaoMiaos);
        parts.AddRange(Panel.m_Button_Resets);
        parts.AddRange(Panel.m_Button_SheZhis);
        parts.AddRange(Panel.m_Toggle_BiaoZhus);
        parts.AddRange(Panel.m_Toggle_WenBenKuangs);
        parts.AddRange(Panel.m_Toggle_YinPins);
        parts.AddRange(Panel.m_Toggle_Cameras);
        parts.AddRange(Panel.m_Toggle_Gyros);
        parts.AddRange(Panel.m_Toggle_Locks);
        Assert.Equal(20, parts.Count);
        foreach (var part in parts)
        {
            // Inactive children are included because one of the two orientation variants is hidden
            // at any time, and its pictures have to be in place as well.
            var images = part!.SceneObject.GetAllInChildren<Image>(true);
            Assert.NotEmpty(images);
            Assert.All(images, i => Assert.IsType<Sprite>(i.Sprite));
        }
        Assert.Equal("btn_Exit", Assert.IsType<Sprite>(Panel.m_Button_Back!.SceneObject.Get<Image>()!.Sprite).Name);
    }

    [Fact]
    public void Back_leaves_a_clicked_label_then_the_red_button_state_then_the_lesson()
    {
        // Builds up two levels, a red-button state and a clicked label within it, then presses
        // back three times. Each press must undo exactly one level, and the third leaves the
        // lesson.
        using var bed = Lesson(() => Bundle([Toy(0.2)]), run: 3);
        var actor = Manager.m_Actor!;
        var red = actor.m_RedButtonPlayer!.m_Dic_RedButtons[0][0];
        actor.SetOnClickRedButton(true); // as a tap on the red button does
        red.m_ClickAction!(red.m_redBtnsIndex, red.m_StateIndex);
        // Gives the change to state 1 and its 0.5 s narration time to finish, so that its label
        // can be used.
        bed.Sim.RunFor(1.2);
        Assert.Equal(1, actor.m_ModelStateIndex);
        Assert.True(actor.m_RedButtonClick);
        Panel.m_Toggle_BiaoZhu!.IsOn = true;
        // The label is clicked by calling the actor directly with the first label of state 1, the
        // state now shown, and not that of state 0.
        actor.OnClickWordTag(actor.m_Data_Nml!.modelStateDatas[1].wordTags[0]);
        Assert.True(actor.m_WordTagClicked);
        Assert.True(Panel.m_Toggle_WenBenKuang!.SceneObject.ActiveSelf);
        Assert.Equal("btn_Back", Assert.IsType<Sprite>(Panel.m_Button_Back!.SceneObject.Get<Image>()!.Sprite).Name);

        Panel.m_Button_Back.OnClick.Invoke();
        Assert.False(actor.m_WordTagClicked);
        Assert.False(Panel.m_Toggle_WenBenKuang.SceneObject.ActiveSelf);
        // Still in state 1: the first press closed the label's text and nothing else.
        Assert.Equal(1, actor.m_ModelStateIndex);

        Panel.m_Button_Back.OnClick.Invoke();
        Assert.Equal(0, actor.m_ModelStateIndex);
        Assert.False(actor.m_RedButtonClick);
        Assert.Equal("btn_Exit", Assert.IsType<Sprite>(Panel.m_Button_Back.SceneObject.Get<Image>()!.Sprite).Name);
        // The log line of the back reset is the sign of leaving. It has to be absent after two
        // presses and present after the third.
        Assert.DoesNotContain(bed.Sim.Log.Entries, e => e.Text == "==ResetParameterWhenBack==");

        Panel.m_Button_Back.OnClick.Invoke();
        Assert.Contains(bed.Sim.Log.Entries, e => e.Text == "==ResetParameterWhenBack==");
    }

    [Theory]
    [InlineData(FolimoModes.FourDExperienceMode, true)]
    [InlineData(FolimoModes.CustomBooksMode, true)]
    [InlineData(FolimoModes.RavAzBookMode, false)]
    [InlineData(FolimoModes.WordRecognitionMode, false)]
    public void Exit_goes_through_the_back_reset_or_back_to_plain_scanning_by_reading_mode(FolimoModes mode, bool backReset)
    {
        // Exit writes its route to the log, so the two lines are used as a trace: both appear for
        // the two modes that go through the back reset, and neither for the others.
        using var bed = Lesson(() => Bundle([Toy(0.2)]));
        GameGlobal.m_gamecontrol!.folimoMode = mode; // the host's message starts the lesson in the free view; the reading mode is the book's
        Manager.ExitModel();
        Assert.Equal(backReset, bed.Sim.Log.Entries.Any(e => e.Text == "==ResetParameterWhenBack=="));
        Assert.Equal(backReset, bed.Sim.Log.Entries.Any(e => e.Text == "其他模板"));
    }

    // ---- switches ------------------------------------------------------------------------------------------------

    public static TheoryData<FolimoModes, bool, float, float, bool> Offsets => new()
    {
        { FolimoModes.CustomBooksMode, false, 140f, 0f, false },
        { FolimoModes.CustomBooksMode, true, 0f, -160f, false },
        { FolimoModes.FourDExperienceMode, false, 140f, 0f, false },
        { FolimoModes.FourDExperienceMode, true, 0f, -160f, false },
        { FolimoModes.WordRecognitionMode, false, 0f, 0f, true },
        { FolimoModes.RavAzBookMode, true, 0f, 0f, true },
    };

    /// <summary>
    /// Where the scan button is hidden, the labels and text-box switches move by 140 to the right
    /// in portrait or by 160 down in landscape, while the sound switch keeps its place. In modes
    /// that show the scan button the offset is zero.
    /// </summary>
    [Theory]
    [MemberData(nameof(Offsets))]
    public void The_panel_takes_its_variant_and_moves_two_toggles_where_the_scan_button_is_hidden(FolimoModes mode, bool landscape, float dx, float dy, bool scan)
    {
        using var bed = ScanBed.Create();
        var s = GameGlobal.m_gamecontrol!;
        s.folimoMode = mode;
        s.isHeng = landscape;
        // The template's own controller gives the positions before any move, and the copy made
        // from it becomes the instance. The difference between the two is therefore just the
        // offset the copy applied to itself.
        var template = GameGlobal.m_NewCourseWareControl!.m_PrefabDatas[NewCourseWareControl.ClassroomEntry].actorPrefab!;
        var original = template.GetInChildren<KeTangController>(includeInactive: true)!;
        EngineObject.Instantiate(template);
        // Index 0 is the portrait variant and 1 the landscape one in the paired arrays, so 1 - v
        // is the variant that must be hidden.
        int v = landscape ? 1 : 0;
        Assert.NotSame(original, Panel);
        Assert.Equal(landscape, Panel.isHeng);
        Assert.True(Panel.hengShuObj[v]!.ActiveSelf);
        Assert.False(Panel.hengShuObj[1 - v]!.ActiveSelf);
        Assert.Same(Panel.m_Toggle_BiaoZhus[v], Panel.m_Toggle_BiaoZhu);
        var offset = new Vec2(dx, dy);
        Assert.Equal(original.m_Toggle_BiaoZhus[v]!.Get<UiRect>()!.AnchoredPosition + offset, Panel.m_Toggle_BiaoZhu!.Get<UiRect>()!.AnchoredPosition);
        Assert.Equal(original.m_Toggle_WenBenKuangs[v]!.Get<UiRect>()!.AnchoredPosition + offset, Panel.m_Toggle_WenBenKuang!.Get<UiRect>()!.AnchoredPosition);
        Assert.Equal(original.m_Toggle_YinPins[v]!.Get<UiRect>()!.AnchoredPosition, Panel.m_Toggle_YinPin!.Get<UiRect>()!.AnchoredPosition);
        Assert.Equal(scan, Panel.m_Button_SaoMiao!.SceneObject.ActiveSelf);
        Assert.False(Panel.m_Button_Back!.Interactable); // until the lesson binds the panel
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void The_sound_switch_mutes_the_app_and_leaving_restores_it_unless_the_host_mutes(bool hostMute, float after)
    {
        // Volume is a static of the engine, so it outlives the panel that changed it. The switch
        // takes it to 0; leaving brings it back to 1, unless the host's mute message came
        // meanwhile, in which case it stays at 0.
        using var bed = Lesson(() => Bundle([Toy(0.2)]));
        Panel.m_Toggle_YinPin!.IsOn = false;
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(ColorF.white, Panel.m_Toggle_YinPin.TargetGraphic!.Color);
        if (hostMute) bed.Send("MsgIsMuteMode", "1");
        bed.Send("ResetParameterWhenScan");
        bed.Sim.RunFor(0.3);
        Assert.Null(KeTangController._Instance);
        Assert.Null(SceneObject.Find("HalvoPrefab(Clone)"));
        Assert.Equal(after, AudioListener.Volume);
    }

    [Fact]
    public void Turning_the_lock_off_places_the_model_again_and_returns_it_to_idle()
    {
        // Moves the lesson away from rest in two ways, to state 1 and 2 units sideways, so that
        // turning the lock off has both to undo: state 0 again, and x back at the 0 of the
        // portrait pose.
        using var bed = Lesson(() => Bundle([Toy(0.2)]));
        var root = Manager.SceneObject.Transform;
        Panel.m_Toggle_Lock!.IsOn = true;
        Assert.True(GameGlobal.m_gamecontrol!.isUpDownRotate);
        Manager.m_Actor!.ChangeState(0, 1);
        root.Position += new Vec3(2f, 0f, 0f);
        Panel.m_Toggle_Lock.IsOn = false;
        Assert.False(GameGlobal.m_gamecontrol.isUpDownRotate);
        Assert.Equal(0, Manager.m_Actor.m_ModelStateIndex);
        Assert.Equal(0f, root.Position.x, 2);
    }

    /// <summary>
    /// Labels and sound have a single graphic that turns clear when on and white when off. Camera,
    /// gyro and lock do the reverse on their graphic and show the opposite colour on an icon; null
    /// in the last column means that no icon is checked.
    /// </summary>
    public static TheoryData<string, bool, ColorF, ColorF?> Looks => new()
    {
        { "labels", true, ColorF.clear, null },
        { "labels", false, ColorF.white, null },
        { "sound", true, ColorF.clear, null },
        { "sound", false, ColorF.white, null },
        { "camera", true, ColorF.white, ColorF.clear },
        { "camera", false, ColorF.clear, ColorF.white },
        { "gyro", true, ColorF.white, ColorF.clear },
        { "gyro", false, ColorF.clear, ColorF.white },
        { "lock", true, ColorF.white, ColorF.clear },
        { "lock", false, ColorF.clear, ColorF.white },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Each_toggle_shows_its_state_on_its_graphic_and_icon(string which, bool on, ColorF graphic, ColorF? icon)
    {
        using var bed = Lesson(() => Bundle([Toy(0.2)]));
        var t = which switch
        {
            "labels" => Panel.m_Toggle_BiaoZhu!,
            "sound" => Panel.m_Toggle_YinPin!,
            "camera" => Panel.m_Toggle_Camera!,
            "gyro" => Panel.m_Toggle_Gyro!,
            _ => Panel.m_Toggle_Lock!,
        };
        // Puts the toggle in the opposite state silently first, so that the next assignment is a
        // real change and runs the handler whatever the starting state was.
        t.SetIsOnWithoutNotify(!on);
        t.IsOn = on;
        Assert.Equal(graphic, t.TargetGraphic!.Color);
        if (icon is { } c) Assert.Equal(c, t.Transform.GetChild(0).SceneObject.Get<Image>()!.Color);
        // The camera switch also turns the renderer of the video plane on or off, so its effect is
        // checked beyond the button's own look.
        if (which == "camera") Assert.Equal(on, SceneObject.Find(VideoPlaneControl.VideoPlaneName)!.Get<MeshRenderer>()!.Enabled);
        bed.Sim.RunFor(0.1);
        Assert.DoesNotContain(bed.Sim.Errors, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void The_labels_pause_remembers_the_switch_and_the_tip_fades_with_its_outline()
    {
        // The switch is turned on before the pause so that there is something to remember: the
        // pause turns it off and locks it, and the end of the pause restores both the switch and
        // the manager's flag.
        using var bed = Lesson(() => Bundle([Toy(0.2)]));
        var labels = Panel.m_Toggle_BiaoZhu!;
        labels.IsOn = true;
        Panel.PauseBiaoZhu();
        Assert.False(labels.IsOn);
        Assert.False(labels.Interactable);
        Assert.False(Manager.m_WordTagIsOn);
        Panel.UnPauseBiaoZhu();
        Assert.True(labels.IsOn);
        Assert.True(labels.Interactable);
        Assert.True(Manager.m_WordTagIsOn);

        var tip = Panel.m_Text_JiaoHuTip!;
        Assert.False(tip.SceneObject.ActiveSelf); // hidden when the panel was bound
        Assert.Same(tip.SceneObject.Get<Outline>(), Panel.m_outLine_JiaoHuTip);
        tip.SceneObject.SetActive(true);
        // One call with 1 second leaves the text at alpha 0.5 and its outline at 0.25, half as
        // opaque as the text. The second call uses up the rest, and the tip is switched off.
        Panel.UpdateTipText(1f);
        Assert.Equal(0.5f, tip.Color.a, 3);
        Assert.Equal(0.25f, Panel.m_outLine_JiaoHuTip!.EffectColor.a, 3);
        Panel.UpdateTipText(1f);
        Assert.False(tip.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Instance_is_the_running_lessons_manager_and_none_once_the_lesson_is_left()
    {
        using var bed = Lesson(() => Bundle([Toy(0.2)]));
        Assert.NotNull(Halvo.GameManager.Instance);
        Assert.Same(Halvo.GameManager._Instance, Halvo.GameManager.Instance);
        // Leaves by the scan reset and allows 0.3 s for the teardown before the property has to
        // report none.
        bed.Send("ResetParameterWhenScan");
        bed.Sim.RunFor(0.3);
        Assert.Null(Halvo.GameManager.Instance);
    }

    // ---- leaving at any moment -----------------------------------------------------------------------------------

    [Theory]
    [InlineData("back", 0.05)]   // the host's start still in its first frames
    [InlineData("back", 0.2)]    // the dispatcher's load copying the templates
    [InlineData("back", 1.0)]    // placed, narrating
    [InlineData("back", 3.0)]    // interactive
    [InlineData("reset", 0.05)]
    [InlineData("reset", 0.2)]
    [InlineData("reset", 1.0)]
    [InlineData("reset", 3.0)]
    public void Leaving_the_lesson_at_any_moment_takes_its_objects_and_its_bundle_s_templates_and_gives_back_the_camera(string leave, double at)
    {
        // The delays fall in different phases of the start, so a leave can meet a load that is
        // still under way. What counts is the scene 3 s later, when a load that had not been
        // stopped would have had time to bring its objects back.
        var bed = ScanBed.CreateWithSettings(PackageFixtures.Settings());
        using var _ = bed;
        bed.Sim.Gyro.Attitude = Quat.Euler(0f, 0f, 30f); // a device that reports its attitude: the placement turns gyroscope viewing on
        string path = PackageFixtures.WriteFile(bed.Root, "b1/classroom.unity3d", Bundle([Toy(0.5)]));
        var camera = Camera.Main!;
        // Remembered before the lesson starts, since gyroscope viewing hangs the camera under
        // helper objects of its own and must return it to this parent.
        var parent = camera.Transform.Parent;
        bed.Send("ShowTQWNModelForClick", path);
        bed.Sim.RunFor(at);
        // The template can be fetched only if the manager exists and its record has been read at
        // this moment. For the earliest leaves it may be null, and then the check on the template
        // below is skipped.
        var template = Halvo.GameManager._Instance is { m_HalvoData: { } data } ? data.m_ModelDatas[0].prefab_Model : null;
        if (leave == "back") GameGlobal.m_gamecontrol!.ResetParameterWhenBack();
        else bed.Send("MsgResetModelWhenOnlyScanMode");
        bed.Sim.RunFor(3);
        Assert.Null(Halvo.GameManager.Instance);
        Assert.Null(KeTangController._Instance is { } k && k ? k : null);
        Assert.Null(SceneObject.Find("HalvoPrefab(Clone)"));
        Assert.Null(SceneObject.Find("KeTangCanvas"));
        Assert.Null(SceneObject.Find(GyroGameUpdate.CamGrandparentName));
        Assert.Same(parent, camera.Transform.Parent);
        if (template is not null) Assert.False(template, "the lesson model's template of the unloaded bundle is still in the scene");
        Assert.Null(GameGlobal.m_NewCourseWareControl!.NewCourseWareObj);
    }

    [Theory]
    [InlineData("back")]
    [InlineData("reset")]
    [InlineData("new book")]
    public void The_camera_background_and_the_rotation_lock_the_panel_switched_are_given_back_once_the_lesson_is_left(string leave)
    {
        using var bed = Lesson(() => Bundle([Toy(0.2)]));
        var plane = SceneObject.Find(VideoPlaneControl.VideoPlaneName)!.Get<MeshRenderer>()!;
        // the switch pressed on and off again, as a finger would
        Panel.m_Toggle_Camera!.IsOn = true;
        // The camera switch ends in the off position, so the plane is disabled when the lesson is
        // left. Finding it enabled afterwards shows that leaving restored it; the rotation lock is
        // left on for the same reason.
        Panel.m_Toggle_Camera.IsOn = false;
        Assert.False(plane.Enabled);
        Panel.m_Toggle_Lock!.IsOn = true;
        Assert.True(GameGlobal.m_gamecontrol!.isUpDownRotate);
        if (leave == "back") GameGlobal.m_gamecontrol!.ResetParameterWhenBack();
        else if (leave == "reset") bed.Send("MsgResetModelWhenOnlyScanMode");
        else GameGlobal.m_NewCourseWareControl!.DropForNewBook();
        bed.Sim.RunFor(1);
        Assert.Null(Halvo.GameManager.Instance);
        Assert.True(plane.Enabled);
        Assert.False(GameGlobal.m_gamecontrol!.isUpDownRotate);
    }
}
