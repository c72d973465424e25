using System.Diagnostics;

namespace Fixtures;

/// <summary>
/// A temporary folder of things that stand where a file should and must never be read as one: a FIFO (opening it
/// for reading would wait for a writer for ever), a link to /dev/zero (it never ends), a folder, a link out of
/// the folder to a file beside it, and a plain file. Everything is removed on dispose.
/// </summary>
public sealed class SpecialFiles : IDisposable
{
    public SpecialFiles()
    {
        Base = Directory.CreateTempSubdirectory("arbook-special-").FullName + "/";
        Root = Base + "root/";
        Outside = Base + "outside/";
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Outside + "secret.txt", "outside");
        File.WriteAllText(Regular, "inside");
        Directory.CreateDirectory(Folder);
        using (var p = Process.Start(new ProcessStartInfo("mkfifo", Fifo) { UseShellExecute = false })!) p.WaitForExit();
        if (!File.Exists(Fifo)) throw new InvalidOperationException("mkfifo made no FIFO");
        File.CreateSymbolicLink(Zero, "/dev/zero");
        File.CreateSymbolicLink(OutLink, Outside + "secret.txt");
        File.CreateSymbolicLink(OutFolderLink, Outside);
    }

    /// <summary>Makes a FIFO at <paramref name="path"/> (its folder must exist).</summary>
    public static void MakeFifo(string path)
    {
        using (var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!) p.WaitForExit();
        if (!File.Exists(path)) throw new InvalidOperationException("mkfifo made no FIFO");
    }

    public string Base { get; }

    /// <summary>The folder holding the special files.</summary>
    public string Root { get; }

    /// <summary>A folder beside <see cref="Root"/> with "secret.txt".</summary>
    public string Outside { get; }

    public string Regular => Root + "plain.txt";
    public string Fifo => Root + "fifo.txt";
    public string Zero => Root + "zero.txt";
    public string Folder => Root + "folder.txt";
    public string OutLink => Root + "out.txt";
    public string OutFolderLink => Root + "outfolder";

    /// <summary>Each special entry by name, for tables of cases.</summary>
    public string this[string name] => name switch
    {
        "fifo" => Fifo,
        "zero" => Zero,
        "folder" => Folder,
        "out link" => OutLink,
        "regular" => Regular,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    public static readonly string[] Refused = ["fifo", "zero", "folder"];

    public void Dispose()
    {
        try { Directory.Delete(Base, recursive: true); }
        catch (IOException) { }
    }
}
