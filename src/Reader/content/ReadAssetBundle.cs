using AssetStudio;
using Engine;
using Engine.Assets.Format;

namespace Reader;

/// <summary>One material the bundle-file repair set: its name and the shader it got.</summary>
public readonly record struct RepairedMaterial(string Material, string Shader);

/// <summary>What one bundle-file repair did.</summary>
public sealed class BundleRepairReport
{
    /// <summary>The package file the repair was for (its name only is ever logged).</summary>
    public string BundleFileName { get; init; } = "";

    /// <summary>Contained files taken as serialized asset files.</summary>
    public int SelectedFiles { get; internal set; }

    /// <summary>Selected files whose materials were read (all of them when the repair succeeded).</summary>
    public int FilesRead { get; internal set; }

    /// <summary>The materials set, in the order they were set.</summary>
    public List<RepairedMaterial> Repaired { get; } = new();

    /// <summary>False when the package file could not be read; nothing was changed then.</summary>
    public bool Succeeded { get; internal set; }

    /// <summary>Why the repair failed, or null.</summary>
    public string? Error { get; internal set; }
}

/// <summary>
/// The repair of a loaded bundle's materials from the package file itself, used when the shader rebinding
/// fails: the package is parsed with <see cref="BundleFile"/> and <see cref="AssetsFile"/>, each material
/// record's shader record is looked up, and the shader it names is set on the loaded material of the same
/// name; shaders the engine lacks become <see cref="FallbackShader"/>.
/// <para>Each repair reads only its own package's asset files: <see cref="assetsfileList"/> holds them while the
/// repair runs and is emptied when it ends, and <see cref="index"/> walks them from the first, so a package
/// with no or several selected files cannot put a later repair onto another package's file.</para>
/// <para>A package that cannot be read (damaged, too large, an RSA block that does not decrypt) is a logged
/// error and changes nothing: every record is read before the first material is touched.</para>
/// <para>On a test scene the component also loads one package by hand (see the test loader part).</para>
/// </summary>
public partial class ReadAssetBundle : Behaviour
{
    /// <summary>The shader for materials whose recorded shader the engine lacks.</summary>
    public const string FallbackShader = "ZUP/2sideAlphaEmi";

    /// <summary>A recorded shader that is always replaced by <see cref="FallbackShader"/>.</summary>
    public const string ReplacedShader = "Mobile/Bumped Diffuse";

    public const string MainDataName = "mainData";

    /// <summary>Name parts that mark an extension-less contained file as a serialized asset file.</summary>
    private static readonly string[] s_serializedNameParts = ["level", "CustomAssetBundle-", "CAB-", "BuildPlayer-"];

    /// <summary>The serialized asset files of the repair in progress, in container order; empty between repairs.</summary>
    public static readonly List<AssetsFile> assetsfileList = new();

    /// <summary>The position in <see cref="assetsfileList"/> the repair in progress reads; 0 between repairs.</summary>
    public static int index;

    /// <summary>What the last repair did, or null before the first.</summary>
    public static BundleRepairReport? LastRepair { get; private set; }

    [StaticReset]
    private static void ResetStatics()
    {
        ReleaseFiles();
        LastRepair = null;
    }

    /// <summary>
    /// Reads the package file at <paramref name="bundleFileName"/> and repairs the materials of
    /// <paramref name="bundle"/> from it. An RSA-tagged file is unwrapped with the reader's key; a header
    /// scrambled with the reader's XOR key is recognised. False (logged error, nothing changed) when the file
    /// cannot be read.
    /// </summary>
    public static bool LoadBundleFile(string bundleFileName, AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundleFileName);
        ArgumentNullException.ThrowIfNull(bundle);
        byte[] bytes;
        try
        {
            bytes = ReadPackageFile(bundleFileName);
        }
        catch (Exception e) when (e is BundleFormatException or PackageException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Failed(new BundleRepairReport { BundleFileName = bundleFileName }, e.Message);
        }
        return LoadBundleFile(bundleFileName, bundle, bytes);
    }

    /// <summary>
    /// The same repair from <paramref name="bytes"/> (the package as a bundle container, already unwrapped);
    /// <paramref name="bundleFileName"/> then only names the files and decides the ".lz4" case, which reads the file.
    /// </summary>
    public static bool LoadBundleFile(string bundleFileName, AssetBundle bundle, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bundleFileName);
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(bytes);
        var report = new BundleRepairReport { BundleFileName = bundleFileName };
        ReleaseFiles();
        try
        {
            var container = new BundleFile(bundleFileName, bytes, ReaderSettings.Current.XorKey);
            SelectFiles(bundleFileName, container);
            report.SelectedFiles = assetsfileList.Count;
            var plan = new List<(Material Material, string Shader)>();
            for (index = 0; index < assetsfileList.Count; index++)
            {
                PlanFile(assetsfileList[index], LoadedMaterials(bundle), plan);
                report.FilesRead++;
            }
            // every record is read: only now are the materials touched
            foreach (var (material, shaderName) in plan)
            {
                material.Shader = Shader.Find(shaderName);
                report.Repaired.Add(new RepairedMaterial(material.Name, shaderName));
            }
            if (!ShaderLibrary.Contains(FallbackShader) && plan.Any(p => p.Shader == FallbackShader))
                Log.Warning($"the engine has no {FallbackShader}; repaired materials of {Path.GetFileName(bundleFileName)} stay without a shader");
            if (report.SelectedFiles == 0)
                Log.Warning($"{Path.GetFileName(bundleFileName)} holds no serialized asset file; nothing was repaired");
            report.Succeeded = true;
            LastRepair = report;
            return true;
        }
        catch (Exception e) when (e is BundleFormatException or EndOfStreamException or IOException or UnauthorizedAccessException)
        {
            return Failed(report, e.Message);
        }
        finally
        {
            ReleaseFiles();
        }
    }

    /// <summary>The package file's bytes as a bundle container: read whole (bounded), RSA-tagged files unwrapped.</summary>
    private static byte[] ReadPackageFile(string path)
    {
        if (SafeFile.TryReadAllBytes(path, BundleFile.MaxContainerSize, out var bytes, out var refusal) != ReadResult.Read)
            throw new BundleFormatException($"the package file is refused: {refusal}");
        return RSADecode.HasTag(bytes) ? RSADecode.Unwrap(bytes.AsSpan(RSADecode.TagBytes.Length), ReaderSettings.Current) : bytes;
    }

    private static bool Failed(BundleRepairReport report, string problem)
    {
        report.Succeeded = false;
        report.Error = problem;
        LastRepair = report;
        Log.Error($"the model could not be repaired from its package file {Path.GetFileName(report.BundleFileName)}: {problem}");
        return false;
    }

    /// <summary>Whether a contained file is a serialized asset file, by its name.</summary>
    public static bool IsSerializedFileName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string ext = Path.GetExtension(name);
        if (ext is ".assets" or ".sharedAssets") return true;
        if (ext.Length > 0) return false;
        // the name patterns are matched anywhere in the name and their lazy tails match nothing: a name part
        return name == MainDataName || s_serializedNameParts.Any(p => name.Contains(p, StringComparison.Ordinal));
    }

    private static void SelectFiles(string bundleFileName, BundleFile container)
    {
        string folder = Path.GetDirectoryName(bundleFileName) ?? "";
        foreach (var contained in container.MemoryAssetsFileList)
        {
            if (!IsSerializedFileName(contained.fileName))
            {
                contained.memStream.Dispose();
                continue;
            }
            contained.memStream.Position = 0;
            var stream = new EndianStream(contained.memStream, EndianType.BigEndian);
            AssetsFile file;
            try
            {
                file = new AssetsFile(folder + "\\" + contained.fileName, stream);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
            assetsfileList.Add(file);
            if (file.fileGen == 6 && contained.fileName != MainDataName)
                file.UseVersion(container.ver3);
        }
    }

    /// <summary>The bundle's materials: those it lists and those its templates' renderers use, each once.</summary>
    private static List<Material> LoadedMaterials(AssetBundle bundle)
    {
        var list = new List<Material>();
        var seen = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        foreach (var m in bundle.LoadAllAssets<Material>())
            if (seen.Add(m)) list.Add(m);
        foreach (var template in bundle.LoadAllAssets<SceneObject>())
            foreach (var r in template.GetAllInChildren<Renderer>(includeInactive: true))
                foreach (var m in r.SharedMaterials)
                    if (m is not null && Exists(m) && seen.Add(m)) list.Add(m);
        return list;
    }

    /// <summary>Reads the material and shader records of one file and notes the shader of each loaded material they name.</summary>
    private static void PlanFile(AssetsFile file, List<Material> loaded, List<(Material, string)> plan)
    {
        var s = file.a_Stream;
        foreach (var record in file.preloadTable.Values)
        {
            if (record.TypeString != "Material") continue;
            s.Position = record.Offset;
            string name = s.ReadAlignedString(s.ReadInt32());
            var shaderRef = file.ReadPPtr();
            var targets = loaded.Where(m => m.Name == name).ToList();
            if (targets.Count == 0) continue;
            if (!file.preloadTable.TryGetValue(shaderRef.m_PathID, out var shaderRecord) || shaderRecord.TypeString != "Shader")
            {
                Log.Warning($"material \"{name}\" has no shader record; it keeps its shader");
                continue;
            }
            s.Position = shaderRecord.Offset;
            s.ReadAlignedString(s.ReadInt32());
            string source = s.ReadAlignedString(s.ReadInt32());
            string shaderName = CheckShadeeNameIsExitUnity(source);
            foreach (var m in targets) plan.Add((m, shaderName));
        }
    }

    /// <summary>
    /// The shader to set for a recorded shader source: the name between its first two double quotes, unless
    /// it is <see cref="ReplacedShader"/>, the engine lacks it or there is no such pair; then <see cref="FallbackShader"/>.
    /// </summary>
    public static string CheckShadeeNameIsExitUnity(string s_ShaderText)
    {
        ArgumentNullException.ThrowIfNull(s_ShaderText);
        int open = s_ShaderText.IndexOf('"');
        int close = open < 0 ? -1 : s_ShaderText.IndexOf('"', open + 1);
        if (close < 0) return FallbackShader;
        string name = s_ShaderText[(open + 1)..close];
        if (name == ReplacedShader || !ShaderLibrary.Contains(name)) return FallbackShader;
        return name;
    }

    private static void ReleaseFiles()
    {
        foreach (var f in assetsfileList) f.a_Stream.Dispose();
        assetsfileList.Clear();
        index = 0;
    }
}

/// <summary>The model loader's repair from the package file, by <see cref="ReadAssetBundle"/>.</summary>
public sealed class ReadAssetBundleRepair : IBundleFileRepair
{
    /// <summary>A package that cannot be read is a logged error; the loaded materials then stay as they were.</summary>
    public void LoadBundleFile(string bundleFileName, AssetBundle bundle) => ReadAssetBundle.LoadBundleFile(bundleFileName, bundle);
}
