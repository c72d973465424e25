/*
 * Checks two joystick games, one walking and one flying, at three levels: whole sample plays
 * compared by their trace, packages written by the pack command and opened again field by field,
 * and the flying game run directly in a simulation. The levels lean on each other, since the clip
 * lengths and event times found in the packages explain the stamps in the plays. Further tests
 * damage a package on disk and expect the load to fail in an orderly way, and parse joystick and
 * turn lines. A changed clip, event or sound in a sample game therefore usually touches several
 * tests.
 */
using Cli;
using Engine;
using Reader;

using static Tests.CliRun;

namespace Tests;

/// <summary>The joystick games: their package tool, the two sample plays and a damaged game package.</summary>
[Collection("Simulation")]
public sealed class JoystickPlayTests
{
    /// <summary>
    /// The log is always switched on, because the tests look for log lines or for their absence; a
    /// caller that also wants sounds in the trace adds --audio.
    /// </summary>
    private static List<string> Play(string script, params string[] flags) => PlayLines(["play", script, "--log", .. flags]);

    [Fact]
    public void The_walking_game_walks_performs_places_three_targets_reacts_resets_and_leaves()
    {
        var lines = Play(RepoFile("samples", "joystick", "walk.play"), "--audio");

        Assert.Contains("3.967 show OperatingObject at (0, -2, 8) scale (1, 1, 1) angles (0, 180, 0)", lines);
        Assert.Contains("3.967 joystick Joystick (1, 0) for 1 s", lines);
        // The push to the right turns the object from 180 to 90.001 degrees. It already walks
        // while turning, which is why z falls from 8 to 7.62 although the final heading is along
        // x.
        Assert.Contains("5.467 show OperatingObject at (2.073, -2, 7.62) scale (1, 1, 1) angles (0, 90.001, 0)", lines);
        // Stamps follow the event times that the pack test lists, less one frame. B1 starts at
        // 17.633: its sound event at 0.1 s is heard at 17.700 and its particle event at 0.5 s is
        // logged at 18.100. B2 starts at 24.000, and its camera shake at 1 s is logged at 24.967.
        // The target's own sound (bell, drum, horn) comes 0.2 s after the start in all three
        // cases.
        Assert.Equal(
        [
            "5.000 log INFO ==yyy=",
            "5.967 log INFO ==== m_AudioClips[5].length====2.2",
            "6.000 audio hello on SoundIntroduce",
            "6.067 audio spin on SoundEffect",
            "8.967 log INFO m_LinePointPositionList.Add(position);(0.00, -1.95, 22.29)",
            "11.800 log INFO ==B0 Start==(0.00, -1.95, 22.29)",
            "11.867 audio hop on SoundEffect",
            "12.000 audio bell on SoundEffect",
            "12.800 log INFO ==Animation_B0==",
            "13.467 log INFO m_LinePointPositionList.Add(position);(19.30, -1.95, 11.14)",
            "17.633 log INFO ==B1 Start==(19.30, -1.95, 11.14)",
            "17.700 audio twist on SoundEffect",
            "17.833 audio drum on SoundEffect",
            "18.100 log INFO ====event==Idel=StartParticalSysterm==333",
            "19.133 log INFO ====event=0 ==StopParticalSysterm==",
            "19.133 log INFO ==Animation_B1==",
            "19.967 log INFO m_LinePointPositionList.Add(position);(0.00, -1.95, 22.29)",
            "24.000 log INFO ==B2 Start==(0.00, -1.95, 22.29)",
            "24.067 audio stomp on SoundEffect",
            "24.200 audio horn on SoundEffect",
            "24.967 log INFO ====Event_ShakeCamera=====",
            "26.000 log INFO ==Animation_B2==",
            "27.967 log INFO ==ResetParameterWhenBack==",
        ], Marks(lines, "==yyy=", "m_AudioClips[5]", "m_LinePointPositionList.Add", " Start==", "==Animation_B", "Event_ShakeCamera",
            "StartParticalSysterm", "StopParticalSysterm", "==ResetParameterWhenBack==", " audio hello", " audio spin", " audio hop",
            " audio twist", " audio stomp", " audio bell", " audio drum", " audio horn"));
        // the walk's step sound at 0.4 s of each 0.5 s cycle, from the first cycle of the joystick walk
        Assert.Equal(["4.367 audio step on SoundEffect", "4.867 audio step on SoundEffect"], lines.Where(l => l.Contains(" audio step ", StringComparison.Ordinal)).Take(2));
        // the performance lasts the 2.2 s introduction and 0.1 s: the path line, off while it performs, is drawn again
        Assert.Contains("8.167 show Line at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) unrendered", lines);
        // The introduction starts at 6.000, so 2.2 + 0.1 s ends near 8.3: the line is still off at
        // 8.167 and drawn at 8.367.
        Assert.Contains("8.367 show Line at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // the second B within the cooldown placed nothing: three placements in all
        Assert.Contains("26.967 show OperatingObject at (6.928, -2, 4) scale (1, 1, 1) angles (0, 240, 0)", lines);
        Assert.Contains("27.967 MsgShowOperatinView(true)", lines);
        // By this time the game has been left and its object is gone, not merely hidden behind the
        // page controls that came back at 27.967.
        Assert.Contains("28.467 show OperatingObject: no active object of that name", lines);
        Assert.DoesNotContain(lines, l => l.Contains(" log ERROR ", StringComparison.Ordinal));
        // Looked for at every log level, whereas the check before it covers errors alone.
        Assert.DoesNotContain(lines, l => l.Contains("Joystick game:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first walk must end at the same printed place and angle as in the gyroscope play, so the
    /// two expected lines have to change together. After the drag the same push ends at 83.611
    /// degrees instead of 90.001, the difference being the camera's turn.
    /// </summary>
    [Fact]
    public void Without_a_gyroscope_the_joystick_walks_without_turning_the_camera_and_a_drag_elsewhere_turns_it()
    {
        var lines = Play(RepoFile("samples", "joystick", "walk-nogyro.play"));

        // the same walk as with the camera held still: the finger on the joystick is not a look-around drag
        Assert.Contains("5.467 show OperatingObject at (2.073, -2, 7.62) scale (1, 1, 1) angles (0, 90.001, 0)", lines);
        // after the drag the same push walks off at the camera's new heading
        Assert.Contains("8.467 show OperatingObject at (4.442, -2, 7.952) scale (1, 1, 1) angles (0, 83.611, 0)", lines);
        Assert.DoesNotContain(lines, l => l.Contains(" log ERROR ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_flying_game_climbs_flies_lands_takes_off_shoots_and_pools_its_effects()
    {
        var lines = Play(RepoFile("samples", "joystick", "fly.play"), "--audio");

        // The numbers form a chain. The actor climbs from 12 to 16.833, then flies the same 4.833
        // along z (8 to 12.833) at constant height while turning from 180 to 0 degrees. It lands
        // at 0.5 and takes off again to 2.667, with x and z unchanged.
        Assert.Contains("3.967 show Actor at (0, 12, 8) scale (1, 1, 1) angles (0, 180, 0)", lines);
        // The shadow shares the actor's x and z but lies at height 0, flattened by a y scale of 0.
        Assert.Contains("3.967 show Shadow at (0, 0, 8) scale (0.916, 0, 0.916) angles (0, 0, 0)", lines);
        Assert.Contains("5.467 show Actor at (0, 16.833, 8) scale (1, 1, 1) angles (0, 180, 0)", lines);
        Assert.Contains("7.467 show Actor at (0, 16.833, 12.833) scale (1, 1, 1) angles (0.279, 0, 0)", lines);
        Assert.Contains("11.967 show Actor at (0, 0.5, 12.833) scale (1, 1, 1) angles (0.279, 0, 0)", lines);
        Assert.Contains("13.467 show Actor at (0, 2.667, 12.833) scale (1, 1, 1) angles (0.279, 0, 0)", lines);
        // "Shoot": the model squashes, its events sound and puff
        Assert.Contains("14.167 show Actor/Model at (0, 0, 0) scale (1, 1, 0.825) angles (0, 4.815, 0)", lines);
        // Every shot gives a zap and, 0.233 s later, a pop; the puff belongs to the same moment as
        // the pop, as both events sit at 0.3 s in the clip. A puff lasts at most 0.3 + 0.5 = 0.8
        // s. The first, from 14.300, is thus alive when the second comes at 14.700, but over well
        // before the third at 16.800.
        Assert.Equal(
        [
            "14.067 audio zap on FlyAudio", "14.300 audio pop on FlyAudio", "14.467 audio zap on FlyAudio", "14.700 audio pop on FlyAudio",
            "16.567 audio zap on FlyAudio", "16.800 audio pop on FlyAudio",
        ], Marks(lines, " on FlyAudio"));
        // two overlapping puffs make two copies; the third puff reuses the first copy, which has died out
        Assert.Equal(2, lines.Count(l => l == "14.967 show FlyGame(Clone)/Puff(Clone) at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)"));
        // Still two after the third puff: a pool that did not reuse its copies would print three
        // lines.
        Assert.Equal(2, lines.Count(l => l == "16.967 show FlyGame(Clone)/Puff(Clone) at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)"));
        Assert.Contains("17.967 show Actor: no active object of that name", lines);
        Assert.DoesNotContain(lines, l => l.Contains(" log ERROR ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes both games to a temporary folder and reads them back through the reader's own package
    /// code, so that writer and reader are tested against each other. The values checked here are
    /// those on which the stamps of the sample plays rest.
    /// </summary>
    [Fact]
    public void Pack_joystick_writes_games_the_reader_opens_with_their_fields()
    {
        var dir = Directory.CreateTempSubdirectory("arbook-joystick");
        try
        {
            var settingsFile = RepoFile("samples", "content", "settings.txt");
            Assert.Equal(0, Arbook.Run(["pack", "joystick", dir.FullName, "--settings", settingsFile], new StringWriter(), new StringWriter()));

            using var sim = new Simulation();
            // Both assemblies are registered before a package is opened, so that the components
            // stored in it can be found as types of the reader and of the joystick library.
            TypeRegistry.RegisterAssembly(typeof(ModelOperate).Assembly);
            TypeRegistry.RegisterAssembly(typeof(Platform.Joystick.TouchJoystick).Assembly);
            var settings = ReaderSettings.Load(settingsFile)!;
            // If no package came back, taking .Value would throw, so the opening itself is tested
            // here.
            var walk = ModelPackage.Open(File.ReadAllBytes(Path.Combine(dir.FullName, "walk5x_android.unity3d")), settings, allowXor: false)!.Value;
            var actor = walk.Model.Transform.Find("OperatingObject")!.SceneObject.Get<OperatingObjectControl>()!;
            Assert.Equal(["Idel", "Move", "A0", "B0", "B1", "B2"], actor.m_CustomAnimationClips!.Select(c => c.animationClip!.Name));
            Assert.Equal([TriggerObjectType.B0, TriggerObjectType.B1, TriggerObjectType.B2], actor.TriggerObjects!.Select(t => t.Get<TriggerObjectControl>()!.m_TriggerObjectType));
            // Each event is written as clip name, method name and time in the clip. The invariant
            // format keeps the decimal point whatever the culture of the machine.
            Assert.Equal(
            [
                "Move Event_PlaySoundEffect 0.4", "A0 Event_PlaySoundEffect 0.1", "B0 Event_PlaySoundEffect 0.1", "B1 Event_PlaySoundEffect 0.1",
                "B1 Event_PlayParticalEffect 0.5", "B2 Event_PlaySoundEffect 0.1", "B2 Event_ShakeCamera 1",
            ], actor.m_OperatingObjectEvents!.Select(e => FormattableString.Invariant($"{e.animationClip!.Name} {e.eventName} {e.eventTime}")));
            Assert.Equal(3, actor.m_Buttons!.Length);
            // the sounds of the modes and the introduction, the targets' sounds and the sources that play them
            Assert.Equal(["Move step 0.3", "Animation_A0 spin 0.5", "Animation_B0 hop 0.6", "Animation_B1 twist 0.8", "Animation_B2 stomp 0.8", "Introduce hello 2.2"],
                actor.m_CustomAudioClips!.Select(c => FormattableString.Invariant($"{c.soundType} {c.audioClip!.Name} {c.audioClip.Length}")));
            Assert.Equal(["bell", "drum", "horn"], actor.TriggerObjects!.Select(t => Assert.Single(t.Get<TriggerObjectControl>()!.m_AudioClips!).Name));
            // None of the sources may play by itself on loading, or a sound would be heard before
            // its mode or target asks for it. The path is passed as the message, to name the
            // source that fails.
            foreach (var path in new[] { "OperatingObjectAudio/SoundEffect", "OperatingObjectAudio/SoundIntroduce", "TriggerObjectAudio/SoundEffect" })
                Assert.False(walk.Model.Transform.Find(path)!.SceneObject.Get<AudioSource>()!.PlayOnAwake, path);
            var sparks = actor.m_CustomParticleSystem![0].particalSysterm!;
            // The sparks are tied to the mode Animation_B1, which fits the one particle event in
            // the list above, the one in clip B1.
            Assert.Equal(("Sparks", false, BehaviorMode.Animation_B1), (sparks.Name, sparks.PlayOnAwake, actor.m_CustomParticleSystem[0].behaviorMode));
            var line = walk.Model.Transform.Find("Line")!.SceneObject.Get<LineRenderer>()!;
            Assert.Equal((0.05f, 0.05f), (line.StartWidth, line.EndWidth));
            Assert.NotNull(walk.Model.Transform.Find("JoystickUI/Joystick")!.SceneObject.Get<Platform.Joystick.TouchJoystick>());
            walk.Bundle.Unload(true);

            var fly = ModelPackage.Open(File.ReadAllBytes(Path.Combine(dir.FullName, "fly5x_android.unity3d")), settings, allowXor: false)!.Value;
            var control = fly.Model.Get<OperatingObjectControl_V2>()!;
            Assert.NotNull(control.m_JoyStick_Left);
            Assert.NotNull(control.m_JoyStick_Right);
            // Compared by reference: the field must point at the very collider of the game's
            // Ground object, not at one with equal values.
            Assert.Same(fly.Model.Transform.Find("Ground")!.SceneObject.Get<BoxCollider>(), control.m_Collider_Ground);
            var puff = control.m_CustomParticleSystems![0];
            Assert.True(puff.m_IsMuti);
            // In order: play on awake, loop, duration, start lifetime. Without looping, the last
            // two bound a puff's life to 0.8 s, on which the reuse of copies in the flying play
            // depends.
            Assert.Equal((false, false, 0.3f, 0.5f), (puff.m_particleEffect!.PlayOnAwake, puff.m_particleEffect.Loop, puff.m_particleEffect.Duration, puff.m_particleEffect.StartLifetime));
            Assert.Equal(["zap", "pop"], control.m_AudioClips!.Select(c => c.Name));
            Assert.False(control.m_AudioSource_State!.PlayOnAwake);
            var machine = fly.Model.Transform.Find("Actor/Model")!.SceneObject.Get<Animator>()!.Controller!;
            Assert.Equal(AnimatorParameterType.Trigger, Assert.Single(machine.Parameters, p => p.Name == "Shoot").Type);
            Assert.Equal("Hover", machine.BaseLayer.EntryState);
            var shoot = machine.BaseLayer.FindState("Shoot")!;
            // The number in brackets is the event's integer argument. For PlayAudio, 0 and 1 fit
            // zap and pop in the clip list, which is the order heard in the play, so reordering
            // the clips would swap the sounds.
            Assert.Equal(["PlayAudio(0)@0.05", "PlayEffect(0)@0.3", "PlayAudio(1)@0.3"],
                shoot.Clip!.Events.Select(e => FormattableString.Invariant($"{e.FunctionName}({e.IntParameter})@{e.Time}")));
            // The transition starts from any state, so the trigger can begin Shoot without the
            // machine being in Hover.
            Assert.Contains(machine.BaseLayer.AnyStateTransitions, t => t.Destination == "Shoot" && t.Conditions.Any(k => k.Parameter == "Shoot"));
            fly.Bundle.Unload(true);
            // Checked last, so that it covers opening and unloading both packages.
            Assert.Empty(sim.Log.Errors);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Tests the game without script, files or settings: the package is built in memory,
    /// instantiated, and its button's click event invoked directly. Time is then advanced in steps
    /// chosen to fall between the events of the Shoot clip.
    /// </summary>
    [Fact]
    public void The_packaged_flying_games_A_button_plays_Shoot_with_its_sounds_and_puff_and_returns_to_Hover()
    {
        using var sim = Fixtures.Sims.WithCamera();
        TypeRegistry.RegisterAssembly(typeof(ModelOperate).Assembly);
        TypeRegistry.RegisterAssembly(typeof(Platform.Joystick.TouchJoystick).Assembly);
        OperatingObjectControl_V2 control = null!;
        sim.Load(() =>
        {
            var bundle = AssetBundle.LoadFromMemory(PackJoystick.Plain("fly", PackJoystick.FlyGame()))!;
            control = EngineObject.Instantiate((SceneObject)bundle.MainAsset!).Get<OperatingObjectControl_V2>()!;
        });
        // Gives the animator time to enter its first state, which must be Hover, with the effect
        // at rest before the click.
        sim.RunFor(0.5);
        var animator = control.m_Animator!;
        var model = animator.Transform;
        var effect = control.m_CustomParticleSystems![0];
        Assert.Equal("Hover", animator.GetCurrentStateInfo(0).Name);
        Assert.False(effect.m_particleEffect!.IsPlaying);

        control.m_Button_A!.OnClick.Invoke();
        // 0.2 s after the click lies between the events at 0.05 and 0.3 s: one sound has played
        // and no puff exists yet.
        sim.RunFor(0.2);
        Assert.Equal("Shoot", animator.GetCurrentStateInfo(0).Name);
        Assert.InRange(model.LocalScale.z, 0.7f, 0.9f);
        Assert.Equal(1, control.m_AudioSource_State!.OneShotsPlayed);
        Assert.Empty(effect.m_ParticleInstances);
        // Now 0.4 s after the click, past 0.3 s: the second sound has played and a single puff
        // copy is alive.
        sim.RunFor(0.2);
        Assert.Equal(2, control.m_AudioSource_State.OneShotsPlayed);
        Assert.True(Assert.Single(effect.m_ParticleInstances).IsAlive());
        // At 0.9 s the clip is over. The scale must be back at exactly 1, or a squash would be
        // left on the model after the shot.
        sim.RunFor(0.5);
        Assert.Equal("Hover", animator.GetCurrentStateInfo(0).Name);
        Assert.Equal(1f, model.LocalScale.z);
        Assert.Empty(sim.Log.Errors);
    }

    /// <summary>
    /// A value of -1 switches that kind of damage off, as the code acts on values above 0. The
    /// first case cuts the file to 1500 bytes; the second keeps its length and changes the byte at
    /// index 700.
    /// </summary>
    [Theory]
    [InlineData(1500, -1)]
    [InlineData(-1, 700)]
    public void A_damaged_game_package_is_refused_with_a_logged_error_and_the_host_told(int keep, int flip)
    {
        var dir = Directory.CreateTempSubdirectory("arbook-joystick-bad");
        try
        {
            var sample = RepoFile("samples", "joystick");
            Directory.CreateDirectory(Path.Combine(dir.FullName, "b1", "others"));
            // The sample is copied first and the damage done to the copy, so the files in the
            // repository stay whole for the other tests.
            foreach (var f in Directory.GetFiles(Path.Combine(sample, "b1", "others")))
                File.Copy(f, Path.Combine(dir.FullName, "b1", "others", Path.GetFileName(f)));
            File.Copy(Path.Combine(sample, "descriptor.json"), Path.Combine(dir.FullName, "descriptor.json"));
            var game = Path.Combine(dir.FullName, "b1", "others", "walk5x_android.unity3d");
            var bytes = File.ReadAllBytes(game);
            if (keep > 0) bytes = bytes[..keep];
            // XOR with a value other than zero changes the byte whatever it held, so the damage
            // cannot be without effect.
            if (flip > 0) bytes[flip] ^= 0x5A;
            File.WriteAllBytes(game, bytes);
            File.WriteAllText(Path.Combine(dir.FullName, "bad.play"), $"""
                root .
                settings {RepoFile("samples", "content", "settings.txt")}
                at 0.5 send Game MsgIsNeedLoadMarker "1"
                at 1 send Game LoadBookMarker @descriptor.json
                at 2 see b1/others/p0.png 0 0 8 -90 0 0
                at 3 tap modelwalk
                at 4 show OperatingObject
                run 5
                """);

            var lines = Play(Path.Combine(dir.FullName, "bad.play"));

            // The error must name the package file in the same line, so that a failure elsewhere
            // in the play does not satisfy the test.
            Assert.Contains(lines, l => l.Contains(" log ERROR ", StringComparison.Ordinal) && l.Contains("walk5x_android.unity3d", StringComparison.Ordinal));
            // The loading view must go and the host must hear that no model is shown, or it would
            // wait on a load that has failed. The stamps are left open, as the moment of the
            // refusal is not what is tested.
            Assert.Contains(lines, l => l.EndsWith(" MsgRemoveModelLoadingView()", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.EndsWith(" MsgIsShowModel(0)", StringComparison.Ordinal));
            Assert.Contains("3.967 show OperatingObject: no active object of that name", lines);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The cases are a missing time, a surplus word, two names for the stick, and a camera turn
    /// with two angles instead of three.
    /// </summary>
    [Theory]
    [InlineData("at 1 joystick 1 0")]
    [InlineData("at 1 joystick A 1 0 x")]
    [InlineData("at 1 joystick A B 1 0 1")]
    [InlineData("at 1 turn camera 1 2")]
    public void Bad_joystick_and_turn_lines_stop_the_run(string line)
    {
        var e = Assert.Throws<ScriptException>(() => PlayScript.Parse(line + "\nrun 2\n", "."));
        Assert.Equal(1, e.Line);
    }

    [Theory]
    [InlineData("at 1 joystick 0.5 -1 2", null, 0.5f, -1f, 2f)]
    [InlineData("at 1 joystick JoystickRight 0 1 0.5", "JoystickRight", 0f, 1f, 0.5f)]
    public void Joystick_lines_name_the_stick_the_push_and_the_time(string line, string? name, float x, float y, float seconds)
    {
        // Setting the run line aside leaves the one command under test. Without a name Args is
        // empty rather than holding a null or an empty text, and the three numbers are push x,
        // push y and seconds in both forms.
        var c = Assert.Single(PlayScript.Parse(line + "\nrun 2\n", ".").Commands, x => x.Kind != CommandKind.Run);
        Assert.Equal(CommandKind.Joystick, c.Kind);
        Assert.Equal(name is null ? [] : [name], c.Args);
        Assert.Equal([x, y, seconds], c.Numbers!);
    }
}
