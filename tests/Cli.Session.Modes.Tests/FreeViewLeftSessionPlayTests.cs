namespace Tests;

/// <summary>
/// A model a book showed in front of the camera without its page (the road's cube taken into the marker-less view, the
/// encyclopedia's entry model with its touch effect) ends with the book: left by back or by the host's reset, the
/// 360° viewer the host opens next reads as in a fresh session, with none of the model at the scene root, its gaze
/// jumps and host calls unchanged and its shots free of the model.
/// </summary>
[Collection("Simulation")]
public sealed class FreeViewLeftSessionPlayTests : SessionPlay
{
    private const string Viewer = "viewer/viewer.play";

    /// <summary>The roots' names of the scene listings at one moment of a reading, without those kept for the process.</summary>
    private static List<string> Roots(IEnumerable<string> lines, string time)
        => lines.Where(l => l.StartsWith(time + " scene ", StringComparison.Ordinal))
            .Select(l => l[(time.Length + 7)..])
            .Select(l => l[..l.LastIndexOf(" (", StringComparison.Ordinal)])
            .Where(name => !s_keptForTheProcess.ContainsKey(name)).ToList();

    /// <summary>The viewer's host calls and what its scenes show (the hot spots, the sphere and its picture).</summary>
    private static List<string> Read(Reading r)
        => r.Lines.Where(l => l.Contains(" Msg", StringComparison.Ordinal) && !l.Contains("MsgSetJumpToOffineBtnVisible", StringComparison.Ordinal)
                || l.Contains(" show PointParent", StringComparison.Ordinal) || l.Contains(" show PanoSphere", StringComparison.Ordinal)
                || l.Contains(" look ", StringComparison.Ordinal)).ToList();

    [Theory]
    // the road's cube in the marker-less view without a gyroscope, the book read to its end and left by back
    [InlineData("road/freeview-nogyro.play", NoGyro, null, false)]
    // with the gyroscope, left by back 6.9 s after its opening, as a two-finger drag has moved the placed cube
    [InlineData("road/freeview.play", "", 7.9, false)]
    // the encyclopedia's walk model with its touch effect, left by the host's reset at its end and 5.3 s after its opening
    [InlineData("encyclopedia/toucheffect.play", "", null, true)]
    [InlineData("encyclopedia/toucheffect.play", "", 6.3, true)]
    public void The_viewer_after_a_model_shown_without_its_page_reads_as_in_a_fresh_session(string first, string device, double? until, bool reset)
    {
        var got = Chain(device, [(first, until, reset), (Viewer, null, false)], shots: true)[1];
        var want = Chain(device, [(Viewer, null, false)], shots: true)[0];

        Assert.Equal(Read(want), Read(got));
        // the scene at the viewer's end and after its back
        var times = want.Lines.Concat(want.SceneAfterBack).Where(l => l.Contains(" scene ", StringComparison.Ordinal))
            .Select(l => l[..l.IndexOf(' ')]).Distinct().ToList();
        Assert.Equal(2, times.Count);
        foreach (var time in times)
        {
            var roots = Roots(want.Lines.Concat(want.SceneAfterBack), time);
            Assert.NotEmpty(roots);
            Assert.Equal(string.Join(", ", roots), string.Join(", ", Roots(got.Lines.Concat(got.SceneAfterBack), time)));
        }
        // the shots of the two scenes, drawn without the model
        Assert.Equal(want.Shots.Select(s => s.Name), got.Shots.Select(s => s.Name));
        Assert.Equal(2, got.Shots.Count);
        for (int i = 0; i < got.Shots.Count; i++)
        {
            var (changed, total) = ShotDifference(want.Shots[i].Png, got.Shots[i].Png);
            Assert.True(changed <= total / 500, $"shot {got.Shots[i].Name} differs in {changed} of {total} pixels");
        }
    }
}
