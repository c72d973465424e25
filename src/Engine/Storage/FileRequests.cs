using System.Text;

namespace Engine;

/// <summary>
/// A request for a local file by path or "file://" URL. It completes in a later frame's step pass (one
/// frame after it was made, by default); no network request is ever made.
/// </summary>
public sealed class FileRequest : IAsyncOp, IDisposable
{
    internal int DueFrame;
    private byte[]? _bytes;

    internal FileRequest(string url, long maxBytes)
    {
        Url = url;
        MaxBytes = maxBytes;
    }

    /// <summary>Largest file this request reads; a longer one is refused while it is read, before it is all in memory.</summary>
    public long MaxBytes { get; }

    public string Url { get; }
    public bool IsDone { get; internal set; }

    /// <summary>Null when it succeeded.</summary>
    public string? Error { get; internal set; }

    public byte[] Bytes => _bytes ?? Array.Empty<byte>();

    public string Text => _bytes is null ? "" : Encoding.UTF8.GetString(StripBom(_bytes));

    internal void SetBytes(byte[] b) => _bytes = b;

    private static ReadOnlySpan<byte> StripBom(byte[] b)
        => b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b.AsSpan(3) : b;

    /// <summary>Starts a request; see <see cref="FileRequests"/>.</summary>
    public static FileRequest Get(string url) => EngineRuntime.Current.Files.Get(url);

    /// <summary>A request that reads at most <paramref name="maxBytes"/> bytes (and never more than the requests' own cap).</summary>
    public static FileRequest Get(string url, long maxBytes) => EngineRuntime.Current.Files.Get(url, maxBytes);

    /// <summary>The local path a "file://" URL or plain path names, or null for anything else.</summary>
    public static string? LocalPath(string url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        if (url.StartsWith("file:///", StringComparison.OrdinalIgnoreCase)) return "/" + url[8..].TrimStart('/');
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return url[7..];
        if (url.Contains("://", StringComparison.Ordinal) || url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase)) return null;
        return url;
    }

    public void Dispose() => _bytes = null;
}

public sealed class FileRequests
{
    private readonly EngineRuntime _rt;
    private readonly List<FileRequest> _pending = new();

    internal FileRequests(EngineRuntime rt) => _rt = rt;

    /// <summary>Frames between a request and its completion.</summary>
    public int LatencyFrames { get; set; } = 1;

    /// <summary>Largest file a request reads (only regular files are read; a longer one is refused while it is read).</summary>
    public long MaxBytes { get; set; } = 512L * 1024 * 1024;

    /// <summary>Requests made so far.</summary>
    public int Made { get; private set; }

    /// <summary>Requests made and not yet complete.</summary>
    public int Pending => _pending.Count;

    public FileRequest Get(string url) => Get(url, MaxBytes);

    /// <summary>As <see cref="Get(string)"/>, reading at most <paramref name="maxBytes"/> bytes (within <see cref="MaxBytes"/>).</summary>
    public FileRequest Get(string url, long maxBytes)
    {
        Made++;
        var r = new FileRequest(url, Math.Clamp(maxBytes, 0, MaxBytes)) { DueFrame = _rt.Clock.FrameCount + Math.Max(0, LatencyFrames) };
        if (LatencyFrames <= 0) Complete(r);
        else _pending.Add(r);
        return r;
    }

    internal void CompleteDue()
    {
        if (_pending.Count == 0) return;
        int frame = _rt.Clock.FrameCount;
        for (int i = 0; i < _pending.Count; i++)
        {
            var r = _pending[i];
            if (r.DueFrame > frame) continue;
            _pending.RemoveAt(i--);
            Complete(r);
        }
    }

    private void Complete(FileRequest r)
    {
        var path = FileRequest.LocalPath(r.Url);
        if (path is null)
            r.Error = "network requests are not available: " + r.Url;
        else
        {
            try
            {
                switch (SafeFile.TryReadAllBytes(path, r.MaxBytes, out var bytes, out var error))
                {
                    case ReadResult.Read: r.SetBytes(bytes); break;
                    case ReadResult.Missing: r.Error = "file not found: " + path; break;
                    default: r.Error = error; break;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                r.Error = ex.Message;
            }
        }
        r.IsDone = true;
    }
}
