/*
 * Follows a marker from the library's raw pose to scene transforms, events, magnifiers and movies.
 * A test creates a TrackingRig, whose delegate adds the markers before tracking starts, tells the
 * simulated library what it sees, and steps one result per frame. The manager converts the pose
 * and updates the marker, while TrackerEvents raises Appear and Disappear a frame after the
 * tracking state changes, so many tests step twice before they look. Some also call the manager
 * directly to register markers or update them.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Tracker;
using Reader;
using Type = Reader.TrackerMarker.Marker_Type;

namespace Tests.Tracking;

[Collection("Simulation")]
public sealed class MarkerPoseTests
{
    private static void Close(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vec3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same turn, hence the absolute value. The limit of
    /// 0.99999 allows a difference of about half a degree.
    /// </summary>
    private static void SameRotation(Quat expected, Quat actual) =>
        Assert.True(MathF.Abs(Quat.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Positions are divided by 50 and y changes sign: (50, 100, 150) becomes (1, -2, 3). Both rows
    /// use the same marker type, so the name alone decides whether the extra quarter turn about x
    /// is added.
    /// </summary>
    [Theory]
    [InlineData("SingleMarker", true)]
    [InlineData("SingleNFTVideo", false)]
    public void LibraryPose_50_100_150_Identity_GivesPos_1_m2_3_AndQuat_1000(string name, bool turned)
    {
        TrackerMarker marker = null!;
        using var rig = TrackingRig.Create(() => marker = TrackingRig.AddMarker(name, Type.TEMPLATE, "page.png"));
        rig.World.SeeInLibraryUnits("page.png", 50, 100, 150, 1, 0, 0, 0);
        rig.Step();

        Assert.Equal(new Vec3(1f, -2f, 3f), rig.Manager.Pos);
        var q = rig.Manager.Quat;
        Assert.Equal((1f, 0f, 0f, 0f), (q.x, q.y, q.z, q.w));
        // The turn is multiplied on the right, so it acts in the marker's own axes; (1, 0, 0, 0)
        // is already a half turn about x, which makes three quarters in all.
        var expected = turned ? new Quat(1f, 0f, 0f, 0f) * Quat.Euler(90f, 0f, 0f) : new Quat(1f, 0f, 0f, 0f);
        SameRotation(expected, rig.Manager.markerRotation);
        Assert.Equal(new Vec3(1f, -2f, 3f), marker.Transform.LocalPosition);
        SameRotation(expected, marker.Transform.LocalRotation);
        Assert.True(marker.Track);
    }

    /// <summary>
    /// The first row is the plain case, the second turns the marker on all axes, and the last two
    /// also move and turn the camera, so a mistake in the order of the two transforms shows up.
    /// </summary>
    public static TheoryData<float[], float[]> Poses => new()
    {
        // marker x, y, z, rx, ry, rz        camera x, y, z, rx, ry, rz
        { [0, 0, 5, 0, 0, 0], [0, 0, 0, 0, 0, 0] },
        { [0.5f, 0.25f, 4, 30, 45, 60], [0, 0, 0, 0, 0, 0] },
        { [2, 3, 4, 10, 20, 30], [1, 0.5f, -2, 0, 90, 0] },
        { [-4, 1, 0, -60, 15, 75], [0, 1, -6, 20, -30, 5] },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void SeenWorldPose_IsTheMarkersPose(float[] pose, float[] cam)
    {
        TrackerMarker marker = null!;
        using var rig = TrackingRig.Create(() => marker = TrackingRig.AddMarker("SingleMarker", Type.TEMPLATE, "page.png"));
        // The camera is placed before See, because the pose given to See is in world terms and
        // must come back as the marker's pose wherever the camera stands.
        rig.PlaceCamera(new Vec3(cam[0], cam[1], cam[2]), new Vec3(cam[3], cam[4], cam[5]));
        rig.World.See("page.png", pose[0], pose[1], pose[2], pose[3], pose[4], pose[5]);
        rig.Step();

        Close(new Vec3(pose[0], pose[1], pose[2]), marker.Transform.LocalPosition);
        SameRotation(Quat.Euler(pose[3], pose[4], pose[5]), marker.Transform.LocalRotation);
        Assert.Equal(marker.Transform.LocalPosition, rig.Manager.MarkerPosition);
        Assert.Equal(rig.Manager.markerRotation.eulerAngles.y, rig.Manager.GetMarkerRotationY());
    }

    /// <summary>
    /// A marker survives as many missing results as TrackTimerMax and is lost at the next: 20
    /// tolerated means lost at the 21st, 5 means the 6th.
    /// </summary>
    [Theory]
    [InlineData(20, 21)]
    [InlineData(5, 6)]
    public void SeenThenUnseen_AppearsNextFrame_AndIsLostAfterTheToleratedMisses(int trackTimerMax, int lostAtMiss)
    {
        TrackerMarker marker = null!;
        using var rig = TrackingRig.Create(() =>
        {
            marker = TrackingRig.AddMarker("NFTBook", Type.NFT_SINGLE_BOOK, "p0.png", "p1.png");
            marker.TrackTimerMax = trackTimerMax;
        });
        rig.World.See("p1.png", 0, 0, 5, -90, 0, 0);

        rig.Step();
        Assert.True(marker.Track);
        // Tracking starts in the first frame, but the event waits for the second, so listeners lag
        // the state by one frame.
        Assert.Empty(rig.RaisedOf("Appear"));
        // The index tells which of the marker's pictures was found: p1.png is the second of two,
        // so 1.
        Assert.Equal(1, marker.Index);

        rig.Step();
        Assert.Equal([new TrackingEventRecord(2, "Appear", "NFTBook")], rig.RaisedOf("Appear"));
        Assert.True(marker.Visible);

        rig.World.Unsee("p1.png");
        // Runs through the last tolerated miss; the single step after the loop is the one that
        // loses the marker.
        for (int miss = 1; miss < lostAtMiss; miss++)
        {
            rig.Step();
            Assert.True(marker.Track, $"still tracked after {miss} missing results");
        }
        rig.Step();
        int lostFrame = rig.Frame;
        Assert.False(marker.Track);
        Assert.Empty(rig.RaisedOf("Disappear"));

        // Disappear lags in the same way: it carries the frame after the one where Track became
        // false.
        rig.Step();
        Assert.Equal([new TrackingEventRecord(lostFrame + 1, "Disappear", "NFTBook")], rig.RaisedOf("Disappear"));
        Assert.False(marker.Visible);
        Assert.Single(rig.RaisedOf("Appear"));
    }

    [Fact]
    public void MarkerFoundAgainBeforeItIsLost_RaisesNoSecondAppear()
    {
        TrackerMarker marker = null!;
        using var rig = TrackingRig.Create(() => marker = TrackingRig.AddMarker("SingleMarker", Type.TEMPLATE, "page.png"));
        rig.World.See("page.png", 0, 0, 5, 0, 0, 0);
        rig.Step(2);
        rig.World.Unsee("page.png");
        // Twenty misses are still tolerated with the default setting, so no loss may be reported.
        rig.Step(20);
        rig.World.See("page.png", 0, 0, 5, 0, 0, 0);
        // The long run shows that the miss count went back to 0; a count that carried on from 20
        // would soon report a loss.
        rig.Step(30);

        Assert.Single(rig.RaisedOf("Appear"));
        Assert.Empty(rig.RaisedOf("Disappear"));
        Assert.Equal(0, marker.TrackTimer);
    }

    /// <summary>
    /// The count stops at 3, so the fourth update cannot call the host again. Templates 16 and 26
    /// count just the same but leave the loading view alone.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(16, 0)]
    [InlineData(26, 0)]
    public void ThirdPoseUpdateAfterAReset_RemovesTheHostsLoadingView_ExceptForTemplates16And26(int template, int expectedCalls)
    {
        using var rig = TrackingRig.Create();
        var calls = new List<int>();
        // The callback replaces the host's and records each call, so the list length is the number
        // of removals.
        TrackingLinks.RemoveGameLoadingView = () => calls.Add(rig.Manager.updateMarkerCount);
        rig.Manager.setTemplateModeValue(template);

        for (int n = 1; n <= 2; n++) rig.Manager.UpdateMarkers(new vecResult());
        Assert.Empty(calls);
        Assert.Equal(2, rig.Manager.updateMarkerCount);
        rig.Manager.UpdateMarkers(new vecResult());
        rig.Manager.UpdateMarkers(new vecResult());

        Assert.Equal(expectedCalls, calls.Count);
        Assert.Equal(3, rig.Manager.updateMarkerCount);
    }

    /// <summary>
    /// A 500 × 250 marker gives scales 1.0 and 0.5. The single book puts them on x and z as they
    /// are, the template type swaps them, and y keeps its 7.
    /// </summary>
    [Theory]
    [InlineData(Type.NFT_SINGLE_BOOK, 1.0f, 0.5f)]
    [InlineData(Type.TEMPLATE, 0.5f, 1.0f)]
    public void PlaneChild_IsSizedToTheFoundMarker(Type type, float x, float z)
    {
        SceneObject plane = null!;
        using var rig = TrackingRig.Create(() =>
        {
            var marker = TrackingRig.AddMarker("SingleMarker", type, "page.png");
            plane = new SceneObject("Plane", marker.Transform);
            plane.Transform.LocalScale = new Vec3(7f, 7f, 7f);
        });
        rig.World.SetMarkerSize("page.png", 500, 250);
        rig.World.See("page.png", 0, 0, 5, -90, 0, 0);
        rig.Step();

        Assert.Equal(new Vec3(x, 7f, z), plane.Transform.LocalScale);
        Assert.True(TrackerManager.isResize);
        Assert.Equal((1.0f, 0.5f), (TrackerManager.markerScaleX, TrackerManager.markerScaleZ));

        // Once isResize is set the stored scales stay: a new square size of 1000 × 1000 does not
        // replace 1.0 and 0.5.
        rig.World.SetMarkerSize("page.png", 1000, 1000);
        rig.Step();
        Assert.Equal((1.0f, 0.5f), (TrackerManager.markerScaleX, TrackerManager.markerScaleZ));
    }

    /// <summary>
    /// The limit is strict: at 3.9 each marker of the pair raises its own event, at exactly 4.0
    /// neither does.
    /// </summary>
    [Theory]
    [InlineData(3.9f, 2)]
    [InlineData(4.0f, 0)]
    public void TemplateMarkersCloserThan4_EachRaiseACollision(float distance, int collisions)
    {
        using var rig = TrackingRig.Create(() =>
        {
            TrackingRig.AddMarker("A", Type.TEMPLATE, "a.png");
            TrackingRig.AddMarker("B", Type.TEMPLATE, "b.png");
        });
        rig.World.See("a.png", 0, 0, 10, 0, 0, 0);
        rig.World.See("b.png", distance, 0, 10, 0, 0, 0);
        // In the first result A is compared with B's old place; from the second on both are in place.
        rig.Step(2);

        // Only frame 2 is counted, because the first result still compares against a marker that
        // has not been moved yet.
        var raised = rig.RaisedOf("Collision").Where(e => e.Frame == 2).Select(e => e.Marker).ToList();
        Assert.Equal(collisions, raised.Count);
        if (collisions > 0) Assert.Equal(["A", "B"], raised);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Magnifiers_AreDrawnAsEmptyBoxes_WhileDrawMagnifiersIsSet(bool draw)
    {
        using var rig = TrackingRig.Create();
        rig.Events.Magnifiers =
        [
            new TrackerEvents.Magnifier { Index = 7, Rect = new RectF(500, 900, 100, 100) },
            new TrackerEvents.Magnifier { Index = 8, Rect = new RectF(0, 0, 400, 400) },
        ];
        rig.Events.DrawMagnifiers = draw;
        rig.Step();
        // Filtered by owner, since other objects may draw boxes of their own in the same frame.
        var boxes = rig.Sim.Gui().Controls.Where(c => c.Kind == GuiControlKind.Box && c.Owner == rig.Events.Name).ToList();
        Assert.Equal(draw ? [new RectF(500, 900, 100, 100), new RectF(0, 0, 400, 400)] : [], boxes.Select(b => b.Rect));
        Assert.All(boxes, b => Assert.Equal("", b.Text));
    }

    /// <summary>
    /// One result handles either the leaving or the entering. In frame 2 the centre is already
    /// inside box 8, yet only the leave for 7 is raised; the enter for 8 follows in frame 3, so
    /// listeners see the two in order.
    /// </summary>
    [Fact]
    public void MarkerMovingFromMagnifierAToB_LeavesAInOneResult_AndEntersBInTheNext()
    {
        TrackerMarker marker = null!;
        using var rig = TrackingRig.Create(() => marker = TrackingRig.AddMarker("SingleMarker", Type.TEMPLATE, "page.png"));
        // Screen 1080 × 1920: the frame centre (320, 240) lands at (540, 960).
        rig.Events.Magnifiers =
        [
            new TrackerEvents.Magnifier { Index = 7, Rect = new RectF(500, 900, 100, 100) },
            new TrackerEvents.Magnifier { Index = 8, Rect = new RectF(0, 0, 400, 400) },
        ];
        // Straight ahead at distance 20 the centre is (540, 960), inside box 7, which spans 500 to
        // 600 and 900 to 1000.
        rig.World.See("page.png", 0, 0, 20, -90, 0, 0);
        rig.Step();
        Assert.Equal([new TrackingEventRecord(1, "EnterMagnifier", "SingleMarker", 7)], rig.RaisedOf("EnterMagnifier"));

        // Right of and below the camera's axis: held portrait, the page moves to the frame's first columns and rows, and
        // the centre, taken from the frame to the screen side for side, towards the screen's first pixels.
        rig.World.See("page.png", 8, -8, 20, -90, 0, 0);
        rig.Step();
        // Checks the set-up first: unless the centre lies inside the 400 × 400 box, the event
        // checks below would prove nothing.
        Assert.True(marker.Pos2D.x < 400 && marker.Pos2D.y < 400, $"centre {marker.Pos2D}");
        Assert.Equal([new TrackingEventRecord(2, "LeaveMagnifier", "SingleMarker", 7)], rig.RaisedOf("LeaveMagnifier"));
        Assert.Single(rig.RaisedOf("EnterMagnifier"));

        rig.Step();
        Assert.Equal(new TrackingEventRecord(3, "EnterMagnifier", "SingleMarker", 8), rig.RaisedOf("EnterMagnifier").Last());
        Assert.Equal(8, marker.InMagnifierIndex);
    }

    /// <summary>
    /// The first registered marker fixes the kind of tracking. At start-up the refusal is logged
    /// and registration stops there, so "Later" is missing although its type would fit.
    /// </summary>
    [Fact]
    public void Registration_OfNftBasedAfterNormal_FailsWithTheMixingError_UntilTheOptionsAreCleared()
    {
        TrackerMarker db = null!;
        using var rig = TrackingRig.Create(() =>
        {
            TrackingRig.AddMarker("SingleMarker", Type.TEMPLATE, "page.png");
            db = TrackingRig.AddMarker("SingleNFTDB", Type.NFT_BASED_DB, "db0.png");
            TrackingRig.AddMarker("Later", Type.TEMPLATE, "later.png");
        });

        Assert.True(rig.Sim.Log.Contains(LogLevel.Error, TrackerManager.MixedTrackingError));
        Assert.Equal(["SingleMarker"], rig.Manager.MarkersList.Select(m => m.Name));
        Assert.Single(rig.World.Frames);

        // Called directly, the same refusal reaches the caller as an exception instead of a log
        // entry.
        var e = Assert.Throws<TrackerRegistrationException>(() => rig.Manager.RegisterSingleMarker(db, 1));
        Assert.Equal("Normal Tracking & NFT-Based Tracking Cannot Be Mixed Together", e.Message);

        // Shutdown empties the marker list and the options, so the refused marker now comes first
        // and sets the NFT-based mode itself.
        rig.Manager.Shutdown();
        rig.Manager.RegisterSingleMarker(db, 0);
        Assert.Equal(["SingleNFTDB"], rig.Manager.MarkersList.Select(m => m.Name));
        Assert.Equal(["db0.png"], rig.World.Options.NFTBasedDB.Entries.Select(x => x.Path));
        Assert.Equal(zupNFTBasedMode.ZUP_NFT_BASED_NFTDB, rig.World.Options.NFTBasedMode);
    }

    /// <summary>
    /// With mirroring on, the last two faces trade cube indices: f4 is loaded as 5 and f5 as 4. The
    /// files are still loaded in their listed order.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 0, 1, 2, 3, 5, 4 })]
    [InlineData(false, new[] { 0, 1, 2, 3, 4, 5 })]
    public void CubeFaces_AreLoadedUnderMirroredCubeIndices_WhenTheLibraryMirrors(bool mirror, int[] indices)
    {
        using var rig = TrackingRig.Create();
        // The rig has already started, so it is shut down before MIRROR is changed and passed on;
        // a cube registered earlier would carry the old setting.
        rig.Manager.Shutdown();
        rig.Options.trackOptions.MIRROR = mirror;
        rig.Options.UpdateTrackerOptions();
        // Drops the calls made so far, so that the list below holds the six face loads only.
        rig.World.ClearCalls();

        var cube = TrackingRig.AddMarker("SingleBlueCube", Type.CUBE, "f0", "f1", "f2", "f3", "f4", "f5");
        rig.Manager.RegisterSingleMarker(cube, 0);

        var loads = rig.World.CallsTo("QEXThread_LoadFrame");
        Assert.Equal(["f0", "f1", "f2", "f3", "f4", "f5"], loads.Select(c => (string)c.Args[1]!));
        Assert.Equal(indices, loads.Select(c => (int)c.Args[3]!));
    }

    [Fact]
    public void MovieMarker_ResumesAPausedMovieWhenTracked_AndPausesAPlayingOneWhenLost()
    {
        MoviePlayer player = null!;
        using var rig = TrackingRig.Create(() =>
        {
            var marker = TrackingRig.AddMarker("SingleNFTVideo", Type.TEMPLATE, "page.png");
            // With no tolerated misses the first missing result loses the marker, so two steps are
            // enough for the movie to pause.
            marker.TrackTimerMax = 0;
            player = new SceneObject("NFTVideoPlane", marker.Transform).Add<MoviePlayer>();
            player.SetMovies(Movie_Type.STREAMING, "movie.mp4");
        });
        rig.World.AddMovie("movie.mp4", 640, 360);

        rig.World.See("page.png", 0, 0, 5, 0, 0, 0);
        rig.Step(2);
        Assert.Equal(VideoStatus.VID_STATUS_PLAYING, rig.World.MovieStatus);

        rig.World.Unsee("page.png");
        rig.Step(2);
        Assert.Equal(VideoStatus.VID_STATUS_PAUSED, rig.World.MovieStatus);

        rig.World.See("page.png", 0, 0, 5, 0, 0, 0);
        rig.Step(2);
        Assert.Equal(VideoStatus.VID_STATUS_PLAYING, rig.World.MovieStatus);
        // The file is played once in all: coming back into view resumes the paused movie and does
        // not start it again.
        Assert.Single(rig.World.CallsTo("QEX_MoviePlayerPlayFile"));
    }
}
