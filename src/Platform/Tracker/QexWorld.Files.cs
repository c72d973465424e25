using System.Security.Cryptography;
using System.Text;

namespace Platform.Tracker;

/// <summary>Image saving, training and the file helpers of the simulated library.</summary>
public sealed partial class QexWorld
{
    private byte[]? _lastQrFrame;
    private readonly List<string> _album = [];

    /// <summary>The application's external files folder the library answers (not created by the stand-in).</summary>
    public string ExternalFilesDir { get; set; } = Path.Combine(Path.GetTempPath(), "qex-external-files");

    /// <summary>Paths handed to <c>QEX_WriteScreenShotToAlbumAndroid</c> whose files existed.</summary>
    public IReadOnlyList<string> Album => _album;

    /// <summary>Path of the last camera image written by <c>QEXThread_SaveCamImg</c>.</summary>
    public string? LastSavedCamImage { get; private set; }

    /// <summary>
    /// Writes the part (x, y, width, height) of the last handed-over camera frame to <paramref name="path"/> as a
    /// PNG image (whatever the file name says). The rectangle is cut to the frame. False, with a logged error and
    /// no file left behind, when no frame was handed over yet, the rectangle misses the frame or the file cannot
    /// be written.
    /// </summary>
    internal bool QEXThread_SaveCamImg(string path, int x, int y, int width, int height)
    {
        Record(nameof(QEXThread_SaveCamImg), path, x, y, width, height);
        if (!_hasFrame || _frame == null)
        {
            LogError($"QEXThread_SaveCamImg: no camera frame has been handed over yet; '{path}' not written");
            return false;
        }
        long x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        long x1 = Math.Min(CameraWidth, (long)x + width), y1 = Math.Min(CameraHeight, (long)y + height);
        if (x1 <= x0 || y1 <= y0)
        {
            LogError($"QEXThread_SaveCamImg: rectangle ({x}, {y}, {width}, {height}) lies outside the {CameraWidth}x{CameraHeight} frame; '{path}' not written");
            return false;
        }
        if (x0 != x || y0 != y || x1 - x0 != width || y1 - y0 != height)
        {
            LogWarning($"QEXThread_SaveCamImg: rectangle ({x}, {y}, {width}, {height}) cut to the frame");
        }
        byte[] frame = _frame;
        int stride = CameraWidth * 4, left = (int)x0, top = (int)y0;
        byte[] png = QexImageFiles.EncodePng((int)(x1 - x0), (int)(y1 - y0), (px, py) =>
        {
            int o = (top + py) * stride + (left + px) * 4;
            return (frame[o], frame[o + 1], frame[o + 2]);
        });
        if (!WriteFile(nameof(QEXThread_SaveCamImg), path, png))
        {
            return false;
        }
        LastSavedCamImage = path;
        return true;
    }

    /// <summary>The stand-in saves at once, so no save is ever pending.</summary>
    internal bool QEXThread_GetSaveCamImgFlag()
    {
        Record(nameof(QEXThread_GetSaveCamImgFlag));
        return false;
    }

    /// <summary>Writes the camera frame of the last decoded QR code to the path (or "LastQRImg.png" in the external files folder for an empty path).</summary>
    internal bool QEXThread_SaveLastQRImg(string path)
    {
        Record(nameof(QEXThread_SaveLastQRImg), path);
        if (_lastQrFrame == null)
        {
            LogError("QEXThread_SaveLastQRImg: no QR code has been decoded yet");
            return false;
        }
        byte[] frame = _lastQrFrame;
        int stride = CameraWidth * 4;
        byte[] png = QexImageFiles.EncodePng(CameraWidth, CameraHeight, (px, py) =>
        {
            int o = py * stride + px * 4;
            return (frame[o], frame[o + 1], frame[o + 2]);
        });
        return WriteFile(nameof(QEXThread_SaveLastQRImg), string.IsNullOrEmpty(path) ? Path.Combine(ExternalFilesDir, "LastQRImg.png") : path, png);
    }

    internal void RememberQrFrame()
    {
        if (_frame != null)
        {
            _lastQrFrame = (byte[])_frame.Clone();
        }
    }

    /// <summary>
    /// Trains a page model from an image: writes <paramref name="modelFile"/> (by convention the image path
    /// followed by "_Model3.zup"), a short text holding the image's SHA-256 and size. A page whose image is gone
    /// still loads from its model.
    /// </summary>
    internal bool QEX_TrainNFTModel(string image, string modelFile)
    {
        Record(nameof(QEX_TrainNFTModel), image, modelFile);
        if (string.IsNullOrEmpty(image) || string.IsNullOrEmpty(modelFile))
        {
            LogError("QEX_TrainNFTModel: image and model paths must not be empty");
            return false;
        }
        byte[]? bytes = QexImageFiles.TryReadBounded(image, out string? error);
        if (bytes == null)
        {
            LogError($"QEX_TrainNFTModel: {error}");
            return false;
        }
        if (QexImageFiles.TooLarge(bytes) is { } large)
        {
            LogError($"QEX_TrainNFTModel: '{image}' {large}");
            return false;
        }
        (int w, int h) = QexImageFiles.ReadSize(bytes) ?? (DefaultMarkerSide, DefaultMarkerSide);
        return WriteFile(nameof(QEX_TrainNFTModel), modelFile, Encoding.ASCII.GetBytes(ModelText(bytes, w, h)));
    }

    /// <summary>Trains a page recogniser: page id i is the i-th image. Writes a short text listing the images' hashes.</summary>
    internal bool QEXThread_NFTTrainMarkerForTextRecognition(vecString images, string modelPath)
    {
        Record(nameof(QEXThread_NFTTrainMarkerForTextRecognition), images, modelPath);
        if (images == null || string.IsNullOrEmpty(modelPath))
        {
            LogError("QEXThread_NFTTrainMarkerForTextRecognition: an image list and a model path are needed");
            return false;
        }
        var text = new StringBuilder("QEX recogniser 1\n").Append(images.Count).Append('\n');
        foreach (string image in images)
        {
            byte[]? bytes = QexImageFiles.TryReadBounded(image, out string? error);
            if (bytes == null)
            {
                LogError($"QEXThread_NFTTrainMarkerForTextRecognition: {error}; '{modelPath}' not written");
                return false;
            }
            if (QexImageFiles.TooLarge(bytes) is { } large)
            {
                LogError($"QEXThread_NFTTrainMarkerForTextRecognition: '{image}' {large}; '{modelPath}' not written");
                return false;
            }
            text.Append(Convert.ToHexString(SHA256.HashData(bytes))).Append('\n');
        }
        return WriteFile(nameof(QEXThread_NFTTrainMarkerForTextRecognition), modelPath, Encoding.ASCII.GetBytes(text.ToString()));
    }

    /// <summary>
    /// Cuts the page bounded by <paramref name="corners"/> (top-left, top-right, bottom-right, bottom-left, in the
    /// pixels of the frame the library tracks) out of the camera frame at <paramref name="srcPixels"/> and writes it as
    /// a TexWidth × TexHeight image at <paramref name="path"/> and a MarkerWidth × MarkerHeight image at
    /// <paramref name="path2"/> (both PNG). The frame keeps its own rows; a source size smaller than the frame bounds
    /// the part of it read, from its first row and column. Cut along the corners the last result reported for a found
    /// page, each file is a photograph of that page: loaded as a page, it is found whenever that page is seen.
    /// </summary>
    internal bool QEXThread_SaveTexImg(string path, int texWidth, int texHeight, vecPt2D corners, IntPtr srcPixels,
        int srcWidth, int srcHeight, string path2, int markerWidth, int markerHeight)
    {
        Record(nameof(QEXThread_SaveTexImg), path, texWidth, texHeight, corners, srcPixels, srcWidth, srcHeight, path2, markerWidth, markerHeight);
        byte[]? tex = Warp(nameof(QEXThread_SaveTexImg), corners, srcPixels, srcWidth, srcHeight, texWidth, texHeight);
        byte[]? marker = tex == null ? null : Warp(nameof(QEXThread_SaveTexImg), corners, srcPixels, srcWidth, srcHeight, markerWidth, markerHeight);
        if (marker == null || !WriteFile(nameof(QEXThread_SaveTexImg), path, tex!))
        {
            return false;
        }
        RememberCut(path, CornerPoints(corners), tex!);
        if (!WriteFile(nameof(QEXThread_SaveTexImg), path2, marker))
        {
            return false;
        }
        RememberCut(path2, CornerPoints(corners), marker);
        return true;
    }

    /// <summary>As <see cref="QEXThread_SaveTexImg"/> with one MarkerWidth × MarkerHeight image.</summary>
    internal bool QEXThread_SaveMarker(string path, vecPt2D corners, IntPtr srcPixels, int srcWidth, int srcHeight, int markerWidth, int markerHeight)
    {
        Record(nameof(QEXThread_SaveMarker), path, corners, srcPixels, srcWidth, srcHeight, markerWidth, markerHeight);
        byte[]? marker = Warp(nameof(QEXThread_SaveMarker), corners, srcPixels, srcWidth, srcHeight, markerWidth, markerHeight);
        if (marker == null || !WriteFile(nameof(QEXThread_SaveMarker), path, marker))
        {
            return false;
        }
        RememberCut(path, CornerPoints(corners), marker);
        return true;
    }

    // the corners of a cut Warp accepted
    private static (double X, double Y)[] CornerPoints(vecPt2D corners) => [.. corners.Select(p => (p.x, p.y))];

    private byte[]? Warp(string caller, vecPt2D corners, IntPtr src, int srcWidth, int srcHeight, int outWidth, int outHeight)
    {
        IntPtr own = _hasFrame && _frame != null ? System.Runtime.InteropServices.Marshal.UnsafeAddrOfPinnedArrayElement(_frame, 0) : IntPtr.Zero;
        if (src == IntPtr.Zero || src != own)
        {
            LogError($"{caller}: the source pixels are not the library's current camera frame (QEXThread_RequestImgPtrDirect)");
            return null;
        }
        if (srcWidth < 1 || srcHeight < 1 || srcWidth > CameraWidth || srcHeight > CameraHeight)
        {
            LogError($"{caller}: source size {srcWidth}x{srcHeight} does not fit the {CameraWidth}x{CameraHeight} camera frame");
            return null;
        }
        if (corners == null || corners.Count != 4)
        {
            LogError($"{caller}: four corners are needed, got {corners?.Count ?? 0}");
            return null;
        }
        if (outWidth < 1 || outHeight < 1 || outWidth > QexImageFiles.MaxSide || outHeight > QexImageFiles.MaxSide)
        {
            LogError($"{caller}: image size {outWidth}x{outHeight} is outside 1..{QexImageFiles.MaxSide}");
            return null;
        }
        byte[] frame = _frame!;
        (double x, double y)[] c = [.. corners.Select(p => (p.x, p.y))];
        if (c.Any(p => !double.IsFinite(p.x) || !double.IsFinite(p.y)))
        {
            LogError($"{caller}: corners must be finite numbers");
            return null;
        }
        return QexImageFiles.EncodePng(outWidth, outHeight, (px, py) =>
        {
            double u = (px + 0.5) / outWidth, v = (py + 0.5) / outHeight;
            double sx = (1 - v) * ((1 - u) * c[0].x + u * c[1].x) + v * ((1 - u) * c[3].x + u * c[2].x);
            double sy = (1 - v) * ((1 - u) * c[0].y + u * c[1].y) + v * ((1 - u) * c[3].y + u * c[2].y);
            int ix = (int)Math.Clamp(Math.Floor(sx), 0, srcWidth - 1), iy = (int)Math.Clamp(Math.Floor(sy), 0, srcHeight - 1);
            int o = (iy * CameraWidth + ix) * 4;
            return (frame[o], frame[o + 1], frame[o + 2]);
        });
    }

    private bool WriteFile(string caller, string path, byte[] bytes)
    {
        if (string.IsNullOrEmpty(path))
        {
            LogError($"{caller}: empty file path");
            return false;
        }
        if (!QexImageFiles.TryWriteAtomic(path, bytes, out string? error))
        {
            LogError($"{caller}: {error}");
            return false;
        }
        return true;
    }

    // ---- Android file helpers ---------------------------------------------------------------------------

    internal vecUChar QEX_GetExternalFilesDirAndroid()
    {
        Record(nameof(QEX_GetExternalFilesDirAndroid));
        return vecUChar.FromText(true, ExternalFilesDir);
    }

    internal bool QEX_WriteScreenShotToAlbumAndroid(string path)
    {
        Record(nameof(QEX_WriteScreenShotToAlbumAndroid), path);
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            LogError($"QEX_WriteScreenShotToAlbumAndroid: file '{path}' does not exist");
            return false;
        }
        _album.Add(path);
        return true;
    }

    /// <summary>Copies a file of the application package (<see cref="AssetsDir"/>) into the external files folder; true when the copy is there.</summary>
    internal bool QEX_CopyAssetsToExternalFilesDirAndroid(string path, bool forceCopy)
    {
        Record(nameof(QEX_CopyAssetsToExternalFilesDirAndroid), path, forceCopy);
        if (AssetsDir == null || string.IsNullOrEmpty(path))
        {
            LogError($"QEX_CopyAssetsToExternalFilesDirAndroid: no assets folder set or empty path ('{path}')");
            return false;
        }
        try
        {
            string root = Path.GetFullPath(ExternalFilesDir) + Path.DirectorySeparatorChar;
            string assets = Path.GetFullPath(AssetsDir) + Path.DirectorySeparatorChar;
            string source = Path.GetFullPath(Path.Combine(assets, path));
            string target = Path.GetFullPath(Path.Combine(root, path));
            if (!source.StartsWith(assets, StringComparison.Ordinal) || !target.StartsWith(root, StringComparison.Ordinal))
            {
                LogError($"QEX_CopyAssetsToExternalFilesDirAndroid: '{path}' leaves the assets or external files folder");
                return false;
            }
            if (File.Exists(target) && !forceCopy)
            {
                return true;
            }
            if (!Engine.SafeFile.IsRegular(source))
            {
                LogError($"QEX_CopyAssetsToExternalFilesDirAndroid: asset '{path}' does not exist");
                return false;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogError($"QEX_CopyAssetsToExternalFilesDirAndroid: cannot copy '{path}': {e.Message}");
            return false;
        }
    }
}
