/*
 * Plays scripted sessions in which a courseware, joystick, lesson or classroom start is cut short
 * by a back, a reset or a new book, and asserts on the text trace the runner prints. Most tests
 * compose a script of timed commands, play it from a temporary folder of its own and search the
 * returned lines, often only those after the cut. The last test instead compares two traces line
 * by line. Within a script the content is mapped first, the paths are sent before the start that
 * uses them, and the show commands come after the cut. The asserted show lines carry a stamp one
 * thirtieth of a second before their scripted time, so a show at 5 is looked for at 4.967.
 */
using static Tests.CliRun;

namespace Tests;

/// <summary>
/// The courseware dispatcher's players left by back or reset in the middle of their start, played through the
/// runner: nothing they started runs on, nothing is reported as failed, and nothing they made stays for the next one.
/// </summary>
[Collection("Simulation")]
public sealed class TemplateSessionPlayTests
{
    // plays a script (sample files named by their full paths) from a temporary folder that also holds a damaged bundle "bad.unity3d"
    private static List<string> PlayScript(string script, params string[] options)
    {
        // Each call gets its own folder, so scripts cannot see each other's files, and the finally
        // removes it even when the play fails.
        var dir = Directory.CreateTempSubdirectory("arbook-template-session-");
        try
        {
            var junk = new byte[4000];
            // The bytes follow a fixed formula instead of a random source, so the bundle is the
            // same in each run: 11, 48, 85 and so on, the cast keeping the low eight bits (i = 7
            // gives 270, stored as 14).
            for (int i = 0; i < junk.Length; i++) junk[i] = (byte)(i * 37 + 11);
            File.WriteAllBytes(Path.Combine(dir.FullName, "bad.unity3d"), junk);
            var file = Path.Combine(dir.FullName, "session.play");
            File.WriteAllText(file, script.Replace("@bad", Path.Combine(dir.FullName, "bad.unity3d"), StringComparison.Ordinal));
            // The tests search for log lines, hence --log in each play, while no picture is
            // compared, hence --no-raster; a test adds its own options after these, as --audio.
            return PlayLines(["play", file, "--log", "--no-raster", .. options]);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// Gives the path of a sample from its parts; scripts need it because they are played from a
    /// temporary folder, where a path relative to the samples would not resolve.
    /// </summary>
    private static string Sample(params string[] parts) => RepoFile(["samples", .. parts]);

    /// <summary>
    /// Keeps the lines stamped t or later. The digit check must come before At, since lines without
    /// a leading time have nothing to parse, and l[0] requires that no line is empty.
    /// </summary>
    private static List<string> After(List<string> lines, double t) => lines.Where(l => char.IsDigit(l[0]) && At(l) >= t).ToList();

    /// <summary>
    /// Matches the two failure levels with the spaces around them, so an INFO line passes even if
    /// its message speaks of an error.
    /// </summary>
    private static bool Fault(string line) => line.Contains(" log ERROR ", StringComparison.Ordinal) || line.Contains(" log EXCEPTION ", StringComparison.Ordinal);

    /// <summary>
    /// The damaged bundle makes the preview fail on purpose, the back comes at 2 s, and the 4D
    /// courseware opened at 3 s shows that the failed start does not block a later one.
    /// </summary>
    [Theory]
    [InlineData("ResetParameterWhenScan")]
    [InlineData("MsgResetModelWhenOnlyScanMode")]
    public void A_failed_preview_left_by_back_leaves_no_actor_or_choice_canvas_and_the_next_4D_courseware_opens(string back)
    {
        var lines = PlayScript($"""
            settings {Sample("content", "settings.txt")}
            gyro none
            content @bad b1/bad/NMLBundle/NmlBundle.unity3d
            content {Sample("courseware", "cw")} cw
            content {Sample("courseware", "matconfig.txt")} matconfig.txt
            at 0.2 send Game GetModelMatConfig @root/matconfig.txt
            at 0.5 send Game getNewCourseWareModelPath @root/b1/bad
            at 0.6 send Game getNewCourseWareResPath @root/b1
            at 0.7 send Game getCustomModel
            at 2 send Game {back}
            at 2.5 show CustomPrevewer(Clone)
            at 2.5 show Canvas_SubTrigger
            at 3 send Game Show4DCourseWareTemplates @root/cw
            run 7
            """);
        // Proves that the preview really failed before the back; without it the checks for absent
        // objects could pass on a start that never reached the load.
        Assert.Contains(lines, l => l.StartsWith("0.900 log ERROR Load Data_Nml Error: ", StringComparison.Ordinal));
        Assert.Contains("2.467 show CustomPrevewer(Clone): no active object of that name", lines);
        Assert.Contains("2.467 show Canvas_SubTrigger: no active object of that name", lines);
        Assert.Contains(lines, l => l.Contains(" log INFO courseware package loaded: model Model, 3 effects", StringComparison.Ordinal));
        // The search begins at 1 s because the error at 0.900 is expected; a fault after that, in
        // the back or in the next courseware, fails the test.
        Assert.DoesNotContain(After(lines, 1), Fault);
    }

    /// <summary>
    /// Builds the joystick session with the back at a chosen time, which must lie after the start
    /// at 0.7 and before the show at 5. The invariant culture keeps 1.5 from being written as "1,5"
    /// on some machines.
    /// </summary>
    private static string JoystickScript(double at, string back) => $"""
        content {Sample("joystick", "template", "lesson")} b1/lesson
        content {Sample("joystick", "template", "common")} common
        gyro none
        at 0.5 send Game getNewCourseWareModelPath @root/b1/lesson
        at 0.6 send Game getNewCourseWareResPath @root/common
        at 0.7 send Game getCustomModel
        at {at.ToString(System.Globalization.CultureInfo.InvariantCulture)} send Game {back}
        at 5 show OperatingObject
        run 5.5
        """;

    [Theory]
    [InlineData(1.5, "ResetParameterWhenScan")]         // during the lesson's load
    [InlineData(1.5, "MsgResetModelWhenOnlyScanMode")]
    [InlineData(3.0, "ResetParameterWhenScan")]         // in the last 1.1 s, after the load
    [InlineData(3.0, "MsgResetModelWhenOnlyScanMode")]
    public void A_back_during_the_joystick_templates_start_ends_it_without_a_failure_or_a_late_show(double at, string back)
    {
        var lines = After(PlayScript(JoystickScript(at, back)), at);
        // the start's last views (3.7 s in a whole start) and the failure's log never come after the back
        Assert.DoesNotContain(lines, l => l.Contains(" MsgHideHeadViews()", StringComparison.Ordinal)
            || l.Contains(" MsgSetJumpToOffineBtnVisible(false)", StringComparison.Ordinal) || l.Contains(" MsgIsShowModel(1)", StringComparison.Ordinal));
        // Only lines from the back on are searched here, so this says nothing about faults during
        // the start itself.
        Assert.DoesNotContain(lines, Fault);
        Assert.Contains("4.967 show OperatingObject: no active object of that name", lines);
    }

    /// <summary>
    /// Here a new book, not a back, interrupts the start. The script announces the marker load at
    /// 1.5 s, so a case must use a later time for the book to follow that message.
    /// </summary>
    [Theory]
    [InlineData(1.6)] // during the lesson's load
    [InlineData(3.0)] // in the last 1.1 s
    public void A_new_book_during_the_joystick_templates_start_ends_it_without_a_failure_or_a_late_show(double at)
    {
        string t = at.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var lines = After(PlayScript($"""
            settings {Sample("content", "settings.txt")}
            content {Sample("joystick", "template", "lesson")} b1/lesson
            content {Sample("joystick", "template", "common")} common
            content {Sample("road", "b1", "others")} b1/others
            gyro none
            at 0.5 send Game getNewCourseWareModelPath @root/b1/lesson
            at 0.6 send Game getNewCourseWareResPath @root/common
            at 0.7 send Game getCustomModel
            at 1.5 send Game MsgIsNeedLoadMarker "1"
            at {t} send Game LoadBookMarker @{Sample("road", "descriptor.json")}
            at 5 show Joystick_Template
            run 5.5
            """), at);
        // MsgIsShowModel is matched with whatever argument it has, stricter than the back's test,
        // which looks for the value 1 only.
        Assert.DoesNotContain(lines, l => l.Contains(" MsgHideHeadViews()", StringComparison.Ordinal) || l.Contains(" MsgIsShowModel(", StringComparison.Ordinal)
            || l.Contains(" MsgShowToOffLineView()", StringComparison.Ordinal) || l.Contains(" MsgSetJumpToOffineBtnVisible(false)", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, Fault);
        Assert.Contains("4.967 show Joystick_Template: no active object of that name", lines);
    }

    /// <summary>
    /// The times are successive thirtieths of a second after the start at 0.7 (22/30, 23/30 and
    /// 24/30), so each case cuts a different early step; rounding them more coarsely would merge
    /// the cases.
    /// </summary>
    [Theory]
    [InlineData(0.733, "ResetParameterWhenScan")]        // the host's start still in its first frame
    [InlineData(0.733, "MsgResetModelWhenOnlyScanMode")]
    [InlineData(0.767, "MsgResetModelWhenOnlyScanMode")] // the dispatcher's load started
    [InlineData(0.8, "ResetParameterWhenScan")]
    public void A_back_within_a_fifth_of_a_second_of_the_lesson_start_loads_places_and_narrates_nothing(double at, string back)
    {
        var lines = PlayScript($"""
            settings {Sample("content", "settings.txt")}
            gyro none
            content {Sample("custom", "lesson")} b1/custom
            content {Sample("custom", "common")} common
            streaming {Sample("custom", "Res_BornEffects")} Res_BornEffects
            at 0.5 send Game getNewCourseWareModelPath @root/b1/custom
            at 0.6 send Game getNewCourseWareResPath @root/common
            at 0.7 send Game getCustomModel
            at {at.ToString(System.Globalization.CultureInfo.InvariantCulture)} send Game {back}
            at 4.5 show CustomPrevewer(Clone)
            run 5
            """, "--audio");
        // The added hundredth leaves out lines stamped with the back's own time: for 0.733 the cut
        // is 0.743, so the lines at 0.767 are the first examined.
        var after = After(lines, at + 0.01);
        // The audio lines can only be judged because the script is played with --audio.
        Assert.DoesNotContain(after, l => l.Contains(" log INFO startLoad", StringComparison.Ordinal) || l.Contains(" log INFO Init_Model", StringComparison.Ordinal)
            || l.Contains(" audio ", StringComparison.Ordinal) || l.Contains(" MsgRemoveCWModelLoadingView()", StringComparison.Ordinal));
        Assert.Contains("4.467 show CustomPrevewer(Clone): no active object of that name", lines);
        // Unlike the searches above, this covers the whole trace, as nothing in this session is
        // expected to fail.
        Assert.DoesNotContain(lines, Fault);
    }

    /// <summary>
    /// The marker message goes out at 0.75 s, between the lesson's start and the earliest new book
    /// at 0.8 s, so both cases interrupt a start already asked for.
    /// </summary>
    [Theory]
    [InlineData(0.8)] // the host's start still reading the template settings
    [InlineData(1.2)] // the lesson's actor being built
    public void A_new_book_during_the_lesson_start_loads_places_and_narrates_nothing(double at)
    {
        var lines = PlayScript($"""
            settings {Sample("content", "settings.txt")}
            gyro none
            content {Sample("custom", "lesson")} b1/custom
            content {Sample("custom", "common")} common
            content {Sample("road", "b1", "others")} b1/others
            streaming {Sample("custom", "Res_BornEffects")} Res_BornEffects
            at 0.5 send Game getNewCourseWareModelPath @root/b1/custom
            at 0.6 send Game getNewCourseWareResPath @root/common
            at 0.7 send Game getCustomModel
            at 0.75 send Game MsgIsNeedLoadMarker "1"
            at {at.ToString(System.Globalization.CultureInfo.InvariantCulture)} send Game LoadBookMarker @{Sample("road", "descriptor.json")}
            at 4.5 show CustomPrevewer(Clone)
            run 5
            """, "--audio");
        var after = After(lines, at + 0.01);
        Assert.DoesNotContain(after, l => l.Contains(" log INFO Init_Model", StringComparison.Ordinal)
            || l.Contains(" audio ", StringComparison.Ordinal) || l.Contains(" MsgRemoveCWModelLoadingView()", StringComparison.Ordinal));
        Assert.Contains("4.467 show CustomPrevewer(Clone): no active object of that name", lines);
        Assert.DoesNotContain(lines, Fault);
    }

    /// <summary>
    /// Two rounds of a failing load and a back show that a copy is left neither by the first
    /// failure nor by a repeated one.
    /// </summary>
    [Fact]
    public void Failed_classroom_loads_left_by_back_leave_no_classroom_copy()
    {
        var lines = PlayScript($"""
            settings {Sample("classroom", "classroom.settings")}
            content @bad b1/classroom.unity3d
            at 0.5 send Game ShowTQWNModelForClick @root/b1/classroom.unity3d
            at 1.5 send Game ResetParameterWhenScan
            at 2 send Game ShowTQWNModelForClick @root/b1/classroom.unity3d
            at 3 send Game ResetParameterWhenScan
            at 3.5 show HalvoPrefab(Clone)
            run 4
            """);
        // Exactly two errors, one for each click: a single one would mean that the second load was
        // never tried after the first back.
        Assert.Equal(2, lines.Count(l => l.Contains(" log ERROR Load KeTang Model Error: ", StringComparison.Ordinal)));
        Assert.Contains("3.467 show HalvoPrefab(Clone): no active object of that name", lines);
    }

    // the road's lines from its book on, as a fresh session plays them from time 0
    private static readonly (double At, string Line)[] Road =
    [
        (0.5, "send Game MsgIsNeedLoadMarker \"1\""), (1, "send Game LoadBookMarker @descriptor.json"), (3, "see b1/others/p0.png 0 0 8 -90 0 0"),
        (3.2, "show ARUI"), (3.5, "tap modelbtnA"), (4, "show LoadModel"), (4.2, "tap collider1"), (4.5, "unsee b1/others/p0.png"),
        (5.5, "send Game MsgResetModelWhenOnlyScanMode"), (6, "show LoadModel"), (6.5, "see b1/others/p0.png 0 0 8 -90 0 0"), (7, "show ARUI"),
    ];

    // the road's trace from its page found on, times made relative to the road's start
    private static List<string> RoadFromPageFound(List<string> lines, double start)
        => lines.Where(l => char.IsDigit(l[0]) && At(l) >= start + 3)
            .Select(l => (At(l) - start).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + l[l.IndexOf(' ')..]).ToList();

    /// <summary>
    /// The road is played alone and then behind the lesson template with the same files and
    /// settings, so a difference between the traces can only come from what the template left
    /// behind.
    /// </summary>
    [Fact]
    public void After_the_lesson_template_the_road_books_model_button_loads_its_cube_as_in_a_fresh_session()
    {
        var dir = Directory.CreateTempSubdirectory("arbook-template-road-");
        try
        {
            var road = Sample("road");
            foreach (var file in Directory.GetFiles(Path.Combine(road, "b1"), "*", SearchOption.AllDirectories))
            {
                // The path is taken relative to the road folder, not to b1, so the copy keeps its
                // b1 prefix and the road's commands find b1/others/p0.png.
                var target = Path.Combine(dir.FullName, Path.GetRelativePath(road, file));
                // File.Copy does not create folders, so the target's folder has to exist first;
                // creating one that is already there does nothing.
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            File.Copy(Path.Combine(road, "descriptor.json"), Path.Combine(dir.FullName, "descriptor.json"));
            File.Copy(Sample("lesson", "NmlBundle.unity3d"), Path.Combine(dir.FullName, "NmlBundle.unity3d"));
            Directory.CreateDirectory(Path.Combine(dir.FullName, "PeopleSound"));
            foreach (var file in Directory.GetFiles(Sample("lesson", "PeopleSound")))
                File.Copy(file, Path.Combine(dir.FullName, "PeopleSound", Path.GetFileName(file)));
            // The setting is added after a line break of its own, so it cannot run into the last
            // line of the sample's settings if that has no line end.
            File.WriteAllText(Path.Combine(dir.FullName, "session.settings"), File.ReadAllText(Sample("content", "settings.txt")) + "\ntestloaders=on\n");
            string head = "root .\nsettings session.settings\nscreen 1080 1920\n";
            // Shifts the road's commands by the start: with 17, the command at 3.2 becomes "at
            // 20.200 show ARUI". Both scripts take their road from here, so they differ only in
            // the offset.
            string RoadAt(double start) => string.Concat(Road.Select(r => FormattableString.Invariant($"at {start + r.At:0.000} {r.Line}\n")));
            // Only the timed commands are taken over; the template's other lines would compete
            // with the shared head and with the run length written below.
            var template = File.ReadAllLines(Sample("lesson", "template.play")).Where(l => l.StartsWith("at ", StringComparison.Ordinal));
            var fresh = Path.Combine(dir.FullName, "fresh.play");
            File.WriteAllText(fresh, head + RoadAt(0) + "run 7.5\n");
            var session = Path.Combine(dir.FullName, "session.play");
            // The 17 here, the 17 given to RoadFromPageFound and the 24.5 (17 + 7.5) belong
            // together: changing one alone shifts or shortens the trace that is compared.
            File.WriteAllText(session, head + string.Join("\n", template) + "\n" + RoadAt(17) + "run 24.5\n");
            var alone = RoadFromPageFound(PlayLines("play", fresh, "--no-raster"), 0);
            // Lines from 20 s on are kept and 17 is subtracted, so one stamped 20.967 becomes
            // 3.967 and lines up with the fresh session's.
            var after = RoadFromPageFound(PlayLines("play", session, "--no-raster"), 17);
            // Checked apart from the comparison, since two sessions that both failed to load the
            // cube would still be equal.
            Assert.Contains("3.967 show LoadModel/Cube(Clone) at (0, 0, 0) scale (1, 1, 1) angles (0, 180, 0)", after);
            Assert.Equal(alone, after);
        }
        finally { dir.Delete(recursive: true); }
    }
}
