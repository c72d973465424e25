using Platform.Tracker;

namespace Platform.Tests.Tracker;

public sealed class QexPoseTests : QexTestBase
{
    private readonly string _page;

    public QexPoseTests()
    {
        _page = Page("page.png");
        Start();
        qexpc.QEXThread_LoadFrame(0, _page, "", -1, 65.0, false, false);
    }

    private qexTransform SeenPose()
    {
        Step();
        Assert.True(Results.IsNew);
        Assert.True(Results.Vec[0].FoundFlag);
        return Results.Vec[0].FrameT;
    }

    [Fact]
    public void LibraryPose_50_100_150_Identity_ReadsAsPos_1_m2_3_AndQuat_1000()
    {
        World.SeeInLibraryUnits(_page, 50, 100, 150, 1, 0, 0, 0);
        var (pos, quat) = SystemPose.Read(SeenPose());

        Assert.Equal((1f, -2f, 3f), pos);
        Assert.Equal(new FQuat(1, 0, 0, 0), quat);
    }

    [Fact]
    public void ScenePose_1_m2_3_TurnedMinus90AboutX_IsLibraryPose_50_100_150_Identity()
    {
        // Quat (1, 0, 0, 0) followed by the system's 90° turn about x is a −90° turn about x.
        World.See(_page, 1, -2, 3, -90, 0, 0);
        qexTransform t = SeenPose();

        Assert.Equal(50, t.Pos.X, 9);
        Assert.Equal(100, t.Pos.Y, 9);
        Assert.Equal(150, t.Pos.Z, 9);
        double sign = Math.Sign(t.Rot.r);
        Assert.Equal(1, sign * t.Rot.r, 9);
        Assert.Equal(0, t.Rot.i, 9);
        Assert.Equal(0, t.Rot.j, 9);
        Assert.Equal(0, t.Rot.k, 9);
    }

    public static TheoryData<float[], float[]> Poses => new()
    {
        // pose x, y, z, rx, ry, rz            camera x, y, z, rx, ry, rz
        { [0, 0, 5, 0, 0, 0], [0, 0, 0, 0, 0, 0] },
        { [1, -2, 3, -90, 0, 0], [0, 0, 0, 0, 0, 0] },
        { [0.5f, 0.25f, 4, 30, 45, 60], [0, 0, 0, 0, 0, 0] },
        { [-1.5f, 2, 8, -120, 200, 10], [0, 0, 0, 0, 0, 0] },
        { [0, 0, 2, 89, -179, 33], [0, 0, 0, 0, 0, 0] },
        { [3, 1, 10, 15, 270, -45], [1, 2, -3, 0, 0, 0] },
        { [2, 3, 4, 10, 20, 30], [1, 0.5f, -2, 0, 90, 0] },
        { [-4, 1, 0, -60, 15, 75], [0, 1, -6, 20, -30, 5] },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void SeenPose_ComesBack_ThroughTheSystemsConversion(float[] pose, float[] cam)
    {
        World.SetCamera(cam[0], cam[1], cam[2], cam[3], cam[4], cam[5]);
        World.See(_page, pose[0], pose[1], pose[2], pose[3], pose[4], pose[5]);

        var (pos, rot) = SystemPose.Place(SeenPose(), (cam[0], cam[1], cam[2]), FQuat.Euler(cam[3], cam[4], cam[5]));

        Assert.Equal(pose[0], pos.X, 3);
        Assert.Equal(pose[1], pos.Y, 3);
        Assert.Equal(pose[2], pos.Z, 3);
        Assert.True(rot.SameRotation(FQuat.Euler(pose[3], pose[4], pose[5])) > 0.99999f,
            $"rotation {rot} differs from Euler({pose[3]}, {pose[4]}, {pose[5]})");
    }

    [Fact]
    public void CameraPose_ChangesTheLibraryPose_NotTheMarkersWorldPose()
    {
        World.See(_page, 0, 0, 5, 0, 0, 0);
        qexTransform atOrigin = SeenPose();
        double z0 = atOrigin.Pos.Z;

        World.SetCamera(0, 0, -5, 0, 0, 0);
        World.See(_page, 0, 0, 5, 0, 0, 0);
        Assert.Equal(2 * z0, SeenPose().Pos.Z, 6);
    }

    [Theory]
    [InlineData(0, 0, -1)]
    [InlineData(0, 0, 0)]
    [InlineData(double.NaN, 0, 5)]
    [InlineData(0, double.PositiveInfinity, 5)]
    public void PoseBehindTheCameraOrNotFinite_IsRefused(double x, double y, double z)
    {
        var e = Assert.Throws<ArgumentException>(() => World.See(_page, x, y, z, 0, 0, 0));
        Assert.Contains("page.png", e.Message);
        Assert.Empty(World.SeenPages);
    }

    // the frame fixed to the device, the screen turned about it: which way the picture's right (+x) and its up (+y)
    // run in the frame's columns and rows, and the frame side that spans the field of view across the screen
    public static TheoryData<qexOrientiation?, (int Column, int Row), (int Column, int Row), int> Held => new()
    {
        { null, (0, -1), (1, 0), 480 },                                            // not told yet: portrait
        { qexOrientiation.QEX_ORI_PORTRAIT, (0, -1), (1, 0), 480 },                // columns up the screen, rows to its left
        { qexOrientiation.QEX_ORI_PORTRAIT_UPSIDE_DOWN, (0, 1), (-1, 0), 480 },
        { qexOrientiation.QEX_ORI_LANDSCAPE_LEFT, (1, 0), (0, 1), 640 },          // columns to the right, rows up
        { qexOrientiation.QEX_ORI_LANDSCAPE_RIGHT, (-1, 0), (0, -1), 640 },
    };

    [Theory]
    [MemberData(nameof(Held))]
    public void PageFacingTheCamera_HasItsPictureCorners_WhereTheFrameHeldThatWayShowsThem(qexOrientiation? held, (int Column, int Row) right, (int Column, int Row) up, int across)
    {
        if (held is { } o) qexpc.QEXThread_SetOrientiation(o);
        // 500 × 250 marker pixels = 10 × 5 scene units, 20 units in front of the camera.
        World.See(_page, 0, 0, 20, -90, 0, 0);
        Step();
        vecPt2D c = Results.Vec[0].Corners;

        Assert.Equal(4, c.Count);
        double f = across / 2.0 / Math.Tan(Math.PI / 6);
        double dx = f * 5 / 20, dy = f * 2.5 / 20;
        // top-left, top-right, bottom-right, bottom-left of the page's picture
        (double x, double y)[] picture = [(-dx, dy), (dx, dy), (dx, -dy), (-dx, -dy)];
        for (int i = 0; i < 4; i++)
        {
            var (x, y) = picture[i];
            Assert.Equal(320 + x * right.Column + y * up.Column, c[i].x, 6);
            Assert.Equal(240 + x * right.Row + y * up.Row, c[i].y, 6);
        }
    }
}
