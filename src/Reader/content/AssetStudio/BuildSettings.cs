namespace AssetStudio;

/// <summary>The engine version text of a build-settings object (class 141).</summary>
public sealed class BuildSettings
{
    public string m_Version = "";

    /// <summary>Reads the object at its data: the level list (and a second list for version 5), the flags, then the version text.</summary>
    /// <exception cref="Engine.Assets.Format.BundleFormatException">The object's data does not hold the lists it announces.</exception>
    public BuildSettings(AssetPreloadData preloadData)
    {
        ArgumentNullException.ThrowIfNull(preloadData);
        var file = preloadData.sourceFile;
        var s = file.a_Stream;
        try
        {
            s.Position = preloadData.Offset;
            SkipTextList(file);
            int major = file.version.Length > 0 ? file.version[0] : 0;
            int minor = file.version.Length > 1 ? file.version[1] : 0;
            if (major == 5)
                SkipTextList(file);
            long skip = 4;
            if (file.fileGen > 7) skip += 4;
            if (file.fileGen > 8) skip += 4;
            if (major == 5 || (major == 4 && (minor > 2 || (minor == 2 && (file.buildType.Length == 0 || file.buildType[0] != "a")))))
                skip += 4;
            s.Position += skip;
            m_Version = s.ReadAlignedString(s.ReadInt32());
        }
        catch (EndOfStreamException ex)
        {
            throw file.Fail($"build settings object {preloadData.m_PathID} is truncated ({ex.Message})");
        }
    }

    /// <summary>An int32 count, then per text an int32 length and an aligned string.</summary>
    private static void SkipTextList(AssetsFile file)
    {
        var s = file.a_Stream;
        int count = s.ReadInt32();
        if (count < 0 || count * 4L > s.Remaining)
            throw file.Fail($"build settings list of {count} texts cannot fit in the {s.Remaining} bytes left");
        for (int i = 0; i < count; i++)
            s.ReadAlignedString(s.ReadInt32());
    }
}
