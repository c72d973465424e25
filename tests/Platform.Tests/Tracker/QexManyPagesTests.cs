/*
 * Registers pages through LoadFrame and checks how a frame set counts them, which of them can be
 * found and when the set is a cube. Each registration adds a page, even for a repeated path or a
 * missing file, and PageIdx is its position in that order. World.See puts a registered page in
 * view, and Step then carries it into Results.
 */
using Platform.Tracker;

namespace Platform.Tests.Tracker;

/// <summary>A book of many pages in one frame set: every page registers, and a frame finds the pages in view.</summary>
public sealed class QexManyPagesTests : QexTestBase
{
    public QexManyPagesTests() => Start();

    [Fact]
    public void Ten_thousand_pages_register_in_one_frame_set_and_the_last_is_found()
    {
        string first = Page("p0.png");
        for (int i = 0; i < 10_000; i++)
        {
            string p = Path.Combine(Dir, $"p{i}.png");
            // Page already wrote p0.png, and File.Copy throws when its target exists, so the first
            // turn skips the copy.
            if (i > 0) File.Copy(first, p);
            Assert.True(qexpc.QEXThread_LoadFrame(0, p, "", -1, 65.0, false, false));
        }
        Assert.Equal(10_000, World.Frames[0].Pages.Count);
        Assert.True(QexWorld.MaxPagesPerFrame >= 10_000);

        World.See(Path.Combine(Dir, "p9999.png"), 0, 0, 10, -90, 0, 0);
        Step();
        Assert.True(Results.Vec[0].FoundFlag);
        Assert.Equal(9999, Results.Vec[0].PageIdx);
        Assert.False(World.Frames[0].IsCube);
    }

    [Fact]
    public void A_path_registered_twice_is_found_as_its_first_loadable_page()
    {
        string a = Page("a.png"), b = Page("b.png");
        foreach (string p in new[] { a, b, a })
            qexpc.QEXThread_LoadFrame(0, p, "", -1, 65.0, false, false);
        // Path a is registered as pages 0 and 2; the lower index is reported.
        World.See(a, 0, 0, 10, -90, 0, 0);
        Step();
        Assert.Equal(0, Results.Vec[0].PageIdx);
    }

    [Fact]
    public void A_page_file_made_after_its_folder_was_listed_is_found_and_a_missing_one_is_not()
    {
        string a = Page("a.png");
        qexpc.QEXThread_LoadFrame(0, a, "", -1, 65.0, false, false); // lists the folder
        string missing = Path.Combine(Dir, "missing.png");
        Assert.False(qexpc.QEXThread_LoadFrame(0, missing, "", -1, 65.0, false, false));
        string late = Page("late.png");
        Assert.True(qexpc.QEXThread_LoadFrame(0, late, "", -1, 65.0, false, false));
        // The missing page keeps index 1, so the late page after it gets index 2.
        Assert.Equal([true, false, true], World.Frames[0].Pages.Select(p => p.Loadable));
    }

    [Fact]
    public void A_cube_face_makes_its_frame_set_a_cube()
    {
        string a = Page("a.png"), f = Page("face.png");
        qexpc.QEXThread_LoadFrame(0, a, "", -1, 65.0, false, false);
        // The fourth argument is the cube face: -1 above leaves a plain page, while 2 turns set 1
        // into a cube.
        qexpc.QEXThread_LoadFrame(1, f, "", 2, 65.0, false, false);
        Assert.Equal([false, true], World.Frames.Select(fr => fr.IsCube));
        Assert.Equal([0, 2], new[] { qexpc.QEXThread_GetMarkerType(0), qexpc.QEXThread_GetMarkerType(1) });
    }
}
