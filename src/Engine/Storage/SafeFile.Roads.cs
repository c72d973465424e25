namespace Engine;

public static partial class SafeFile
{
    /// <summary>
    /// The roads the reader takes where the system lacks something (a kernel or a container without openat2, no
    /// process file system to reopen a handle through, no C library to list a folder with), forced here so the tests
    /// take each of them on any machine, the points between a file's checks and its open where a test may swap
    /// what stands at the path, and the device and inode numbers the identity checks are told. Internal: nothing a
    /// book, a setting or the host says can reach them.
    /// </summary>
    internal static class Roads
    {
        /// <summary>As a kernel without openat2: no open is resolved beneath a root's handle.</summary>
        public static volatile bool NoBeneath;

        /// <summary>As a system without /proc: no handle is reopened, nor its real location read, through it.</summary>
        public static volatile bool NoProc;

        /// <summary>Folders listed with the base library alone, as where the C library is not to be had.</summary>
        public static volatile bool NoNativeListing;

        /// <summary>Most entries one folder listing gives (<see cref="MaxFolderEntries"/>), smaller for a quick test.</summary>
        public static volatile int FolderEntryCap = MaxFolderEntries;

        /// <summary>
        /// Called with the path being opened once its path-only handle is made ("located") and once every check
        /// is passed, just before the reading open ("checked").
        /// </summary>
        public static volatile Action<string, string>? Between;

        /// <summary>
        /// The device and inode the identity checks are told for a file (a root's folder still at its name, a file
        /// opened again against the one located), from the numbers the file system gives: a file system whose numbers
        /// meet another's (the same inode on another device), which no test can make of real files.
        /// </summary>
        public static volatile Func<(ulong Device, ulong Inode), (ulong Device, ulong Inode)>? Identities;

        /// <summary>The device and inode the file system gives for <paramref name="path"/> (links followed), untold: a test names a file by them.</summary>
        public static (ulong Device, ulong Inode) IdentityOf(string path) => Native.IdentityOf(path);

        /// <summary>Forces the roads given until disposed, then puts back the ones taken before.</summary>
        public static IDisposable Force(bool noBeneath = false, bool noProc = false, bool noNativeListing = false, int? folderEntryCap = null, Action<string, string>? between = null,
            Func<(ulong Device, ulong Inode), (ulong Device, ulong Inode)>? identities = null)
        {
            var before = (NoBeneath, NoProc, NoNativeListing, FolderEntryCap, Between, Identities);
            NoBeneath = noBeneath;
            NoProc = noProc;
            NoNativeListing = noNativeListing;
            FolderEntryCap = folderEntryCap ?? MaxFolderEntries;
            Between = between;
            Identities = identities;
            return new Restore(() => (NoBeneath, NoProc, NoNativeListing, FolderEntryCap, Between, Identities) = before);
        }

        private sealed class Restore(Action restore) : IDisposable
        {
            private Action? _restore = restore;

            public void Dispose()
            {
                _restore?.Invoke();
                _restore = null;
            }
        }
    }
}
