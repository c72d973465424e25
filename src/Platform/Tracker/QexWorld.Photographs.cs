using System.Security.Cryptography;

namespace Platform.Tracker;

/// <summary>
/// What a photograph the library cut out of the camera picture shows: the seen page (its image path as the camera's
/// view of it is kept) and that page's size in marker pixels, which places the photograph's corners where the page
/// lies in the frame.
/// </summary>
public sealed record QexPhotograph(string Page, int PageWidth, int PageHeight);

/// <summary>
/// Photographs of seen pages. A real library finds a marker wherever the camera sees what the marker's image shows;
/// the stand-in knows what the camera sees by the pages it was told of, so it remembers, for each photograph it cut
/// along the corners it reported for a found page, which page that was: a page loaded from that file (while it still
/// holds the bytes the library wrote) is found whenever that printed page is seen, at its pose.
/// </summary>
public sealed partial class QexWorld
{
    // most photograph files remembered; beyond it the oldest is forgotten (its file then loads as any image)
    private const int MaxPhotographs = 4096;

    // farthest a cut's corner may lie from the found page's corner, as a share of the page's diagonal in the frame
    private const double PhotographCornerTolerance = 0.05;

    /// <summary>Where one page found in the last result lies in its frame: its corners in camera pixels and their bounding box.</summary>
    private readonly record struct FoundPlace(string Seen, int PageWidth, int PageHeight, int X0, int Y0, int X1, int Y1,
        double U0, double V0, double U1, double V1, double U2, double V2, double U3, double V3);

    // by the file's full path: the page it shows and the SHA-256 of the bytes written
    private readonly OrderedDictionary<string, (QexPhotograph Of, byte[] Hash)> _photographs = new(StringComparer.Ordinal);

    /// <summary>
    /// A cut along <paramref name="corners"/> was written to <paramref name="path"/>: when the corners are those the last
    /// result reported for a found page, the file is remembered as that page's photograph; otherwise it shows no page
    /// (an older photograph at that path is forgotten).
    /// </summary>
    private void RememberCut(string path, (double X, double Y)[] corners, byte[] written)
    {
        if (FullPath(path) is not { } key)
        {
            return;
        }
        _photographs.Remove(key);
        if (PageCutAlong(corners) is not { } page)
        {
            return;
        }
        if (_photographs.Count >= MaxPhotographs)
        {
            _photographs.RemoveAt(0);
        }
        _photographs.Add(key, (page, SHA256.HashData(written)));
    }

    /// <summary>The found page of the last result whose reported corners the cut follows (the closest of several), or null.</summary>
    private QexPhotograph? PageCutAlong((double X, double Y)[] c)
    {
        QexPhotograph? best = null;
        double bestOff = double.MaxValue;
        foreach (FoundPlace f in _lastFound)
        {
            double tolerance = Math.Max(2, PhotographCornerTolerance * Math.Sqrt(Square(f.U2 - f.U0) + Square(f.V2 - f.V0)));
            double off = Math.Max(Math.Max(Distance(c[0], f.U0, f.V0), Distance(c[1], f.U1, f.V1)),
                Math.Max(Distance(c[2], f.U2, f.V2), Distance(c[3], f.U3, f.V3)));
            if (off <= tolerance && off < bestOff)
            {
                bestOff = off;
                best = new QexPhotograph(f.Seen, f.PageWidth, f.PageHeight);
            }
        }
        return best;

        static double Square(double d) => d * d;
        static double Distance((double X, double Y) p, double u, double v) => Math.Sqrt(Square(p.X - u) + Square(p.Y - v));
    }

    /// <summary>The page a file being loaded as a page shows, when it is a photograph the library cut and still holds its bytes; otherwise null.</summary>
    private QexPhotograph? PhotographAt(string file)
    {
        if (_photographs.Count == 0 || FullPath(file) is not { } key || !_photographs.TryGetValue(key, out var photograph))
        {
            return null;
        }
        byte[]? bytes = QexImageFiles.TryReadBounded(file, out _);
        if (bytes != null && SHA256.HashData(bytes).AsSpan().SequenceEqual(photograph.Hash))
        {
            return photograph.Of;
        }
        _photographs.Remove(key);
        return null;
    }

    private static string? FullPath(string path)
    {
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }
}
