using Engine.Imaging;

namespace Tests;

/// <summary>A shot read back: its pixels addressed from the top left as the file stores them.</summary>
public sealed record ShotPixels(int Width, int Height, byte[] Rgba)
{
    public static ShotPixels Read(string path)
    {
        var d = ImageCodec.Decode(File.ReadAllBytes(path));
        return new ShotPixels(d.Width, d.Height, d.Rgba);
    }

    public (int R, int G, int B) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>The points of the shot whose colour passes the test, counted over every <paramref name="step"/>-th row and column.</summary>
    public int Count(Func<(int R, int G, int B), bool> test, int step = 1)
    {
        int n = 0;
        for (int y = 0; y < Height; y += step)
            for (int x = 0; x < Width; x += step)
                if (test(At(x, y))) n++;
        return n;
    }

    public static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance = 12)
        => Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    public static bool White((int R, int G, int B) c) => c.R > 235 && c.G > 235 && c.B > 235;

    /// <summary>A fresh folder for a test's shots.</summary>
    public static string TempDir(string prefix = "arbook-shot-pixels-") => Directory.CreateTempSubdirectory(prefix).FullName;
}
