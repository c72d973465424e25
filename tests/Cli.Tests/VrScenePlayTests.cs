/*
 * Plays the VR-scene book's three scripts and compares the printed lines at fixed times, and
 * checks that the pack command rebuilds the sample packages byte for byte. Each play test runs its
 * whole script again and looks at one strand of it, so tests sharing a script share no state, but
 * a changed script time affects them all. Movement is proved by comparing an object's place at two
 * times: equal places mean it is paused. The pack tests call Arbook.Run with their own writers and
 * a temporary directory, which they delete at the end.
 */
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>The VR-scene book sample: its package loaded whole, the set-up pauses, the ride and its timed events, the back; `arbook pack vrscene`.</summary>
[Collection("Simulation")]
public sealed class VrScenePlayTests
{
    private static List<string> Play(string script) => PlayLines("play", RepoFile("samples", "vrscene", script), "--no-raster", "--log");

    /// <summary>
    /// Covers the start of the ride script: a second load request is made while the first runs,
    /// then the set-up advances at 1.167, 3.167 and 4.167, and the glasses follow.
    /// </summary>
    [Fact]
    public void The_book_loads_its_scene_once_sets_it_up_in_three_pauses_and_counts_down_to_glasses()
    {
        var lines = Play("vrscene.play");
        // Exactly one such line may appear although loading is asked for twice; the request that
        // comes too early is answered by the log line checked next.
        Assert.Single(lines, l => l.EndsWith("log INFO =======LoadDefaultModel======2222222222=======", StringComparison.Ordinal));
        Assert.Contains("1.000 log INFO VR-scene book: a load is running; this one starts nothing", lines);
        Assert.Contains("1.167 log INFO mg444444444", lines);
        Assert.Contains("1.167 show SwitchTip at (-120, -120, 0) scale (1, 1, 1) angles (0, 0, 0) text \"Switch to VR glasses\"", lines);
        // The tip shown at 1.167 is gone by now; show reports an object that is not active with
        // this text, not with a place.
        Assert.Contains("9.967 show MagicMirrorTopUI/MagicTopRightUI/MoJing/SwitchTip: no active object of that name", lines);
        Assert.Contains("3.167 log INFO mg55555", lines);
        Assert.Contains("4.167 MsgRemoveGameLoadingView()", lines);
        Assert.Contains("4.467 show GlassCountdown at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // Without a "camera off" suffix the eye camera is on, half a second after the countdown
        // was seen.
        Assert.Contains("4.967 show VR/GlassCameraLeft at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.DoesNotContain(lines, l => l.Contains("log ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void The_car_rides_its_path_its_events_show_and_hide_the_balloon_and_two_selections_pause_and_continue_it()
    {
        var lines = Play("vrscene.play");
        Assert.Contains("4.967 show CarA at (1.604, 0, 2.484) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // One second moves the car by (0.554, 0.867), about 1.03 units along its path.
        Assert.Contains("5.967 show CarA at (2.158, 0, 3.351) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.Contains("4.967 show Balloon at (2, 3, 10) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // The balloon is seen at 4.967 and again at 8.967, so this middle check is what proves
        // that it was hidden between.
        Assert.Contains("6.967 show Balloon: no active object of that name", lines);
        Assert.Contains("8.967 show Balloon at (2, 3, 10) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // a look at the car ridden selects it: paused between the two looks, driving on after the second
        Assert.Contains("9.467 look CarA/Collider0", lines);
        Assert.Contains("10.967 show CarA at (3.961, 0, 7.478) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // The same place as a second before, so the first look has paused the car; the second look
        // at 12.167 has it further along by 13.967.
        Assert.Contains("11.967 show CarA at (3.961, 0, 7.478) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.Contains("12.167 look CarA/Collider0", lines);
        Assert.Contains("13.967 show CarA at (3.999, 0, 8.107) scale (1, 1, 1) angles (0, 0, 0)", lines);
    }

    /// <summary>
    /// The gate's relay has two effects, a flag that becomes active and a chime that starts to
    /// play, and each is looked at before and after the car enters.
    /// </summary>
    [Fact]
    public void The_car_entering_the_gate_fires_both_of_the_relay_s_events()
    {
        var lines = Play("vrscene.play");
        // The chime object is there from the start; since whole lines are compared, the missing
        // "playing" shows that it is still silent.
        Assert.Contains("5.967 show GateChime at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.Contains("6.967 show GateFlag: no active object of that name", lines);
        Assert.Contains("7.967 show GateFlag at (4.5, 1.5, 8) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.Contains("7.967 show GateChime at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) playing chime (volume 1)", lines);
    }

    [Fact]
    public void The_back_button_restores_the_cameras_at_once_and_tells_the_host_after_the_scene_is_gone()
    {
        var lines = Play("vrscene.play");
        int destroyed = lines.IndexOf("14.967 log INFO MagicMirrorMode77777");
        // IndexOf gives -1 for a line that is not in the output, so this also proves that the line
        // was logged before its index is compared.
        Assert.True(destroyed > 0);
        Assert.True(lines.IndexOf("14.967 log INFO MagicMirrorMode6666666") < destroyed);
        // One frame of a thirtieth of a second after the line logged at 14.967, so the host hears
        // of the end only after the scene's own clean-up.
        Assert.Contains("15.000 MsgUnityBackOk()", lines);
        Assert.Contains("15.033 show Ride: no active object of that name", lines);
        Assert.Contains("15.033 show VR/GlassCameraLeft at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) camera off", lines);
        Assert.Contains("15.033 show SonCamera at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) camera off", lines);
    }

    /// <summary>
    /// The camera changes its parent during a visit: the seat, the flight holder, the turning rig,
    /// the holder again, the seat. Its printed place is relative to the current parent, so each
    /// number below has to be read together with where that parent stands.
    /// </summary>
    [Fact]
    public void A_visit_flies_the_camera_to_the_giraffe_stops_the_radius_short_circles_and_flies_back_and_the_car_drives_on()
    {
        var lines = Play("visit.play");
        // riding: the camera sits in the car's seat, which the rig follows (the rig's frame is turned a quarter round)
        Assert.Contains("8.467 show Main Camera at (0, 0, 0) scale (1, 1, 1) angles (0, 270, 90) camera off", lines);
        Assert.Contains("8.467 show CameraObjParent/CameraTrackObjParent at (-5.658, 1.2, 3.403) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // the look turns the camera to the giraffe; during the dwell the car still drives and the camera stays seated
        Assert.Contains("9.267 look Giraffe", lines);
        Assert.Contains("9.967 show CarA at (3.873, 0, 7.019) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.Contains("9.967 show Main Camera at (0, 0, 0) scale (1, 1, 1) angles (1.357, 318.375, 0) camera off", lines);
        // selected: the car waits; the camera flies from the flight holder, left at the seat, towards the giraffe
        Assert.Contains("10.467 show CarA at (3.934, 0, 7.308) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // The flight is straight towards the giraffe: from the holder at (-7.279, 3.929) to (-12,
        // 10) is (-4.721, 6.071), and both this place and the next, (-1.558, 2.003), have the same
        // ratio of about -0.778.
        Assert.Contains("10.467 show Main Camera at (-0.378, 0, 0.486) scale (1, 1, 1) angles (1.357, 318.375, 0) camera off", lines);
        Assert.Contains("10.467 show CameraObjParent/CameraTempObjParent at (-7.279, 1.2, 3.929) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.Contains("10.967 show Main Camera at (-1.558, 0, 2.003) scale (1, 1, 1) angles (1.357, 318.375, 0) camera off", lines);
        // Unchanged since 10.467: the car waits for the whole visit, not just for the flight.
        Assert.Contains("11.967 show CarA at (3.934, 0, 7.308) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // arrived: the camera rides the rig 4 units from the giraffe's centre, and the rig turns (45 degrees a second)
        Assert.Contains("11.467 show Main Camera at (2.455, 0, -3.158) scale (1, 1, 1) angles (1.357, 318.375, 0) camera off", lines);
        // 10.5 degrees at 45 degrees a second puts the arrival about 0.23 s earlier, near 11.23.
        Assert.Contains("11.467 show CameraObjParent/CameraTrackObjParent at (-12, 1.2, 10) scale (1, 1, 1) angles (0, 10.5, 0)", lines);
        Assert.Contains("13.967 show Main Camera at (2.455, 0, -3.158) scale (1, 1, 1) angles (1.357, 318.375, 0) camera off", lines);
        // 2.5 s later the rig has turned 112.5 degrees more, from 10.5 to 123, while the camera's
        // place within it is unchanged. After the full 4 s it has made about half a turn, so the
        // holder below stands on the giraffe's far side, at about (-2.372, 3.221) from it.
        Assert.Contains("13.967 show CameraObjParent/CameraTrackObjParent at (-12, 1.2, 10) scale (1, 1, 1) angles (0, 123, 0)", lines);
        // 4 s after the arrival the holder stands where the camera was, and the camera flies back to the seat
        Assert.Contains("15.467 show CameraObjParent/CameraTempObjParent at (-14.372, 1.2, 13.221) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // Measured from the holder's new place, so the offset grows on the way home, to about 9.7
        // units at 16.967, and falls to zero once the camera is a child of the seat again.
        Assert.Contains("15.467 show Main Camera at (0.565, 0, -0.743) scale (1, 1, 1) angles (1.357, 318.375, 0) camera off", lines);
        Assert.Contains("16.967 show Main Camera at (5.863, 0, -7.708) scale (1, 1, 1) angles (1.357, 318.375, 0) camera off", lines);
        Assert.Contains("17.467 show Main Camera at (0, 0, 0) scale (1, 1, 1) angles (1.357, 318.375, 0) camera off", lines);
        // back in its seat: the car drives on
        Assert.Contains("17.967 show CarA at (3.997, 0, 7.866) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.Contains("18.967 show CarA at (3.947, 0, 8.667) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // No line of the output mentions an invoke, so the visit is checked as the result of the
        // look alone.
        Assert.DoesNotContain(lines, l => l.Contains("invoke", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("log ERROR", StringComparison.Ordinal) || l.Contains("log WARNING ride", StringComparison.Ordinal));
    }

    [Fact]
    public void Pack_vrscene_writes_the_committed_sample_package()
    {
        var dir = Directory.CreateTempSubdirectory("arbook-pack-vrscene-");
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            Assert.Equal(0, Arbook.Run(["pack", "vrscene", dir.FullName], stdout, stderr));
            Assert.Equal([PackVrScene.File], dir.GetFiles().Select(f => f.Name));
            // The committed package is the expected value: after an intended change to what the
            // writer produces, the sample has to be packed again.
            Assert.Equal(File.ReadAllBytes(RepoFile("samples", "vrscene", "vr1", "others", PackVrScene.File)), File.ReadAllBytes(Path.Combine(dir.FullName, PackVrScene.File)));
            // Without a target directory the command ends with exit code 2 and packs nothing.
            Assert.Equal(2, Arbook.Run(["pack", "vrscene"], stdout, stderr));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The visit of the older scene follows the same course as that in visit.play, with the car's
    /// place before, during and after the visit showing the pause.
    /// </summary>
    [Fact]
    public void The_older_scene_visits_the_deer_with_its_first_preset_and_flies_back_to_the_car()
    {
        var lines = Play("older.play");
        Assert.Contains("8.967 show CarA at (0, 0, 5.917) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // The offset (2.563, 1.559) is 3 units long, the distance kept from the deer, where the
        // giraffe's visit keeps 4.
        Assert.Contains("10.967 show Main Camera at (2.563, 0, 1.559) scale (1, 1, 1) angles (2.814, 240.563, 0) camera off", lines);
        Assert.Contains("10.967 show JumpSign at (-4, 2, 14) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // paused during the visit, back in its seat and driving on after it
        Assert.Contains("11.967 show CarA at (0, 0, 7.46) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.Contains("14.967 show Main Camera at (0, 0, 0) scale (1, 1, 1) angles (2.814, 240.563, 0) camera off", lines);
        // Moved on from 7.46, and with the camera back at zero in its seat: driving resumes only
        // after the return.
        Assert.Contains("14.967 show CarA at (0, 0, 8.338) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.DoesNotContain(lines, l => l.Contains("log ERROR", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three independent strands of the same play: the change of cars, the fireworks' sound and the
    /// puppy's speed.
    /// </summary>
    [Fact]
    public void The_older_scene_switches_cars_leaving_the_first_paused_and_plays_fireworks_and_the_puppy_swims_slower()
    {
        var lines = Play("older.play");
        Assert.Contains("16.967 show CarA at (0, 0, 10.02) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // The first car stays at 10.02 for these two seconds while CarB leaves (8, 0, 12), so the
        // switch does not set the left car going again.
        Assert.Contains("18.967 show CarA at (0, 0, 10.02) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.Contains("16.967 show CarB at (8, 0, 12) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.Contains("18.967 show CarB at (8, 0, 13.145) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // the fireworks' pauses come from their own generator, seeded by their name
        Assert.Contains("7.967 show Fireworks at (0, 12, 40) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // The sound is on here and off two seconds before and after. Fixed times can be expected
        // because the seed, and with it the row of pauses, is the same in each run.
        Assert.Contains("9.967 show Fireworks at (0, 12, 40) scale (1, 1, 1) angles (0, 0, 0) playing bang (volume 1)", lines);
        Assert.Contains("11.967 show Fireworks at (0, 12, 40) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // 1 unit a second on the path, half that between the volumes at z 4 and 7
        Assert.Contains("6.967 show Puppy at (-10, 0, 3.873) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // 1.473 units in three seconds, about 0.49 a second, against about 1.05 a second over the
        // nine seconds to the last check, most of which lies beyond the volumes.
        Assert.Contains("9.967 show Puppy at (-10, 0, 5.346) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.Contains("18.967 show Puppy at (-10, 0, 14.771) scale (1, 1, 1) angles (0, 0, 0)", lines);
    }

    /// <summary>
    /// Each row ties a scene name to the sample book holding its package. The older scene has a
    /// file name of its own, while visit shares PackVrScene.File with the default scene and differs
    /// by its contents.
    /// </summary>
    [Theory]
    [InlineData("older", "vr2", PackVrScene.OlderFile)]
    [InlineData("visit", "vr3", PackVrScene.File)]
    public void Pack_vrscene_with_a_scene_writes_its_committed_package(string scene, string book, string file)
    {
        var dir = Directory.CreateTempSubdirectory("arbook-pack-vrscene-" + scene + "-");
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            Assert.Equal(0, Arbook.Run(["pack", "vrscene", dir.FullName, "--scene", scene], stdout, stderr));
            Assert.Equal([file], dir.GetFiles().Select(f => f.Name));
            Assert.Equal(File.ReadAllBytes(RepoFile("samples", "vrscene", book, "others", file)), File.ReadAllBytes(Path.Combine(dir.FullName, file)));
            // An unknown scene name is refused with exit code 2 and does not fall back to the
            // default scene.
            Assert.Equal(2, Arbook.Run(["pack", "vrscene", dir.FullName, "--scene", "newest"], stdout, stderr));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
