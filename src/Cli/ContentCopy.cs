using Engine;

namespace Cli;

/// <summary>
/// Copies a script's content into the host's content root: a file, or a folder with everything under it. Each
/// file is written beside its target first and then moved into place, so a reader never sees half a file. A
/// copy that fails is a logged error; the run goes on. Only regular files are copied, and only to places whose real
/// location (links followed) is inside the content root.
/// </summary>
public static class ContentCopy
{

    /// <summary>Copies <paramref name="source"/> to <paramref name="dest"/> (a checked relative path) under <paramref name="root"/>.</summary>
    public static bool Into(string source, string root, string dest)
    {
        if (root.Length == 0)
        {
            Log.Error($"content {source}: there is no content root to copy it into");
            return false;
        }
        var target = Path.Combine(root, dest);
        try
        {
            if (Directory.Exists(source))
            {
                foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
                    CopyFile(file, Path.Combine(target, Path.GetRelativePath(source, file)), root);
            }
            else CopyFile(source, target, root);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"content {source}: not copied into the content root: {e.Message}");
            return false;
        }
    }

    private static void CopyFile(string from, string to, string root)
    {
        if (!SafeFile.IsInside(root, to)) throw new IOException($"{to} is not inside the content root once its links are followed");
        // the runner's own sample files, wherever they are kept (the check above keeps the copy in the content root)
        using var runner = SafeFile.DeviceInput();
        if (!SafeFile.IsRegular(from)) throw new IOException($"{from} is not a regular file");
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        var part = to + ".part";
        try
        {
            File.Copy(from, part, overwrite: true);
            File.Move(part, to, overwrite: true);
        }
        finally
        {
            if (File.Exists(part)) File.Delete(part);
        }
    }
}
