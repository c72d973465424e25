/*
 * Plays the walk scene's two scripts and checks the hero's path, the collect game's icons and the
 * pack command. Whole lines are compared where place and angles are known, and parts of lines
 * where only some of it matters.
 */
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>The walk scene's samples: tap-to-walk in the free view and its collect game; `arbook pack walk`.</summary>
[Collection("Simulation")]
public sealed class WalkPlayTests
{
    private static List<string> Play(string script) => PlayLines("play", RepoFile("samples", "freeview", script), "--log");

    [Fact]
    public void A_ground_tap_walks_a_fifth_unit_a_frame_the_short_way_a_wall_tap_to_its_foot_and_two_fingers_stop_it_once()
    {
        var lines = Play("walk.play");
        Assert.Contains("2.067 show Hero at (-0.126, 0, -0.379) scale (1, 1, 1) angles (0, 295.374, 0)", lines); // 0.4 after two frames, turning down from 0
        // The hero stands on the tapped point and faces along the way walked: 180 + atan(0.5 /
        // 1.5) = 198.435 degrees. Coming from 0, turning down is 161.565 degrees and turning up
        // 198.435, so it turned down, through 295.374.
        Assert.Contains("2.967 show Hero at (-0.5, 0, -1.5) scale (1, 1, 1) angles (0, 198.435, 0)", lines);
        // The marker of the target stays active and is hidden by a scale of zero once the hero has
        // arrived.
        Assert.Contains("2.967 show FollowMoveToPointObj at (-0.5, 0, -1.5) scale (0, 0, 0) angles (0, 0, 0)", lines);
        Assert.Contains(lines, l => l.StartsWith("4.567 show Hero at (-1.5, 0, 3) ", StringComparison.Ordinal));
        // Three walks, each logging Collider2 and then Collider1; a walk stopped twice or not at
        // all would change the list.
        Assert.Equal(
        [
            "2.000 log INFO tap-to-walk: Collider2", "2.267 log INFO tap-to-walk: Collider1",
            "3.500 log INFO tap-to-walk: Collider2", "4.300 log INFO tap-to-walk: Collider1",
            "5.000 log INFO tap-to-walk: Collider2", "5.300 log INFO tap-to-walk: Collider1",
        ], lines.Where(l => l.Contains("tap-to-walk:", StringComparison.Ordinal)));
        // Cuts off the five characters of the time, "5.767", so that the two lines can be equal
        // when the hero has not moved or turned for half a second.
        var stopped = lines.Single(l => l.StartsWith("5.767 show Hero at", StringComparison.Ordinal))[5..];
        Assert.Equal(stopped, lines.Single(l => l.StartsWith("6.267 show Hero at", StringComparison.Ordinal))[5..]);
    }

    [Fact]
    public void Collider2_lights_icon_0_once_and_neither_a_second_touch_nor_Collider4_lights_another()
    {
        var lines = Play("collect.play");
        Assert.Contains("4.967 show Slot0/Icon at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // An icon not yet won is active at scale zero; a won one, like Slot0's, has scale one.
        Assert.Contains("4.967 show Slot1/Icon at (0, 0, 0) scale (0, 0, 0) angles (0, 0, 0)", lines);
        Assert.Contains("4.967 show Slot2/Icon at (0, 0, 0) scale (0, 0, 0) angles (0, 0, 0)", lines);
        Assert.Contains("4.967 show CollectPoint/Collider2 at (-0.3, 0.5, 4) scale (1, 1, 1) angles (0, 0, 0) unrendered", lines);
        // Three touches are logged yet one icon is lit, so the repeated touch and Collider4 were
        // noticed and gave nothing.
        Assert.Equal(3, lines.Count(l => l.Contains("log INFO CollectPoint: Collider", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.Contains("tap-to-walk:", StringComparison.Ordinal));
    }

    [Fact]
    public void Pack_walk_writes_the_scene_package_and_wants_its_settings()
    {
        var dir = Directory.CreateTempSubdirectory("arbook-pack-walk-");
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            Assert.Equal(0, Arbook.Run(["pack", "walk", dir.FullName, "--settings", RepoFile("samples", "content", "settings.txt")], stdout, stderr));
            Assert.Equal([PackWalk.File], dir.GetFiles().Select(f => f.Name));
            // Leaving out --settings gives exit code 2, even with a usable directory.
            Assert.Equal(2, Arbook.Run(["pack", "walk", dir.FullName], stdout, stderr));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
