using Engine;
using Platform.Tracker;

namespace Reader;

/// <summary>Where the debug tools put their pictures, and how they write them without leaving half a file.</summary>
internal static class DebugFiles
{
    /// <summary>The tracking library's external files folder, as text ("" when it gives none).</summary>
    public static string ExternalFilesFolder()
    {
        using var folder = qexpc.QEX_GetExternalFilesDirAndroid();
        return GameUtils.VecUChar2String(folder);
    }

    /// <summary>
    /// <paramref name="relative"/> below <paramref name="folder"/>, or null with a logged error naming
    /// <paramref name="who"/> when there is no folder or the name would leave it.
    /// </summary>
    public static string? Below(string folder, string relative, string who)
    {
        if (string.IsNullOrEmpty(folder))
        {
            Log.Error($"{who}: there is no folder to write \"{relative}\" to");
            return null;
        }
        if (ContentPath.TryJoin(folder, relative, out var full)) return full;
        Log.Error($"{who}: \"{relative}\" does not lie below \"{folder}\"");
        return null;
    }

    /// <summary>
    /// Writes the bytes to a temporary file beside <paramref name="path"/> and renames it into place. On any
    /// failure the error is logged, the temporary file removed and false returned; an existing file at the
    /// path is then left as it was.
    /// </summary>
    public static bool WriteAtomic(string path, byte[] bytes, string who)
    {
        if (AtomicFile.TryReplace(path, bytes, out var error)) return true;
        Log.Error($"{who}: '{path}' could not be written: {error}");
        return false;
    }

    public static bool IsFileError(Exception ex) => ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
