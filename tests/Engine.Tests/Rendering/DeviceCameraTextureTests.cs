/*
 * Checks the simulated device camera, in which a playing DeviceCameraTexture takes a frame from
 * DeviceCameraFeed.Current at each simulation step. The tests create a Simulation first and count
 * on its feed starting without pictures. They then build a texture, call Play, and step before
 * reading sizes, pixels or frame counts, since Play alone delivers nothing. Failures such as an
 * unknown device or a broken picture file are expected in the simulation's error list, not as
 * exceptions.
 */
using Engine;
using Engine.Imaging;
using Engine.Mathematics;

namespace Tests.Rendering;

/// <summary>
/// The feed is reached through a static, so the shared xUnit collection keeps these tests from
/// running in parallel with others that use a simulation.
/// </summary>
[Collection("Simulation")]
public class DeviceCameraTextureTests
{
    [Fact]
    public void DefaultDevice_ListsARearAndAFrontCamera()
    {
        using var sim = new Simulation();
        Assert.Equal([new CameraDevice("Back Camera", false), new CameraDevice("Front Camera", true)], DeviceCameraTexture.Devices);
    }

    [Fact]
    public void PlayingCamera_IsAPlaceholderUntilItsFirstFrame_ThenHasTheDeliveredSize()
    {
        using var sim = new Simulation();
        var cam = new DeviceCameraTexture("Back Camera", 640, 480, 30);
        // Until a frame arrives the size is the 16 × 16 placeholder, whatever was requested.
        Assert.Equal((16, 16), (cam.Width, cam.Height));
        cam.Play();
        Assert.True(cam.IsPlaying);
        Assert.False(cam.HasFrame);
        sim.Step();
        Assert.True(cam.HasFrame && cam.DidUpdateThisFrame);
        Assert.Equal((640, 480), (cam.Width, cam.Height));
        Assert.Equal((640, 480), (cam.RequestedWidth, cam.RequestedHeight));

        // A new delivered size takes hold with the next frame, the second one here, without
        // another Play.
        DeviceCameraFeed.Current.DeliveredSize = (1280, 720);
        sim.Step();
        Assert.Equal((1280, 720), (cam.Width, cam.Height));
        Assert.Equal(2, cam.FramesDelivered);
    }

    [Fact]
    public void StoppedCamera_ReceivesNoFrames()
    {
        using var sim = new Simulation();
        var cam = new DeviceCameraTexture("Back Camera", 640, 480, 30);
        cam.Play();
        sim.Step(2);
        cam.Stop();
        sim.Step(3);
        Assert.Equal(2, cam.FramesDelivered);
        Assert.False(cam.DidUpdateThisFrame);
        Assert.True(cam.HasFrame); // the last picture stays
    }

    [Fact]
    public void UnknownDevice_DoesNotPlay_AndLogsAnError()
    {
        using var sim = new Simulation();
        var cam = new DeviceCameraTexture("Side Camera", 640, 480, 30);
        cam.Play();
        sim.Step();
        Assert.False(cam.IsPlaying);
        Assert.False(cam.HasFrame);
        Assert.Contains(sim.Errors, e => e.Text.Contains("Side Camera", StringComparison.Ordinal));
    }

    [Fact]
    public void Pictures_AreShownRoundAndRound_AtTheirOwnSize()
    {
        using var sim = new Simulation();
        var feed = DeviceCameraFeed.Current;
        feed.Add(CameraPicture.Solid(64, 48, new Color32(255, 0, 0, 255)));
        feed.Add(CameraPicture.Solid(80, 60, new Color32(0, 255, 0, 255)));
        var cam = new DeviceCameraTexture("Back Camera", 640, 480, 30);
        cam.Play();
        // Size and first red value identify the picture shown; the third step wraps round to the
        // first picture.
        var seen = new List<(int, int, byte)>();
        for (int i = 0; i < 3; i++)
        {
            sim.Step();
            seen.Add((cam.Width, cam.Height, cam.GetPixels32()[0].r));
        }
        Assert.Equal([(64, 48, (byte)255), (80, 60, (byte)0), (64, 48, (byte)255)], seen);

        // A solid colour takes the place of the added pictures, and the size goes back to 640 ×
        // 480.
        feed.Solid(new Color32(1, 2, 3, 255));
        sim.Step();
        Assert.Equal((640, 480), (cam.Width, cam.Height));
        Assert.Equal(new Color32(1, 2, 3, 255), cam.GetPixels32()[0]);
    }

    [Fact]
    public void LoadFolder_TakesThePicturesInNameOrder_AndLeavesBrokenFilesOutWithAnError()
    {
        using var sim = new Simulation();
        var dir = Directory.CreateTempSubdirectory("arbook-cam-");
        try
        {
            var top = new byte[2 * 2 * 4];
            top[0] = 255; top[3] = 255; // top-left red, the rest transparent
            File.WriteAllBytes(Path.Combine(dir.FullName, "b.png"), ImageCodec.EncodePng(2, 2, top));
            // Written after b.png yet expected first, so name order and not creation order
            // decides. Its 12 bytes are 3 × 1 pixels of 4 bytes.
            File.WriteAllBytes(Path.Combine(dir.FullName, "a.png"), ImageCodec.EncodePng(3, 1, new byte[12]));
            File.WriteAllText(Path.Combine(dir.FullName, "c.png"), "not a picture");
            File.WriteAllText(Path.Combine(dir.FullName, "notes.txt"), "ignored");

            var feed = DeviceCameraFeed.Current;
            // The result counts only the pictures that decoded: c.png has the right extension but
            // no picture in it.
            Assert.Equal(2, feed.LoadFolder(dir.FullName));
            Assert.Equal([(3, 1), (2, 2)], feed.Pictures.Select(p => (p.Width, p.Height)));
            // rows bottom-up: the top-left pixel of the file is the first pixel of the last row
            Assert.Equal(new Color32(255, 0, 0, 255), feed.Pictures[1].Pixels[2]);
            Assert.Single(sim.Errors, e => e.Text.Contains("c.png", StringComparison.Ordinal));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Feed_IsBounded()
    {
        using var sim = new Simulation();
        var feed = DeviceCameraFeed.Current;
        var big = CameraPicture.Solid(4096, 4096, new Color32(0, 0, 0, 255));
        // The same picture counts anew at each Add. Once four are held (67,108,864 pixels
        // together), even a single pixel is refused with false and one logged error.
        for (int i = 0; i < 4; i++) Assert.True(feed.Add(big));
        Assert.False(feed.Add(CameraPicture.Solid(1, 1, default)));
        Assert.Equal(4, feed.Pictures.Count);
        Assert.Single(sim.Errors);
    }

    [Fact]
    public void DestroyedCamera_StopsPlaying()
    {
        using var sim = new Simulation();
        var cam = new DeviceCameraTexture("Back Camera", 640, 480, 30);
        cam.Play();
        // Destroyed after Play but before any step, so not even a first frame is delivered.
        EngineObject.DestroyNow(cam);
        sim.Step();
        Assert.False(cam.IsPlaying);
        Assert.Equal(0, cam.FramesDelivered);
    }
}
