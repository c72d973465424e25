/*
 * Checks the scripts of the older ride scenes by building a small scene for each and watching the
 * actor, camera, path or log change. The private helpers build a scene, step it once so the
 * components find each other, and hand back the parts a test needs. Some scripts are then called
 * directly, such as the preset player and the car switch. Others react to being enabled, to a
 * collider moved into a named volume, or to time passing. Trigger and time tests depend on the
 * number of frames stepped, so changing a step count can change what they prove.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;
using static Fixtures.RideScenery;

namespace Tests.Vr;

/// <summary>The older ride scenes' scripts: animation presets, the car switch and stop point, the two-way event switch, the trigger volumes, facing the camera, fireworks; the older actor's flight speed.</summary>
[Collection("Simulation")]
public sealed class RideScriptsTests
{
    /// <summary>An older figure "Dog" with four timed events and an animation player child with three presets.</summary>
    private static (MagicModelSystem dog, AniPlayCtrl player) Presets(RideBed bed, params int[][] shown)
    {
        // The four events start without a flag, so any '1' in Flags comes from a preset.
        var dog = bed.Older("Dog", events: [new(), new(), new(), new()]);
        // The player looks for its sounds in children with these names, so they must exist before
        // the first step.
        new SceneObject(AniPlayCtrl.EventAudioName, dog.Transform).Add<AudioSource>();
        new SceneObject(AniPlayCtrl.TeachAudioName, dog.Transform).Add<AudioSource>();
        var player = new SceneObject("Presets", dog.Transform).Add<AniPlayCtrl>();
        // Each value is offset by the preset's index, which makes every field traceable: preset 1
        // gives "anim1", time 11, radius 1 and circle 31.
        player.m_PlayAnimDatas = shown.Select((s, i) => new AniPlayCtrl.PlayAnimData
        {
            m_Anim = "anim" + i, m_PlayTime = 10 + i, m_Radius = i, m_RotateCirle = 30 + i, showIndexs = s,
            m_TeachClip = AudioClip.Create("teach" + i, 100, 1, 22050),
        }).ToArray();
        bed.Sim.Step();
        return (dog, player);
    }

    /// <summary>
    /// Character i stands for event i, so "1010" means that events 0 and 2 are flagged.
    /// </summary>
    private static string Flags(MagicModelSystem dog) => string.Concat(dog.TimeDelayEventSystem.Select(e => e.IsTriggerOnCollider ? '1' : '0'));

    /// <summary>
    /// Five selections over three presets show the wrap from 2 back to 0. Preset 1 has no event
    /// numbers and keeps "1010" from preset 0, while preset 2 replaces the flags with "0001"
    /// instead of adding to them.
    /// </summary>
    [Fact]
    public void Selections_apply_the_presets_in_turn_and_a_preset_without_event_numbers_leaves_the_flags()
    {
        using var bed = new RideBed();
        var (dog, player) = Presets(bed, [0, 2], [], [3]);
        Assert.Equal(3, player.animationCount);
        Assert.Equal(-1, player.currentCount);
        var applied = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            player.SetPlayAnimation();
            applied.Add($"{player.currentCount}:{dog.AnimationSystem.EventAniName}:{dog.RotateAroundSystem.RotateAroundTime}:{dog.RotateAroundSystem.Radius}:{dog.RotateAroundSystem.RotateAroundCirle}:{Flags(dog)}");
        }
        Assert.Equal(["0:anim0:10:0:30:1010", "1:anim1:11:1:31:1010", "2:anim2:12:2:32:0001", "0:anim0:10:0:30:1010", "1:anim1:11:1:31:1010"], applied);
        // The fifth selection ended on preset 1, so its teaching clip is the one left in place.
        Assert.Equal("teach1", player.m_TeachAudio!.Clip!.Name);
        Assert.Same(dog, player.m_MagicModelSystem);
    }

    /// <summary>
    /// With an empty list the counter stays at -1 and the actor keeps its own clip name; the call
    /// only logs a warning.
    /// </summary>
    [Fact]
    public void An_animation_player_without_presets_keeps_the_actor_s_settings_logged()
    {
        using var bed = new RideBed();
        var (dog, player) = Presets(bed);
        dog.AnimationSystem.EventAniName = "own";
        player.SetPlayAnimation();
        Assert.Equal("own", dog.AnimationSystem.EventAniName);
        Assert.Equal(-1, player.currentCount);
        Assert.True(bed.Sim.Log.Contains(LogLevel.Warning, "has no presets"));
    }

    /// <summary>
    /// Of the numbers 7, 1 and -1 only 1 lies in 0 to 3. The bad first number must not end the
    /// loop, and each skipped number is logged, hence two messages.
    /// </summary>
    [Fact]
    public void Event_numbers_outside_the_actor_s_list_are_skipped_logged_and_the_others_flagged()
    {
        using var bed = new RideBed();
        var (dog, player) = Presets(bed, [7, 1, -1]);
        player.SetPlayAnimation();
        Assert.Equal("0100", Flags(dog));
        Assert.Equal(2, bed.Sim.Log.Count("outside the actor's 4; skipped"));
    }

    /// <summary>An older root with a car switch; the figure "Dog" with its visit centre 10 units ahead of the camera at height 2.</summary>
    private static (CarCtrl cars, MagicModelSystem dog, Transform cam) Cars(RideBed bed, float radius, float glassRadius = 0f)
    {
        var dog = bed.Older("Dog");
        dog.RotateAroundSystem.Radius = radius;
        dog.RotateAroundSystem.GlassRadius = glassRadius;
        dog.PathSystem.CameraTrackObj!.Position = new Vec3(0f, 2f, 10f);
        // The older root goes onto the same object before the car switch, so the switch can find
        // it when it starts.
        bed.OlderRoot(dog);
        var cars = bed.Root.Add<CarCtrl>();
        bed.Sim.Step();
        return (cars, dog, Camera.Main!.Transform);
    }

    /// <summary>
    /// The centre is at z 10 and the camera comes from z 0, so radius 3 stops at 10 - 3 = 7. Radius
    /// 12 is not clamped and gives -2. GlassRadius counts only with glasses and only when it is not
    /// 0: with 5 the stop is at 5, with 0 the plain radius applies again and gives 7.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, false, 7f)]
    [InlineData(0f, 0f, false, 10f)]
    [InlineData(12f, 0f, false, -2f)]
    [InlineData(3f, 5f, false, 7f)]
    [InlineData(3f, 5f, true, 5f)]
    [InlineData(3f, 0f, true, 7f)]
    public void The_stop_point_lies_the_radius_short_of_the_centre_at_its_height(float radius, float glassRadius, bool glasses, float along)
    {
        using var bed = new RideBed();
        var (cars, dog, cam) = Cars(bed, radius, glassRadius);
        // Glasses are recognised by a child of that name under the main camera, even when its
        // camera is disabled. It is added after start-up, so the selection itself has to look for
        // it.
        if (glasses) new SceneObject(VrRig.SonCameraName, cam).Add<Camera>().Enabled = false;
        cars.SetModelSystem(dog.SceneObject);
        Assert.True(cars.isCanJudgeDis);
        Assert.Same(dog, cars.currentMagicModelSys);
        // Compared with a tolerance because the point comes from float arithmetic on a direction.
        Assert.True(Vec3.Distance(new Vec3(0f, 2f, along), cars.moveToPos) < 1e-4f, cars.moveToPos.ToString());
    }

    /// <summary>
    /// The stop point for radius 3 is at z 7, and the camera is put short of it by the given
    /// distance. Snapping also ends the watch, so isCanJudgeDis turns false; otherwise the watch
    /// goes on.
    /// </summary>
    [Theory]
    [InlineData(0.25f, false)]
    [InlineData(0.2f, true)]
    [InlineData(0.15f, true)]
    public void The_camera_snaps_onto_the_stop_point_once_within_0_2(float away, bool snapped)
    {
        using var bed = new RideBed();
        var (cars, dog, cam) = Cars(bed, 3f);
        cars.SetModelSystem(dog.SceneObject);
        cam.Position = new Vec3(0f, 2f, 7f - away);
        bed.Sim.Step();
        Assert.Equal(!snapped, cars.isCanJudgeDis);
        if (snapped) Assert.Equal(new Vec3(0f, 2f, 7f), cam.Position);
        else Assert.Equal(7f - away, cam.Position.z, 4);
    }

    /// <summary>
    /// Seen from straight above, the camera has no horizontal direction to step back along, so the
    /// centre itself becomes the stop point.
    /// </summary>
    [Fact]
    public void A_camera_straight_above_the_centre_stops_on_the_centre_and_never_on_nan()
    {
        using var bed = new RideBed();
        var (cars, dog, cam) = Cars(bed, 3f);
        cam.Position = new Vec3(0f, 8f, 10f);
        cars.SetModelSystem(dog.SceneObject);
        Assert.Equal(new Vec3(0f, 2f, 10f), cars.moveToPos);
        // Here the camera is straight below and the radius is NaN as well; the centre must still
        // come out, with finite coordinates.
        Assert.Equal(new Vec3(1f, 2f, 5f), RideActor.StopPoint(new Vec3(1f, 0f, 5f), new Vec3(1f, 2f, 5f), float.NaN));
    }

    [Fact]
    public void Selecting_a_car_watches_no_stop_point()
    {
        using var bed = new RideBed();
        var (cars, dog, _) = Cars(bed, 3f);
        // A figure is selected first to turn the watch on, so the false at the end shows that
        // choosing a car turns it off.
        cars.SetModelSystem(dog.SceneObject);
        var car = bed.Older("Car", car: true);
        cars.SetModelSystem(car.SceneObject);
        Assert.False(cars.isCanJudgeDis);
    }

    [Fact]
    public void A_newly_chosen_car_leaves_the_one_before_paused()
    {
        using var bed = new RideBed();
        var carA = bed.Older("CarA", car: true);
        carA.PathSystem.IsCanMove = true;
        carA.PathSystem.Path = bed.Path(carA, 10f);
        var carB = bed.Older("CarB", car: true);
        var root = bed.OlderRoot(carA, carB);
        var cars = bed.Root.Add<CarCtrl>();
        // The switch and the root each keep their own last car. They start out equal, and a
        // difference between them is what tells the switch that another car was chosen.
        cars.lastCar = carA.SceneObject;
        root.LastCar = carA.SceneObject;
        bed.Sim.Step();
        Assert.Same(root, cars.m_MagicModelSystemControl);
        carA.StartMove();
        cars.PauseLastCarAnim(); // the same car: nothing
        Assert.Equal(MoveingState.Moveing, carA.MyMoveingState);
        // Now the root is one car ahead: the switch pauses its own older car A and then takes over
        // car B.
        root.LastCar = carB.SceneObject;
        cars.PauseLastCarAnim();
        Assert.Equal(MoveingState.Pauseing, carA.MyMoveingState);
        Assert.Same(carB.SceneObject, cars.lastCar);
    }

    [Fact]
    public void The_event_switch_swaps_the_car_s_first_two_events_and_its_picture_when_enabled_and_disabled()
    {
        using var bed = new RideBed();
        var car = bed.Older("Car", car: true, events: [new() { IsTriggerOnCollider = true }, new(), new() { IsTriggerOnCollider = true }]);
        var sign = bed.Thing("Sign");
        sign.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard"));
        // The object is created inactive so that the fields can be set before the switch is first
        // enabled. Its work runs inside SetActive, which is why no frame is stepped.
        var switchObject = bed.Thing("Switch", active: false);
        var sw = switchObject.Add<CarSwitch>();
        var a = BundleFixtures.Checker("a");
        var b = BundleFixtures.Checker("b");
        sw.showTexs = [a, b];
        sw.m_MagicModelSystem = car;
        sw.m_ShowTex = sign.Transform;
        switchObject.SetActive(true);
        // Enabling turns "101" into "011" and disabling turns it back, so only the first two flags
        // are swapped and the third stays. The pictures follow the same order, the first on
        // enabling and the second on disabling.
        Assert.Equal("011", Flags(car));
        Assert.Same(a, sign.Get<Renderer>()!.Material!.MainTexture);
        switchObject.SetActive(false);
        Assert.Equal("101", Flags(car));
        Assert.Same(b, sign.Get<Renderer>()!.Material!.MainTexture);
    }

    /// <summary>
    /// One event and one picture are too few, so both parts are skipped on enabling and again on
    /// disabling, which makes two messages of each kind. They must not be errors.
    /// </summary>
    [Fact]
    public void An_event_switch_without_two_events_or_two_pictures_skips_that_part_logged()
    {
        using var bed = new RideBed();
        var car = bed.Older("Car", car: true, events: [new() { IsTriggerOnCollider = true }]);
        var switchObject = bed.Thing("Switch", active: false);
        var sw = switchObject.Add<CarSwitch>();
        sw.showTexs = [BundleFixtures.Checker("a")];
        sw.m_MagicModelSystem = car;
        switchObject.SetActive(true);
        switchObject.SetActive(false);
        Assert.Equal("1", Flags(car));
        Assert.Equal(2, bed.Sim.Log.Count("needs an actor with two timed events"));
        Assert.Equal(2, bed.Sim.Log.Count("needs two pictures"));
        bed.Sim.AssertNoErrors();
    }

    /// <summary>An older dog on a path at speed 1, carrying the trigger change (its own box 1 wide) and clips "walk", "swim".</summary>
    private static (MagicModelSystem dog, TriggerChange change) Dog(RideBed bed)
    {
        var dog = bed.Older("Dog");
        dog.PathSystem.IsCanMove = true;
        dog.PathSystem.Path = bed.Path(dog, 10f);
        dog.AnimationSystem.EventAniName = "walk";
        var anim = bed.Clips(dog, "walk", "swim");
        anim.CrossFade("walk");
        // The trigger change sits on the dog, not on the volumes, so the dog needs a box of its
        // own to receive the contacts.
        Box(dog.SceneObject, trigger: true);
        // The dog waits at x 50, clear of the volumes the tests place at 0, 10 and 20.
        dog.Transform.Position = new Vec3(50f, 0f, 0f);
        var change = dog.SceneObject.Add<TriggerChange>();
        change.m_MagicModelSystem = dog;
        change.nowAnim = "swim";
        change.huaSpeed = 0.25f;
        bed.Sim.Step();
        return (dog, change);
    }

    /// <summary>A volume of that name at x = <paramref name="x"/>; the dog is moved into it for two frames, then out.</summary>
    private static void Visit(RideBed bed, Component dog, SceneObject volume)
    {
        // Two frames inside let the contact be noticed and acted on. Two frames outside end it, so
        // the next visit counts as a new entry.
        dog.Transform.Position = volume.Transform.Position;
        bed.Sim.Step(2);
        dog.Transform.Position = new Vec3(50f, 0f, 0f);
        bed.Sim.Step(2);
    }

    private static SceneObject Volume(RideBed bed, string name, float x)
    {
        // The name matters: the trigger change decides by the volume's name what an entry does.
        var v = bed.Thing(name);
        v.Transform.Position = new Vec3(x, 0f, 0f);
        Box(v);
        return v;
    }

    /// <summary>
    /// The first volume stores the dog's clip name and speed before replacing them, and the second
    /// puts back what was stored. The order of the two visits is therefore essential.
    /// </summary>
    [Fact]
    public void Entering_the_first_volume_changes_clip_and_speed_and_the_second_restores_them()
    {
        using var bed = new RideBed();
        var (dog, change) = Dog(bed);
        var anim = dog.Get<ClipAnimation>()!;
        Visit(bed, dog, Volume(bed, TriggerChange.ChangeIn, 0f));
        Assert.Equal("swim", dog.AnimationSystem.EventAniName);
        Assert.Equal(0.25f, dog.PathSystem.Path!.Speed);
        Assert.True(anim.IsPlaying("swim"));
        Assert.Equal("walk", change.lastEventName);
        Assert.Equal(1f, change.lastSpeed);
        Visit(bed, dog, Volume(bed, TriggerChange.ChangeBack, 10f));
        Assert.Equal("walk", dog.AnimationSystem.EventAniName);
        Assert.Equal(1f, dog.PathSystem.Path!.Speed);
        // Extra frames let the change of clip settle before the playing clip is checked.
        bed.Sim.Step(10);
        Assert.True(anim.IsPlaying("walk"));
        // A volume with a name the script does not know changes nothing, even after the others
        // have been used.
        Visit(bed, dog, Volume(bed, "Puddle", 20f));
        Assert.Equal("walk", dog.AnimationSystem.EventAniName);
    }

    /// <summary>
    /// Nothing has been stored yet, so clip name and speed must stay as they were instead of being
    /// overwritten with empty values.
    /// </summary>
    [Fact]
    public void The_restoring_volume_entered_first_restores_nothing_logged()
    {
        using var bed = new RideBed();
        var (dog, _) = Dog(bed);
        Visit(bed, dog, Volume(bed, TriggerChange.ChangeBack, 0f));
        Assert.Equal("walk", dog.AnimationSystem.EventAniName);
        Assert.Equal(1f, dog.PathSystem.Path!.Speed);
        Assert.True(bed.Sim.Log.Contains(LogLevel.Warning, "nothing to restore"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_path_volume_moves_the_actor_to_its_path_and_stops_the_one_before(bool play)
    {
        using var bed = new RideBed();
        var (dog, _) = Dog(bed);
        var before = dog.PathSystem.Path!;
        // The old path is set playing so that its stop can be seen.
        before.Play();
        var volume = Volume(bed, TriggerChange.PathTrigger, 0f);
        var other = new SceneObject("OtherPath", bed.Root.Transform).Add<Platform.Paths.PathAnimator>();
        // Both animators follow the same curve and differ only as objects, so Assert.Same tells
        // which one the dog has taken.
        other.Path = before.Path;
        var marker = volume.Add<PathCtrl>();
        // The marker asks for playing by default; the test for the path already taken relies on
        // this.
        Assert.True(marker.isNeedPlay);
        marker.nowPath = other;
        marker.isNeedPlay = play;
        Visit(bed, dog, volume);
        Assert.Same(other, dog.PathSystem.Path);
        Assert.Equal(play, other.IsPlaying);
        Assert.False(before.IsPlaying);
    }

    /// <summary>
    /// Here the path before and the new path are the same object, so stopping the one before would
    /// also stop the one just taken.
    /// </summary>
    [Fact]
    public void A_path_volume_naming_the_path_already_taken_keeps_it_playing()
    {
        using var bed = new RideBed();
        var (dog, _) = Dog(bed);
        var path = dog.PathSystem.Path!;
        var volume = Volume(bed, TriggerChange.PathTrigger, 0f);
        volume.Add<PathCtrl>().nowPath = path;
        Visit(bed, dog, volume);
        Assert.True(path.IsPlaying);
    }

    /// <summary>
    /// The picture takes the reverse of the camera's viewing direction, not the direction towards
    /// its position. The camera is turned about two axes so that a fixed facing could not pass.
    /// </summary>
    [Fact]
    public void A_facing_picture_looks_back_at_the_camera()
    {
        using var bed = new RideBed();
        var picture = bed.Thing("Picture").Add<MagicLookAtCamera>();
        Camera.Main!.Transform.Rotation = Quat.Euler(10f, 40f, 0f);
        bed.Sim.Step();
        var want = -Camera.Main.Transform.Forward;
        Assert.True(Vec3.Distance(want, picture.Transform.Forward) < 1e-4f);
    }

    /// <summary>The pause lengths of fireworks (2 s play, 1 to 3 s pause) over 20 s of a new simulation; each play is checked to last 2 s.</summary>
    private static List<double> FireworkPauses()
    {
        using var bed = new RideBed();
        var fireworks = bed.Thing("Fireworks");
        var sparks = fireworks.Add<ParticleSystem>();
        var bang = bed.Sound("Bang", 5);
        var show = fireworks.Add<YanHuaCtrl>();
        show.m_YanHuaSys = sparks;
        show.m_YanHuaAudio = bang;
        show.playTime = 2f;
        show.minPauseTime = 1f;
        show.MaxPauseTime = 3f;
        var changes = new List<(double at, bool playing)>();
        // Starts as true because the fireworks play from the beginning, so the first change
        // recorded must be a stop.
        bool last = true;
        for (int i = 0; i < 30 * 20; i++)
        {
            bed.Sim.Step();
            bool now = sparks.IsPlaying;
            if (now != last) changes.Add((bed.Sim.Now, now));
            // Sparks and sound have to start and stop in the same frame.
            Assert.Equal(now, bang.IsPlaying);
            last = now;
        }
        // Play and pause take at most 2 + 3 = 5 s together, so 20 s hold enough cycles for at
        // least six changes.
        Assert.True(changes.Count >= 6);
        Assert.False(changes[0].playing);
        var pauses = new List<double>();
        // Begins at 1 because a length needs two changes; the opening play has no recorded start.
        // A stretch that ends with playing was a pause, and one that ends with a stop was a play.
        for (int i = 1; i < changes.Count; i++)
        {
            double length = changes[i].at - changes[i - 1].at;
            if (changes[i].playing) pauses.Add(length);
            else Assert.Equal(2.0, length, 1);
        }
        return pauses;
    }

    [Fact]
    public void Fireworks_pause_a_random_time_within_their_pause_lengths_from_the_engine_s_seeded_generator()
    {
        var pauses = FireworkPauses();
        // Changes are seen only at whole frames, about 0.033 s apart, so the limits are widened by
        // 0.05 s.
        Assert.All(pauses, p => Assert.InRange(p, 1.0 - 0.05, 3.0 + 0.05));
        Assert.True(pauses.Distinct().Count() > 1); // random, not one fixed length
        // The second run builds a new simulation, so equal lists also show that its generator
        // begins again from the seed.
        Assert.Equal(pauses, FireworkPauses()); // the same seed, the same show
    }

    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 20)]
    public void The_older_actor_flies_the_camera_20_units_a_second_at_any_frame_rate(double frameTime)
    {
        using var bed = new RideBed(new SimulationOptions { FrameTime = frameTime });
        var dog = bed.Older("Dog");
        dog.RotateAroundSystem.MoveSpeed = 1f;
        dog.RotateAroundSystem.Radius = 0f;
        // At 20 units a second the camera covers about 40 in the two seconds, so a target 100 away
        // keeps it flying throughout.
        dog.PathSystem.CameraTrackObj!.Position = new Vec3(0f, 0f, 100f);
        bed.Sim.Step();
        var cam = Camera.Main!.Transform;
        dog.MoveToAnimal();
        double start = bed.Sim.Now;
        float z0 = cam.Position.z;
        bed.Sim.RunFor(2.0);
        // The time really simulated is measured, because RunFor can only advance by whole frames.
        double seconds = bed.Sim.Now - start;
        // One decimal is strict enough to catch a single lost frame: at 1/60 s a frame moves the
        // camera 0.33 units, at 1/20 s a whole unit.
        Assert.Equal(20.0 * seconds, cam.Position.z - z0, 1);
    }
}
