using System.Buffers.Binary;
using System.IO.Compression;
using Platform.Tracker;

namespace Platform.Tests.Tracker;

/// <summary>Quaternion in floats, (x, y, z, w), with the engine's product and Euler order (z, then x, then y).</summary>
internal readonly record struct FQuat(float X, float Y, float Z, float W)
{
    public static FQuat operator *(FQuat a, FQuat b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y + a.Y * b.W + a.Z * b.X - a.X * b.Z,
        a.W * b.Z + a.Z * b.W + a.X * b.Y - a.Y * b.X,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    public static FQuat Euler(float x, float y, float z)
    {
        float hx = x * MathF.PI / 360f, hy = y * MathF.PI / 360f, hz = z * MathF.PI / 360f;
        var qx = new FQuat(MathF.Sin(hx), 0, 0, MathF.Cos(hx));
        var qy = new FQuat(0, MathF.Sin(hy), 0, MathF.Cos(hy));
        var qz = new FQuat(0, 0, MathF.Sin(hz), MathF.Cos(hz));
        return qy * qx * qz;
    }

    public (float X, float Y, float Z) Rotate(float x, float y, float z)
    {
        FQuat r = this * new FQuat(x, y, z, 0) * new FQuat(-X, -Y, -Z, W);
        return (r.X, r.Y, r.Z);
    }

    /// <summary>1 when both are the same rotation (q and −q included).</summary>
    public float SameRotation(FQuat o) => MathF.Abs(X * o.X + Y * o.Y + Z * o.Z + W * o.W);
}

/// <summary>The system's reading of a library pose, step by step as the marker update does it.</summary>
internal static class SystemPose
{
    public const float PosOffset = 50f;

    /// <summary>Camera-space position and the library's rotation as the system takes them (before camera and turn).</summary>
    public static ((float X, float Y, float Z) Pos, FQuat Quat) Read(qexTransform t)
    {
        float x = (float)t.Pos.X, y = (float)t.Pos.Y, z = (float)t.Pos.Z;
        float r = (float)t.Rot.r, i = (float)t.Rot.i, j = (float)t.Rot.j, k = (float)t.Rot.k;
        return ((x / PosOffset, y / -PosOffset, z / PosOffset), new FQuat(r, -i, j, -k));
    }

    /// <summary>World position and rotation the system gives the marker object, for a camera at (camPos, camRot).</summary>
    public static ((float X, float Y, float Z) Pos, FQuat Rot) Place(qexTransform t, (float X, float Y, float Z) camPos, FQuat camRot)
    {
        var (pos, quat) = Read(t);
        (float px, float py, float pz) = camRot.Rotate(pos.X, pos.Y, pos.Z);
        FQuat markerRotation = camRot * quat * FQuat.Euler(90f, 0f, 0f);
        return ((px + camPos.X, py + camPos.Y, pz + camPos.Z), markerRotation);
    }
}

/// <summary>A fresh simulated library and a scratch folder for each test.</summary>
public abstract class QexTestBase : IDisposable
{
    protected const int W = 640, H = 480;

    protected QexTestBase()
    {
        World = QexWorld.Reset();
        World.RecordsCalls = true;
        Dir = Path.Combine(Path.GetTempPath(), "qex-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        World.ExternalFilesDir = Dir;
    }

    protected QexWorld World { get; }
    protected string Dir { get; }
    protected qexTrackResults Results { get; } = new();

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected static void Start()
    {
        qexpc.QEXThread_Init(ThreadMode.THREAD_AUTO, W, H, 30.0, qexPixelFormat.YUY2, qexPixelFormat.RGB24,
            zupVidRegMode.ZUP_VIDREG_MOTION, false, true, 0);
        qexpc.QEXThread_Start();
    }

    /// <summary>Writes a file that starts like a PNG of the given size (enough for the library to read its size).</summary>
    protected string Page(string name, int width = 500, int height = 250)
    {
        string path = Path.Combine(Dir, name);
        byte[] head = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 0, 0, 0, 0, 0, 8, 2, 0, 0, 0];
        BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(20), height);
        File.WriteAllBytes(path, head);
        return path;
    }

    /// <summary>A frame whose pixel (x, y) is (x mod 256, y mod 256, (x + y) mod 256, 255).</summary>
    protected static byte[] PatternFrame()
    {
        byte[] f = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                int o = (y * W + x) * 4;
                f[o] = (byte)x; f[o + 1] = (byte)y; f[o + 2] = (byte)(x + y); f[o + 3] = 255;
            }
        }
        return f;
    }

    protected void Step(byte[]? frame = null) => qexpc.QEXThread_RequestImg(Results, frame ?? new byte[W * H * 4], W, H);

    /// <summary>Decodes an 8-bit RGB PNG without filters (what the library writes): width, height, RGB bytes.</summary>
    protected static (int W, int H, byte[] Rgb) DecodePng(string path)
    {
        byte[] data = File.ReadAllBytes(path);
        Assert.True(data.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }), "PNG signature");
        int w = 0, h = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos < data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos + 8));
                h = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos + 12));
                Assert.Equal(8, data[pos + 16]);
                Assert.Equal(2, data[pos + 17]);
            }
            else if (type == "IDAT")
            {
                idat.Write(data, pos + 8, len);
            }
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] rows = raw.ToArray();
        Assert.Equal(h * (1 + w * 3), rows.Length);
        byte[] rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
        {
            Assert.Equal(0, rows[y * (1 + w * 3)]);
            Array.Copy(rows, y * (1 + w * 3) + 1, rgb, y * w * 3, w * 3);
        }
        return (w, h, rgb);
    }
}
