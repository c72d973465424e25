/*
 * Runs the speech fishing game in a simulated scene and checks what a player and the host would
 * notice. Most tests build a game, start it, feed it recognised text or call a button's method,
 * let simulated time pass, and then read active objects, clips, host calls or the log. Others add
 * placement or gesture components to the model and send them input. Sound volume, the current host
 * and GameGlobal are static, so the class joins the Simulation collection, whose tests xUnit does
 * not run in parallel.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Gestures;
using Reader;
using SpeechRecognitionGame;
using GameControl = SpeechRecognitionGame.GameControl;

namespace Tests.BookModes;

/// <summary>The speech fishing game: keyword matching, FishData.txt, the attempts, leaving the game, the view buttons and its gesture copy.</summary>
[Collection("Simulation")]
public sealed class SpeechGameTests
{
    private static FishData Fish(params string[] words) => new() { m_FishPassWord = [.. words] };

    /// <summary>
    /// A row holds one keyword list per fish, the recognised text and the expected index, -1 for no
    /// fish. The rows fit a threshold of half the keywords rounded down: 1 of 2 passes, 1 of 4
    /// fails, 2 of 5 passes. Keywords are searched in list order, so their order in the data
    /// matters.
    /// </summary>
    public static TheoryData<string[][], string, int> Scores => new()
    {
        // P then Q: both hit
        { [["red", "fish"]], "a red fish", 0 },
        // Q before P: only P hits (Q is searched after P), 1 of 2 is still enough
        { [["red", "fish"]], "fish red", 0 },
        // the same character twice, once in the text: the second is searched after the first and misses
        { [["鱼", "鱼"]], "小鱼", 0 },
        // equal hits: fewer keywords win
        { [["big", "red", "fish", "x"], ["red", "whale"]], "red", 1 },
        // equal hits and counts: the first stays
        { [["red", "one"], ["red", "two"]], "red", 0 },
        // most hits win even with more keywords
        { [["red"], ["red", "blue", "fish"]], "red blue fish", 1 },
        // four keywords need two hits
        { [["a1", "b2", "c3", "d4"]], "a1 only", -1 },
        // five keywords need two as well
        { [["a1", "b2", "c3", "d4", "e5"]], "a1 b2", 0 },
        // nothing found
        { [["red"], ["blue"]], "green", -1 },
        // the search goes on after a hit: the second tank's "fish" then "red" both hit, the first tank's only "red"
        { [["red", "fish"], ["fish", "red"]], "fish red", 1 },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void The_best_matching_fish_is_chosen(string[][] keywords, string text, int expected)
        => Assert.Equal(expected, FishingGameControl.MatchFish(keywords.Select(k => Fish(k)).ToList(), text));

    public static TheoryData<string, int, string[]> Lines => new()
    {
        // two spaces and a trailing space give exactly two keywords
        { "sea  horse ", 0, ["sea", "horse"] },
        // line feeds only: a carriage return stays part of the last keyword
        { "red fish\r\nblue", 0, ["red", "fish\r"] },
        { "a\nb\nc\nstar fish", 3, ["star", "fish"] },
        // an empty line empties the list
        { "\nx", 0, [] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void FishData_lines_become_keyword_lists(string text, int fish, string[] expected)
    {
        using var game = SpeechGame.Build();
        game.Games.ApplyFishData(text);
        Assert.Equal(expected, game.Games.m_FishShowDatas[fish / 3].m_FishDatas[fish % 3].m_FishPassWord);
    }

    [Fact]
    public void Lines_for_fish_a_tank_lacks_and_for_missing_tanks_are_ignored()
    {
        using var game = SpeechGame.Build(tanks: 1);
        // Leaves two fish, so of the five lines a and b have a target, c points at the removed
        // third fish, and d and e at a second tank that was not built.
        game.Games.m_FishShowDatas[0].m_FishDatas.RemoveAt(2);
        game.Games.ApplyFishData("a\nb\nc\nd\ne");
        Assert.Equal([["a"], ["b"]], game.Games.m_FishShowDatas[0].m_FishDatas.Select(f => f.m_FishPassWord));
        Assert.Equal(2, game.Games.m_FishShowDatas[0].m_FishDatas.Count);
    }

    /// <summary>
    /// ApplyFishData is not called here: the keywords must already be in place when the build
    /// returns, which ties the reading to the start.
    /// </summary>
    [Fact]
    public void The_file_in_the_streaming_assets_is_read_at_start_and_a_missing_one_keeps_the_packages_keywords()
    {
        // This using covers a single statement, so the first game is disposed before the second
        // one is built.
        using (var read = SpeechGame.Build(fishData: "red\nblue"))
            Assert.Equal(["red"], read.Games.m_FishShowDatas[0].m_FishDatas[0].m_FishPassWord);
        using var missing = SpeechGame.Build();
        Assert.Equal(["fish0"], missing.Games.m_FishShowDatas[0].m_FishDatas[0].m_FishPassWord);
        Assert.True(missing.Sim.Log.Contains(LogLevel.Error, "FishData.txt cannot be read"));
    }

    [Fact]
    public void A_game_starts_with_its_tank_and_the_speak_button_invites_after_the_start_clip()
    {
        using var game = SpeechGame.Build();
        game.Games.GameStart(1);
        Assert.False(game.Active("Canvas/rec"));
        Assert.True(game.Games.isPlayingGame);
        Assert.False(game.Active("Tanks/Tank0"));
        Assert.True(game.Active("Tanks/Tank1"));
        Assert.False(game.Active("Canvas/HomeTip"));
        // The two runs bracket the wait: at 1.9 s the button is still hidden, at 2.1 s it is
        // shown.
        game.Sim.RunFor(1.9);
        Assert.False(game.Active("Canvas/rec"));
        game.Sim.RunFor(0.2);
        Assert.True(game.Active("Canvas/rec"));
        Assert.True(game.Active("Canvas/rec/Tip_1"));
        Assert.False(game.Active("Canvas/rec/Tip_2"));
        Assert.Equal(3, game.Fishing.m_CorrectQuantity);
    }

    /// <summary>
    /// SetButtonText does more than write the label: the speaking text also locks the button and
    /// swaps Tip_1 for Tip_2, while another text leaves the lock as it is.
    /// </summary>
    [Fact]
    public void The_speak_button_asks_the_host_to_listen_and_the_listening_state_blocks_it()
    {
        using var game = SpeechGame.Build();
        game.Start();
        game.Fishing.OnSpeakButton();
        Assert.Equal(1, game.HostCalls("MsgOnSpeechButtonClicked"));
        game.Fishing.SetButtonText(FishingGameControl.SpeakingText);
        Assert.False(game.Speak.Interactable);
        Assert.False(game.Active("Canvas/rec/Tip_1"));
        Assert.True(game.Active("Canvas/rec/Tip_2"));
        Assert.Equal(FishingGameControl.SpeakingText, game.Find("Canvas/rec/Text").Get<TextLabel>()!.Text);
        // Called directly, past the disabled button, so the unchanged count shows that the method
        // itself refuses while listening.
        game.Fishing.OnSpeakButton();
        Assert.Equal(1, game.HostCalls("MsgOnSpeechButtonClicked"));
        game.Fishing.SetButtonText("other");
        Assert.False(game.Speak.Interactable);
        Assert.Equal("other", game.Find("Canvas/rec/Text").Get<TextLabel>()!.Text);
    }

    /// <summary>
    /// The bridge method is static and can be called when no component exists; it must then leave
    /// the host alone instead of throwing.
    /// </summary>
    [Fact]
    public void The_bridge_does_nothing_before_it_has_started()
    {
        var host = new Platform.Host.RecordingHost();
        using var sim = new Simulation();
        Engine.Hosting.HostSeam.Current.CurrentActivity = host;
        SpeechRecognitionGame.GameInteraction.MsgOnSpeechButtonClicked();
        Assert.Equal(0, host.CountOf("MsgOnSpeechButtonClicked"));
        new SceneObject("Bridge").Add<SpeechRecognitionGame.GameInteraction>();
        sim.Step();
        SpeechRecognitionGame.GameInteraction.MsgOnSpeechButtonClicked();
        Assert.Equal(1, host.CountOf("MsgOnSpeechButtonClicked"));
    }

    /// <summary>
    /// Plays a whole game: a miss, fish0, fish0 again as a miss, then fish1 and fish2, which makes
    /// three catches. If the repeat counted, the game would end one fish early.
    /// </summary>
    [Fact]
    public void After_a_miss_or_a_catch_the_button_returns_a_second_later_and_after_the_last_catch_at_once_with_game_over()
    {
        using var game = SpeechGame.Build();
        game.Start();
        game.Fishing.SetButtonText(FishingGameControl.SpeakingText);
        game.Say("nothing");
        Assert.True(game.Active("Canvas/rec/Tip_2"));
        game.Sim.RunFor(1.05);
        Assert.True(game.Active("Canvas/rec/Tip_1"));

        game.Say("fish0");
        Assert.False(game.Games.m_Fishs[0].Enabled);
        game.Say("fish0");     // caught already: a miss
        game.Say("fish1");
        // Locks the button again before the last catch. After the first miss Say alone left Tip_2
        // showing, so finding Tip_1 here without a further run shows that the one-second wait is
        // skipped.
        game.Fishing.SetButtonText(FishingGameControl.SpeakingText);
        game.Say("fish2");
        Assert.True(game.Active("Canvas/rec/Tip_1"));
        Assert.True(game.Speak.Interactable);
        Assert.True(game.Active("Canvas/GameOver"));
        Assert.False(game.Games.isPlayingGame);
        game.Fishing.VoiceToTextPassword("fish1");
        Assert.Equal(3, game.Fishing.m_CurrentCorrectQuantity);
    }

    [Fact]
    public void A_catch_shows_the_tick_for_a_second_and_plays_the_last_catch_clip_for_the_last_fish()
    {
        using var game = SpeechGame.Build();
        game.Start();
        game.Fishing.VoiceToTextPassword("fish0");
        Assert.True(game.Active("Canvas/Correct"));
        Assert.Equal("correct", game.Fishing.m_AudioSource!.Clip!.Name);
        game.Sim.RunFor(1.05);
        Assert.False(game.Active("Canvas/Correct"));
        game.Sim.RunFor(2);
        Assert.Equal("splash", game.Fishing.m_AudioSource.Clip!.Name);
        game.Fishing.HideSelectFish();
        game.Say("fish1");
        game.Fishing.VoiceToTextPassword("fish2");
        Assert.Equal("end", game.Fishing.m_AudioSource.Clip!.Name);
    }

    /// <summary>
    /// Exit silences and stops the game, and GameExit gives the volume back. In between there is no
    /// tank to replay, so Retry must log that and leave the game stopped.
    /// </summary>
    [Fact]
    public void Exit_mutes_until_the_game_is_left_and_a_retry_after_it_does_nothing()
    {
        using var game = SpeechGame.Build();
        game.Start();
        game.Fishing.Exit();
        Assert.Equal(0f, AudioListener.Volume);
        Assert.False(game.Games.isPlayingGame);
        game.Fishing.Retry();
        game.Sim.RunFor(2.5);
        Assert.False(game.Games.isPlayingGame);
        Assert.True(game.Sim.Log.Contains("retry without a tank"));
        game.Games.GameExit();
        Assert.Equal(1f, AudioListener.Volume);
    }

    /// <summary>
    /// The game is already silent when the host asks for mute, so the volume reads 0 either way.
    /// The difference shows only on leaving, when the game must not set it back to 1.
    /// </summary>
    [Fact]
    public void Leaving_after_exit_keeps_the_hosts_mute_mode()
    {
        using var game = SpeechGame.Build();
        game.Start();
        game.Fishing.Exit();
        GameGlobal.m_gamecontrol!.MsgIsMuteMode("1");
        Engine.EngineObject.DestroyNow(game.Root);
        Assert.Equal(0f, AudioListener.Volume);
    }

    /// <summary>
    /// GameExit is not called: destroying the root has to undo the mute too, since the static
    /// volume would otherwise stay at 0 after the game is gone.
    /// </summary>
    [Fact]
    public void The_game_left_by_destroying_it_gives_the_sound_back()
    {
        using var game = SpeechGame.Build();
        game.Start();
        game.Fishing.Exit();
        Engine.EngineObject.DestroyNow(game.Root);
        Assert.Equal(1f, AudioListener.Volume);
    }

    /// <summary>
    /// Retry takes no tank index: it reuses the tank being played, clears the catches and goes
    /// through the two-second start wait again.
    /// </summary>
    [Fact]
    public void Retry_plays_the_same_tank_again_with_every_fish_back()
    {
        using var game = SpeechGame.Build();
        game.Start();
        game.Say("fish0");
        game.Fishing.Retry();
        Assert.True(game.Games.m_Fishs[0].Enabled);
        Assert.All(game.Fishing.m_FishDatas!, f => Assert.False(f.isPlayed));
        game.Sim.RunFor(2.1);
        Assert.True(game.Active("Canvas/rec"));
        Assert.Equal(0, game.Fishing.m_CurrentCorrectQuantity);
    }

    /// <summary>
    /// Neither Correct nor Error may appear, so text before a start is not judged as a miss either.
    /// HomeTip, which a valid start hides, must survive a bad index.
    /// </summary>
    [Fact]
    public void Text_outside_a_game_and_a_tank_out_of_range_change_nothing()
    {
        using var game = SpeechGame.Build();
        game.Fishing.VoiceToTextPassword("fish0");
        game.Fishing.HideSelectFish();
        Assert.False(game.Active("Canvas/Correct"));
        Assert.False(game.Active("Canvas/Error"));
        game.Games.GameStart(5);
        Assert.True(game.Active("Canvas/HomeTip"));
        Assert.False(game.Games.isPlayingGame);
    }

    /// <summary>
    /// A row names a method, the end rotation and the end scale; what the button does not change
    /// stays at zero angles or scale one. Angles are read back between 0 and 360, so 45 degrees to
    /// the right appears as 360 - 45 = 315.
    /// </summary>
    public static TheoryData<string, Vec3, Vec3> Views => new()
    {
        { nameof(FishingGameControl.ModelRotateLeft), new Vec3(0f, 45f, 0f), Vec3.one },
        { nameof(FishingGameControl.ModelRotateRight), new Vec3(0f, 315f, 0f), Vec3.one },
        { nameof(FishingGameControl.ModelZoom), Vec3.zero, Vec3.one * 1.2f },
        { nameof(FishingGameControl.ModelZoomOut), Vec3.zero, Vec3.one * 0.8f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_view_buttons_turn_and_scale_the_model_over_0_4_s(string button, Vec3 angles, Vec3 scale)
    {
        using var game = SpeechGame.Build();
        typeof(FishingGameControl).GetMethod(button)!.Invoke(game.Fishing, null);
        var model = game.Fishing.showModel!.Transform;
        game.Sim.RunFor(0.2);
        // Halfway through, the changing value must not have arrived yet. Scale one marks a
        // rotation row, so its angles are compared; the zoom rows compare the scale.
        Assert.NotEqual(scale == Vec3.one ? angles : scale, scale == Vec3.one ? model.LocalEulerAngles : model.LocalScale);
        game.Sim.RunFor(0.25);
        Assert.True(Vec3.Distance(angles, model.LocalEulerAngles) < 0.01f, model.LocalEulerAngles.ToString());
        Assert.True(Vec3.Distance(scale, model.LocalScale) < 0.001f, model.LocalScale.ToString());
    }

    /// <summary>
    /// The model turns half a degree per pixel, against the drag: 10 pixels to the right give -5
    /// degrees, read back as 355.
    /// </summary>
    [Fact]
    public void A_ten_pixel_drag_to_the_right_turns_the_model_five_degrees_left_and_vertical_drags_do_nothing()
    {
        using var game = SpeechGame.Build();
        var model = game.Find("ShowModel");
        var gestures = model.Add<SpeechRecognitionGame.GestureControlForARGyro>();
        game.Sim.Step();
        gestures.OnDragBegin(new DragEvent(0, Vec2.zero, Vec2.zero, Vec2.zero));
        gestures.OnDragMove(new DragEvent(0, new Vec2(10f, 0f), new Vec2(10f, 0f), Vec2.zero));
        Assert.Equal(355f, model.Transform.EulerAngles.y, 3);
        gestures.OnDragMove(new DragEvent(0, new Vec2(10f, 30f), new Vec2(0f, 30f), Vec2.zero));
        Assert.Equal(355f, model.Transform.EulerAngles.y, 3);
    }

    /// <summary>
    /// A pinch sets a target scale that the model approaches over time, so the target is checked at
    /// once and the model after a long run.
    /// </summary>
    [Fact]
    public void A_pinch_stops_at_half_the_scale_and_two_fingers_move_the_model()
    {
        using var game = SpeechGame.Build();
        var model = game.Find("ShowModel");
        model.Transform.LocalPosition = new Vec3(0f, -5f, 10f);
        var gestures = model.Add<SpeechRecognitionGame.GestureControlForARGyro>();
        game.Sim.Step();
        gestures.OnPinchBegin(new PinchEvent(Vec2.zero, Vec2.one, -150f, 10f));
        gestures.OnPinchMove(new PinchEvent(Vec2.zero, Vec2.one, -150f, 10f));
        Assert.Equal(0.5f, gestures.idealScaleValue);
        // The check allows for a remainder after ten seconds: below 0.6 instead of exactly 0.5.
        game.Sim.RunFor(10);
        Assert.True(model.Transform.LocalScale.x < 0.6f);
        gestures.OnPinchEnd(new PinchEvent(Vec2.zero, Vec2.one, 0f, 10f));

        var before = model.Transform.LocalPosition;
        gestures.OnTwoFingerDragBegin(new TwoFingerDragEvent(new Vec2(100f, 100f), Vec2.zero, Vec2.zero, Vec2.zero));
        // Three pixels from the start are too few to move the model; the later move, 100 pixels
        // from the start, shifts it.
        gestures.OnTwoFingerDragMove(new TwoFingerDragEvent(new Vec2(103f, 100f), Vec2.zero, Vec2.zero, Vec2.zero));
        game.Sim.Step();
        Assert.True(Vec3.Distance(before, model.Transform.LocalPosition) < 1e-4f, before + " " + model.Transform.LocalPosition);
        gestures.OnTwoFingerDragMove(new TwoFingerDragEvent(new Vec2(200f, 100f), Vec2.zero, Vec2.zero, Vec2.zero));
        game.Sim.Step();
        Assert.True(model.Transform.LocalPosition.x > before.x + 0.1f);
        Assert.False(gestures.canRotate);
    }

    /// <summary>
    /// Initialising takes the model off its parent. While the acceleration counts as tilted, here
    /// with z at -0.8, the model is kept at place.pos in camera space.
    /// </summary>
    [Fact]
    public void The_placement_looks_straight_ahead_and_follows_the_camera_while_the_device_is_tilted()
    {
        using var game = SpeechGame.Build();
        var model = game.Find("ShowModel");
        var place = model.Add<SpeechRecognitionGame.SetModelTransform>();
        Assert.Equal(Vec3.zero, place.rot);
        game.Sim.Acceleration = new Vec3(0f, -0.5f, -0.8f);
        place.InitModelTransformRotAndScale();
        Assert.Null(model.Transform.Parent);
        var cam = Camera.Main!.Transform;
        cam.Position += new Vec3(3f, 0f, 0f);
        game.Sim.Step(2);
        Assert.True(Vec3.Distance(cam.TransformPoint(place.pos), model.Transform.Position) < 0.001f);
        Assert.Equal(-0.8f, place.userAccelerationTemp);
        game.Sim.Acceleration = new Vec3(0f, -1f, 0f);
        // Lets the upright reading, with z at 0, take effect before the camera moves; otherwise
        // the model could still follow that move.
        game.Sim.Step(2);
        cam.Position += new Vec3(3f, 0f, 0f);
        game.Sim.Step(2);
        Assert.False(Vec3.Distance(cam.TransformPoint(place.pos), model.Transform.Position) < 0.001f);
    }

    /// <summary>
    /// Exit is public on the same component, yet the host may not call it: being public is not
    /// enough, the object and method must be allowed.
    /// </summary>
    [Fact]
    public void The_host_reaches_the_games_two_messages_on_its_object()
    {
        using var game = SpeechGame.Build();
        Assert.True(HostMessages.IsAllowed("FishingGame", "VoiceToTextPassword"));
        Assert.True(HostMessages.IsAllowed("FishingGame", "SetButtonText"));
        Assert.False(HostMessages.IsAllowed("FishingGame", "Exit"));
        game.Start();
        game.Sim.Host.Send("FishingGame", "SetButtonText", FishingGameControl.SpeakingText);
        game.Sim.Step();
        Assert.False(game.Speak.Interactable);
    }

    /// <summary>
    /// Reader and SpeechRecognitionGame both have classes with these simple names, so a lookup has
    /// to go by the full type to keep them apart.
    /// </summary>
    [Fact]
    public void The_readers_lookups_never_find_the_games_own_placement_or_gestures()
    {
        using var game = SpeechGame.Build();
        var model = game.Find("ShowModel");
        var place = model.Add<SpeechRecognitionGame.SetModelTransform>();
        var gestures = model.Add<SpeechRecognitionGame.GestureControlForARGyro>();
        Assert.Null(model.Get<Reader.SetModelTransform>());
        Assert.Null(model.Get<Reader.GestureControlForARGyro>());
        Assert.Same(place, model.Get<SpeechRecognitionGame.SetModelTransform>());
        Assert.Same(gestures, model.Get<SpeechRecognitionGame.GestureControlForARGyro>());
        // the reader's own record added beside it is a second record, and each keeps its own rotation
        var reader = model.Add<Reader.SetModelTransform>();
        Assert.Equal((new Vec3(0f, 180f, 0f), Vec3.zero), (reader.rot, place.rot));
        Assert.Same(reader, model.Get<Reader.SetModelTransform>());
    }

    /// <summary>
    /// Type names are looked up as strings. The bare name GameControl belongs to the reader's
    /// class, so the game's class needs its namespace to be found.
    /// </summary>
    [Fact]
    public void Game_components_keep_their_own_names_in_bundles()
    {
        using var game = SpeechGame.Build();
        Assert.Equal(typeof(Reader.GameControl), TypeRegistry.Resolve("GameControl"));
        // Through the alias at the top, GameControl without a namespace means the game's class
        // here.
        Assert.Equal(typeof(GameControl), TypeRegistry.Resolve("SpeechRecognitionGame.GameControl"));
        Assert.Equal("SpeechRecognitionGame.SetModelTransform", TypeRegistry.NameOf(typeof(SpeechRecognitionGame.SetModelTransform)));
        Assert.Equal("SetModelTransform", TypeRegistry.NameOf(typeof(Reader.SetModelTransform)));
    }
}
