/*
 * Drives a walking and a flying mini-game inside a simulated engine and checks how joystick
 * pushes, buttons, aiming and elapsed time change the actor, its targets and the camera. A test
 * creates its game in a using declaration, sets up the scene, sends input through a touch path or
 * by calling a handler directly, advances the simulation, and then reads the actor, the scene or
 * the log. The order matters: handlers called directly act at once, while reticle, line, contacts
 * and timed events need frames before they can be read. The walking tests also cover the older V1
 * controls, and the flying tests use their own fixture.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.MiniGames;

/// <summary>
/// xUnit runs the classes of one collection one after another. That is needed here because the
/// tests look things up through statics such as SceneObject.Find and Camera.Main, which parallel
/// tests would share.
/// </summary>
[Collection("Simulation")]
public sealed class JoystickGameTests
{
    private const float Eps = 1e-3f;

    /// <summary>
    /// Euler angles may come back in either sign, so the yaw is brought into 0 to 360 before it is
    /// compared.
    /// </summary>
    private static float Yaw(Quat q) => Mod360(q.eulerAngles.y);

    /// <summary>
    /// The remainder in C# keeps the sign of its left operand, hence the second round: -90 gives
    /// -90, plus 360 is 270, and the last remainder leaves 270. An input of 270 becomes 630 and
    /// then 270 again.
    /// </summary>
    private static float Mod360(float a) => ((a % 360f) + 360f) % 360f;

    /// <summary>Aims at the plane so that the reticle is valid: 20 ahead of the camera at that yaw.</summary>
    private static void AimValid(WalkGame g, float yaw = 0f) => g.Aim(WalkGame.PitchFor(20f), yaw);

    // ---- joystick walking ----------------------------------------------------------------------------

    [Theory]
    [InlineData(1f, 0f, 30f, 120f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f, 270f)]
    [InlineData(0f, -1f, 45f, 225f)]
    public void A_move_event_aims_the_actor_by_push_and_camera_yaw_and_steps_it_0_08(float x, float y, float camYaw, float expectedYaw)
    {
        // The expected yaw is the angle of the push, clockwise from up, plus the camera's yaw.
        // Push right (90) with the camera at 30 gives 120, and push down (180) with the camera at
        // 45 gives 225.
        using var g = JoystickGameFixtures.Walk();
        g.Camera.Transform.EulerAngles = new Vec3(0f, camYaw, 0f);
        var before = g.ActorTransform.LocalPosition;

        // The handler is called directly, without a touch or a frame, so exactly one event and
        // therefore one step of 0.08 is measured.
        g.Actor.onMove(new Vec2(x, y));

        Assert.Equal(expectedYaw, Mod360(g.Actor.euler.y), 3);
        Assert.Equal(0.08f, (g.ActorTransform.LocalPosition - before).magnitude, 4);
        // Forward is read after the event, so this holds only if the step follows the new facing
        // and not the one before the turn.
        Assert.Equal(g.ActorTransform.Forward, g.Actor.move);
        Assert.Equal(BehaviorMode.Move, g.Actor.m_BehaviorMode);
    }

    [Fact]
    public void A_held_joystick_steps_once_a_frame_and_its_release_stands_the_actor()
    {
        using var g = JoystickGameFixtures.Walk();
        g.ActorTransform.LocalRotation = Quat.identity;
        int events = 0;
        // The test counts the events itself, so the distance is compared with the steps really
        // taken and not with an assumed number of frames.
        g.Joystick.AddMoveListener(_ => events++);
        var start = g.ActorTransform.LocalPosition;
        var centre = g.Joystick.ScreenCenter;
        // The touch starts on the joystick's centre, which grabs it, and then jumps 500 up for the
        // rest of the 1 s path.
        g.Sim.Touch.Path(f => f <= 0f ? centre : centre + new Vec2(0f, 500f), 1.0);
        g.Sim.RunFor(0.5);

        // Without this check a joystick that sent nothing would pass the distance test below, as
        // 0.08 times zero events is zero.
        Assert.True(events > 10);
        Assert.True(g.Joystick.IsHeld);
        Assert.Equal(0.08f * events, g.ActorTransform.LocalPosition.z - start.z, 3);
        Assert.True(g.Actor.isUseingETCJoystick);

        // Now 1.5 s have passed in all, well beyond the 1 s path, so the finger is up and the
        // release has been handled.
        g.Sim.RunFor(1.0);
        Assert.False(g.Joystick.IsHeld);
        Assert.False(g.Actor.isUseingETCJoystick);
        Assert.Equal(BehaviorMode.Idel, g.Actor.m_BehaviorMode);
        Assert.True(g.Sim.Log.Contains("==yyy="));
    }

    [Theory]
    [InlineData(180f, 0.5)]
    [InlineData(90f, 0.25)]
    [InlineData(0f, 0.0)]
    public void The_turn_toward_a_target_takes_its_angle_at_360_degrees_a_second(float angle, double seconds)
    {
        // With the tracking rate at zero the test looks at the turn alone. The test in which B
        // walks the actor to its target leaves the rate as the fixture sets it.
        using var g = JoystickGameFixtures.Walk((c, _) => c.m_TrackingRate = 0f);
        var actor = g.ActorTransform;
        actor.Rotation = Quat.identity;
        // The target lies 10 away on the actor's own level, so the turn is pure yaw and its size
        // is the angle of the row.
        var dir = Quat.Euler(0f, angle, 0f) * Vec3.forward;
        g.Actor.m_HitPointView!.Transform.LocalPosition = actor.Position + dir * 10f;

        // The hit point must be in place before this call and the goal is read after it, because
        // the goal is the rotation toward that point.
        g.Actor.Init_Rotate();
        g.Actor.isTrackingTriggerObject = true;
        var goal = g.Actor.lookat_rotation;
        // For the 0 degree row there is no time before the end to look at, and the run below would
        // get a negative length.
        if (seconds > 0)
        {
            // Stops 2/30 s early. At 360 degrees a second about 24 degrees are then still missing,
            // so a turn that is too fast fails here.
            g.Sim.RunFor(seconds - 2.0 / 30);
            Assert.True(Quat.Angle(actor.Rotation, goal) > 1f);
        }
        // Goes 1/30 s past the expected end, which leaves one frame of slack for the turn to
        // arrive.
        g.Sim.RunFor(3.0 / 30);
        Assert.True(Quat.Angle(actor.Rotation, goal) < 0.01f);
    }

    [Fact]
    public void A_is_ignored_while_the_joystick_is_held()
    {
        using var g = JoystickGameFixtures.Walk();
        var centre = g.Joystick.ScreenCenter;
        // The joystick is held for 0.5 s: the first press of A comes at 0.2 s, inside the hold,
        // and the second at 0.7 s, after it.
        g.Sim.Touch.Path(f => f <= 0f ? centre : centre + new Vec2(100f, 0f), 0.5);
        g.Sim.RunFor(0.2);

        g.Buttons[0].OnClick.Invoke();
        Assert.Equal(BehaviorMode.Move, g.Actor.m_BehaviorMode);

        g.Sim.RunFor(0.5);
        // The same button now works, which shows that the first press was refused because of the
        // hold and not because the button is unconnected.
        g.Buttons[0].OnClick.Invoke();
        Assert.Equal(BehaviorMode.Animation_A0, g.Actor.m_BehaviorMode);
    }

    // ---- A: performance and its end ------------------------------------------------------------------

    [Theory]
    [InlineData(true, true, 3.1)]
    [InlineData(true, false, 0.1)]
    [InlineData(false, true, 3.1)]
    [InlineData(false, false, 0.1)]
    public void The_performance_ends_its_introduction_and_0_1_s_later_even_without_clip_or_sound(bool hasClip, bool hasSound, double end)
    {
        // The end depends on the sound alone: 3.1 s with it and 0.1 s without it, whether or not
        // there is a clip.
        using var g = JoystickGameFixtures.Walk((c, _) =>
        {
            // Only the clip for A is taken out, so the other modes can still animate; the next
            // line removes every sound.
            if (!hasClip) c.m_CustomAnimationClips = c.m_CustomAnimationClips!.Where(x => x.behaviorMode != BehaviorMode.Animation_A0).ToArray();
            if (!hasSound) c.m_CustomAudioClips = [];
        });

        g.Actor.OnClickA();
        Assert.Equal(BehaviorMode.Animation_A0, g.Actor.m_BehaviorMode);
        // The end is bracketed: the mode must still hold 0.05 s before it and be over 0.05 s after
        // it. Without sound these moments are 0.05 s and 0.15 s.
        g.Sim.RunFor(end - 0.05);
        Assert.Equal(BehaviorMode.Animation_A0, g.Actor.m_BehaviorMode);
        g.Sim.RunFor(0.1);
        Assert.Equal(BehaviorMode.Idel, g.Actor.m_BehaviorMode);
        // Comparing for equality tests both directions: the warning must appear when the sound is
        // missing and must not appear when it is there. The clip is treated the same way.
        Assert.Equal(!hasSound, g.Sim.Log.Contains(LogLevel.Warning, "no Introduce sound"));
        Assert.Equal(!hasClip, g.Sim.Log.Contains(LogLevel.Warning, "no clip to play for Animation_A0"));
        Assert.Empty(g.Sim.Errors);
    }

    // ---- B: cooldown, cycle, missing template --------------------------------------------------------

    [Theory]
    [InlineData(true, 0.5, false)]
    [InlineData(false, 0.5, false)]
    [InlineData(false, 1.1, true)]
    [InlineData(true, 1.1, true)]
    public void B_is_accepted_once_a_second_even_when_the_first_press_placed_nothing(bool firstValid, double gap, bool secondAccepted)
    {
        using var g = JoystickGameFixtures.Walk((c, _) => c.m_TrackingRate = 0f);
        // The other branch uses the aim that the reticle test below lists as too near to the
        // actor, so that press places nothing.
        if (firstValid) AimValid(g);
        else g.Aim(WalkGame.PitchFor(14f), 20f);
        g.Actor.OnClickB();
        Assert.Equal(firstValid ? 1 : 0, g.Actor.ButtonBAnimation_Index);

        // Two thirtieths are taken off the gap to make room for aiming again. The longer gap still
        // leaves 1.03 s, above the one second limit.
        g.Sim.RunFor(gap - 2.0 / 30);
        AimValid(g, 60f);
        g.Actor.OnClickB();

        // The index grows by one for each target placed. In the row with an invalid first press
        // and a gap of 0.5 s it stays 0: the valid second press is refused because the first one
        // already used up the second.
        Assert.Equal((firstValid ? 1 : 0) + (secondAccepted ? 1 : 0), g.Actor.ButtonBAnimation_Index);
    }

    [Fact]
    public void Only_placed_targets_advance_the_cycle_B0_B1_B2_B0()
    {
        using var g = JoystickGameFixtures.Walk((c, _) => c.m_TrackingRate = 0f);
        var placed = new List<TriggerObjectType>();
        (bool Valid, float Yaw)[] presses = [(true, 0f), (false, 0f), (true, 60f), (true, -60f), (false, 0f), (true, 30f)];
        // Four of the six presses are valid. If the invalid ones in second and fifth place
        // advanced the cycle, the second target would be B2 instead of B1.
        foreach (var (valid, yaw) in presses)
        {
            if (valid) AimValid(g, yaw);
            else g.Aim(WalkGame.PitchFor(14f), 20f);
            // After a refused press the earlier target may still be the current one, so only a
            // changed reference counts as a new placement.
            var before = g.Actor.m_CurrentTriggerObject;
            g.Actor.OnClickB();
            if (g.Actor.m_CurrentTriggerObject is { } t && !ReferenceEquals(t, before)) placed.Add(t.Get<TriggerObjectControl>()!.m_TriggerObjectType);
            // Waits out the one second cooldown, so a press can fail here only because of its aim.
            g.Sim.RunFor(1.1);
        }

        Assert.Equal([TriggerObjectType.B0, TriggerObjectType.B1, TriggerObjectType.B2, TriggerObjectType.B0], placed);
        // Four targets were placed but one remains, with one path point: a new target takes the
        // place of the one before it. The older game at the end of this class lets them stand.
        Assert.Single(g.Placed());
        Assert.Single(g.Actor.m_LinePointPositionList);
    }

    [Fact]
    public void A_missing_target_template_places_nothing_logs_it_and_the_cooldown_still_runs()
    {
        // The first template is the one the first press asks for, since the cycle starts at index
        // 0.
        using var g = JoystickGameFixtures.Walk((c, _) => c.TriggerObjects![0] = null!);
        AimValid(g);

        g.Actor.OnClickB();
        Assert.True(g.Sim.Log.Contains(LogLevel.Warning, "no target template 0"));
        Assert.Empty(g.Placed());
        Assert.Equal(BehaviorMode.Idel, g.Actor.m_BehaviorMode);

        // Half a second after the failed press the cooldown still runs, so this press is refused
        // even though the second template exists.
        g.Sim.RunFor(0.5);
        g.Actor.OnClickB();
        Assert.Empty(g.Placed());

        g.Sim.RunFor(0.6);
        g.Actor.OnClickB();
        // At 1.1 s the press is accepted and places B1, not B0. The missing template has used up
        // its turn in the cycle, unlike a press with an invalid aim, which leaves the cycle where
        // it was.
        Assert.Equal(TriggerObjectType.B1, Assert.Single(g.Placed()).m_TriggerObjectType);
    }

    // ---- reticle, line, reset ------------------------------------------------------------------------

    [Theory]
    [InlineData(14f, 20f, false)]
    [InlineData(17f, 0f, true)]
    [InlineData(30f, 20f, true)]
    public void The_reticle_shows_on_the_plane_only_beyond_8_from_the_actor(float ahead, float yaw, bool valid)
    {
        // The actor gets a texture of its own so that the identity check on the reticle's material
        // compares against a real object.
        using var g = JoystickGameFixtures.Walk((c, _) => c.canShotTexture = new Texture2D(2, 2));
        g.Aim(WalkGame.PitchFor(ahead), yaw);

        var reticle = g.Actor.m_HitPointView!;
        Assert.Equal(valid, g.Actor.canPutTriggerObejct);
        Assert.Equal(valid, reticle.ActiveSelf);
        // The point lies on a circle around the camera, so its depth is the distance times the
        // cosine of the yaw: 30 at 20 degrees gives 28.19. This is checked for the invalid row
        // too, because a hidden reticle is still moved.
        Assert.Equal(ahead * MathF.Cos(yaw * MathF.PI / 180f), reticle.Transform.LocalPosition.z, 2);
        if (valid)
        {
            Assert.Equal(Vec3.one * 0.7f, reticle.Transform.LocalScale);
            Assert.Same(g.Actor.canShotTexture, reticle.Get<MeshRenderer>()!.Material!.MainTexture);
        }
    }

    [Theory]
    [InlineData(17f, true)]
    [InlineData(14f, false)]
    public void Looking_at_the_sky_hides_the_reticle_and_keeps_the_last_validity(float ahead, bool valid)
    {
        using var g = JoystickGameFixtures.Walk();
        g.Aim(WalkGame.PitchFor(ahead), valid ? 0f : 20f);
        // A negative pitch looks up, so the ray no longer meets the plane. The aim before it has
        // set the validity that must survive.
        g.Aim(-20f, 0f);

        Assert.False(g.Actor.m_HitPointView!.ActiveSelf);
        // Hidden does not mean invalid: the first row ends with the reticle off and the flag still
        // true.
        Assert.Equal(valid, g.Actor.canPutTriggerObejct);
    }

    [Fact]
    public void Another_collider_before_the_plane_hides_the_reticle_and_refuses_B()
    {
        using var g = JoystickGameFixtures.Walk();
        // The aim is valid before the wall appears, so the refusal below can come only from the
        // wall.
        AimValid(g);
        g.Sim.Load(() =>
        {
            var wall = new SceneObject("Wall");
            // The wall is 1 deep around z 15, so its near face at 14.5 cuts the ray before it
            // reaches the plane 20 ahead.
            wall.Transform.Position = new Vec3(0f, 0f, 15f);
            wall.Add<BoxCollider>().Size = new Vec3(5f, 5f, 1f);
        });
        g.Sim.Step(2);

        // Hitting something else clears the validity, whereas looking at the sky keeps it.
        Assert.False(g.Actor.canPutTriggerObejct);
        g.Actor.OnClickB();
        Assert.Empty(g.Placed());
    }

    [Fact]
    public void The_path_line_runs_from_the_actor_to_the_target_point_and_removing_an_absent_point_changes_nothing()
    {
        using var g = JoystickGameFixtures.Walk((c, _) => c.m_TrackingRate = 0f);
        AimValid(g);
        g.Actor.OnClickB();
        // The line is read only after a frame, which gives the actor the chance to draw it to the
        // new point.
        g.Sim.Step();
        var line = SceneObject.Find("Line")!.Get<LineRenderer>()!;
        var point = g.Actor.m_LinePointPositionList[0];
        Assert.Equal(point, line.GetPosition(1));
        Assert.Equal(g.Actor.m_StartPos, line.GetPosition(0));
        Assert.True((g.Actor.originalPoint!.Position - g.Actor.m_StartPos).magnitude < 1.5f);

        // A point only 0.001 away does not count as the same one, so the list must stay as it is.
        g.Actor.removeEndPos(point + new Vec3(0f, 0f, 0.001f));
        Assert.Equal([point], g.Actor.m_LinePointPositionList);
        g.Actor.m_LinePointPositionList.Add(Vec3.one);
        g.Actor.m_LinePointPositionList.Add(point);
        // The list is now point, one, point. Removing the point takes out its first occurrence
        // only and leaves one, point.
        g.Actor.removeEndPos(point);
        Assert.Equal([Vec3.one, point], g.Actor.m_LinePointPositionList);
    }

    [Fact]
    public void Reset_stands_the_actor_8_ahead_of_the_camera_on_its_level_heading_facing_it()
    {
        using var g = JoystickGameFixtures.Walk();
        g.Camera.Transform.Position = new Vec3(1f, 0f, 2f);
        // Pitch and roll are set on purpose: the actor must follow the camera's yaw of 30 and
        // ignore the other two.
        g.Camera.Transform.EulerAngles = new Vec3(40f, 30f, 10f);
        g.Actor.m_BehaviorMode = BehaviorMode.Idel;
        g.Actor.canPutTriggerObejct = true;

        g.Actor.OnClickReset();

        var p = g.ActorTransform.LocalPosition;
        Assert.Equal(-2f, p.y, 4);
        // Taking off the camera's x and z leaves the horizontal offset. A length of 8 at heading
        // 30 puts the actor near x 5 and z 8.93.
        var flat = new Vec3(p.x - 1f, 0f, p.z - 2f);
        Assert.Equal(8f, flat.magnitude, 3);
        // Yaw 0 points along z, so x goes first into the arc tangent and z second.
        Assert.Equal(30f, Mod360(MathF.Atan2(flat.x, flat.z) * 180f / MathF.PI), 2);
        // Facing the camera means the opposite of its heading, 30 plus 180.
        Assert.Equal(210f, Yaw(g.ActorTransform.Rotation), 2);
        Assert.Equal(0f, g.ActorTransform.LocalEulerAngles.x, 3);
    }

    [Fact]
    public void The_assist_switch_hides_reticle_and_line_and_the_hidden_reticle_still_places()
    {
        using var g = JoystickGameFixtures.Walk((c, _) => { c.m_TrackingRate = 0f; c.m_EyesImage = new SceneObject("Eyes").Add<Image>(); c.m_EyesSprite = [new Texture2D(1, 1), new Texture2D(1, 1)]; });
        g.Actor.closeAssist();
        AimValid(g);

        // The renderer is switched off, not the reticle's aiming, which is why B can still place a
        // target below.
        Assert.False(g.Actor.m_HitPointView!.Get<MeshRenderer>()!.Enabled);
        Assert.False(SceneObject.Find("Line") is not null);
        Assert.Same(g.Actor.m_EyesSprite![1], g.Actor.m_EyesImage!.Sprite);
        g.Actor.OnClickB();
        Assert.Single(g.Placed());
    }

    // ---- targets -------------------------------------------------------------------------------------

    /// <summary>Places template <paramref name="index"/> on the actor and returns the frame time of the contact.</summary>
    private static (TriggerObjectControl Target, double Contact) TouchTarget(WalkGame g, int index)
    {
        // The target is put right on the actor, so the contact comes without any walking.
        g.Actor.InstantTriggerObject(index, g.ActorTransform.LocalPosition);
        var target = g.Actor.m_CurrentTriggerObject!.Get<TriggerObjectControl>()!;
        // The comparison covers every reaction only as long as the B modes stand at or above
        // Animation_B0 in the enumeration. Keep that order when adding modes.
        g.Sim.RunUntil(() => g.Actor.m_BehaviorMode >= BehaviorMode.Animation_B0, 10);
        return (target, g.Sim.Now);
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(0.3f, false)]
    public void A_target_sounds_at_0_2_s_plays_at_0_5_s_and_goes_at_its_time_after_contact(float destroyAfter, bool animates)
    {
        // The time is set on the templates before anything is placed, so the target made from one
        // of them starts with it.
        using var g = JoystickGameFixtures.Walk((c, _) => { foreach (var t in c.TriggerObjects!) t.Get<TriggerObjectControl>()!.m_DestroySelfTime = destroyAfter; });
        var (target, contact) = TouchTarget(g, 0);
        var anim = target.Get<ClipAnimation>()!;
        // The sound comes from a source outside the target, so it has to be looked up in the
        // scene.
        var shared = SceneObject.Find("TriggerObjectAudio")!.Transform.Find("SoundEffect")!.Get<AudioSource>()!;
        double? sound = null, played = null, gone = null;
        // The loop notes the first frame at which each thing is seen. Its limit of 4 s lies past
        // the longest lifetime in the rows, 3 s.
        while (g.Sim.Now < contact + 4 && gone is null)
        {
            g.Sim.Step();
            if (sound is null && shared.IsPlaying) sound = g.Sim.Now - contact;
            // A destroyed engine object converts to false, so the target is tested first, before
            // its animation is asked.
            if (played is null && target && anim.IsPlaying("Target0")) played = g.Sim.Now - contact;
            if (!target) gone = g.Sim.Now - contact;
        }

        // The times are seen only at frame ends, so the ranges allow for about one frame more than
        // the nominal value.
        Assert.InRange(gone!.Value, destroyAfter - 0.02, destroyAfter + 0.05);
        if (animates)
        {
            Assert.InRange(sound!.Value, 0.19, 0.25);
            Assert.InRange(played!.Value, 0.49, 0.55);
        }
        else Assert.Null(played);
        // A target that goes takes its path point with it and ends the tracking, even when it goes
        // before its animation starts at 0.5 s.
        Assert.Empty(g.Actor.m_LinePointPositionList);
        Assert.False(g.Actor.isTrackingTriggerObject);
    }

    [Theory]
    [InlineData(1, TriggerObjectType.B2, BehaviorMode.Animation_B2)]
    [InlineData(0, TriggerObjectType.B1, BehaviorMode.Animation_B1)]
    [InlineData(2, TriggerObjectType.B2, BehaviorMode.Animation_B2)]
    public void The_reaction_follows_the_targets_own_type(int templateIndex, TriggerObjectType type, BehaviorMode expected)
    {
        // In the first two rows the template's index and its type disagree, so a reaction chosen
        // by index would fail.
        using var g = JoystickGameFixtures.Walk((c, _) => c.TriggerObjects![templateIndex].Get<TriggerObjectControl>()!.m_TriggerObjectType = type);
        TouchTarget(g, templateIndex);

        Assert.Equal(expected, g.Actor.m_BehaviorMode);
        // During the reaction the joystick is locked and the actor's collider is off; the joystick
        // is free again once the mode is back to idle.
        Assert.False(g.Actor.canUseETCJoystick);
        Assert.False(g.Actor.Get<BoxCollider>()!.Enabled);
        g.Sim.RunFor(2.2);
        Assert.Equal(BehaviorMode.Idel, g.Actor.m_BehaviorMode);
        Assert.True(g.Actor.canUseETCJoystick);
        Assert.True(g.Sim.Log.Contains($"=={expected}=="));
    }

    [Fact]
    public void B_walks_the_actor_to_the_target_where_it_reacts()
    {
        using var g = JoystickGameFixtures.Walk();
        AimValid(g);
        g.Actor.OnClickB();
        Assert.True(g.Actor.isTrackingTriggerObject);
        Assert.Equal(BehaviorMode.Move, g.Actor.m_BehaviorMode);

        Assert.True(g.Sim.RunUntil(() => g.Actor.m_BehaviorMode == BehaviorMode.Animation_B0, 400));
        // The target point is 20 ahead, and the contact comes before the actor's centre reaches
        // it.
        Assert.InRange(g.ActorTransform.Position.z, 18.5f, 20f);
        Assert.True(g.Sim.Log.Contains("==B0 Start=="));
    }

    // ---- animation events and the shake --------------------------------------------------------------

    [Fact]
    public void An_installed_sound_event_restarts_the_move_sound_on_every_cycle_of_the_walk()
    {
        // The sound lasts exactly 1 s, so within this test it cannot reach its end and start over
        // by itself.
        var step = AudioClip.Create("step", 44100, 1, 44100);
        using var g = JoystickGameFixtures.Walk((c, game) =>
        {
            c.m_CustomAudioClips = [.. c.m_CustomAudioClips!, new CustomAudioClip { soundType = SoundType.Move, audioClip = step }];
            c.m_OperatingObjectEvents = [new OperatingObjectEvent { animationClip = game.Animation.GetClip("Move"), eventName = EventName.Event_PlaySoundEffect, eventTime = 0.4f }];
        });
        var source = g.Actor.m_BehaviorAudio!;
        var centre = g.Joystick.ScreenCenter;
        g.Sim.Touch.Path(f => f <= 0f ? centre : centre + new Vec2(0f, 100f), 2.0);
        g.Sim.RunFor(0.3);
        Assert.False(source.IsPlaying);

        g.Sim.RunFor(0.2);
        Assert.Same(step, source.Clip);
        Assert.True(source.IsPlaying);
        // At 0.95 s a sound that started near 0.4 s and ran on would stand at about 0.55 s. A
        // position below 0.1 s proves that the next cycle of the walk has restarted it.
        g.Sim.RunFor(0.45);
        Assert.InRange(source.Time, 0f, 0.1f);
    }

    [Fact]
    public void Sound_and_particle_events_do_nothing_while_idle_and_particles_play_for_the_mode_only()
    {
        using var g = JoystickGameFixtures.Walk((c, _) =>
        {
            // Playing on awake is switched off so that a running system can only have been started
            // by the event.
            ParticleSystem P(string n) { var p = new SceneObject(n).Add<ParticleSystem>(); p.PlayOnAwake = false; return p; }
            c.m_CustomParticleSystem =
            [
                new CustomParticleSystem { particalSysterm = P("b1a"), behaviorMode = BehaviorMode.Animation_B1 },
                new CustomParticleSystem { particalSysterm = P("b2"), behaviorMode = BehaviorMode.Animation_B2 },
                new CustomParticleSystem { particalSysterm = P("b1b"), behaviorMode = BehaviorMode.Animation_B1 },
            ];
        });
        var receiver = g.Animation.Get<OperationgObjectAnimationEvent>()!;
        var parts = g.Actor.m_CustomParticleSystem!.Select(e => e.particalSysterm!).ToArray();
        receiver.Event_PlayParticalEffect();
        receiver.Event_PlaySoundEffect();
        Assert.All(parts, p => Assert.False(p.IsPlaying));

        g.Actor.m_BehaviorMode = BehaviorMode.Animation_B1;
        receiver.Event_PlayParticalEffect();
        // Both systems of the current mode play, although the one for B2 stands between them: the
        // search does not stop at the first match.
        Assert.Equal([true, false, true], parts.Select(p => p.IsPlaying));
        Assert.Equal(2, g.Sim.Log.Entries.Count(e => e.Text == "====event==Idel=StartParticalSysterm==333"));
    }

    [Fact]
    public void A_shake_event_shakes_the_main_camera_for_0_3_s_by_at_most_0_02_at_60_frames_a_second()
    {
        using var g = JoystickGameFixtures.Walk(frameRate: 60);
        var receiver = g.Animation.Get<OperationgObjectAnimationEvent>()!;
        receiver.Event_ShakeCamera();
        // The second event comes while the first shake is under way and must not add another
        // control to the camera.
        receiver.Event_ShakeCamera();
        Assert.Single(g.Camera.SceneObject.GetAll<ShakeCameraControl>());

        int jitters = 0;
        var last = g.Camera.ViewportRect;
        // Eighteen frames at 60 a second are the 0.3 s of the shake.
        for (int i = 0; i < 18; i++)
        {
            g.Sim.Step();
            var r = g.Camera.ViewportRect;
            Assert.InRange(MathF.Abs(r.x), 0f, 0.02f);
            Assert.InRange(MathF.Abs(r.y), 0f, 0.02f);
            if (r != last) jitters++;
            last = r;
        }
        g.Sim.Step(2);

        // Between 7 and 10 changes in 18 frames mean that the view jumps about every second frame,
        // not on each one.
        Assert.InRange(jitters, 7, 10);
        Assert.Equal(new RectF(0f, 0f, 1f, 1f), g.Camera.ViewportRect);
        // The flag is static, so leaving it set would carry over into the next game.
        Assert.False(ShakeCameraControl.isshakeCamera);
    }

    [Fact]
    public void Exit_hands_over_to_the_scan_controller()
    {
        using var g = JoystickGameFixtures.Walk<OperatingObjectControl_V1, TriggerObjectControl_V1>();
        g.Actor.ExitGame();
        Assert.True(g.Sim.Log.Contains("ExitGame"));
    }

    // ---- the older copy ------------------------------------------------------------------------------

    [Fact]
    public void The_older_game_lets_targets_stand_does_not_walk_and_its_line_ends_at_the_last_point()
    {
        using var g = JoystickGameFixtures.Walk<OperatingObjectControl_V1, TriggerObjectControl_V1>();
        AimValid(g, 0f);
        g.Actor.OnClickB();
        // Waits out the cooldown, so the second press can place its target beside the first.
        g.Sim.RunFor(1.1);
        AimValid(g, 60f);
        g.Actor.OnClickB();
        g.Sim.Step();

        Assert.Equal(2, g.Placed().Count);
        Assert.Equal(BehaviorMode.Idel, g.Actor.m_BehaviorMode);
        var line = SceneObject.Find("Line")!.Get<LineRenderer>()!;
        Assert.Equal(g.Actor.m_LinePointPositionList[^1], line.GetPosition(1));

        // Being in the Move mode is enough for the older game to refuse A; no joystick is held
        // here.
        g.Actor.setCurrentBehaviorMode(BehaviorMode.Move);
        g.Actor.OnClickA();
        Assert.Equal(BehaviorMode.Move, g.Actor.m_BehaviorMode);
    }
}

/// <summary>
/// The flying game keeps its own position value for the actor, which these tests set and read
/// instead of the transform.
/// </summary>
[Collection("Simulation")]
public sealed class FlyingGameTests
{
    [Fact]
    public void With_the_camera_at_yaw_90_the_left_joystick_pushed_up_flies_toward_plus_x()
    {
        using var g = FlyGame.Create();
        Camera.Main!.Transform.EulerAngles = new Vec3(0f, 90f, 0f);
        var start = g.Control.m_Position_Actor;
        g.Push(g.Left, new Vec2(0f, 1f), 1.0);
        g.Sim.RunFor(0.5);

        var d = g.Control.m_Position_Actor - start;
        Assert.True(d.x > 2f);
        // Only x may change: the left joystick moves the actor across the ground, and the height
        // stays at 12.
        Assert.Equal(0f, d.z, 3);
        Assert.Equal(12f, g.Control.m_Position_Actor.y, 4);
    }

    [Theory]
    [InlineData(50f, 0.65f, 0.5f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(150f, 0f, -0.5f)]
    public void The_shadow_shrinks_and_fades_with_height(float height, float scale, float alpha)
    {
        // The rows fit a scale of 1 minus 0.007 times the height and an alpha of 1 minus 0.01
        // times the height. At 150 the scale is held at 0, while the alpha goes on to -0.5.
        using var g = FlyGame.Create();
        g.Control.m_Position_Actor = new Vec3(3f, height, 4f);
        g.Sim.Step();

        Assert.Equal(scale, g.Shadow.LocalScale.x, 4);
        Assert.Equal(alpha, g.Shadow.SceneObject.Get<MeshRenderer>()!.Material!.GetColor(OperatingObjectControl_V2.TintColor).a, 4);
        Assert.Equal(new Vec3(3f, 0f, 4f), g.Shadow.LocalPosition);
    }

    [Fact]
    public void The_actor_lands_on_the_ground_cannot_sink_and_takes_off_with_one_event()
    {
        using var g = FlyGame.Create();
        g.Sim.Step(2);
        Assert.False(g.Control.m_IsLanding);
        g.Push(g.Right, new Vec2(0f, -1f), 4.0);
        Assert.True(g.Sim.RunUntil(() => g.Control.m_IsLanding, 200));
        float landed = g.Control.m_Position_Actor.y;
        // The joystick is still pushed down for part of this second, and the height must not
        // change by even a rounding error.
        g.Sim.RunFor(1.0);
        Assert.True(g.Control.m_IsLanding);
        Assert.Equal(landed, g.Control.m_Position_Actor.y);

        // The first upward event only ends the landing and leaves the height alone; the second one
        // climbs.
        g.Control.FlyY(new Vec2(0f, 1f));
        Assert.False(g.Control.m_IsLanding);
        Assert.Equal(landed, g.Control.m_Position_Actor.y);
        g.Control.FlyY(new Vec2(0f, 1f));
        Assert.True(g.Control.m_Position_Actor.y > landed);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    [InlineData(-3f)]
    public void Reset_always_sets_the_height_to_12(float groundY)
    {
        // The ground is varied to show that 12 is an absolute height and not a distance above the
        // ground.
        using var g = FlyGame.Create(groundY);
        g.Control.m_Position_Actor = new Vec3(1f, 40f, 1f);
        g.Control.Reset();

        Assert.Equal(12f, g.Control.m_Position_Actor.y);
        Assert.Equal(new Vec3(0f, 12f, 8f), g.Actor.LocalPosition);
    }

    [Fact]
    public void Pooled_effects_overlap_with_copies_and_a_dead_copy_is_reused()
    {
        using var g = FlyGame.Create();
        var effect = g.Control.m_CustomParticleSystems![0];
        g.Control.PlayEffect(0);
        g.Sim.Step();
        // The first effect is still running after one frame, so playing it again needs a second
        // instance.
        g.Control.PlayEffect(0);
        Assert.Equal(2, effect.m_ParticleInstances.Count);

        g.Sim.RunFor(3.0);
        Assert.All(effect.m_ParticleInstances, p => Assert.False(p.IsAlive()));
        var first = effect.m_ParticleInstances[0];
        // Both instances have died by now, so the first is started again and the list stays at
        // two.
        g.Control.PlayEffect(0);
        Assert.Equal(2, effect.m_ParticleInstances.Count);
        Assert.True(first.IsAlive());
        g.Control.PlayEffect(5);
        // An index of -1 can match no clip. These last calls have no assertion and pass by not
        // throwing.
        g.Control.PlayAudioClip(-1);
    }
}
