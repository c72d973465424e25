/*
 * Checks how the camera picture is laid behind the scene: the crop and direction values written to
 * its material, the plane's scale and grid UVs for each orientation, the switches that show the
 * background and run tracking, and the photo frame with its pinch zoom. The arithmetic in
 * ZUPFunctionS is called directly, while components are loaded into a Simulation or CameraRig and
 * act when it is stepped. Screen.Orientation is set on a live simulation, and a component sees the
 * change at the next step.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Tracking;

[Collection("Simulation")]
public sealed class BackgroundPlaneTests
{
    /// <summary>
    /// A 640 by 480 frame fills 640/1024 = 0.625 by 480/512 = 0.9375 of the texture. A 16:9 screen
    /// is longer than the 4:3 frame, so height is cut to 0.9375 · (4/3)/(16/9) = 0.703125, and the
    /// offset is half the loss, 0.1171875. At 1200 by 1500 the ratio 1.25 is below 4/3, so width is
    /// cut instead: 0.625 · 1.25/(4/3) = 0.5859375, offset 0.01953125.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, ScreenOrientation.Portrait, 0.625f, 0.703125f, 0f, 0.1171875f)]
    [InlineData(1920, 1080, ScreenOrientation.LandscapeLeft, 0.625f, 0.703125f, 0f, 0.1171875f)]
    [InlineData(1200, 1500, ScreenOrientation.Portrait, 0.5859375f, 0.9375f, 0.01953125f, 0f)]
    public void BackgroundSize_CropsTheTextureToTheScreensAspect(int w, int h, ScreenOrientation o, float xs, float ys, float xo, float yo)
    {
        using var sim = new Simulation(new SimulationOptions { ScreenWidth = w, ScreenHeight = h });
        Screen.Orientation = o;
        // The material may be null here; the four values come back as the result.
        var (x, y, z, v) = ZUPFunctionS.GetVideoPlaneSize(null, 1024, 512, 640, 480);
        Assert.Equal((xs, ys, xo, yo), (x, y, z, v));
    }

    [Theory]
    [InlineData(ScreenOrientation.Portrait, 3f)]
    [InlineData(ScreenOrientation.LandscapeLeft, 1f)]
    [InlineData(ScreenOrientation.LandscapeRight, 2f)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 4f)]
    [InlineData(ScreenOrientation.FaceUp, 7f)]
    public void SetVideoPlaneSize_WritesTheCropAndTheDirectionCode(ScreenOrientation o, float dir)
    {
        using var sim = new Simulation();
        var mat = new Material(Shader.Find("Unlit/Texture"));
        // A value that none of the four handled orientations writes: FaceUp must leave it at 7, so
        // an unknown orientation keeps the previous direction.
        mat.SetFloat("_Dir", 7f);
        var tex = new Texture2D(4, 4);
        Screen.Orientation = o;
        ZUPFunctionS.SetVideoPlaneSize(mat, tex, 0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Same(tex, mat.GetTexture("_Diffc"));
        Assert.Equal((0.1f, 0.2f, 0.3f, 0.4f), (mat.GetFloat("_xscale"), mat.GetFloat("_yscale"), mat.GetFloat("_xOffer"), mat.GetFloat("_yOffer")));
        Assert.Equal(dir, mat.GetFloat("_Dir"));
    }

    /// <summary>
    /// Expects the same height and offset as the 16:9 cases of the size test, this time written by
    /// the component itself during a step.
    /// </summary>
    [Fact]
    public void CameraComponent_AppliesTheSizeToItsBackgroundMaterial()
    {
        using var rig = CameraRig.Create();
        rig.Step();
        var mat = rig.Cam.mat1!;
        Assert.Same(rig.Cam.m_Texture, mat.GetTexture("_Diffc"));
        Assert.Equal(0.703125f, mat.GetFloat("_yscale"));
        Assert.Equal(0.1171875f, mat.GetFloat("_yOffer"));
    }

    /// <summary>
    /// Rounds up to a power of two and keeps exact powers, so 64 stays 64 and 65 becomes 128. Small
    /// and negative input is raised to 64, but above 4096 the result is 0 and not a clamped 4096.
    /// </summary>
    [Theory]
    [InlineData(1, 64)]
    [InlineData(64, 64)]
    [InlineData(65, 128)]
    [InlineData(640, 1024)]
    [InlineData(4096, 4096)]
    [InlineData(4097, 0)]
    [InlineData(-5, 64)]
    public void Get2N_IsTheNextPowerOfTwoFrom64To4096(int n, int expected) => Assert.Equal(expected, ZUPFunctionS.Get2N(n));

    /// <summary>
    /// The sizes are rounded up to powers of two, 600 to 1024 and 300 to 512, and the ratio is the
    /// used share, 300/512. The overload with an explicit width and height also writes _XRatio,
    /// here 100/128, which makes six values. The first list is compared in order, so the order of
    /// the writes matters too.
    /// </summary>
    [Fact]
    public void AlphaVideoAdjust_SetsFiveOrSixValues()
    {
        using var sim = new Simulation();
        var tex = new Texture2D(600, 300);
        var three = new Material(Shader.Find("Unlit/Texture"));
        ZUPFunctionS.AlphaVideoAdjust(tex, three, 2f);
        Assert.Equal(["_XsizeChanged", "_YRatio", "_YsizeChanged", "_Type", "_Platform"], three.SetPropertyNames);
        Assert.Equal((1024f, 300f / 512f, 512f), (three.GetFloat("_XsizeChanged"), three.GetFloat("_YRatio"), three.GetFloat("_YsizeChanged")));

        var five = new Material(Shader.Find("Unlit/Texture"));
        ZUPFunctionS.AlphaVideoAdjust(tex, 100, 200, five, 1f);
        Assert.Equal(100f / 128f, five.GetFloat("_XRatio"));
        Assert.Equal(6, five.SetPropertyNames.Count());
    }

    [Fact]
    public void FieldOfView_OfAProjection()
    {
        var m = Mat4.identity;
        // Element [1, 1] of a projection is 1/tan(fov/2), so 1 gives 2 · atan(1) = 90 degrees.
        m[1, 1] = 1f;
        Assert.Equal(90f, ZUPFunctionS.GetFOVFromMaterix(m), 3);
    }

    /// <summary>
    /// Builds a plane in the given orientation and steps once so that it has applied its scale and
    /// UVs. The start scale (2, 1, 3) has unequal sides to expose a swapped axis. The caller owns
    /// the returned Simulation and must dispose it.
    /// </summary>
    private static (Simulation Sim, VideoPlane Plane, Mesh Mesh) Plane(ScreenOrientation o)
    {
        var sim = new Simulation();
        Screen.Orientation = o;
        VideoPlane plane = null!;
        var mesh = VideoPlane.GridMesh();
        sim.Load(() =>
        {
            var obj = new SceneObject("VideoPlane");
            obj.Transform.LocalScale = new Vec3(2f, 1f, 3f);
            plane = obj.Add<VideoPlane>();
            plane.VideoPlaneMesh = mesh;
            plane.VideoPlaneTransform = obj.Transform;
        });
        // These sizes are static and the UVs are computed from them, so they must be set before
        // the step.
        VideoCam.TexWidth = 1024;
        VideoCam.TexHeight = 512;
        sim.Step();
        return (sim, plane, mesh);
    }

    /// <summary>
    /// Landscape left keeps the start scale and landscape right flips both signs. Portrait flips x
    /// and stretches z by 4/3 twice: 3 · 1.3333 · 1.3333 = 5.333. FaceUp gives the same result as
    /// landscape left.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, -2f, 3f * (640f / 480f) * 1.3333334f)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 2f, 3f * (640f / 480f) * -1.3333334f)]
    [InlineData(ScreenOrientation.LandscapeLeft, 2f, 3f)]
    [InlineData(ScreenOrientation.LandscapeRight, -2f, -3f)]
    [InlineData(ScreenOrientation.FaceUp, 2f, 3f)]
    public void PlaneScale_FollowsTheOrientation(ScreenOrientation o, float x, float z)
    {
        var (sim, plane, _) = Plane(o);
        using (sim)
        {
            var s = plane.Transform.LocalScale;
            Assert.Equal(x, s.x);
            Assert.Equal(z, s.z, 5);
            Assert.False(plane.NeedUpdate);
        }
    }

    /// <summary>
    /// The scale must be worked out from the start scale and not from the current one; otherwise a
    /// second turn to portrait would take z from 5.33 to about 9.48.
    /// </summary>
    [Fact]
    public void RepeatedTurns_DoNotAccumulateScale()
    {
        var (sim, plane, _) = Plane(ScreenOrientation.Portrait);
        using (sim)
        {
            var portrait = plane.Transform.LocalScale;
            for (int i = 0; i < 3; i++)
            {
                Screen.Orientation = ScreenOrientation.LandscapeLeft;
                sim.Step();
                Assert.Equal(new Vec3(2f, 1f, 3f), plane.Transform.LocalScale);
                Screen.Orientation = ScreenOrientation.Portrait;
                sim.Step();
                Assert.Equal(portrait, plane.Transform.LocalScale);
            }
        }
    }

    /// <summary>
    /// The grid has 11 by 11 points and entry 120 is its far corner, at the frame's share of the
    /// texture, 640/1024 and 480/512. Entry 110 tells the axes apart: the outer index runs along u
    /// in portrait and along v in landscape right.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, true)]
    [InlineData(ScreenOrientation.LandscapeRight, false)]
    public void GridUvs_CoverTheFramesPartOfTheTexture(ScreenOrientation o, bool portrait)
    {
        var (sim, _, mesh) = Plane(o);
        using (sim)
        {
            var uv = mesh.Uv;
            Assert.Equal(new Vec2(0f, 0f), uv[0]);
            Assert.Equal(new Vec2(0.625f, 0.9375f), uv[120]);
            // entry 11·i + j with i = 10, j = 0
            Assert.Equal(portrait ? new Vec2(0.625f, 0f) : new Vec2(0f, 0.9375f), uv[110]);
        }
    }

    /// <summary>
    /// Hiding comes 1 s into the delay, and the 2 s that follow reach well past the moment when
    /// tracking would have come on.
    /// </summary>
    [Fact]
    public void DelayedTrackingSwitchOn_IsCancelledWhenTheBackgroundIsHiddenMeanwhile()
    {
        using var rig = CameraRig.Create();
        rig.Step();
        var board = VideoPlaneControl.Instance!;
        Assert.NotNull(board);
        rig.Manager.RunFrameTrack = false;
        board.openOrCloseNFTDelay();
        rig.Sim.RunFor(1.0);
        Assert.False(rig.Manager.RunFrameTrack);
        board.closeVideoPlaneFunc();
        Assert.False(rig.Background.Get<MeshRenderer>()!.Enabled);
        rig.Sim.RunFor(2.0);
        Assert.False(rig.Manager.RunFrameTrack); // stays off behind the hidden background
    }

    /// <summary>
    /// 1.9 s and 2.1 s bracket the delay of two seconds. With m_needCloseBg set, the same call
    /// switches tracking off without waiting, and openOrCloseReg does so for recognition; once the
    /// flag is cleared, the undelayed calls turn both on at once.
    /// </summary>
    [Fact]
    public void DelayedTrackingSwitchOn_ComesAfterTwoSeconds_OrAtOnceOffWhenTheContentHidesTheBackground()
    {
        using var rig = CameraRig.Create();
        rig.Step();
        var board = VideoPlaneControl.Instance!;
        rig.Manager.RunFrameTrack = false;
        board.openOrCloseNFTDelay();
        rig.Sim.RunFor(1.9);
        Assert.False(rig.Manager.RunFrameTrack);
        rig.Sim.RunFor(0.2);
        Assert.True(rig.Manager.RunFrameTrack);

        board.m_needCloseBg = true;
        board.openOrCloseNFTDelay();
        Assert.False(rig.Manager.RunFrameTrack);
        board.openOrCloseReg();
        Assert.False(rig.Manager.RunRecognition);
        board.m_needCloseBg = false;
        board.openOrCloseReg();
        board.openOrCloseNFT();
        Assert.True(rig.Manager.RunRecognition && rig.Manager.RunFrameTrack);
    }

    [Fact]
    public void SwitchBoard_ShowsAndHidesTheBackground_AndTheScanLine()
    {
        // The scan line is created in the setup callback so that it exists before the first step;
        // closing and opening tracking must switch it along.
        using var rig = CameraRig.Create(() => GameGlobal.m_linemove = new SceneObject("ScanFrame").Add<LineMove>());
        rig.Step();
        var board = VideoPlaneControl.Instance!;
        board.closeNFTFunc();
        Assert.False(rig.Manager.RunFrameTrack);
        Assert.False(GameGlobal.m_linemove!.Enabled);
        board.openNFTFunc();
        Assert.True(rig.Manager.RunFrameTrack && GameGlobal.m_linemove.Enabled);
        board.closeVideoPlaneFunc();
        board.openVideoPlaneFunc();
        Assert.True(rig.Background.Get<MeshRenderer>()!.Enabled);
        Assert.True(rig.Manager.RunFrameTrack);
    }

    /// <summary>
    /// Centring gives the corner: (640 - 540)/2 = 50 and (960 - 720)/2 = 120. The backdrop's scale
    /// is three times the screen in both directions, 1920 by 2880.
    /// </summary>
    [Fact]
    public void PhotoFrame_On960HighScreen_CapturesA540x720RectangleCentred()
    {
        using var sim = new Simulation(new SimulationOptions { ScreenWidth = 640, ScreenHeight = 960 });
        ShotBackgroundControl shot = null!;
        sim.Load(() => shot = new SceneObject("ShotBackground").Add<ShotBackgroundControl>());
        sim.Step();
        Assert.Equal((540f, 720f), shot.GetScreenShotResolutionWidthAndHeight());
        Assert.Equal((50f, 120f), shot.GetScreenShotResolutionXAndY());
        Assert.Equal(new Vec3(1920f, 2880f, 3f), shot.Transform.LocalScale);
    }

    /// <summary>
    /// Both pinches change the finger distance tenfold, far past what is allowed, so the ideal
    /// scale must stop at 1 or at 0.25.
    /// </summary>
    [Theory]
    [InlineData(100f, 1000f, 1f)]
    [InlineData(500f, 50f, 0.25f)]
    public void Pinch_ZoomsWithinTheLimits(float from, float to, float limit)
    {
        using var sim = new Simulation(new SimulationOptions { ScreenWidth = 640, ScreenHeight = 960 });
        ShotBackgroundControl shot = null!;
        sim.Load(() => shot = new SceneObject("ShotBackground").Add<ShotBackgroundControl>());
        sim.Step();
        sim.Touch.Pinch(320, 480, from, to, 0.5);
        // The pinch lasts 0.5 s, so isZoom is read once during it, at 0.4 s, and once after it, at
        // 0.9 s.
        sim.RunFor(0.4);
        Assert.True(shot.isZoom);
        sim.RunFor(0.5);
        Assert.False(shot.isZoom);
        Assert.Equal(limit, shot.idealScaleValue);
        // This asks merely that scaleValue has moved away from 0.75, not that it has reached the
        // ideal value.
        Assert.NotEqual(0.75f, shot.scaleValue);
    }
}
