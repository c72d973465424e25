using Engine.Imaging;
using Engine.Mathematics;

namespace Engine;

/// <summary>One camera of the device.</summary>
public readonly record struct CameraDevice(string Name, bool IsFrontFacing);

/// <summary>One picture a device camera delivers; rows bottom-up like every texture.</summary>
public sealed class CameraPicture
{
    public CameraPicture(int width, int height, Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        Texture.CheckSize(width, height);
        if (pixels.Length != width * height)
            throw new ArgumentException($"{width}x{height} pixels expected, {pixels.Length} given", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }

    public static CameraPicture Solid(int width, int height, Color32 colour)
    {
        Texture.CheckSize(width, height);
        var p = new Color32[width * height];
        Array.Fill(p, colour);
        return new CameraPicture(width, height, p);
    }
}

/// <summary>
/// What the device's cameras deliver, set from outside (tests, the play runner). By default a rear and a
/// front camera that both show one solid grey at the size asked for. Each frame, in the input step, every
/// playing camera texture receives its next picture: the solid colour at <see cref="DeliveredSize"/> (the
/// requested size when that is null), or the next of <see cref="Pictures"/>, at that picture's own size,
/// round and round.
/// </summary>
public sealed class DeviceCameraFeed
{
    /// <summary>Most pictures a feed holds.</summary>
    public const int MaxPictures = 256;

    /// <summary>Most pixels all pictures of a feed hold together.</summary>
    public const long MaxTotalPixels = 1L << 26;

    private readonly List<CameraPicture> _pictures = new();
    private readonly List<DeviceCameraTexture> _playing = new();
    private long _totalPixels;

    private DeviceCameraFeed(EngineRuntime rt) => rt.HookInput(DeliverAll);

    /// <summary>The feed of the current runtime.</summary>
    public static DeviceCameraFeed Current => Of(EngineRuntime.Current);

    internal static DeviceCameraFeed Of(EngineRuntime rt) => rt.Service(static r => new DeviceCameraFeed(r));

    /// <summary>The device list, device 0 first. Empty means the device has no camera.</summary>
    public List<CameraDevice> Devices { get; } = [new("Back Camera", false), new("Front Camera", true)];

    /// <summary>Size of the solid pictures; null delivers the size the texture asked for.</summary>
    public (int Width, int Height)? DeliveredSize { get; set; }

    public Color32 SolidColour { get; private set; } = new(128, 128, 128, 255);

    public IReadOnlyList<CameraPicture> Pictures => _pictures;

    /// <summary>
    /// A live source asked first, each frame, for the picture of each playing camera (its requested size
    /// given); null from it, or no source, falls back to the pictures or the solid colour.
    /// </summary>
    public Func<DeviceCameraTexture, CameraPicture?>? Live { get; set; }

    /// <summary>Every camera shows <paramref name="colour"/> from the next frame on.</summary>
    public void Solid(Color32 colour)
    {
        _pictures.Clear();
        _totalPixels = 0;
        SolidColour = colour;
    }

    /// <summary>Adds a picture to the round; false (with a logged error) when the feed is full.</summary>
    public bool Add(CameraPicture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        long n = (long)picture.Width * picture.Height;
        if (_pictures.Count >= MaxPictures || _totalPixels + n > MaxTotalPixels)
        {
            Log.Error($"camera feed: picture {picture.Width}x{picture.Height} left out, the feed holds at most {MaxPictures} pictures and {MaxTotalPixels} pixels");
            return false;
        }
        _pictures.Add(picture);
        _totalPixels += n;
        return true;
    }

    /// <summary>
    /// Replaces the round with the PNG and JPEG pictures of <paramref name="folder"/>, in ordinal name order.
    /// A file that is not a readable picture is left out with a logged error. Returns how many were taken.
    /// </summary>
    public int LoadFolder(string folder)
    {
        Solid(SolidColour);
        // the device's own pictures, not a book's: read wherever the runner keeps them
        using var device = SafeFile.DeviceInput();
        string[] files;
        try
        {
            files = Directory.GetFiles(folder)
                .Where(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)
                    || f.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase))
                .OrderBy(f => f, StringComparer.Ordinal).ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"camera feed: folder '{folder}' cannot be read: {ex.Message}");
            return 0;
        }
        int taken = 0;
        foreach (var file in files)
        {
            if (_pictures.Count >= MaxPictures) { Log.Error($"camera feed: more than {MaxPictures} pictures in '{folder}'; the rest are left out"); break; }
            try
            {
                if (SafeFile.TryReadAllBytes(file, 64L << 20, out var bytes, out var refusal) != ReadResult.Read) { Log.Error($"camera feed: '{file}' left out: {refusal}"); continue; }
                var img = ImageCodec.Decode(bytes);
                var pixels = new Color32[img.Width * img.Height];
                var src = img.Rgba;
                for (int y = 0; y < img.Height; y++)
                {
                    int from = (img.Height - 1 - y) * img.Width * 4, to = y * img.Width;
                    for (int x = 0; x < img.Width; x++, from += 4)
                        pixels[to + x] = new Color32(src[from], src[from + 1], src[from + 2], src[from + 3]);
                }
                if (Add(new CameraPicture(img.Width, img.Height, pixels))) taken++;
            }
            catch (Exception ex) when (ex is ImageFormatException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Error($"camera feed: '{file}' left out: {ex.Message}");
            }
        }
        return taken;
    }

    internal void Started(DeviceCameraTexture t)
    {
        if (!_playing.Contains(t)) _playing.Add(t);
    }

    internal void Stopped(DeviceCameraTexture t) => _playing.Remove(t);

    private void DeliverAll()
    {
        if (_playing.Count == 0) return;
        // a copy: a delivery may stop a camera (or start one)
        int n = _playing.Count;
        var playing = System.Buffers.ArrayPool<DeviceCameraTexture>.Shared.Rent(n);
        _playing.CopyTo(playing);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var t = playing[i];
                if (!t.Alive) { _playing.Remove(t); continue; }
                t.Deliver(NextPicture(t));
            }
        }
        finally
        {
            Array.Clear(playing, 0, n); // the pool must not keep cameras alive
            System.Buffers.ArrayPool<DeviceCameraTexture>.Shared.Return(playing);
        }
    }

    private CameraPicture NextPicture(DeviceCameraTexture t)
    {
        if (Live?.Invoke(t) is { } live) return live;
        if (_pictures.Count > 0) return _pictures[(int)(t.FramesDelivered % _pictures.Count)];
        var (w, h) = DeliveredSize ?? (t.RequestedWidth, t.RequestedHeight);
        return t.SolidPicture(w, h, SolidColour);
    }
}

/// <summary>
/// A texture showing a device camera's live picture. Until the camera delivers its first frame after
/// <see cref="Play"/> the texture is a 16 × 16 placeholder; from then on its size is the size the camera
/// delivers, which need not be the size asked for.
/// </summary>
public sealed class DeviceCameraTexture : Texture
{
    public const int PlaceholderSide = 16;

    private CameraPicture? _current;
    private CameraPicture? _solid;
    private int _updatedFrame = -1;

    public DeviceCameraTexture(string deviceName, int requestedWidth, int requestedHeight, int requestedFps)
    {
        DeviceName = deviceName ?? "";
        RequestedWidth = Math.Clamp(requestedWidth, 1, MaxSide);
        RequestedHeight = Math.Clamp(requestedHeight, 1, MaxSide);
        if ((long)RequestedWidth * RequestedHeight > MaxPixels) (RequestedWidth, RequestedHeight) = (640, 480);
        RequestedFps = requestedFps;
        Name = DeviceName;
    }

    /// <summary>The device list (device 0 first).</summary>
    public static IReadOnlyList<CameraDevice> Devices => DeviceCameraFeed.Current.Devices.ToArray();

    public string DeviceName { get; }
    public int RequestedWidth { get; }
    public int RequestedHeight { get; }
    public int RequestedFps { get; }

    public bool IsPlaying { get; private set; }

    /// <summary>True once the camera delivered a frame since the texture was created.</summary>
    public bool HasFrame => _current is not null;

    /// <summary>True in the frame a new picture arrived.</summary>
    public bool DidUpdateThisFrame => _updatedFrame == Time.FrameCount && IsPlaying;

    public long FramesDelivered { get; private set; }

    public override int Width => _current?.Width ?? PlaceholderSide;
    public override int Height => _current?.Height ?? PlaceholderSide;

    /// <summary>Starts the camera; a name the device list does not hold is a logged error and nothing plays.</summary>
    public void Play()
    {
        if (!Alive) return;
        var feed = DeviceCameraFeed.Current;
        if (!feed.Devices.Any(d => d.Name == DeviceName))
        {
            Log.Error($"device camera '{DeviceName}' does not exist; it cannot play");
            return;
        }
        IsPlaying = true;
        feed.Started(this);
    }

    public void Stop()
    {
        IsPlaying = false;
        DeviceCameraFeed.Current.Stopped(this);
    }

    /// <summary>A copy of the current picture (rows bottom-up); the placeholder is transparent black.</summary>
    public Color32[] GetPixels32() => _current is { } c ? (Color32[])c.Pixels.Clone() : new Color32[PlaceholderSide * PlaceholderSide];

    /// <summary>The current picture without a copy, or null before the first frame. Callers must not write to it.</summary>
    public CameraPicture? CurrentPicture => _current;

    internal void Deliver(CameraPicture picture)
    {
        _current = picture;
        _updatedFrame = Time.FrameCount;
        FramesDelivered++;
    }

    internal CameraPicture SolidPicture(int w, int h, Color32 colour)
    {
        if (_solid is null || _solid.Width != w || _solid.Height != h || _solid.Pixels[0] != colour)
            _solid = CameraPicture.Solid(w, h, colour);
        return _solid;
    }

    internal override (Color32[]? Texels, Color32 Uniform) SampleSource() =>
        _current is { } c ? (c.Pixels, default) : (null, new Color32(0, 0, 0, 0));

    internal override void OnDestroyInternal()
    {
        Stop();
        base.OnDestroyInternal();
    }
}
