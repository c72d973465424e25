using Engine;

namespace Reader;

/// <summary>Folder utilities: copy a tree without overwriting, clear a folder, delete a tree.</summary>
public static class UnityPackage
{
    /// <summary>
    /// Copies every folder and file below <paramref name="oldPath"/> to the same place below
    /// <paramref name="newPath"/>, never overwriting. An input-output error of one step (an existing target
    /// file included) is logged and the copy goes on with the next step; any other error ends the copy. Only
    /// regular files are copied, and only to places whose real location is inside <paramref name="newPath"/>.
    /// </summary>
    public static void CopyAllDirectories(string oldPath, string newPath)
    {
        try
        {
            var folders = Step(() => Directory.GetDirectories(oldPath, "*.*", SearchOption.AllDirectories)) ?? Array.Empty<string>();
            Step(() => Directory.CreateDirectory(newPath));
            foreach (var folder in folders)
                Step(() => Directory.CreateDirectory(folder.Replace(oldPath, newPath, StringComparison.Ordinal)));
            var files = Step(() => Directory.GetFiles(oldPath, "*.*", SearchOption.AllDirectories)) ?? Array.Empty<string>();
            foreach (var file in files)
                Step(() =>
                {
                    var target = file.Replace(oldPath, newPath, StringComparison.Ordinal);
                    if (!SafeFile.IsRegular(file)) throw new IOException($"{file} is not a regular file");
                    if (!SafeFile.IsInside(newPath, target)) throw new IOException($"{target} is not inside {newPath} once its links are followed");
                    File.Copy(file, target, overwrite: false);
                    return file;
                });
        }
        catch (Exception e) when (e is UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"copy of {oldPath} to {newPath} stopped: {e.Message}");
        }
    }

    private static T? Step<T>(Func<T> step) where T : class
    {
        try
        {
            return step();
        }
        catch (IOException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Deletes every file and sub-folder of <paramref name="path"/>; the folder itself stays.</summary>
    public static void ClearFolder(string path)
    {
        try
        {
            Clear(new DirectoryInfo(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"cannot clear the folder {path}: {e.Message}");
        }
    }

    /// <summary>Clears <paramref name="path"/> and deletes it.</summary>
    public static void DeleteAllDirectories(string path)
    {
        try
        {
            var dir = new DirectoryInfo(path);
            Clear(dir);
            dir.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"cannot delete the folder {path}: {e.Message}");
        }
    }

    private static void Clear(DirectoryInfo dir)
    {
        foreach (var file in dir.GetFiles())
        {
            file.Attributes &= ~FileAttributes.ReadOnly;
            file.Delete();
        }
        foreach (var sub in dir.GetDirectories())
        {
            // a linked folder is removed as a link; what it points to is not ours to clear
            if (sub.LinkTarget is null) Clear(sub);
            sub.Delete();
        }
    }
}
