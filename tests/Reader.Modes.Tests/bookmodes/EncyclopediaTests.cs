/*
 * Drives the encyclopedia book through a simulated reader and checks what a confirmed page, a lost
 * page, a host request, a back or a broken package does to it. A test opens a bed, confirms an
 * entry, lets simulated time pass, then reads the book's fields, the tracker's RunRecognition
 * flag, the calls the host recorded and the log. Handling a page turns recognition off and a timed
 * step turns it on again, so many checks depend on how much time has run. Tests of the back also
 * run the class schedule, which shares the model load.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;
using static Fixtures.RecognitionBookFixtures;

namespace Tests.BookModes;

/// <summary>The encyclopedia book mode (6): confirmations, the model in free view, losses and the tip, host entry changes.</summary>
[Collection("Simulation")]
public sealed class EncyclopediaTests
{
    /// <summary>
    /// Makes a new marker object on each call. A test that loses and finds Marker(0) passes
    /// different objects, so the book has to match them by Index and not by reference.
    /// </summary>
    private static TrackerMarker Marker(int index)
    {
        var marker = new SceneObject("page marker " + index).Add<TrackerMarker>();
        marker.Index = index;
        return marker;
    }

    [Fact]
    public void A_confirmed_page_shows_its_model_in_free_view_and_the_same_page_again_changes_nothing()
    {
        using var bed = RecognitionBookFixtures.Encyclopedia();
        // Drops the calls recorded while the bed was opened, so that the counts below start at the
        // confirmation.
        bed.Host.Clear();
        bed.Confirm(0, 1);
        var book = bed.Encyclopedia();
        Assert.Equal(1, bed.HostCalls("MsgStopAllAudio"));
        Assert.Equal(new[] { "MsgSetCurMarkerIndex(0)" }, bed.HostSignatures("MsgSetCurMarkerIndex"));
        var model = book.getModel;
        Assert.NotNull(model);
        Assert.True(book.isShowModel);
        Assert.NotNull(model!.Get<FourDExperienceModelControl>());
        Assert.NotNull(model.Get<GestureControlForARGyro>());
        Assert.True(bed.Tracker.RunRecognition);

        bed.Confirm(0, 1);
        Assert.Same(model, book.getModel);
        // The record has not been cleared since the first confirmation, so a count still at 1
        // means the repeat told the host nothing.
        Assert.Equal(1, bed.HostCalls("MsgSetCurMarkerIndex"));

        bed.Confirm(1, 1);
        // A different entry destroys the old model itself; it is not hidden or reused.
        Assert.False(model.Alive);
        Assert.NotNull(book.getModel);
        Assert.Equal("MsgSetCurMarkerIndex(1)", bed.HostSignatures("MsgSetCurMarkerIndex").Last());
    }

    [Fact]
    public void Recognition_is_off_while_a_page_is_handled_and_on_again_after_the_half_second_resume()
    {
        using var bed = RecognitionBookFixtures.Encyclopedia();
        bed.Confirm(2, 0.1); // no button: found, paused, then ReEnableRecognitionTracked
        Assert.False(bed.Tracker.RunRecognition);
        // With the 0.1 s already run this ends near 0.6 s, just past the half second after which
        // scanning resumes.
        bed.Sim.RunFor(0.5);
        Assert.True(bed.Tracker.RunRecognition);
    }

    public static TheoryData<string, double, bool> TipCases => new()
    {
        // what happens after a loss with nothing shown, how long we wait, tip shown
        { "nothing", 5.1, true },
        { "nothing", 4.8, false },
        { "confirmed within 5 s", 5.1, false },
        { "recognising", 5.1, false },
    };

    [Theory]
    [MemberData(nameof(TipCases))]
    public void The_tip_comes_5_s_after_a_loss_with_nothing_shown(string then, double wait, bool shown)
    {
        using var bed = RecognitionBookFixtures.Encyclopedia();
        bed.Confirm(2, 1);
        bed.LosePage();
        var book = bed.Encyclopedia();
        // Entry 2 put no model up, so losing its page forgets the entry. An entry whose model is
        // shown keeps its index through a loss.
        Assert.Equal(-1, book.recognitionIndex);
        // Either of these two conditions holds the tip back: a page confirmed again before the 5 s
        // are over, or isRecognizing being set when they end.
        if (then == "confirmed within 5 s") bed.Confirm(2, 0.1);
        if (then == "recognising") book.isRecognizing = true;
        // Runs 0.2 s less than the row's wait: 4.9 s for the 5.1 rows and 4.6 s for the 4.8 row.
        bed.Sim.RunFor(wait - 0.2);
        Assert.Equal(shown, GameGlobal.m_uitiprecwordcontrol!.Enabled);
    }

    [Fact]
    public void A_loss_while_a_model_is_shown_only_hides_the_reticle_and_never_brings_the_tip()
    {
        using var bed = RecognitionBookFixtures.Encyclopedia();
        bed.Confirm(0, 1);
        bed.LosePage();
        Assert.Equal(-1, Reticle);
        Assert.Equal(0, bed.Encyclopedia().recognitionIndex);
        // Six seconds is longer than the 5 s after which a loss with nothing shown brings the tip.
        bed.Sim.RunFor(6);
        Assert.False(GameGlobal.m_uitiprecwordcontrol!.Enabled);
    }

    public static TheoryData<int, int, int, bool, int> HostCases => new()
    {
        // mode, index, index after, a model shown after, button clicks for the audio entry
        { 0, 0, 0, true, 0 },   // the current entry: nothing
        { 0, -1, 0, true, 0 },  // negative: nothing
        { 0, 1, 1, true, 0 },   // another model entry
        { 1, 3, -1, false, 1 }, // another entry: its button is read, the index ends at -1
    };

    [Theory]
    [MemberData(nameof(HostCases))]
    public void Host_entry_changes(int mode, int index, int after, bool model, int clicks)
    {
        using var bed = RecognitionBookFixtures.Encyclopedia();
        bed.Confirm(0, 1);
        var first = bed.Encyclopedia().getModel;
        // The confirmation above made host calls of its own; clearing them leaves only the clicks
        // caused by the entry change.
        bed.Host.Clear();
        bed.Encyclopedia().RavAzBookMarkerChangedEvent(mode, index);
        bed.Sim.RunFor(1);
        var book = bed.Encyclopedia();
        Assert.Equal(after, book.recognitionIndex);
        // The pattern is false for null and for a destroyed object, so a reference left behind to
        // a dead model does not count as a model shown.
        Assert.Equal(model, book.getModel is { Alive: true });
        // Entry 0 is the current one, so index 0 and negative indexes must leave the very same
        // model alive. Indexes 1 and 3 must destroy it, even where another model takes its place.
        Assert.Equal(index == 0 || index < 0, first!.Alive);
        Assert.Equal(clicks, bed.HostCalls("MsgBtnClick"));
    }

    [Fact]
    public void The_audio_icon_plays_the_current_entrys_audio()
    {
        using var bed = RecognitionBookFixtures.Encyclopedia();
        bed.Confirm(1, 1);
        bed.Encyclopedia().PlayMarkerAudio();
        Assert.Equal("MsgPlayRavAzAudio(1)", bed.HostSignatures("MsgPlayRavAzAudio").Single());
    }

    [Fact]
    public void A_model_asking_for_the_camera_lock_is_fixed_to_the_camera_without_gestures()
    {
        using var bed = RecognitionBookFixtures.Encyclopedia();
        bed.Confirm(0, 1);
        var book = bed.Encyclopedia();
        var model = book.getModel!;
        // The lock request is a component on the model. It is added only after the model is
        // already in free view, so the book has to notice it when the marker is lost.
        var lockState = model.Add<LockModelState>();
        lockState.pos = new Vec3(0f, -1f, 6f);
        lockState.rotation = new Vec3(0f, 90f, 0f);
        lockState.scale = new Vec3(2f, 2f, 2f);
        book.LostMarkerEvent();
        bed.Sim.Step();
        Assert.Same(Camera.Main!.Transform, model.Transform.Parent);
        Assert.Equal(new Vec3(0f, -1f, 6f), model.Transform.LocalPosition);
        Assert.Equal(new Vec3(2f, 2f, 2f), model.Transform.LocalScale);
        // Both components were put on by the confirmation. They have to go, or gestures and free
        // view would still be on a model that is fixed to the camera.
        Assert.Null(model.Get<GestureControlForARGyro>());
        Assert.Null(model.Get<FourDExperienceModelControl>());
    }

    [Fact]
    public void With_isVelquaFun_a_lost_marker_sends_the_model_to_free_view_and_its_return_brings_it_back()
    {
        using var bed = RecognitionBookFixtures.Encyclopedia();
        bed.Confirm(0, 1);
        var book = bed.Encyclopedia();
        book.isVelquaFun = true;
        var model = book.getModel!;
        book.markerAppearControl(Marker(0));
        Assert.Equal(0, book.markerId);
        // The confirmation already left the model in free view. Removing that component first
        // means the check after the loss can pass only if the loss itself adds it again.
        foreach (var c in model.GetAll<FourDExperienceModelControl>()) EngineObject.DestroyNow(c);
        book.markerDisappearControl(Marker(0));
        Assert.NotNull(model.Get<FourDExperienceModelControl>());
        book.markerAppearControl(Marker(0));
        bed.Sim.Step();
        // Coming back means two things: the model hangs under LoadModel again, and the free view
        // component is gone.
        Assert.Equal(SceneObject.Find("LoadModel")!.Transform, model.Transform.Parent);
        Assert.Null(model.Get<FourDExperienceModelControl>());
    }

    [Fact]
    public void Store_type_2_takes_the_resource_store_and_ignores_the_book()
    {
        using var bed = RecognitionBookFixtures.Encyclopedia();
        string store = BookFixtures.EmptyRoot();
        // The host's answer has its trailing slash cut off, while the path expected in the log has
        // it, so the book must add the separator itself.
        bed.Host.Answer("MsgGetResStoreRootPath", store.TrimEnd('/'));
        bed.Game.ResStore_Type = "2";
        bed.Game.ResStore_Path = "shop";
        var book = bed.Encyclopedia();
        // The entry is set by hand and the load step started directly, so no page has to be
        // confirmed. The path is the store root, then ResStore_Path, an underscore and the entry:
        // shop and 0 give shop_0.
        book.recognitionIndex = 0;
        book.StartStep(book.LoadDefaultModel());
        bed.Sim.RunFor(0.2);
        Assert.True(bed.Sim.Log.Contains(LogLevel.Info, "==LoadDefaultModel==modelPath===" + store + "shop_0/customModel5x_android.unity3d"));
    }

    [Theory]
    [InlineData("2", "../../etc")]
    [InlineData("1", null)]
    public void A_model_path_leaving_its_root_or_missing_is_refused_and_scanning_resumes(string type, string? storePath)
    {
        // A null storePath also means a bed without a package. The first row therefore has a
        // package but a store path that climbs out of its root, and the second has no model file
        // to find.
        using var bed = RecognitionBookFixtures.Encyclopedia(withPackage: storePath is not null);
        bed.Game.ResStore_Type = type;
        if (storePath is not null) bed.Game.ResStore_Path = storePath;
        bed.Host.Answer("MsgGetResStoreRootPath", bed.Root + "store");
        bed.Host.Clear();
        bed.Confirm(0, 0.2);
        var book = bed.Encyclopedia();
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "encyclopedia entry 0"));
        // The loading view must come down on the refusal too, or the host would go on showing it
        // with no load running.
        Assert.Equal(1, bed.HostCalls("MsgRemoveTrainMarkerLoading"));
        Assert.False(book.isShowModel);
        // The confirmation ran 0.2 s, so this reaches 0.8 s, enough for the half-second resume to
        // have fired.
        bed.Sim.RunFor(0.6);
        Assert.True(bed.Tracker.RunRecognition);
    }

    [Fact]
    public void A_package_that_gives_no_model_resumes_scanning()
    {
        using var bed = RecognitionBookFixtures.Encyclopedia(withPackage: false);
        // The file exists at the expected path but its content cannot be loaded, so the failure
        // comes from the load and not from the path check.
        BookFixtures.WriteFile(bed.Root, EncyclopediaBook + RecognitionBookFixtures.ModelPackage, "not a package");
        bed.Confirm(0, 1.5);
        var book = bed.Encyclopedia();
        Assert.Null(book.getModel);
        Assert.False(book.isShowModel);
        // A flag left set here would make the book look busy with a load that has already ended.
        Assert.False(book.isModelLoading);
        Assert.True(bed.Tracker.RunRecognition);
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "gave no model"));
    }

    [Fact]
    public void The_reset_clears_the_entry_the_model_and_the_reticle()
    {
        using var bed = RecognitionBookFixtures.Encyclopedia();
        bed.Confirm(0, 1);
        var model = bed.Encyclopedia().getModel!;
        var book = bed.Encyclopedia();
        book.StartStep(book.RavAzBookResetParameter());
        // The reset is a step that runs over frames, so its result is read after two of them.
        bed.Sim.Step(2);
        Assert.Equal(-1, book.recognitionIndex);
        Assert.False(model.Alive);
        Assert.False(book.isShowModel);
        Assert.Equal(-1, Reticle);
    }
    /// <summary>
    /// The back after a model entry, or during its load: the gyroscope view the entry switched on goes off again and
    /// the camera is as the book found it, on a device with an attitude (the rig) and on one without (on, no rig).
    /// The class schedule shares the model load and does the same.
    /// </summary>
    [Theory]
    [InlineData(false, true, 1.0)]
    [InlineData(false, false, 1.0)]
    [InlineData(false, true, 0.2)]
    [InlineData(false, false, 0.2)]
    [InlineData(true, true, 1.0)]
    [InlineData(true, false, 0.2)]
    public void Left_by_back_the_book_gives_back_the_gyroscope_view_and_the_camera_it_found(bool schedule, bool attitude, double shown)
    {
        using var bed = schedule ? RecognitionBookFixtures.Schedule() : RecognitionBookFixtures.Encyclopedia();
        // An identity attitude counts as a device without one. The gyroscope view goes on in both
        // cases, but the camera rig is built only for a real attitude, which the check on
        // CamGrandparentName shows.
        bed.Sim.Gyro.Attitude = attitude ? new Quat(0.5f, -0.5f, -0.5f, 0.5f) : Quat.identity;
        var cam = Camera.Main!.Transform;
        var gyro = cam.SceneObject.Get<GyroGameUpdate>()!;
        // The view must be off at the start; otherwise finding it off at the end would not show
        // that the book gave it back.
        Assert.False(gyro.Enabled);
        bed.Confirm(0, shown);
        Assert.True(gyro.Enabled);
        Assert.True(bed.Tracker.isGyroTrackingMode);
        Assert.Equal(attitude, SceneObject.Find(GyroGameUpdate.CamGrandparentName) is not null);

        bed.Game.ResetParameterWhenBack();
        bed.Sim.RunFor(0.2);
        bed.Game.ResetParameter();                                      // the host opens the next book
        bed.Sim.RunFor(0.5);
        Assert.False(gyro.Enabled);
        Assert.False(bed.Tracker.isGyroTrackingMode);
        Assert.Null(SceneObject.Find(GyroGameUpdate.CamGrandparentName));
        // The rig put parents above the camera, so a camera with no parent shows that it was taken
        // out before the rig went.
        Assert.Null(cam.Parent);
        Assert.True(Quat.Angle(Quat.identity, cam.Rotation) < 0.01f, $"camera turned {cam.EulerAngles}");
        // the next book's page found switches the gyroscope view off: the camera stays as it is
        bed.Presenter.SwitchToNormalTrackingModeWhenLock();
        Assert.True(Quat.Angle(Quat.identity, cam.Rotation) < 0.01f, $"camera turned {cam.EulerAngles}");
    }

    /// <summary>
    /// A back as a card is confirmed, or while its model loads: what the card started ends there. No model comes after
    /// it, recognition pauses for nothing, the search sound is off, and the next book opens on nothing pending.
    /// </summary>
    [Theory]
    [InlineData(false, 0.0)]   // the confirmation still to check that the camera holds the card
    [InlineData(false, 0.034)] // confirmed, the model load about to start
    [InlineData(false, 0.067)] // the model loading
    [InlineData(true, 0.0)]
    [InlineData(true, 0.034)]
    public void A_back_during_a_cards_confirmation_or_load_ends_it_and_no_model_follows(bool schedule, double after)
    {
        using var bed = schedule ? RecognitionBookFixtures.Schedule() : RecognitionBookFixtures.Encyclopedia();
        // Both books are checked through their common base type, which holds the model and the
        // loading flag.
        PageRecognitionBook book = schedule ? bed.Schedule() : bed.Encyclopedia();
        bed.Confirm(0, after);
        // Confirms that the back really comes before the model. If loading became quicker than the
        // row's time, this would fail instead of letting the row test the wrong moment.
        Assert.Null(book.getModel);

        bed.Game.ResetParameterWhenBack();
        // Leaves time for a load that survived the back to finish and place its model.
        bed.Sim.RunFor(2);
        Assert.Null(book.getModel);
        Assert.False(book.isModelLoading);
        Assert.False(GameGlobal.m_soundcontrol!.IsPlaying(PageRecognitionBook.SearchSound));
        // Views shown and views removed must balance. That also covers a back that comes before
        // the load, where both counts may be 0.
        Assert.Equal(0, bed.HostCalls("MsgRemoveTrainMarkerLoading") - bed.HostCalls("MsgShowTrainMarkerLoading"));
    }

    /// <summary>
    /// The steps are named by string because StartStep starts them by name; nameof keeps the rows
    /// valid when a method is renamed.
    /// </summary>
    public static TheoryData<string, double> ResumeCases => new()
    {
        { nameof(RavAzBookControl.ReEnableRecognitionTracked), 0.5 },
        { nameof(RavAzBookControl.ReEnableRecognitionTrackedForCW), 3 },
        { nameof(RavAzBookControl.ReEnableRecognitionTrackedForVideo), 0.1 },
    };

    [Theory]
    [MemberData(nameof(ResumeCases))]
    public void Each_resume_step_turns_recognition_on_after_its_wait(string step, double wait)
    {
        using var bed = RecognitionBookFixtures.Encyclopedia();
        var book = bed.Encyclopedia();
        // Turned off by hand, so that only the step under test can turn it on.
        bed.Tracker.RunRecognition = false;
        book.StartStep(step);
        // Looks 0.05 s before and 0.05 s after the wait. For 0.5 s recognition is still off at
        // 0.45 s and on at 0.55 s.
        bed.Sim.RunFor(wait - 0.05);
        Assert.False(bed.Tracker.RunRecognition);
        bed.Sim.RunFor(0.1);
        Assert.True(bed.Tracker.RunRecognition);
    }

    [Fact]
    public void The_model_may_be_operated_2_5_s_after_its_load()
    {
        using var bed = RecognitionBookFixtures.Encyclopedia();
        bed.Confirm(0, 0.4);
        var book = bed.Encyclopedia();
        Assert.NotNull(book.getModel);
        Assert.False(book.canOperaterModel);
        // The load ended somewhere within the first 0.4 s, so this point lies between 2.5 and 2.9
        // s after it.
        bed.Sim.RunFor(2.5);
        Assert.True(book.canOperaterModel);
    }

    [Fact]
    public void The_scenes_touch_effect_shows_on_the_models_first_touchable_collider_and_goes_with_the_next_page()
    {
        using var bed = RecognitionBookFixtures.Encyclopedia(withPackage: false);
        // The bed is opened without its own package, and this one has a collider on a child
        // object, which gives the effect something touchable to find.
        bed.WritePackage(RecognitionBookFixtures.EncyclopediaBook + RecognitionBookFixtures.ModelPackage, m =>
        {
            var spot = new SceneObject("TheCollider", m.Transform);
            spot.Transform.LocalPosition = new Vec3(0f, 0.25f, 0f);
            spot.Add<BoxCollider>();
            return LoaderFixtures.Pack(m, LoaderFixtures.Form.Plain);
        });
        var book = bed.Encyclopedia();
        Assert.NotNull(book.touchEffect); // set in the scene
        bed.Confirm(0, 1);
        var model = book.getModel!;
        var effect = book.touchEffectModel;
        Assert.NotNull(effect);
        Assert.True(effect!.ActiveInHierarchy);
        // The effect is a child of the model itself, not of the collider, so it is destroyed with
        // the model when entry 1 replaces it.
        Assert.Same(model.Transform, effect.Transform.Parent);
        Assert.True(effect.Get<ParticleSystem>()!.IsPlaying);
        bed.Confirm(1, 1);
        Assert.False(effect.Alive);
    }
}

