using Engine;

namespace Reader;

/// <summary>The folders the marker modes' photographs go to, made inside the content root when missing.</summary>
public static class MarkerFolders
{
    /// <summary>Makes the folder of each file (each already checked to lie in the content root); false, logged, when one cannot be made.</summary>
    public static bool Ensure(params string[] files)
    {
        foreach (var file in files)
        {
            var folder = Path.GetDirectoryName(file);
            if (string.IsNullOrEmpty(folder) || Directory.Exists(folder)) continue;
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"cannot make the folder {folder}: {e.Message}");
                return false;
            }
        }
        return true;
    }
}
