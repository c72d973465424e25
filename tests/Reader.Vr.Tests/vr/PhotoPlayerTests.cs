/*
 * Drives the 360° photo player inside a simulated engine and checks what it leaves in the scene,
 * the log, the sound sources and the drawn picture. The texts of voice hot spots are tested
 * directly through the parser; most other tests make a PhotoBed, open a photo with or without
 * voices, then gaze, tap or call the player, move simulated time on with Run or Step, and read the
 * state. AudioMgr, GameGlobal, UIControl and Screen are reached through static members, so the
 * tests share one xUnit collection, which keeps them from running in parallel with each other, and
 * dispose their bed or simulation through using.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Vr;

/// <summary>The 360° photo player: its voice texts, clamps, placement, gaze dwell, music lowering, view switches and leaving.</summary>
[Collection("Simulation")]
public sealed class PhotoPlayerTests
{
    // ---- voice texts -------------------------------------------------------------------------------------------

    public static TheoryData<string, float, float, string, float, bool> GoodTexts => new()
    {
        { "x^0.2573^x|y^-0.3271^y|file^demo.mp3^file|scale^1^scale", 0.2573f, -0.3271f, "demo.mp3", 1f, false },
        // the order of the fields and the "|" are not checked
        { "scale^0.5^scale file^a.wav^file y^1^y x^-1^x", -1f, 1f, "a.wav", 0.5f, false },
        // a missing scale is 1, and says so
        { "x^0^x|y^0^y|file^a.wav^file", 0f, 0f, "a.wav", 1f, true },
        // the first opening and the first closing marker, wherever they are
        { "x^1^x|x^2^x|y^0^y|file^a.wav^file|scale^2^scale", 1f, 0f, "a.wav", 2f, false },
        // out-of-range points are kept here (the placement clamps them)
        { "x^1.5^x|y^-7^y|file^a.wav^file|scale^1^scale", 1.5f, -7f, "a.wav", 1f, false },
    };

    /// <summary>
    /// Each row must parse whole. A missing scale is not a failure: the result is still true, and
    /// the third value is a non-null note that tells the caller the default of 1 was used.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodTexts))]
    public void A_voice_text_gives_its_point_file_and_scale(string text, float x, float y, string file, float scale, bool scaleMissing)
    {
        // The parser's error is handed over as the assertion message, so a row that fails to parse
        // shows the parser's own reason.
        Assert.True(PhotoVoiceText.TryParse(text, out var spot, out var missing, out var error), error);
        Assert.Equal(new PhotoVoiceSpot(x, y, file, scale), spot);
        Assert.Equal(scaleMissing, missing is not null);
    }

    /// <summary>
    /// Float parsing in .NET accepts "NaN" and "Infinity", so those two rows hold the parser to
    /// more than a successful number parse. A scale may be absent, but one that is present and
    /// unreadable refuses the whole text instead of falling back to 1.
    /// </summary>
    [Theory]
    [InlineData("y^0^y|file^a.wav^file|scale^1^scale")]           // no x
    [InlineData("x^0^x|y^0^y|scale^1^scale")]                     // no file
    [InlineData("^x x^0|y^0^y|file^a.wav^file")]                  // the closing marker before the opening one
    [InlineData("x^left^x|y^0^y|file^a.wav^file")]                // x not a number
    [InlineData("x^NaN^x|y^0^y|file^a.wav^file")]
    [InlineData("x^0^x|y^Infinity^y|file^a.wav^file")]
    [InlineData("x^0^x|y^0^y|file^a.wav^file|scale^big^scale")]   // a scale that is not a number
    [InlineData("")]
    public void A_voice_text_without_a_usable_point_or_file_is_refused(string text)
    {
        Assert.False(PhotoVoiceText.TryParse(text, out _, out _, out var error));
        // A refusal has to carry its reason as well as the false result, since callers have
        // nothing else to log.
        Assert.NotNull(error);
    }

    /// <summary>
    /// The sign is dropped before the clamp: "-3" becomes 3 and then 2, while "-0.5" becomes 0.5.
    /// Zero is raised to float.Epsilon, so a parsed scale is never exactly zero.
    /// </summary>
    [Theory]
    [InlineData("-3", 2f)]
    [InlineData("1.5", 1.5f)]
    [InlineData("-0.5", 0.5f)]
    [InlineData("0", float.Epsilon)]
    [InlineData("1e30", 2f)]
    public void The_scale_is_its_size_clamped_to_the_smallest_positive_float_and_2(string text, float expected)
    {
        Assert.True(PhotoVoiceText.TryParse($"x^0^x|y^0^y|file^a.wav^file|scale^{text}^scale", out var spot, out _, out _));
        Assert.Equal(expected, spot.Scale);
    }

    /// <summary>
    /// Same rule as the voice scale with another range: "-12" becomes 12 and is cut to 8. Zero
    /// stays zero here, so the light can be put out.
    /// </summary>
    [Theory]
    [InlineData("-12", 8f)]
    [InlineData("5", 5f)]
    [InlineData("-3", 3f)]
    [InlineData("0", 0f)]
    public void The_light_intensity_is_its_size_at_most_8(string text, float expected)
    {
        using var bed = new PhotoBed();
        bed.Open();
        bed.Player.setPointLightIntensity(text);
        Assert.Equal(expected, bed.Player._pPointLight!.Get<Light>()!.Intensity);
    }

    [Fact]
    public void A_light_intensity_that_is_no_number_leaves_the_light_logged()
    {
        using var bed = new PhotoBed();
        bed.Open();
        // A valid value goes first so that "unchanged" can be told apart: after the bad text the
        // light must still read 5, not 0 or a default.
        bed.Player.setPointLightIntensity("5");
        bed.Player.setPointLightIntensity("bright");
        Assert.Equal(5f, bed.Player._pPointLight!.Get<Light>()!.Intensity);
        Assert.Contains(bed.Sim.Log.Errors, e => e.Text.Contains("\"bright\" is not a number", StringComparison.Ordinal));
    }

    // ---- placement --------------------------------------------------------------------------------------------------

    private static MapTextureToObject Mapping(Vec2[] uv, Vec3[] vertices, Vec3 at)
    {
        var o = new SceneObject("sphere");
        // The object is kept inactive while its position, mesh and mapping component are put in
        // place, so that the mapping is first activated with its vertices and coordinates already
        // there.
        o.SetActive(false);
        o.Transform.Position = at;
        o.Add<MeshFilter>().SharedMesh = new Mesh { Vertices = vertices, Uv = uv };
        var map = o.Add<MapTextureToObject>();
        o.SetActive(true);
        return map;
    }

    /// <summary>
    /// The point runs from -1 to 1 on both axes and becomes u = (1 + x) / 2 and v = (1 - y) / 2, so
    /// v falls as y rises. In the first row (0.26145, 0.48195) lies about 0.002 from entry 1 and
    /// about 0.012 from the decoy entry 4, (0.27, 0.49). The vertex with the same index is the
    /// answer.
    /// </summary>
    [Theory]
    [InlineData(-0.4771f, 0.0361f, 1)] // looks up (0.26145, 0.48195)
    [InlineData(1.5f, 0f, 2)]          // clamped to (1, 0): u 1, v 0.5
    [InlineData(0f, 9f, 3)]            // clamped to (0, 1): u 0.5, v 0
    public void A_photo_point_is_clamped_and_goes_to_the_world_vertex_of_the_nearest_coordinate(float x, float y, int expected)
    {
        using var sim = new Simulation();
        Vec2[] uv = [new(0.5f, 0.5f), new(0.26f, 0.48f), new(1f, 0.5f), new(0.5f, 0f), new(0.27f, 0.49f)];
        Vec3[] vertices = [new(0, 0, 1), new(-1, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, -1)];
        var map = Mapping(uv, vertices, new Vec3(0f, 10f, 0f));
        // x is taken as it is (not mirrored), and the vertex is in world space
        Assert.Equal(vertices[expected] + new Vec3(0f, 10f, 0f), map.getInferentialPosition(x, y));
    }

    /// <summary>
    /// With no coordinates there is no nearest one to choose. The mesh still has a vertex at (1, 2,
    /// 3), so the zero result shows that the lookup does not fall back to the first vertex.
    /// </summary>
    [Fact]
    public void A_sphere_without_texture_coordinates_gives_the_world_origin()
    {
        using var sim = new Simulation();
        var map = Mapping([], [new(1, 2, 3)], Vec3.zero);
        Assert.Equal(Vec3.zero, map.getInferentialPosition(0.2f, 0.2f));
    }

    [Fact]
    public void A_voice_hot_spot_stands_50_units_out_in_the_direction_of_its_point_scaled_and_named_for_the_gaze()
    {
        using var bed = new PhotoBed();
        bed.Open(PhotoBed.Voice(-0.4771f, 0.0361f, "a.wav", "-3"));
        var spot = Assert.Single(bed.Voices);
        Assert.Equal("PanoAudioObject", spot.Name);
        Assert.Equal(50f, spot.Transform.Position.magnitude, 3);
        // Only the direction of the mapped vertex counts: it is normalised and stretched to 50, so
        // the hot spot's distance from the world origin does not depend on the size of the sphere.
        var expected = bed.Player._pUVMapping!.getInferentialPosition(-0.4771f, 0.0361f).normalized * 50f;
        Assert.True((spot.Transform.Position - expected).magnitude < 1e-3f);
        Assert.Equal(new Vec3(4f, 4f, 4f), spot.Transform.LocalScale); // the template's 2, times the clamped 2
        Assert.Equal("a.wav", bed.VoiceOf(0).Clip!.Name);
    }

    // ---- gaze and voices ----------------------------------------------------------------------------------------

    [Fact]
    public void A_dwell_of_29_s_then_nothing_starts_no_voice_and_the_dwell_starts_again()
    {
        // The dwell tried here is 2.9 seconds, just short of the 3 that start a voice. Looking at
        // nothing sets the counter back to zero, so a second 2.9 seconds starts nothing either,
        // although the two add up to 5.8.
        using var bed = new PhotoBed();
        bed.OpenGazing();
        bed.Run(2.9);
        Assert.False(bed.VoiceOf(0).IsPlaying);
        bed.GazeAtNothing();
        bed.Run(0.1);
        Assert.Equal(0f, AudioMgr.instance._fTime);
        bed.Gaze(bed.Voices[0]);
        bed.Run(2.9);
        Assert.False(bed.VoiceOf(0).IsPlaying);
        Assert.Equal(1f, bed.Music.Volume);
    }

    [Fact]
    public void A_dwell_of_29_s_goes_on_after_a_look_at_another_collider()
    {
        // Another collider in the line of sight pauses the dwell, where empty space clears it. The
        // second spent on the wall starts no voice, and once the wall is gone 2.9 + 0.2 = 3.1
        // seconds pass the limit.
        using var bed = new PhotoBed();
        bed.OpenGazing();
        bed.Run(2.9);
        var wall = bed.WallAhead();
        bed.Run(1);
        Assert.False(bed.VoiceOf(0).IsPlaying);
        EngineObject.Destroy(wall);
        bed.Run(0.2);
        Assert.True(bed.VoiceOf(0).IsPlaying);
    }

    /// <summary>Gazed at for 3.2 s the voice plays with the music at a quarter; looked away from, its end (4 s) restores the music.</summary>
    private static void PlaysOverLoweredMusicUntilItsEnd(PhotoBed bed, SceneObject spot)
    {
        // The caller must already have turned the gaze to the spot, with the music at full volume.
        // The voice starts at about 3 seconds, so it has played some 0.2 when the gaze leaves; 4.1
        // more carry it past its 4-second end. Looking away does not cut it short.
        bed.Run(3.2);
        Assert.True(spot.Get<AudioSource>()!.IsPlaying);
        Assert.Equal(0.25f, bed.Music.Volume);
        bed.GazeAtNothing();
        bed.Run(4.1);
        Assert.False(spot.Get<AudioSource>()!.IsPlaying);
        Assert.Equal(1f, bed.Music.Volume);
    }

    /// <summary>
    /// The row with false covers a scan line that was already hidden before the photo opened:
    /// leaving must restore the earlier state, not simply show it.
    /// </summary>
    [Theory]
    [InlineData("quit", true)]
    [InlineData("back", true)]
    [InlineData("reset", true)]
    [InlineData("quit", false)]
    public void The_scan_line_hides_under_the_photo_and_comes_back_as_it_was_when_the_player_is_left(string leave, bool shown)
    {
        using var bed = new PhotoBed();
        var pictures = PanoramaViewerTests.ScanPictures();
        pictures.SetActive(shown);
        bed.Open();
        Assert.False(pictures.ActiveSelf);
        // opened again over itself: still one view over the scan screen
        bed.Open();
        // The three ways out must end alike. The player was opened twice but is left once, so this
        // also proves that the second opening did not add a second hold on the scan line.
        switch (leave)
        {
            case "quit": bed.Player.quitPanoPlayer(); break;
            case "back": GameGlobal.m_gamecontrol!.ResetParameterWhenBack(); break;
            default: GameGlobal.m_gamecontrol!.MsgResetModelWhenOnlyScanMode(); break;
        }
        bed.Sim.Step(2);
        Assert.False(bed.Player.IsOpen);
        Assert.Equal(shown, pictures.ActiveSelf);
        Assert.False(GameGlobal.m_linemove!.HiddenUnderAView);
    }

    [Fact]
    public void The_scan_line_comes_back_only_when_the_viewer_and_the_photo_are_both_left()
    {
        using var bed = new PhotoBed();
        var pictures = PanoramaViewerTests.ScanPictures();
        var line = GameGlobal.m_linemove!;
        // Any object can serve as the holder that hides the line; this one stands in for the
        // panorama viewer. Holders are released one by one, and the line stays hidden while the
        // photo still holds it.
        var viewer = new object();
        line.HideUnder(viewer);
        bed.Open();
        line.ShowAfter(viewer);
        Assert.False(pictures.ActiveSelf);
        bed.Player.quitPanoPlayer();
        Assert.True(pictures.ActiveSelf);
    }

    [Fact]
    public void A_voice_plays_after_3_s_with_the_music_at_a_quarter_restored_at_its_end()
    {
        using var bed = new PhotoBed();
        bed.Open(PhotoBed.Voice(0f, 0f, "a.wav"));
        Assert.True(bed.Music.IsPlaying);
        bed.Gaze(bed.Voices[0]);
        PlaysOverLoweredMusicUntilItsEnd(bed, bed.Voices[0]);
    }

    [Fact]
    public void Switching_voices_lowers_the_music_once_and_the_second_voices_end_restores_it()
    {
        using var bed = new PhotoBed();
        bed.Open(PhotoBed.Voice(0f, 0f, "a.wav"), PhotoBed.Voice(0.5f, 0f, "b.wav"));
        // The hot spots are told apart by clip name, so the test does not depend on the order in
        // which they are listed.
        var a = bed.Voices.Single(v => v.Get<AudioSource>()!.Clip!.Name == "a.wav");
        var b = bed.Voices.Single(v => v.Get<AudioSource>()!.Clip!.Name == "b.wav");
        bed.Gaze(a);
        bed.Run(3.2);
        Assert.True(a.Get<AudioSource>()!.IsPlaying);
        bed.Gaze(b);
        bed.Run(3.1);
        // The first voice started about 3.3 seconds earlier and lasts 4, so it would still be
        // sounding had the change of voices not stopped it.
        Assert.False(a.Get<AudioSource>()!.IsPlaying);
        Assert.True(b.Get<AudioSource>()!.IsPlaying);
        // A quarter, not a sixteenth: lowering the already lowered music again would give 0.25 ×
        // 0.25 = 0.0625, and the full volume to restore would be lost.
        Assert.Equal(0.25f, bed.Music.Volume);
        Assert.Equal(1f, a.Get<Renderer>()!.Material!.Color.a); // the stopped hot spot stops blinking
        bed.GazeAtNothing();
        bed.Run(1.2);
        Assert.False(b.Get<AudioSource>()!.IsPlaying);
        Assert.Equal(1f, bed.Music.Volume);
        // after the music came back, the next voice lowers it again and its end restores it
        bed.Gaze(a);
        PlaysOverLoweredMusicUntilItsEnd(bed, a);
    }

    [Fact]
    public void A_gazed_hot_spot_blinks_with_the_sine_of_its_dwell()
    {
        using var bed = new PhotoBed();
        bed.OpenGazing();
        // 1.6 seconds is close to π/2, where the sine peaks at about 0.9996. The lower bound below
        // rules out a dwell that never advanced, since at zero both the sine and the alpha would
        // be 0 and the first check would pass.
        bed.Run(1.6);
        float t = AudioMgr.instance._fTime;
        Assert.Equal(MathF.Sin(t), bed.Voices[0].Get<Renderer>()!.Material!.Color.a, 5);
        Assert.True(bed.Voices[0].Get<Renderer>()!.Material!.Color.a > 0.99f);
    }

    // ---- faults mended --------------------------------------------------------------------------------------------

    [Fact]
    public void Leaving_stops_the_voice_and_the_next_opening_has_voices_that_lower_the_new_spheres_music()
    {
        using var bed = new PhotoBed();
        bed.OpenGazing();
        bed.Run(3.2);
        // The source is held before leaving so that it can be asked directly afterwards: the voice
        // must be silent as soon as quitPanoPlayer returns, before another frame has run.
        var playing = bed.VoiceOf(0);
        Assert.True(playing.IsPlaying);
        bed.Player.quitPanoPlayer();
        Assert.False(playing.IsPlaying);
        bed.Run(0.1);
        Assert.Null(SceneObject.Find("PanoSphere"));
        Assert.True(AudioMgr.instance.isEnabled());

        bed.Open(PhotoBed.Voice(0f, 0f, "a.wav"));
        // The music reference must follow the newly built sphere. Kept on the old one, the voice
        // manager would lower a source that went away with the first opening.
        Assert.Same(bed.Music, AudioMgr.instance._pBGM);
        bed.Gaze(bed.Voices[0]);
        PlaysOverLoweredMusicUntilItsEnd(bed, bed.Voices[0]);
        Assert.DoesNotContain(bed.Sim.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void Stop_switches_the_voices_off_and_on_again()
    {
        using var bed = new PhotoBed();
        bed.Open(PhotoBed.Voice(0f, 0f, "a.wav"));
        // Stop is a toggle: this call switches voices off, so a dwell past 3 seconds starts
        // nothing, and the second call switches them on again without reopening the photo.
        AudioMgr.instance.Stop();
        bed.Gaze(bed.Voices[0]);
        bed.Run(3.2);
        Assert.False(bed.VoiceOf(0).IsPlaying);
        AudioMgr.instance.Stop();
        bed.Run(3.2);
        Assert.True(bed.VoiceOf(0).IsPlaying);
    }

    /// <summary>
    /// The file must be a single plain name. Parent steps, subfolders, either kind of slash, rooted
    /// paths and an empty name are all refused before a hot spot is made, which leaves no object
    /// and one logged reason.
    /// </summary>
    [Theory]
    [InlineData("../a.wav")]
    [InlineData("..")]
    [InlineData("others/a.wav")]
    [InlineData("a\\b.wav")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void A_voice_file_that_is_not_one_name_of_the_demonstration_folder_makes_no_hot_spot_logged(string file)
    {
        using var bed = new PhotoBed();
        bed.Open(PhotoBed.Voice(0f, 0f, file));
        Assert.Empty(bed.Voices);
        Assert.Contains(bed.Sim.Log.Errors, e => e.Text.Contains("Photo voice hot spot refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unlike a refused name, a well-formed name with no file behind it keeps its hot spot, only
    /// without a clip. The gaze lasts 3.5 seconds to get past the moment a voice would start, which
    /// must not throw on the null clip.
    /// </summary>
    [Fact]
    public void A_voice_file_that_is_missing_still_makes_a_silent_hot_spot()
    {
        using var bed = new PhotoBed();
        bed.Open(PhotoBed.Voice(0f, 0f, "missing.wav"));
        Assert.Single(bed.Voices);
        Assert.Null(bed.VoiceOf(0).Clip);
        bed.Gaze(bed.Voices[0]);
        bed.Run(3.5);
        Assert.DoesNotContain(bed.Sim.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void Building_before_preparing_builds_nothing_logged()
    {
        using var bed = new PhotoBed();
        // Both calls come without init, which prepares the player. They must log and return,
        // leaving the sphere null.
        bed.Player.create(bed.Demo + "photo.png");
        bed.Player.switchCamera();
        bed.Run(0.2);
        Assert.Null(bed.Player._pSphere);
        Assert.Contains(bed.Sim.Log.Errors, e => e.Text.Contains("not prepared", StringComparison.Ordinal));
    }

    [Fact]
    public void Preparing_without_a_template_writes_its_debug_line_and_stops()
    {
        using var bed = new PhotoBed();
        // The expected line is a debug message, so debug mode is switched on before init runs.
        ADLog.isDebugMode = true;
        // Both sources of the light template are emptied: the field is cleared, and the resource
        // is registered as an object that is then destroyed. Init must stop before it makes its
        // first camera, and so must leave the main camera enabled.
        bed.Player._pPointLightPrefab = null;
        BuiltInResources.Register(PhotoPlayer.PointLightResource, new SceneObject("Gone"));
        EngineObject.DestroyNow(BuiltInResources.Load<SceneObject>(PhotoPlayer.PointLightResource));
        bed.Player.init();
        Assert.Null(bed.Player._pFirstCamera);
        Assert.Contains(bed.Sim.Log.Entries, e => e.Text == "[PanoPlayer:init]Pano Point Light Prefab could not be found." && e.Context == "Panorama");
        Assert.True(SceneObject.Find(ReaderScene.MainCameraName)!.Get<Camera>()!.Enabled);
    }

    // ---- views ------------------------------------------------------------------------------------------------------

    [Fact]
    public void Two_taps_within_half_a_second_switch_the_view_once()
    {
        using var bed = new PhotoBed();
        bed.Open();
        var demo = SceneObject.Find(PhotoScene.DemoObjectName)!.Get<UIControl>()!;
        // The driver has to find the player through init before taps reach it; without this call
        // they switch nothing.
        Assert.True(demo.init());
        bed.Sim.Touch.Tap(540, 960);
        bed.Run(0.2);
        // One tap is enough to switch. This second one, about 0.2 seconds later, must be ignored,
        // or it would turn the view straight back to single.
        bed.Sim.Touch.Tap(540, 960);
        bed.Run(0.2);
        Assert.True(bed.Player.isOpenDoubleCamera);
        Assert.True(bed.Player._pSecondCamera!.ActiveSelf);
        Assert.Equal(new RectF(0f, 0f, 0.5f, 1f), bed.FirstCamera.Get<Camera>()!.ViewportRect);
        Assert.Equal(new RectF(0.5f, 0f, 0.5f, 1f), bed.Player._pSecondCamera.Get<Camera>()!.ViewportRect);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        Assert.NotNull(bed.Player._pSecondCamera.Get<GyroController>());
        // The wait puts the next tap about 0.7 seconds after the last one, outside the half
        // second, so that single tap switches back.
        bed.Run(0.5);
        bed.Sim.Touch.Tap(540, 960);
        bed.Run(0.2);
        Assert.False(bed.Player.isOpenDoubleCamera);
        Assert.Equal(new RectF(0f, 0f, 1f, 1f), bed.FirstCamera.Get<Camera>()!.ViewportRect);
    }

    [Theory]
    [InlineData("gyroscope")]
    [InlineData("drag")]
    public void The_side_by_side_views_second_eye_looks_where_the_first_looks_when_switched_mid_turn(string turnedBy)
    {
        using var bed = new PhotoBed();
        bed.Open();
        var first = bed.FirstCamera.Transform;
        // The view settles straight ahead first, so the turn that follows is large and still under
        // way at the moment of the switch.
        bed.Look(0f, 0f);
        bed.Run(1);
        if (turnedBy == "gyroscope") bed.Look(90f, 10f);
        else bed.Sim.Touch.Drag(60, 960, 1020, 1200, 0.6);
        bed.Run(0.2);
        // mid-turn: the first camera still turns from one frame to the next
        var before = first.Rotation;
        bed.Sim.Step();
        // Guards the test itself: were the first camera at rest, a second eye that copied a stale
        // rotation would still agree and the loop would prove nothing.
        Assert.True(Quat.Angle(before, first.Rotation) > 1f, $"the first camera turned {Quat.Angle(before, first.Rotation)}° in a frame");
        bed.Player.switchCamera();
        var second = bed.Player._pSecondCamera!.Transform;
        for (int frame = 0; frame < 90; frame++)
        {
            // the view turns again while both eyes are shown
            if (frame == 45) bed.Look(-30f, -5f);
            bed.Sim.Step();
            // Up is compared as well as forward, because two eyes can look the same way and still
            // differ in roll.
            Assert.True(Vec3.Angle(first.Forward, second.Forward) < 0.01f && Vec3.Angle(first.Up, second.Up) < 0.01f,
                $"frame {frame} after the switch: the first eye's yaw {first.EulerAngles.y}, pitch {first.EulerAngles.x}, the second's yaw {second.EulerAngles.y}, pitch {second.EulerAngles.x}");
        }
    }

    [Fact]
    public void The_light_at_the_spheres_centre_shows_the_photo_alike_in_every_direction()
    {
        using var bed = new PhotoBed();
        bed.Open();
        bed.Player.setPointLightIntensity("5");
        // The test reads drawn pixels, so the picture has to be rasterised.
        RenderSystem.RasterEnabled = true;
        var seen = new List<int>();
        // ahead, behind, to the side and up: the scene's sun does not reach the sphere, its own light does everywhere
        foreach (var direction in new[] { Vec3.forward, Vec3.back, Vec3.right, new Vec3(0.3f, 0.8f, 0.2f) })
        {
            // The gyroscope control is detached first, since it would otherwise turn the camera
            // away from the direction set by hand.
            if (bed.FirstCamera.Get<GyroController>() is { } gyro) gyro.DetachGyro();
            bed.FirstCamera.Transform.Rotation = Quat.LookRotation(direction.normalized, Vec3.up);
            bed.Sim.Step();
            // a quarter in from the corner: the photo, clear of the sight in the middle
            seen.Add(ScreenPicture.Current.GetPixel(Screen.Width / 4, Screen.Height / 4).r);
        }
        // the grey 200 photo under the ambient fifth and four fifths of the point light
        Assert.All(seen, r => Assert.InRange(r, 188, 200));
        Assert.True(seen.Max() - seen.Min() <= 3, string.Join(", ", seen));
        // a weaker light gives a darker photo
        bed.Player.setPointLightIntensity("1");
        bed.Sim.Step();
        // If the light's share follows its intensity, grey 200 gets 40 from the ambient fifth and
        // 160 / 5 = 32 from the light, about 72, which lies inside the range.
        Assert.InRange(ScreenPicture.Current.GetPixel(Screen.Width / 4, Screen.Height / 4).r, 60, 80);
    }

    [Fact]
    public void Both_halves_of_the_side_by_side_view_draw_with_the_shape_of_their_own_half()
    {
        using var bed = new PhotoBed();
        bed.Open();
        bed.Player.switchCamera();
        // the turn to landscape changes the screen size: the frames after it must not stretch either half
        bed.Run(0.5);
        var (w, h) = (Screen.Width, Screen.Height);
        Assert.True(w > h);
        foreach (var cam in new[] { bed.FirstCamera.Get<Camera>()!, bed.Player._pSecondCamera!.Get<Camera>()! })
        {
            // A camera with a fixed matrix would keep the shape it had before the screen turned,
            // so neither eye may carry one.
            Assert.False(cam.HasCustomProjection);
            var p = cam.ProjectionMatrix;
            // In a perspective matrix m11 / m00 is the width-to-height ratio. Each eye has half
            // the screen's width: on 1920 by 1080 that is 960 / 1080, about 0.889.
            Assert.Equal(0.5f * w / h, p.m11 / p.m00, 3);
        }
    }

    [Fact]
    public void Taps_before_the_driver_found_the_player_switch_nothing()
    {
        using var bed = new PhotoBed();
        bed.Open();
        bed.Sim.Touch.Tap(540, 960);
        bed.Run(0.3);
        Assert.False(bed.Player.isOpenDoubleCamera);
    }

    [Fact]
    public void Leaving_gives_the_view_back_to_the_main_camera_and_removes_what_was_built()
    {
        using var bed = new PhotoBed();
        var main = SceneObject.Find(ReaderScene.MainCameraName)!.Get<Camera>()!;
        bed.Open(PhotoBed.Voice(0f, 0f, "a.wav"));
        Assert.False(main.Enabled);
        bed.Player.quitPanoPlayer();
        // The removals are checked after a few frames have run, not directly after the call.
        bed.Run(0.1);
        Assert.True(main.Enabled);
        Assert.Empty(bed.Voices);
        foreach (var name in new[] { "PanoSphere", "PanoPointLight", PhotoScene.FirstCameraName, "PanoAudioObject" }) Assert.Null(SceneObject.Find(name));
        // the screen as the player found it; no voice manager stays after the player
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.Null(SceneObject.Find(nameof(AudioMgr)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_leaves_the_player_turned_to_the_side_by_side_view_and_the_screen_projection_and_voices_come_back(bool sideBySide)
    {
        using var bed = new PhotoBed();
        var main = SceneObject.Find(ReaderScene.MainCameraName)!.Get<Camera>()!;
        // Taken before the photo opens. The side-by-side view turns the screen to landscape, so a
        // main camera that kept that shape would differ from this matrix afterwards.
        var portrait = main.ProjectionMatrix;
        bed.Open(PhotoBed.Voice(0f, 0f, "a.wav"));
        if (sideBySide) bed.Player.switchCamera();
        bed.Gaze(bed.Voices[0]);
        bed.Run(0.5);
        // Shows that the voice manager exists while the photo is open, so that its absence after
        // leaving means something.
        Assert.NotNull(SceneObject.Find(nameof(AudioMgr)));

        // Leaves through the reader's own back handling and not through quitPanoPlayer, with a
        // dwell still running and no voice started yet.
        SceneObject.Find(ReaderScene.GameObjectName)!.Get<GameControl>()!.ResetParameterWhenBack();
        bed.Run(0.2);
        Assert.True(main.Enabled);
        foreach (var name in new[] { "PanoSphere", PhotoScene.FirstCameraName, "PanoSecondCamera", "PanoAudioObject", nameof(AudioMgr) }) Assert.Null(SceneObject.Find(name));
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        for (int k = 0; k < 16; k++) Assert.Equal(portrait[k], main.ProjectionMatrix[k], 5);
    }

    // ---- the single instance ------------------------------------------------------------------------------------------

    [Fact]
    public void A_second_voice_manager_destroys_its_own_object()
    {
        using var bed = new PhotoBed();
        // The instance is read before the second manager is added. The newcomer must remove its
        // whole object, not just its component, and leave this reference in place.
        var first = AudioMgr.instance;
        var extra = new SceneObject("extra");
        extra.Add<AudioMgr>();
        bed.Run(0.1);
        Assert.False(extra.Alive);
        Assert.Same(first, AudioMgr.instance);
        Assert.Same(SceneObject.Find(PhotoScene.DemoObjectName)!.Get<UIControl>(), UIControl.instance);
    }
}
