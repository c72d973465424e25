/*
 * Exercises the joystick lesson template end to end in a simulated engine: loading and leaving,
 * walking, the A and B buttons, the on-screen sticks, skins, and the parsing of Joystick.nml.
 * Apart from the parser test, the tests start a JoystickLesson, drive it through host messages,
 * touches or direct calls on MovementManager, and advance time with Step or RunFor before reading
 * the result. Results are read from the recorded host calls, the log, the scene and the manager's
 * public state. UIImageManager.Instance, MovementManager.Instance, Screen and the SceneObject
 * searches are static, so a lesson must be loaded before they are read and disposed before the
 * next one starts.
 */
using System.Reflection;
using Engine;
using Engine.Mathematics;
using Fixtures;
using JoystickTemplet;
using Reader;
using Xunit;
using Mode = JoystickTemplet.MovementManager.BehaviorMode;
using UIImageManager = JoystickTemplet.UIImageManager;
using TriggerObjectControl = JoystickTemplet.TriggerObjectControl;

namespace Tests.Templates;

/// <summary>
/// xUnit does not run the tests of one collection in parallel with one another. That matters here
/// because the scene, the screen orientation and the manager instances are reached through statics,
/// and two lessons running at once would see each other's objects.
/// </summary>
[Collection("Simulation")]
public sealed class JoystickTemplateTests
{
    /// <summary>
    /// Gives the recorded host calls as text in list order, so tests can compare positions with
    /// IndexOf and LastIndexOf. The result is a snapshot: calls made after it was taken are absent,
    /// and the helper has to be called again to see them.
    /// </summary>
    private static List<string> Calls(JoystickLesson jl) => jl.Host.Calls.Select(c => c.Signature).ToList();

    /// <summary>
    /// Builds pointer data as a drag handler receives it. The constructor is not public, so it is
    /// invoked by reflection with its single argument 0, and the two positions are set through
    /// their properties in the same way. Renaming a property breaks the build thanks to nameof, but
    /// a changed constructor signature shows up as a failure at run time.
    /// </summary>
    private static PointerData Pointer(Vec2 press, Vec2 at)
    {
        var p = (PointerData)Activator.CreateInstance(typeof(PointerData), BindingFlags.NonPublic | BindingFlags.Instance, null, [0], null)!;
        typeof(PointerData).GetProperty(nameof(PointerData.PressPosition))!.SetValue(p, press);
        typeof(PointerData).GetProperty(nameof(PointerData.Position))!.SetValue(p, at);
        return p;
    }

    /// <summary>
    /// Looked up afresh on each use, because the instance belongs to the lesson now running.
    /// Reading it before the interface exists fails on the null-forgiving operators.
    /// </summary>
    private static ZUPJoyStick Left => UIImageManager.Instance!.mJoystick_Left!.Get<ZUPJoyStick>()!;

    /// <summary>
    /// Distance on the ground plane: height is dropped, so a difference in y between the two points
    /// does not count as walking.
    /// </summary>
    private static float Flat(Vec3 a, Vec3 b) => new Vec2(a.x - b.x, a.z - b.z).magnitude;

    // ---- loading, landscape, back ---------------------------------------------------------------------------------

    [Fact]
    public void The_host_entry_starts_the_lesson_in_landscape_and_back_returns_to_scanning_in_portrait()
    {
        using var jl = JoystickLesson.Start();
        var calls = Calls(jl);
        Assert.Contains("MsgIsJoystickGameModel(1)", calls);
        // Order matters as well as presence: the host must learn that the game model is up before
        // the loading view is removed for the last time.
        Assert.True(calls.IndexOf("MsgIsJoystickGameModel(1)") < calls.LastIndexOf("MsgRemoveModelLoadingView()"));
        Assert.Equal("MsgIsShowModel(1)", calls.Last(c => c.StartsWith("MsgIsShowModel", StringComparison.Ordinal)));
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        double loaded = jl.Host.Named("MsgRemoveModelLoadingView").Last().Time, shown = jl.Host.Named("MsgIsShowModel").Last().Time;
        // The model is shown 1.1 s after the loading view goes. The lower bound allows for
        // rounding alone; the upper one allows two steps of a thirtieth of a second, giving about
        // 1.167 s.
        Assert.InRange(shown - loaded, 1.1 - 1e-6, 1.1 + 2.0 / 30);
        Assert.True(jl.Bed.Game.isABBtnGameMode);
        var character = jl.Character;
        Assert.Same(character, jl.Movement.SceneObject);
        Assert.Equal("Actor", character.Transform.Parent!.SceneObject.Name);
        // ResetPos stood it 15 ahead of the camera at the floor's height, facing the camera
        Assert.True((character.Transform.LocalPosition - new Vec3(0f, 15f, 15f)).magnitude < 1e-3f);
        Assert.Equal(180f, character.Transform.LocalEulerAngles.y, 2);
        Assert.NotNull(SceneObject.Find("MovePlane"));

        // Emptied so that the MsgIsScanMode() found at the end must come from leaving the lesson
        // and not from loading it.
        jl.Host.Clear();
        jl.Movement.ExitGame();
        jl.Sim.Step();
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.Null(SceneObject.Find("Actor"));
        Assert.Null(SceneObject.Find("Joystick_Template"));
        Assert.Null(SceneObject.Find("OperatingObject"));
        Assert.False(jl.Bed.Game.isABBtnGameMode);
        Assert.Contains("MsgIsScanMode()", Calls(jl));
    }

    /// <summary>
    /// Lists living objects by name in three ways: the exact name, the name with "(Clone)"
    /// appended, or, for a name ending in '*', whatever starts with the text before the star.
    /// "Ball" thus finds "Ball" and "Ball(Clone)" but not "Ball2", while "[AssetBundle*" finds any
    /// name with that beginning.
    /// </summary>
    private static List<string> Remaining(params string[] names)
        => SceneObject.All.Where(o => o.Alive && names.Any(n => o.Name == n || o.Name == n + "(Clone)" || (n.EndsWith('*') && o.Name.StartsWith(n[..^1], StringComparison.Ordinal))))
            .Select(o => o.Name).ToList();

    // what the lesson made of its bundle goes with it: the bundle's model and props, the actor's parked props
    [Fact]
    public void Left_by_back_the_lesson_leaves_nothing_of_its_bundle_nor_its_props()
    {
        using var jl = JoystickLesson.Start();
        // Guards the final check: without it, a lesson that never created these objects would pass
        // the emptiness test below for the wrong reason.
        Assert.NotEmpty(Remaining("[AssetBundle*", "Ball", "Apple"));
        jl.Movement.ExitGame();
        jl.Sim.RunFor(0.2);
        Assert.Empty(Remaining("[AssetBundle*", "Ball", "Apple", "Model"));
    }

    // the actor goes while a prop's copy waits out its frame before it is parked: the copy goes with it
    [Theory]
    [InlineData("Apple(Clone)")]
    [InlineData("Ball(Clone)")]
    public void Left_while_a_prop_copy_waits_to_be_parked_the_copy_goes_with_the_actor(string copy)
    {
        using var jl = JoystickLesson.Start(run: 0);
        // Steps until the copy first appears, so that the actor is destroyed within the short wait
        // before parking. The limit of 600 steps ends the loop if no copy is ever made, and the
        // next assertion then reports it.
        for (int i = 0; i < 600 && Remaining(copy).Count == 0; i++) jl.Sim.Step();
        Assert.NotEmpty(Remaining(copy));
        // DestroyNow is used so that the actor is gone before the next step runs, while the copy
        // is still waiting.
        EngineObject.DestroyNow(SceneObject.Find("Actor"));
        jl.Sim.RunFor(0.5);
        Assert.Empty(Remaining("Ball", "Apple"));
    }

    /// <summary>
    /// Watches the load step by step from the start. An x of 1000 marks the parked position, so
    /// parked keeps the last place seen there and placed takes the first position away from it,
    /// which ends the loop.
    /// </summary>
    [Fact]
    public void The_model_stays_parked_at_the_ground_height_until_ResetPos_a_tenth_after_the_attach()
    {
        using var jl = JoystickLesson.Start(run: 0);
        Vec3? parked = null, placed = null;
        for (int i = 0; i < 200 && placed is null; i++)
        {
            jl.Sim.Step();
            if (SceneObject.Find("Actor")?.Transform.Find("Model") is { } m && m.Position.x == 1000f) parked = m.Position;
            // The pattern rules out a null reference; the bare mm after it then asks the engine
            // object's own truth value, which turns false once the object is destroyed.
            if (MovementManager.Instance is { } mm && mm && mm.Transform.Position.x != 1000f) placed = mm.Transform.Position;
        }
        Assert.Equal(new Vec3(1000f, 2f, 1000f), parked);
        Assert.NotNull(placed);
    }

    /// <summary>
    /// Sends the three host messages by hand instead of letting Start do it, so that the file
    /// requests can be counted from the beginning of the load. The pending count is sampled after
    /// each step until the game model is announced. Its highest value must be exactly 1, which
    /// shows both that requests were seen and that no two were pending together at a sample.
    /// </summary>
    [Fact]
    public void The_load_makes_its_requests_one_at_a_time_dubbing_clips_included()
    {
        using var jl = JoystickLesson.Start(load: false);
        var files = jl.Sim.Runtime.Files;
        jl.Bed.Send("getNewCourseWareModelPath", jl.Lesson);
        jl.Bed.Send("getNewCourseWareResPath", jl.Common);
        jl.Bed.Send("getCustomModel");
        int most = 0, before = files.Made;
        for (int i = 0; i < 300 && jl.Host.CountOf("MsgIsJoystickGameModel") == 0; i++)
        {
            jl.Sim.Step();
            most = Math.Max(most, files.Pending);
        }
        Assert.Equal(1, jl.Host.CountOf("MsgIsJoystickGameModel"));
        Assert.Equal(1, most);
        // the bundle, Joystick.nml and the three dubbing clips (the sample data names no skins)
        Assert.InRange(files.Made - before, 5, 6);
    }

    /// <summary>
    /// Sends the method names the way a host message would arrive. SendByName returning false means
    /// that nothing received the name; requireReceiver is off so that a missing receiver is a
    /// result to assert on.
    /// </summary>
    [Theory]
    [InlineData("TestLoad")]
    [InlineData("JoystickTest")]
    public void The_development_loads_are_out_of_the_hosts_reach(string method)
    {
        using var jl = JoystickLesson.Start();
        var manager = jl.Manager;
        Assert.False(manager.SceneObject.SendByName(method, requireReceiver: false));
        jl.Sim.Step();
        Assert.False(jl.Sim.Log.Contains(LogLevel.Info, "Joy_Test"));
        Assert.Null(Type.GetType("JoystickTemplet.JoystickTest, ArBook.Reader"));
    }

    // ---- bad lessons: a logged error and plain scanning ------------------------------------------------------------

    public static TheoryData<string, string?, bool, string> BadLessons => new()
    {
        { "no bundle", null, false, "Load Data_Nml Error: " },
        { "no Joystick.nml", JoystickLesson.NoFile, true, "Load joystick Templet Data Error: " },
        { "malformed Joystick.nml", "{\"moveSpeed\":", true, "Load joystick Templet Data Error: " },
        { "a text where a number goes", "{\"moveSpeed\":\"fast\"}", true, "Load joystick Templet Data Error: " },
        { "an unknown B mode", "{\"b_Type\":7}", true, "not a known mode" },
        { "a bundle holding no lesson", null, true, "holds no lesson model" },
    };

    /// <summary>
    /// Runs one row of BadLessons through a normal start and checks that what the load had set up
    /// is undone: no actor, no template, portrait screen, both game flags off. A null nml stands
    /// for the valid default text, so those rows fail because of their bundle alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadLessons))]
    public void A_lesson_that_does_not_load_logs_its_error_and_the_screen_returns_to_scanning(string what, string? nml, bool bundle, string error)
    {
        // The row's description also selects the data: this exact text swaps in the bundle without
        // a lesson, whatever the bundle flag says. Rewording that row without changing this line
        // would load a good bundle and fail the test.
        Func<byte[]?> bytes = what == "a bundle holding no lesson" ? JoystickLesson.NoLessonBundle : bundle ? () => JoystickLesson.Bundle() : () => null;
        using var jl = JoystickLesson.Start(nml ?? JoystickLesson.Nml(), bytes);
        Assert.True(jl.Sim.Log.Contains(LogLevel.Error, error), what);
        var calls = Calls(jl);
        Assert.DoesNotContain("MsgIsJoystickGameModel(1)", calls);
        Assert.Equal("MsgIsShowModel(0)", calls.Last(c => c.StartsWith("MsgIsShowModel", StringComparison.Ordinal)));
        // Compares the last removal with the last showing, so the loading view cannot be left up
        // after an error. If neither was called, both indexes are -1 and the check fails too.
        Assert.True(calls.LastIndexOf("MsgRemoveModelLoadingView()") > calls.LastIndexOf("MsgShowModelLoadingView()"));
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.Null(SceneObject.Find("Actor"));
        Assert.Null(SceneObject.Find("Joystick_Template"));
        Assert.False(jl.Bed.Game.isABBtnGameMode);
        Assert.False(jl.Bed.Game.isShowModel);
    }

    // ---- walking ---------------------------------------------------------------------------------------------------

    [Fact]
    public void A_joystick_step_is_moveSpeed_times_0_008_a_frame()
    {
        // The sample lesson's moveSpeed is 10, so one call moves the character 10 × 0.008 = 0.08.
        // The distance is taken right after the call and before the step, which keeps the step's
        // own work out of the measurement.
        using var jl = JoystickLesson.Start();
        var t = jl.Character.Transform;
        for (int i = 0; i < 3; i++)
        {
            var before = t.LocalPosition;
            jl.Movement.onMoveLeftJoystick(new Vec2(0f, 1f));
            Assert.Equal(0.08f, (t.LocalPosition - before).magnitude, 4);
            jl.Sim.Step();
        }
        Assert.Equal(Mode.Move, jl.Movement.m_BehaviorMode);
        Assert.Equal("walk", jl.Playing);
    }

    /// <summary>
    /// The expected heading is the camera's yaw of 20° plus the stick's angle: 20° for up, 110° for
    /// right, 200° for down. The turn is gradual, so the stick is held for 120 steps to let it
    /// settle before the angle is read.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]     // straight up: the camera's heading
    [InlineData(1f, 0f, 90f)]    // straight right: a quarter turn clockwise from it
    [InlineData(0f, -1f, 180f)]
    public void The_joystick_turns_the_character_to_its_angle_plus_the_camera_yaw(float x, float y, float offset)
    {
        using var jl = JoystickLesson.Start();
        JoystickLesson.Look(20f, 0f);
        for (int i = 0; i < 120; i++)
        {
            jl.Movement.onMoveLeftJoystick(new Vec2(x, y));
            jl.Sim.Step();
        }
        Assert.Equal((20f + offset) % 360f, jl.Character.Transform.LocalEulerAngles.y, 1);
    }

    /// <summary>
    /// Goes through the real touch path instead of calling the manager. The finger moves for 1 s
    /// and the distance is read at 0.9 s, which is 27 steps at 30 a second: at most 27 × 0.08 =
    /// 2.16, and at least 20 steps' worth, 1.6, to allow for the start of the drag. The later 0.5 s
    /// passes the release at 1 s, after which the state must be idle.
    /// </summary>
    [Fact]
    public void A_drag_on_the_left_joystick_walks_the_character_a_step_every_frame_and_release_goes_back_to_idle()
    {
        using var jl = JoystickLesson.Start();
        var centre = TemplateLessonRig.Centre(Left.Get<UiRect>()!);
        var start = jl.Character.Transform.LocalPosition;
        jl.Sim.Touch.Drag(centre.x, centre.y, centre.x, centre.y + 100f, 1.0);
        jl.Sim.RunFor(0.9);
        Assert.Equal(Mode.Move, jl.Movement.m_BehaviorMode);
        float walked = Flat(jl.Character.Transform.LocalPosition, start);
        Assert.InRange(walked, 0.08f * 20, 0.08f * 27);
        jl.Sim.RunFor(0.5);
        Assert.Equal(Mode.Idel, jl.Movement.m_BehaviorMode);
        Assert.Equal("root0", jl.Playing);
    }

    /// <summary>
    /// Follows one B press from placing the prop to the end of its clip. The prop stands about 26
    /// from the character, so at 2.2 a second the walk takes at most about 11.8 s. With 1 s for the
    /// clip, the whole sequence fits in the 13 s that are run in total.
    /// </summary>
    [Fact]
    public void B_in_Auto_places_one_prop_the_character_turns_and_walks_to_at_2_2_a_second_and_its_clip_plays_on_touch()
    {
        using var jl = JoystickLesson.Start();
        jl.AimAtFloor();
        Assert.True(jl.Movement.canPutTriggerObejct);
        jl.Movement.OnClickB();
        var prop = SceneObject.Find("Apple(Clone)")!;
        Assert.Equal(Mode.Move, jl.Movement.m_BehaviorMode);
        Assert.Single(jl.Movement.m_LinePointPositionList);
        var before = jl.Character.Transform.Position;
        jl.Sim.RunFor(1.0);
        Assert.Equal(2.2f, Flat(jl.Character.Transform.Position, before), 1);
        // the turn of 180° at one turn a second is over after half a second: it faces the prop
        Assert.Equal(0f, MathF.Abs(EMath.DeltaAngle(jl.Character.Transform.EulerAngles.y, 0f)), 0);
        // the touch camera keeps its pitch within 20°: the prop stands about 41 ahead, 26 from the character
        Assert.InRange(prop.Transform.Position.z, 40f, 42f);
        jl.Sim.RunFor(12.0);
        // The failure message is built even when the assertion holds, so it tests prop before
        // reading its Transform; by then the object is normally destroyed.
        Assert.True(!prop, $"{jl.Character.Transform.Position} {(prop ? prop.Transform.Position : default)}");
        Assert.Empty(jl.Movement.m_LinePointPositionList);
        Assert.True(jl.Sim.Log.Contains(LogLevel.Info, "touched: playing \"apple\""));
        // the B clip's end (1 s) reached the movement manager: idle, the joystick unlocked
        Assert.Equal(Mode.Idel, jl.Movement.m_BehaviorMode);
        Assert.True(jl.Movement.canUseJoystick);
    }

    /// <summary>
    /// Interrupts the walk after 0.3 s, long before the prop is reached. A single stick event must
    /// end the tracking and clear both the prop and its line point; a point left behind would keep
    /// the line leading to an object that no longer exists.
    /// </summary>
    [Fact]
    public void In_Auto_the_joystick_during_the_walk_stops_it_and_removes_the_prop_and_its_line_point()
    {
        using var jl = JoystickLesson.Start();
        jl.AimAtFloor();
        jl.Movement.OnClickB();
        jl.Sim.RunFor(0.3);
        jl.Movement.onMoveLeftJoystick(new Vec2(1f, 0f));
        jl.Sim.Step();
        Assert.False(jl.Movement.isTrackingTriggerObject);
        Assert.Null(SceneObject.Find("Apple(Clone)"));
        Assert.Empty(jl.Movement.m_LinePointPositionList);
    }

    /// <summary>
    /// bType 2 swaps the B button for the right stick and has no MovePlane. The expected rise is
    /// 0.008 × 0.5 × 5 = 0.02 for one call; the horizontal 0.3 takes no part in it.
    /// </summary>
    [Fact]
    public void The_right_joystick_raises_the_character_by_its_vertical_value_in_JoyStick_mode()
    {
        using var jl = JoystickLesson.Start(JoystickLesson.Nml(bType: 2));
        Assert.False(UIImageManager.Instance!.mButton_B!.ActiveSelf);
        Assert.True(UIImageManager.Instance.mJoystick_Right!.ActiveSelf);
        Assert.Null(SceneObject.Find("MovePlane"));
        float y = jl.Character.Transform.LocalPosition.y;
        jl.Movement.onMoveRightJoystick(new Vec2(0.3f, 0.5f));
        Assert.Equal(y + 0.008f * 0.5f * 5f, jl.Character.Transform.LocalPosition.y, 5);
    }

    // ---- the shared gate, A and B in turn ---------------------------------------------------------------------------

    [Theory]
    [InlineData('B', 'B', 0.5, false)]
    [InlineData('B', 'A', 0.5, false)]
    [InlineData('A', 'B', 0.5, false)]
    [InlineData('A', 'A', 0.5, false)]
    [InlineData('B', 'A', 1.05, true)]
    [InlineData('A', 'B', 1.05, true)]
    public void A_and_B_share_one_1_s_gate(char first, char second, double after, bool accepted)
    {
        using var jl = JoystickLesson.Start(JoystickLesson.Nml(bType: 1));
        jl.AimAtFloor();
        var m = jl.Movement;
        void Press(char c) { if (c == 'A') m.OnClickA(); else m.OnClickB(); }
        Press(first);
        // Read after the first press, so that a difference found later is due to the second press
        // alone. An accepted A shows as a changed animation index, an accepted B as one more line
        // point. The rows lie on both sides of the 1 s gate: 0.5 s is refused, 1.05 s accepted.
        int a = m.animA_CurrentIndex, b = m.m_LinePointPositionList.Count;
        jl.Sim.RunFor(after);
        Press(second);
        bool took = second == 'A' ? m.animA_CurrentIndex != a : m.m_LinePointPositionList.Count != b;
        Assert.Equal(accepted, took);
    }

    /// <summary>
    /// Four presses over three names show the wrap: the fourth plays "wave" again. PastGate follows
    /// each press because a second one within the shared 1 s gate would be ignored and leave a gap
    /// in the sequence.
    /// </summary>
    [Fact]
    public void A_plays_its_animations_in_turn_0_1_2_0_with_the_first_dubbing_and_InOrder_props_cycle_the_same_way()
    {
        using var jl = JoystickLesson.Start(JoystickLesson.Nml(bType: 1));
        var played = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            jl.Movement.OnClickA();
            played.Add(jl.Playing);
            jl.PastGate();
        }
        Assert.Equal(["wave", "jump", "spin", "wave"], played);

        // The camera yaw runs through -20°, 0° and 20° with the pitch at -30°, so the three aim
        // points on the floor lie apart.
        for (int i = 0; i < 3; i++)
        {
            // a fresh spot each time: the aim ray meets a standing prop before the floor
            JoystickLesson.Look(-20f + 20f * i, -30f);
            jl.Sim.RunFor(0.1);
            jl.Movement.OnClickB();
            jl.PastGate();
        }
        // Hand mode: the props stand together, the line leads to the newest
        Assert.Equal(["apple", "ball", "apple"], SceneObject.FindAll<TriggerObjectControl>().Select(t => t.associatedAnimName!).ToArray());
        Assert.Equal(3, jl.Movement.m_LinePointPositionList.Count);
    }

    /// <summary>
    /// "wave" has two dubbing clips, both of them loaded, but the first alone is played and sets
    /// the length. The state is still A at 1.05 s and idle at 1.15 s, which brackets the expected
    /// end at 1.1 s: a first clip of 1 s plus a tenth.
    /// </summary>
    [Fact]
    public void The_A_state_lasts_the_first_dubbing_and_a_tenth_only_the_first_of_several_playing()
    {
        using var jl = JoystickLesson.Start();
        var waves = jl.Manager.m_JoyStickData!.joystickDubbingDatas["wave"];
        Assert.All(waves, w => Assert.NotNull(w.GetAudioClip()));
        jl.Movement.OnClickA();
        Assert.Equal("wave.wav", jl.Dubbing.Clip!.Name);
        Assert.True(jl.Dubbing.IsPlaying);
        jl.Sim.RunFor(1.05);
        Assert.Equal(Mode.Animation_A, jl.Movement.m_BehaviorMode);
        jl.Sim.RunFor(0.1);
        Assert.Equal(Mode.Idel, jl.Movement.m_BehaviorMode);
        Assert.Equal("root0", jl.Playing);
    }

    /// <summary>
    /// Without a dubbing the animation's own clip sets the length. The state must end between 0.85
    /// s and 0.95 s after the press, and the missing dubbing is logged as a warning without
    /// stopping the animation.
    /// </summary>
    [Fact]
    public void An_A_animation_without_dubbing_lasts_its_clip_and_a_tenth()
    {
        using var jl = JoystickLesson.Start(JoystickLesson.Nml(animA: "\"spin\""));
        jl.Movement.OnClickA();
        Assert.True(jl.Sim.Log.Contains(LogLevel.Warning, "has no dubbing"));
        jl.Sim.RunFor(0.85);
        Assert.Equal(Mode.Animation_A, jl.Movement.m_BehaviorMode);
        jl.Sim.RunFor(0.1);
        Assert.Equal(Mode.Idel, jl.Movement.m_BehaviorMode);
    }

    /// <summary>
    /// Three ways for a press to have nothing to do: no A names, no B names, and a B name whose
    /// prop is missing from the bundle. In each case the state stays idle, no trigger object
    /// appears, and the warning starts with the letter of the button pressed.
    /// </summary>
    [Theory]
    [InlineData("", "\"apple\",\"ball\"", true, 'A')]
    [InlineData("\"wave\"", "", true, 'B')]
    [InlineData("\"wave\"", "\"apple\"", false, 'B')]
    public void Empty_A_or_B_lists_and_a_B_name_without_a_prop_do_nothing_but_log(string animA, string animB, bool props, char button)
    {
        using var jl = JoystickLesson.Start(JoystickLesson.Nml(animA: animA, animB: animB), () => JoystickLesson.Bundle(props));
        jl.AimAtFloor();
        if (button == 'A') jl.Movement.OnClickA(); else jl.Movement.OnClickB();
        jl.Sim.Step();
        Assert.Equal(Mode.Idel, jl.Movement.m_BehaviorMode);
        Assert.Empty(SceneObject.FindAll<TriggerObjectControl>());
        Assert.True(jl.Sim.Log.Contains(LogLevel.Warning, button + " does nothing"));
    }

    // ---- clip ends and A while held ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(Mode.Move, Mode.Move, false)]
    [InlineData(Mode.Animation_A, Mode.Animation_A, false)]
    [InlineData(Mode.Idel, Mode.Idel, true)]
    [InlineData(Mode.Animation_B, Mode.Idel, true)]
    public void A_clip_end_changes_nothing_while_walking_or_performing_and_else_returns_to_idle_unlocked(Mode state, Mode after, bool unlocked)
    {
        using var jl = JoystickLesson.Start();
        var m = jl.Movement;
        // The stick is locked and the collider switched off beforehand, so finding them on again
        // can only come from OnAnimPlayOver. Both follow the same expected flag, since the two are
        // released together or not at all.
        m.m_BehaviorMode = state;
        m.canUseJoystick = false;
        m.m_CapsuleCollider!.Enabled = false;
        m.OnAnimPlayOver();
        Assert.Equal(after, m.m_BehaviorMode);
        Assert.Equal(unlocked, m.canUseJoystick);
        Assert.Equal(unlocked, m.m_CapsuleCollider.Enabled);
    }

    /// <summary>
    /// Puts the manager in the B state by hand, with no B clip playing, and runs 2.1 s so that one
    /// end of the 2 s idle clip falls inside. The end of that unrelated clip is enough to bring
    /// back idle and unlock the stick.
    /// </summary>
    [Fact]
    public void Every_clip_end_of_the_model_reaches_the_movement_manager()
    {
        using var jl = JoystickLesson.Start();
        jl.Movement.m_BehaviorMode = Mode.Animation_B;
        jl.Movement.canUseJoystick = false;
        // the idle clip repeats every 2 s; its end is a clip end like any other
        jl.Sim.RunFor(2.1);
        Assert.Equal(Mode.Idel, jl.Movement.m_BehaviorMode);
        Assert.True(jl.Movement.canUseJoystick);
    }

    /// <summary>
    /// The first stick call puts the manager in Move, where Auto (0) refuses A while Hand (1) and
    /// JoyStick (2) let it play. The second stick call shows that an A animation started this way
    /// does not hold the character: the next movement takes the state back to Move.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void A_while_the_left_joystick_is_held_plays_in_Hand_and_JoyStick_and_is_refused_in_Auto(int bType, bool plays)
    {
        using var jl = JoystickLesson.Start(JoystickLesson.Nml(bType: bType));
        jl.Movement.onMoveLeftJoystick(new Vec2(0f, 1f));
        jl.Movement.OnClickA();
        Assert.Equal(plays ? Mode.Animation_A : Mode.Move, jl.Movement.m_BehaviorMode);
        jl.Movement.onMoveLeftJoystick(new Vec2(0f, 1f));
        Assert.Equal(Mode.Move, jl.Movement.m_BehaviorMode);
    }

    // ---- the on-screen joystick ------------------------------------------------------------------------------------

    public static TheoryData<float, float, bool, float, float> ThumbDrags => new()
    {
        { 0.4f, 0f, true, 0f, 0f },          // floored to 0: no move event
        { -0.4f, 0f, true, -1f, 0f },        // floored to −1
        { 30.7f, 40.2f, false, 30f, 0f },    // vertical movement off
        { 140f, 0f, true, 70f, 0f },         // twice the radius: on the rim
        { -99f, 99f, true, -49.497f, 49.497f },
    };

    /// <summary>
    /// One drag is reported and then two steps are run; two events must arrive, so they come from
    /// the steps and not from the drag call. The event value is the thumb position divided by the
    /// radius, for example 30 / 70 ≈ 0.4286. On the diagonal row the finger is 140 away and the
    /// thumb is pulled back to 70, or 70 / √2 ≈ 49.497 along each axis.
    /// </summary>
    [Theory]
    [MemberData(nameof(ThumbDrags))]
    public void The_thumb_follows_the_finger_in_whole_units_within_the_rim_and_reports_every_frame(float dx, float dy, bool enableY, float tx, float ty)
    {
        using var jl = JoystickLesson.Start();
        var stick = Left;
        Assert.Equal(70f, stick.GetRadius());
        stick.m_EnableY = enableY;
        var events = new List<Vec2>();
        stick.m_OnMove.AddListener(events.Add);
        var press = new Vec2(300f, 300f);
        stick.OnDrag(Pointer(press, press + new Vec2(dx, dy)));
        Assert.Equal(tx, stick.m_ThumbPosition.x, 2);
        Assert.Equal(ty, stick.m_ThumbPosition.y, 2);
        Assert.Equal(stick.m_ThumbPosition, stick.m_ThumbRectTranform!.AnchoredPosition);
        jl.Sim.Step();
        jl.Sim.Step();
        // A thumb at rest in the centre is silent, so a drag that floors to 0 must not reach the
        // listeners at all, not even as a zero vector.
        if (tx == 0f && ty == 0f) Assert.Empty(events);
        else
        {
            Assert.Equal(2, events.Count);
            Assert.Equal(tx / 70f, events[0].x, 4);
            Assert.Equal(ty / 70f, events[0].y, 4);
            // The check above tolerates rounding; with the vertical axis off, the value has to be
            // exactly 0.
            if (!enableY) Assert.Equal(0f, events[0].y);
        }
        stick.OnPointerUp(Pointer(press, press));
        Assert.Equal(Vec2.zero, stick.m_ThumbPosition);
    }

    /// <summary>
    /// The radius is what remains between stick and thumb, so a thumb of the stick's own size
    /// leaves 0. Events carry the position divided by the radius, which has no usable value here;
    /// the stick must stay silent and the character must not move.
    /// </summary>
    [Fact]
    public void A_joystick_whose_thumb_fills_it_raises_no_move_event()
    {
        using var jl = JoystickLesson.Start();
        var stick = Left;
        stick.m_ThumbRectTranform!.SizeDelta = new Vec2(JoystickScene.StickSize, JoystickScene.StickSize);
        Assert.Equal(0f, stick.GetRadius());
        var events = new List<Vec2>();
        stick.m_OnMove.AddListener(events.Add);
        var before = jl.Character.Transform.LocalPosition;
        stick.OnDrag(Pointer(Vec2.zero, new Vec2(50f, 50f)));
        for (int i = 0; i < 3; i++) jl.Sim.Step();
        Assert.Empty(events);
        Assert.Equal(before, jl.Character.Transform.LocalPosition);
    }

    /// <summary>
    /// The skins are applied one after another and the load stops at the first failure, so the
    /// number applied equals the position of the missing file: 0 for the first, 5 for the sixth, 6
    /// when none is missing. The skinned array below follows that load order and has to be kept in
    /// step with it.
    /// </summary>
    [Theory]
    [InlineData(null, 6)]
    [InlineData("left.png", 0)]
    [InlineData("rightThumb.png", 5)]
    public void Skins_load_in_order_and_a_missing_one_ends_the_load(string? missing, int applied)
    {
        using var jl = JoystickLesson.Start(JoystickLesson.Nml(skins: JoystickLesson.AllSkins),
            prepare: (_, joy) => { if (missing is not null) File.Delete(joy + "/Images/" + missing); });
        var ui = UIImageManager.Instance!;
        SceneObject?[] skinned =
        [
            ui.mJoystick_Left!.Transform.Find("BackGround")!.SceneObject, ui.mJoystick_Left.Transform.Find("Thumb")!.SceneObject, ui.mButton_A, ui.mButton_B,
            ui.mJoystick_Right!.Transform.Find("BackGround")!.SceneObject, ui.mJoystick_Right.Transform.Find("Thumb")!.SceneObject,
        ];
        Assert.Equal(applied, skinned.Count(o => o!.Get<Image>()!.Sprite is not null));
        if (applied == 5) Assert.Null(skinned[5]!.Get<Image>()!.Sprite);
        Assert.Null(ui.mButton_Back!.Get<Image>()!.Sprite);
        // When nothing is missing, the search text is a control character that ordinary messages
        // do not contain, so the expected answer is false.
        Assert.Equal(missing is not null, jl.Sim.Log.Contains(LogLevel.Error, missing ?? "\u0001"));
        // a missing skin does not stop the lesson
        Assert.NotNull(MovementManager.Instance);
    }

    [Fact]
    public void A_skin_or_dubbing_name_that_is_not_one_file_name_is_refused()
    {
        // The replaced text includes its quotes, so "wave2.wav" is left as it is. Both altered
        // names point out of their folder; the skin and the first dubbing must stay unset while
        // the lesson itself still starts.
        string nml = JoystickLesson.Nml(skins: "\"imageName_A\":\"../../secret.png\"").Replace("\"wave.wav\"", "\"../wave.wav\"");
        using var jl = JoystickLesson.Start(nml);
        Assert.True(jl.Sim.Log.Contains(LogLevel.Error, "is not one file name"));
        Assert.Null(jl.Manager.m_JoyStickData!.GetImage_A());
        Assert.Null(jl.Manager.m_JoyStickData.joystickDubbingDatas["wave"][0].GetAudioClip());
        Assert.NotNull(MovementManager.Instance);
    }

    // ---- the template data ------------------------------------------------------------------------------------------

    [Fact]
    public void Joystick_nml_maps_its_keys_with_defaults_for_the_absent_ones()
    {
        // The parser is called directly here, with a bare simulation and no lesson. Absent keys
        // give Auto, Random and empty collections instead of null, so callers can index or count
        // them without a check, and keys such as "other" do not make the parse fail.
        using var sim = new Simulation();
        var empty = JoyStickData.Json2JoystickData("{\"minDistance\":4,\"horizontalDistanceFromCamera\":1.5,\"animName_RightJoyStick\":\"x\",\"other\":1}")!;
        Assert.Equal(B_Type.Auto, empty.b_Type);
        Assert.Equal(B_LoopType.Random, empty.BLoopType);
        Assert.Empty(empty.animNames_A);
        Assert.Empty(empty.joystickDubbingDatas);
        var full = JoyStickData.Json2JoystickData(JoystickLesson.Nml(bType: 1, loopType: 1))!;
        Assert.Equal(10.0, full.moveSpeed);
        Assert.Equal(B_Type.Hand, full.b_Type);
        Assert.Equal(["wave.wav", "wave2.wav"], full.GetDubbingAudioClipByAnimName("wave")!.Select(d => d.audioClipName!));
        // An animation without dubbing gives null and not an empty list; "spin" is also the name
        // used above for the case timed by its own clip.
        Assert.Null(full.GetDubbingAudioClipByAnimName("spin"));
        // One character over MaxFileBytes yields null instead of an exception, so callers have to
        // test the result before using it.
        Assert.Null(JoyStickData.Json2JoystickData(new string(' ', JoyStickData.MaxFileBytes + 1)));
    }
}
