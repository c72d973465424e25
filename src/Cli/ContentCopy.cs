using Engine;

namespace Cli;

/// <summary>
/// Copies a script's content into the host's content root: a file, or a folder with everything under it. Each
/// file is written beside its target first and then moved into place, so a reader never sees half a file. A
/// copy that fails is a logged error; the run goes on. Only regular files are copied, and only to places whose real
/// location (links followed) is inside the content root. Inside a copied folder a link is followed only where it
/// leads to a place in that same folder: a link that leads out of it (a file, a folder, or a folder above) is left
/// out with one line on the error output, so the run never plays a copy of something outside what the script named.
/// </summary>
public static class ContentCopy
{
    /// <summary>Most entries (files and folders) one copy walks; the rest are left out with a line.</summary>
    public const int MaxEntries = 100_000;

    /// <summary>
    /// Copies <paramref name="source"/> to <paramref name="dest"/> (a checked relative path) under <paramref name="root"/>;
    /// a link left out is said on <paramref name="errors"/> (the runner's error output), or in the log without one.
    /// </summary>
    public static bool Into(string source, string root, string dest, TextWriter? errors = null)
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
                var walk = new Walk(source, target, root, errors);
                walk.Folder(source);
            }
            else
            {
                // a single file named by the script: a link of that name leading out of its own folder is left out too
                var folder = Path.GetDirectoryName(Path.GetFullPath(source)) ?? "/";
                if (IsLink(source) && !SafeFile.IsInside(folder, source))
                {
                    string line = $"content {Log.Excerpt(source)}: not copied into the content root: its link leads out of its folder";
                    if (errors is null) Log.Error(line);
                    else errors.WriteLine(line);
                    return false;
                }
                CopyFile(source, target, root);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"content {source}: not copied into the content root: {e.Message}");
            return false;
        }
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void LeftOut(TextWriter? errors, string source, string entry, string why)
    {
        string line = $"content {Log.Excerpt(source)}: {Log.Excerpt(entry)} left out: {why}";
        if (errors is null) Log.Error(line);
        else errors.WriteLine(line);
    }

    /// <summary>One folder's copy: its entries, links checked against the real location of the folder named.</summary>
    private sealed class Walk(string top, string target, string root, TextWriter? errors)
    {
        private readonly HashSet<string> _walked = new(StringComparer.Ordinal);
        private readonly string _top = SafeFile.RealPath(top);
        private int _entries;

        public void Folder(string folder)
        {
            // a link to a folder already copied (its own parent, say) would copy it again without end
            if (!_walked.Add(SafeFile.RealPath(folder))) return;
            var entries = new DirectoryInfo(folder).EnumerateFileSystemInfos().OrderBy(e => e.Name, StringComparer.Ordinal).ToList();
            foreach (var entry in entries)
            {
                if (++_entries > MaxEntries)
                {
                    LeftOut(errors, top, entry.FullName, $"the copy holds more than {MaxEntries} entries");
                    return;
                }
                if (entry.LinkTarget is not null && !SafeFile.IsInside(top, entry.FullName) && SafeFile.RealPath(entry.FullName) != _top)
                {
                    LeftOut(errors, top, Path.GetRelativePath(top, entry.FullName), "its link leads out of the copied folder");
                    continue;
                }
                if (Directory.Exists(entry.FullName)) Folder(entry.FullName);
                else CopyFile(entry.FullName, Path.Combine(target, Path.GetRelativePath(top, entry.FullName)), root);
            }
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
