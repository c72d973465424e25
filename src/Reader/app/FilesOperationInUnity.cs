/*
 * Creates folders below the game's resource path, reporting failures through the log instead of to
 * the caller.
 */
using Engine;

namespace Reader;

public static class FilesOperationInUnity
{
    /// <summary>Creates the folder <c>appPath + defaultResourcePath + folderName</c> when it does not exist.</summary>
    public static void CreatFolder(string folderName)
    {
        // Plain concatenation inserts no separator, so the parts must already carry their slashes.
        var path = GameGlobal.appPath + GameGlobal.defaultResourcePath + folderName;
        try
        {
            if (!Directory.Exists(path)) Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only the exception types listed above end here; others still reach the caller.
            Log.Error($"cannot create the folder {path}: {e.Message}");
        }
    }

    public static void CopyFilesToFolder(string sourceFolder, string targetFolder)
    {
        _ = sourceFolder;
        _ = targetFolder;
    }
}
