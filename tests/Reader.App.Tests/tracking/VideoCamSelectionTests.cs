/*
 * Checks how the camera choice is read from a file, written to it, and awaited by the tracker.
 * Wake loads the component with a given file, and the tests then look at its selected index, its
 * done flag and the logged errors. The last test joins it to a tracking rig, where the library
 * must stay uninitialised until the choice is done.
 */
using System.Text;
using Engine;
using Fixtures;
using Platform.Tracker;
using Reader;

namespace Tests.Tracking;

[Collection("Simulation")]
public sealed class VideoCamSelectionTests
{
    /// <summary>
    /// The file path is set inside the load callback, since the component reads the file while it
    /// wakes; setting it after Load would be too late.
    /// </summary>
    private static VideoCamSelection Wake(Simulation sim, string file)
    {
        VideoCamSelection sel = null!;
        sim.Load(() =>
        {
            sel = new SceneObject("Cams").Add<VideoCamSelection>();
            sel.VideoCamSelectionFile = file;
        });
        return sel;
    }

    [Fact]
    public void SavedCameraName_PreselectsThatCamera()
    {
        using var sim = new Simulation();
        QexWorld.Current.Cameras.Add("USB Camera");
        var file = Path.Combine(sim.DataRoot, "VideoCamSelection.txt");
        File.WriteAllText(file, "USB Camera");
        var sel = Wake(sim, file);
        Assert.True(sel.SeveralVideoCamsDetected);
        // The index counts from 0 and the added camera comes third in the list, hence 2. A saved
        // name that matches also completes the selection without the user.
        Assert.Equal((2, true), (sel.SelectionIndex, sel.SelectionDone));
        Assert.Empty(sim.Errors);
    }

    [Fact]
    public void NoCamera_IsDetected_AndExplained()
    {
        using var sim = new Simulation();
        QexWorld.Current.Cameras.Clear();
        var sel = Wake(sim, Path.Combine(sim.DataRoot, "none.txt"));
        Assert.True(sel.NoVideoCamDetected);
        Assert.Equal(VideoCamSelection.NoCamera, sel.CameraText);
        Assert.False(sel.SelectionDone);
    }

    /// <summary>
    /// The cases are a trailing line break after a valid name, a broken UTF-8 sequence (0xC3
    /// announces a second byte, but 0x28 cannot be one), and 2000 characters, which is over the
    /// size limit.
    /// </summary>
    public static TheoryData<byte[], string> Malformed => new()
    {
        { Encoding.UTF8.GetBytes("Front Camera\n"), "malformed" },
        { [0x46, 0xC3, 0x28], "not UTF-8" },
        { Encoding.UTF8.GetBytes(new string('x', 2000)), "more than" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedSelectionFile_IsALoggedError_AndSelectsNothing(byte[] content, string says)
    {
        using var sim = new Simulation();
        var file = Path.Combine(sim.DataRoot, "VideoCamSelection.txt");
        File.WriteAllBytes(file, content);
        var sel = Wake(sim, file);
        Assert.False(sel.SelectionDone);
        Assert.Equal(0, sel.SelectionIndex);
        Assert.Contains(sim.Errors, e => e.Text.Contains(says, StringComparison.Ordinal));
    }

    [Fact]
    public void WrittenSelection_IsReadBack()
    {
        using var sim = new Simulation();
        var file = Path.Combine(sim.DataRoot, "VideoCamSelection.txt");
        VideoCamSelection.WriteSelectionFile(file, "Front Camera");
        Assert.Equal("Front Camera", VideoCamSelection.ReadSelectionFile(file));
        // No file with the added ending may remain once the write is complete.
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void TrackerInitialisation_WaitsForTheChoice()
    {
        // A missing file leaves the choice open, so the rig waits like it would for a user.
        using var rig = TrackingRig.Create(() => new SceneObject("Cams").Add<VideoCamSelection>().VideoCamSelectionFile = "no-such-selection.txt");
        rig.Step(5);
        Assert.False(rig.World.IsInitialised);
        Globals.CamSelection!.SelectionIndex = 1;
        Globals.CamSelection.SelectionDone = true;
        rig.Step(3);
        Assert.True(rig.World.IsInitialised);
        Assert.Equal(1, (int)rig.World.CallsTo("QEXThread_Init")[0].Args[9]!);
    }
}
