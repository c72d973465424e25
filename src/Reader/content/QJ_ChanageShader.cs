using System.Text;
using Engine;

namespace Reader;

/// <summary>
/// Puts working shaders back on loaded models: the per-book material configuration names, for each model and
/// each of its materials, the shader to use; materials whose shader came through without a name get the
/// configured shader or "Standard".
/// </summary>
public class QJ_ChanageShader : Behaviour
{
    public const string ResStoreModelKey = "Model(Clone)";
    public const string DefaultShader = "Standard";
    public const string NoConfigProblem = "资源问题：没有config!";
    public const string ShaderMissingProblem = "资源问题：Shader丢失！";

    private static QJ_ChanageShader? s_instance;

    /// <summary>The scene's component, looked up by type on first use.</summary>
    public static QJ_ChanageShader? Instance
    {
        get
        {
            if (!Exists(s_instance)) s_instance = SceneObject.FindFirst<QJ_ChanageShader>(includeInactive: true);
            return s_instance;
        }
    }

    [StaticReset]
    private static void ResetStatics() => s_instance = null;

    public Dictionary<string, Dictionary<string, string>> my_Cofig_Dictionary = new(StringComparer.Ordinal);
    public Dictionary<string, string> tempDictionary = new(StringComparer.Ordinal);
    public List<string> modelName = new();
    public List<Renderer> renderer_objs = new();

    private static GameControl? Control => GameGlobal.m_gamecontrol ?? SceneObject.FindFirst<GameControl>(includeInactive: true);

    /// <summary>
    /// Reads the material configuration file (the scan controller's <c>modelMatConfig</c>) into
    /// <see cref="my_Cofig_Dictionary"/>. Throws <see cref="MaterialConfigException"/> when there is no path, the file
    /// cannot be read or a record is malformed.
    /// </summary>
    public void TipCofig()
    {
        if (ReadConfig(out var cause) is { } problem) throw new MaterialConfigException(problem, cause);
    }

    /// <summary>
    /// As <see cref="TipCofig"/>, answering the problem instead of throwing it when there is no file to read (no path
    /// set, a path outside the shared folders, no file, too large, unreadable): null once the configuration is read.
    /// A malformed record still throws <see cref="MaterialConfigException"/>.
    /// </summary>
    internal string? ReadConfig(out Exception? cause)
    {
        cause = null;
        my_Cofig_Dictionary.Clear();
        modelName.Clear();
        var path = Control?.modelMatConfig;
        if (string.IsNullOrEmpty(path))
        {
            QJ_TipTestUI.ShowProblem(NoConfigProblem);
            return "no material configuration file is set";
        }
        if (!ContentPath.IsHostPath(path))
            return $"the material configuration {path} is not in a folder the host shares";
        string text;
        try
        {
            var result = SafeFile.TryReadAllBytes(path, MaterialConfig.MaxBytes, out var bytes, out var refusal);
            if (result == ReadResult.Missing) return $"no material configuration file {path}";
            if (result == ReadResult.Refused) return $"the material configuration is refused: {refusal}";
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or DecoderFallbackException)
        {
            cause = e;
            return $"cannot read the material configuration {path}: {e.Message}";
        }
        var keys = new List<string>();
        my_Cofig_Dictionary = MaterialConfig.Parse(text, keys);
        modelName = keys;
        return null;
    }

    /// <summary>The model key of the current load: "Model(Clone)" for store content and the magic-mirror book, else the package name.</summary>
    public static string CurrentModelKey()
    {
        var gc = Control;
        if (gc is null) return ResStoreModelKey;
        return gc.m_ModelLoadType == ModelLoadType.ResStore || gc.folimoMode == FolimoModes.MagicMirrorMode ? ResStoreModelKey : gc.m_ModelLoadID ?? "";
    }

    /// <summary>Sets the shader of one material of the loaded bundle from the current model's table ("Standard" when the model is not listed).</summary>
    public void FindModelShader(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (my_Cofig_Dictionary.TryGetValue(CurrentModelKey(), out var table))
        {
            tempDictionary = table;
            if (!table.TryGetValue(material.Name, out var shaderName)) return;
            SetIfKnown(material, shaderName);
        }
        else
        {
            material.Shader = Shader.Find(DefaultShader);
        }
    }

    /// <summary>Rebinds every renderer under <paramref name="obj"/> (inactive ones included) whose shader has no name.</summary>
    public void FindObjShader(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        renderer_objs = obj.GetAllInChildren<Renderer>(includeInactive: true);
        Rebind(renderer_objs);
    }

    /// <summary>The same rebinding over a given list of renderers.</summary>
    public void FindZeRovuRenderShader(List<Renderer> myRenderer)
    {
        ArgumentNullException.ThrowIfNull(myRenderer);
        Rebind(myRenderer);
    }

    private void Rebind(List<Renderer> renderers)
    {
        foreach (var r in renderers)
        {
            if (!Exists(r)) continue;
            var m = r.Material;
            if (m is null || m.Shader.Name.Length > 0) continue;
            if (tempDictionary.TryGetValue(SharedName(m.Name), out var shaderName)) SetIfKnown(m, shaderName);
            else m.Shader = Shader.Find(DefaultShader);
        }
    }

    // the renderer's own copy carries the shared material's name followed by " (Instance)"
    private static string SharedName(string name) => name.EndsWith(" (Instance)", StringComparison.Ordinal) ? name[..^" (Instance)".Length] : name;

    private static void SetIfKnown(Material material, string shaderName)
    {
        if (!ShaderLibrary.Contains(shaderName))
        {
            QJ_TipTestUI.ShowProblem(ShaderMissingProblem + shaderName);
            return;
        }
        material.Shader = Shader.Find(shaderName);
    }
}
