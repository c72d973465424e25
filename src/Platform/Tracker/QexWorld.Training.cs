using System.Security.Cryptography;
using System.Text;

namespace Platform.Tracker;

/// <summary>Which page images the library trains into a model file when they are loaded as a page.</summary>
public enum QexTrainOnLoad
{
    /// <summary>Pages are loaded as they are; no model file is written.</summary>
    None,

    /// <summary>Only the camera image the library saved last (<c>QEXThread_SaveCamImg</c>) is trained when loaded.</summary>
    CameraImages,

    /// <summary>Every page image on disk is trained when loaded (the model file goes beside the image).</summary>
    All,
}

/// <summary>Training of page images as the library loads them.</summary>
public sealed partial class QexWorld
{
    private readonly List<string> _trainedOnLoad = [];

    /// <summary>
    /// Which pages <c>QEXThread_LoadFrame</c> trains: the image is trained into "IMAGE_Model3.zup" beside it when
    /// that file is missing or was trained from other bytes. By default only a photographed page is trained,
    /// so that loading a book never writes into its folders.
    /// </summary>
    public QexTrainOnLoad TrainOnLoad { get; set; } = QexTrainOnLoad.CameraImages;

    /// <summary>Model files written while loading pages, oldest first.</summary>
    public IReadOnlyList<string> TrainedOnLoad => _trainedOnLoad;

    /// <summary>Trains a page image being loaded when <see cref="TrainOnLoad"/> asks for it; a failure is a logged error and the page loads as it is.</summary>
    internal void TrainPageOnLoad(string imagePath, bool asset)
    {
        if (asset || string.IsNullOrEmpty(imagePath)) return;
        bool wanted = TrainOnLoad switch
        {
            QexTrainOnLoad.All => true,
            QexTrainOnLoad.CameraImages => SamePath(imagePath, LastSavedCamImage),
            _ => false,
        };
        if (!wanted || !File.Exists(imagePath)) return;

        byte[]? bytes = QexImageFiles.TryReadBounded(imagePath, out string? error);
        if (bytes == null)
        {
            LogError($"QEXThread_LoadFrame: '{imagePath}' cannot be trained: {error}");
            return;
        }
        if (QexImageFiles.TooLarge(bytes) is { } large)
        {
            LogError($"QEXThread_LoadFrame: '{imagePath}' cannot be trained: it {large}");
            return;
        }
        string modelFile = imagePath + ModelSuffix;
        if (ReadModel(modelFile) is { } existing && existing.Hash == Convert.ToHexString(SHA256.HashData(bytes)))
        {
            return;
        }
        (int w, int h) = QexImageFiles.ReadSize(bytes) ?? (DefaultMarkerSide, DefaultMarkerSide);
        if (WriteFile(nameof(QEXThread_LoadFrame), modelFile, Encoding.ASCII.GetBytes(ModelText(bytes, w, h))))
        {
            Trim(_trainedOnLoad, 10_000);
            _trainedOnLoad.Add(modelFile);
            LogInfo($"QEXThread_LoadFrame: '{imagePath}' trained into '{modelFile}'");
        }
    }

    /// <summary>True when <paramref name="modelFile"/> is a model trained from exactly the bytes of <paramref name="imagePath"/>.</summary>
    public static bool IsTrainedFrom(string modelFile, string imagePath)
    {
        byte[]? bytes = QexImageFiles.TryReadBounded(imagePath, out _);
        return bytes != null && ReadModel(modelFile) is { } model && model.Hash == Convert.ToHexString(SHA256.HashData(bytes));
    }
}
