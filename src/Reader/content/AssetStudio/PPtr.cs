namespace AssetStudio;

/// <summary>A reference to another object: the external-reference entry and the path id.</summary>
public sealed class PPtr
{
    /// <summary>The referenced file's <see cref="AssetsFile.UnityShared.Index"/>; −1 when the file index is out of range.</summary>
    public int m_FileID = -1;

    public long m_PathID;
}

public static class PPtrHelpers
{
    /// <summary>
    /// Reads a reference at the current position of the file's reader: int32 file index, then the
    /// path id (int64 from generation 14 on, int32 before).
    /// </summary>
    /// <exception cref="Engine.Assets.Format.BundleFormatException">The data ends inside the reference.</exception>
    public static PPtr ReadPPtr(this AssetsFile sourceFile)
    {
        ArgumentNullException.ThrowIfNull(sourceFile);
        var s = sourceFile.a_Stream;
        var result = new PPtr();
        try
        {
            int fileIndex = s.ReadInt32();
            if (fileIndex >= 0 && fileIndex < sourceFile.sharedAssetsList.Count)
                result.m_FileID = sourceFile.sharedAssetsList[fileIndex].Index;
            result.m_PathID = sourceFile.fileGen >= 14 ? s.ReadInt64() : s.ReadInt32();
        }
        catch (EndOfStreamException ex)
        {
            throw sourceFile.Fail($"the data ends inside a reference ({ex.Message})");
        }
        return result;
    }
}
