using Engine;

namespace Tests.Storage;

/// <summary>
/// The roads the bounded reader takes, by name, for tables of cases: the main one (openat2 beneath a root's handle,
/// a handle reopened through /proc) and those a kernel, a container or a system without /proc leaves it.
/// Linked by every project that runs a table on each road.
/// </summary>
public static class ReaderRoads
{
    public const string Main = "main", NoBeneath = "no openat2", NoProc = "no /proc", Neither = "no openat2, no /proc";

    public static readonly string[] All = [Main, NoBeneath, NoProc, Neither];

    /// <summary>
    /// Takes <paramref name="road"/> until disposed (with <paramref name="between"/> called at the reader's stages, and
    /// the identity checks told the device and inode <paramref name="identities"/> gives for the real ones).
    /// </summary>
    public static IDisposable Take(string road, Action<string, string>? between = null, Func<(ulong Device, ulong Inode), (ulong Device, ulong Inode)>? identities = null) => road switch
    {
        Main => SafeFile.Roads.Force(between: between, identities: identities),
        NoBeneath => SafeFile.Roads.Force(noBeneath: true, between: between, identities: identities),
        NoProc => SafeFile.Roads.Force(noProc: true, between: between, identities: identities),
        Neither => SafeFile.Roads.Force(noBeneath: true, noProc: true, between: between, identities: identities),
        _ => throw new ArgumentOutOfRangeException(nameof(road), road, null),
    };
}
