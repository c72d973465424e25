namespace Engine;

public static partial class SafeFile
{
    /// <summary>
    /// The roads the reader takes where the system lacks something (a kernel or a container without openat2, no
    /// process file system to reopen a handle through, no C library to list a folder with), forced here so the tests
    /// take each of them on any machine, and the points between a file's checks and its open where a test may swap
    /// what stands at the path. Internal: nothing a book, a setting or the host says can reach them.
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

        /// <summary>Forces the roads given until disposed, then puts back the ones taken before.</summary>
        public static IDisposable Force(bool noBeneath = false, bool noProc = false, bool noNativeListing = false, int? folderEntryCap = null, Action<string, string>? between = null)
        {
            var before = (NoBeneath, NoProc, NoNativeListing, FolderEntryCap, Between);
            NoBeneath = noBeneath;
            NoProc = noProc;
            NoNativeListing = noNativeListing;
            FolderEntryCap = folderEntryCap ?? MaxFolderEntries;
            Between = between;
            return new Restore(() => (NoBeneath, NoProc, NoNativeListing, FolderEntryCap, Between) = before);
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
