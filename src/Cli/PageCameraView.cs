using Engine;
using Engine.Imaging;
using Engine.Mathematics;
using Platform.Tracker;

namespace Cli;

/// <summary>
/// What the device camera shows while the script has it see pages: the pictures of the seen pages at their
/// poses, over the feed's solid colour, as the simulated camera's field of view places them in its frame.
/// <para>
/// The frame is the tracker's (640 × 480; a camera delivering another size is mapped through the centre crop the
/// reader applies), laid out as the tracking library was last told the screen is held (<see cref="QexCameraFrame"/>,
/// the layout the library reports its page corners in, and the way the background plane shows the frame in front of
/// the scene camera): held portrait its rows run across the screen and its columns up it. A page is a W/50 × H/50
/// scene-unit rectangle (W × H its picture's size) in the plane of its marker: local x to the right, local z up the
/// picture, centred on the pose's position; where several pages overlap the one seen last shows.
/// </para>
/// Pictures are made only on frames that are drawn; the others get the solid colour, as before.
/// </summary>
public sealed class PageCameraView
{
    private sealed record Page(string Path, Vec3 Position, Quat Rotation, int Width, int Height, Color32[] Pixels);

    private readonly List<Page> _pages = new();
    private readonly Dictionary<string, (int W, int H, Color32[] Pixels)?> _pictures = new(StringComparer.Ordinal);
    private CameraPicture? _cached;
    private QexCameraFrame _cachedFrame;
    private bool _changed = true;

    /// <summary>Pages seen now, in the order they were seen.</summary>
    public int SeenCount => _pages.Count;

    /// <summary>The camera sees the page in <paramref name="imagePath"/> at a camera-space pose (degrees, engine conventions).</summary>
    public void See(string imagePath, float x, float y, float z, float rx, float ry, float rz)
    {
        var picture = PictureOf(imagePath);
        _pages.RemoveAll(p => p.Path == imagePath);
        if (picture is not { } pic) return;
        _pages.Add(new Page(imagePath, new Vec3(x, y, z), Quat.Euler(rx, ry, rz), pic.W, pic.H, pic.Pixels));
        _changed = true;
    }

    public void Unsee(string imagePath)
    {
        if (_pages.RemoveAll(p => p.Path == imagePath) > 0) _changed = true;
    }

    /// <summary>The source the camera feed asks each frame: a picture while a page is seen and the frame is drawn, else null.</summary>
    public CameraPicture? PictureFor(DeviceCameraTexture camera)
    {
        if (_pages.Count == 0 || !RenderSystem.RasterEnabled) return null;
        var feed = DeviceCameraFeed.Current;
        var (w, h) = feed.DeliveredSize ?? (camera.RequestedWidth, camera.RequestedHeight);
        var frame = QexWorld.Current.CameraFrame;
        if (_changed || _cached is null || _cached.Width != w || _cached.Height != h || _cached.Pixels.Length == 0 || _cachedFrame != frame)
        {
            _cached = Draw(w, h, feed.SolidColour, frame);
            _cachedFrame = frame;
            _changed = false;
        }
        return _cached;
    }

    /// <summary>Longest page picture file read.</summary>
    public const long MaxPictureBytes = 64L << 20;

    private (int W, int H, Color32[] Pixels)? PictureOf(string path)
    {
        if (_pictures.TryGetValue(path, out var known)) return known;
        (int, int, Color32[])? result = null;
        try
        {
            // only a regular file, read no further than the cap whatever size it reports (a pipe or a device is refused)
            ReadResult read;
            byte[] bytes;
            string? error;
            // the printed page the simulated camera sees: the device's input, not a file the book opens
            using (SafeFile.DeviceInput()) read = SafeFile.TryReadAllBytes(path, MaxPictureBytes, out bytes, out error);
            if (read == ReadResult.Refused) Log.Error($"camera picture: page '{path}' cannot be drawn: {error}");
            if (read == ReadResult.Read)
            {
                var img = ImageCodec.Decode(bytes);
                var pixels = new Color32[img.Width * img.Height];
                for (int y = 0; y < img.Height; y++)
                {
                    int from = (img.Height - 1 - y) * img.Width * 4, to = y * img.Width;
                    for (int x = 0; x < img.Width; x++, from += 4)
                        pixels[to + x] = new Color32(img.Rgba[from], img.Rgba[from + 1], img.Rgba[from + 2], 255);
                }
                result = (img.Width, img.Height, pixels);
            }
        }
        catch (Exception e) when (e is ImageFormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"camera picture: page '{path}' cannot be drawn: {e.Message}");
        }
        _pictures[path] = result;
        return result;
    }

    private CameraPicture Draw(int pw, int ph, Color32 background, QexCameraFrame frame)
    {
        int fw = frame.Width, fh = frame.Height;
        var pixels = new Color32[pw * ph];
        Array.Fill(pixels, background);
        // the centre part of the delivered picture that the reader crops to 4:3 and scales to the frame
        double cw = pw, ch = ph;
        if ((long)pw * fh > (long)ph * fw) cw = (long)ph * fw / fh;
        else ch = (long)pw * fh / fw;
        double x0 = (pw - cw) / 2, y0 = (ph - ch) / 2;

        var planes = _pages.Select(p =>
        {
            var inv = Quat.Inverse(p.Rotation);
            return (Page: p, Normal: p.Rotation * Vec3.up, Inv: inv, A: p.Width / 100.0, B: p.Height / 100.0);
        }).ToArray();
        for (int y = 0; y < ph; y++)
        {
            double r = (y + 0.5 - y0) * fh / ch;
            for (int x = 0; x < pw; x++)
            {
                double c = (x + 0.5 - x0) * fw / cw;
                var (dx, dy) = frame.Ray(c, r);
                var d = new Vec3((float)dx, (float)dy, 1f);
                for (int k = planes.Length - 1; k >= 0; k--)
                {
                    var (page, n, inv, a, b) = planes[k];
                    float nd = Vec3.Dot(n, d);
                    if (MathF.Abs(nd) < 1e-9f) continue;
                    float t = Vec3.Dot(n, page.Position) / nd;
                    if (t <= 0f) continue;
                    var local = inv * (d * t - page.Position);
                    double u = local.x / (2 * a) + 0.5, v = local.z / (2 * b) + 0.5;
                    if (u < 0 || u >= 1 || v < 0 || v >= 1) continue;
                    int px = Math.Min(page.Width - 1, (int)(u * page.Width)), py = Math.Min(page.Height - 1, (int)(v * page.Height));
                    pixels[y * pw + x] = page.Pixels[py * page.Width + px];
                    break;
                }
            }
        }
        return new CameraPicture(pw, ph, pixels);
    }
}
