using System.Collections;

namespace Reader;

// Entries of areas that are merged separately; each is replaced by its area's own code.
public partial class GameControl
{
    public IEnumerator ShowCustom4DCourseWareByScan(bool isScan, string tempPath, string commonPath) { yield break; }
}
