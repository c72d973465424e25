using Cli;
using Engine;
using Reader;

namespace Tests;

/// <summary>The joystick games: their package tool, the two sample plays and a damaged game package.</summary>
[Collection("Simulation")]
public sealed class JoystickPlayTests
{
    private static string RepoFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ArBook.slnx"))) return Path.Combine([dir.FullName, .. parts]);
        throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    private static List<string> Play(string script)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, Arbook.Run(["play", script, "--log"], stdout, stderr));
        return stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
    }

    /// <summary>The lines holding any of the texts, in order, without their times.</summary>
    private static List<string> Marks(List<string> lines, params string[] texts)
        => lines.Where(l => texts.Any(t => l.Contains(t, StringComparison.Ordinal))).ToList();

    [Fact]
    public void The_walking_game_walks_performs_places_three_targets_reacts_resets_and_leaves()
    {
        var lines = Play(RepoFile("samples", "joystick", "walk.play"));

        Assert.Contains("3.967 show OperatingObject at (0, -2, 8) scale (1, 1, 1) angles (0, 180, 0)", lines);
        Assert.Contains("3.967 joystick Joystick (1, 0) for 1 s", lines);
        Assert.Contains("5.467 show OperatingObject at (2.073, -2, 7.62) scale (1, 1, 1) angles (0, 90.001, 0)", lines);
        Assert.Equal(
        [
            "5.000 log INFO ==yyy=",
            "5.967 log INFO ==== m_AudioClips[5].length====0",
            "6.967 log INFO m_LinePointPositionList.Add(position);(0.00, -1.95, 22.29)",
            "9.800 log INFO ==B0 Start==(0.00, -1.95, 22.29)",
            "10.800 log INFO ==Animation_B0==",
            "11.467 log INFO m_LinePointPositionList.Add(position);(19.30, -1.95, 11.14)",
            "15.633 log INFO ==B1 Start==(19.30, -1.95, 11.14)",
            "17.133 log INFO ==Animation_B1==",
            "17.967 log INFO m_LinePointPositionList.Add(position);(0.00, -1.95, 22.29)",
            "22.000 log INFO ==B2 Start==(0.00, -1.95, 22.29)",
            "22.967 log INFO ====Event_ShakeCamera=====",
            "24.000 log INFO ==Animation_B2==",
            "25.967 log INFO ==ResetParameterWhenBack==",
        ], Marks(lines, "==yyy=", "m_AudioClips[5]", "m_LinePointPositionList.Add", " Start==", "==Animation_B", "Event_ShakeCamera", "==ResetParameterWhenBack=="));
        // the second B within the cooldown placed nothing: three placements in all
        Assert.Contains("24.967 show OperatingObject at (6.928, -2, 4) scale (1, 1, 1) angles (0, 240, 0)", lines);
        Assert.Contains("25.967 MsgShowOperatinView(true)", lines);
        Assert.Contains("26.467 show OperatingObject: no active object of that name", lines);
        Assert.DoesNotContain(lines, l => l.Contains(" log ERROR ", StringComparison.Ordinal));
    }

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
    public void The_flying_game_climbs_flies_lands_takes_off_and_pools_its_effects()
    {
        var lines = Play(RepoFile("samples", "joystick", "fly.play"));

        Assert.Contains("3.967 show Actor at (0, 12, 8) scale (1, 1, 1) angles (0, 180, 0)", lines);
        Assert.Contains("3.967 show Shadow at (0, 0, 8) scale (0.916, 0, 0.916) angles (0, 0, 0)", lines);
        Assert.Contains("5.467 show Actor at (0, 16.833, 8) scale (1, 1, 1) angles (0, 180, 0)", lines);
        Assert.Contains("7.467 show Actor at (0, 16.833, 12.833) scale (1, 1, 1) angles (0.279, 0, 0)", lines);
        Assert.Contains("11.967 show Actor at (0, 0.5, 12.833) scale (1, 1, 1) angles (0.279, 0, 0)", lines);
        Assert.Contains("13.467 show Actor at (0, 2.667, 12.833) scale (1, 1, 1) angles (0.279, 0, 0)", lines);
        Assert.Equal(2, lines.Count(l => l == "14.467 show FlyGame(Clone)/Puff(Clone) at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)"));
        Assert.Contains("15.467 show Actor: no active object of that name", lines);
        Assert.DoesNotContain(lines, l => l.Contains(" log ERROR ", StringComparison.Ordinal));
    }

    [Fact]
    public void Pack_joystick_writes_games_the_reader_opens_with_their_fields()
    {
        var dir = Directory.CreateTempSubdirectory("arbook-joystick");
        try
        {
            var settingsFile = RepoFile("samples", "content", "settings.txt");
            Assert.Equal(0, Arbook.Run(["pack", "joystick", dir.FullName, "--settings", settingsFile], new StringWriter(), new StringWriter()));

            using var sim = new Simulation();
            TypeRegistry.RegisterAssembly(typeof(ModelOperate).Assembly);
            TypeRegistry.RegisterAssembly(typeof(Platform.Joystick.TouchJoystick).Assembly);
            var settings = ReaderSettings.Load(settingsFile)!;
            var walk = ModelPackage.Open(File.ReadAllBytes(Path.Combine(dir.FullName, "walk5x_android.unity3d")), settings, allowXor: false)!.Value;
            var actor = walk.Model.Transform.Find("OperatingObject")!.SceneObject.Get<OperatingObjectControl>()!;
            Assert.Equal(["Idel", "Move", "A0", "B0", "B1", "B2"], actor.m_CustomAnimationClips!.Select(c => c.animationClip!.Name));
            Assert.Equal([TriggerObjectType.B0, TriggerObjectType.B1, TriggerObjectType.B2], actor.TriggerObjects!.Select(t => t.Get<TriggerObjectControl>()!.m_TriggerObjectType));
            Assert.Equal([EventName.Event_PlaySoundEffect, EventName.Event_PlayParticalEffect, EventName.Event_ShakeCamera], actor.m_OperatingObjectEvents!.Select(e => e.eventName));
            Assert.Equal(3, actor.m_Buttons!.Length);
            Assert.NotNull(walk.Model.Transform.Find("JoystickUI/Joystick")!.SceneObject.Get<Platform.Joystick.TouchJoystick>());
            walk.Bundle.Unload(true);

            var fly = ModelPackage.Open(File.ReadAllBytes(Path.Combine(dir.FullName, "fly5x_android.unity3d")), settings, allowXor: false)!.Value;
            var control = fly.Model.Get<OperatingObjectControl_V2>()!;
            Assert.NotNull(control.m_JoyStick_Left);
            Assert.NotNull(control.m_JoyStick_Right);
            Assert.Same(fly.Model.Transform.Find("Ground")!.SceneObject.Get<BoxCollider>(), control.m_Collider_Ground);
            Assert.True(control.m_CustomParticleSystems![0].m_IsMuti);
            fly.Bundle.Unload(true);
            Assert.Empty(sim.Log.Errors);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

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
            foreach (var f in Directory.GetFiles(Path.Combine(sample, "b1", "others")))
                File.Copy(f, Path.Combine(dir.FullName, "b1", "others", Path.GetFileName(f)));
            File.Copy(Path.Combine(sample, "descriptor.json"), Path.Combine(dir.FullName, "descriptor.json"));
            var game = Path.Combine(dir.FullName, "b1", "others", "walk5x_android.unity3d");
            var bytes = File.ReadAllBytes(game);
            if (keep > 0) bytes = bytes[..keep];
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

            Assert.Contains(lines, l => l.Contains(" log ERROR ", StringComparison.Ordinal) && l.Contains("walk5x_android.unity3d", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.EndsWith(" MsgRemoveModelLoadingView()", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.EndsWith(" MsgIsShowModel(0)", StringComparison.Ordinal));
            Assert.Contains("3.967 show OperatingObject: no active object of that name", lines);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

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
        var c = Assert.Single(PlayScript.Parse(line + "\nrun 2\n", ".").Commands, x => x.Kind != CommandKind.Run);
        Assert.Equal(CommandKind.Joystick, c.Kind);
        Assert.Equal(name is null ? [] : [name], c.Args);
        Assert.Equal([x, y, seconds], c.Numbers!);
    }
}
