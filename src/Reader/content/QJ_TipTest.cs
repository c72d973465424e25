using System.Collections;
using System.Text;
using Engine;

namespace Reader;

/// <summary>
/// The step-through package test loader: two test buttons move through a list of package paths and load
/// each through the model loader. Only on a test scene (the "testloaders" switch); its list file is the
/// settings' <c>test_model_list</c>. It also carries its own, stricter copy of the material rebinding.
/// </summary>
public class QJ_TipTest : Behaviour
{
    /// <summary>Largest list file read.</summary>
    public const int MaxListBytes = 1 << 20;

    private static QJ_TipTest? s_instance;

    /// <summary>The scene's test loader, looked up by type on first use.</summary>
    public static QJ_TipTest? Instance
    {
        get
        {
            if (!Exists(s_instance)) s_instance = SceneObject.FindFirst<QJ_TipTest>(includeInactive: true);
            return s_instance;
        }
    }

    [StaticReset]
    private static void ResetStatics() => s_instance = null;

    /// <summary>The list file of package paths (the settings' test model list; empty when not given).</summary>
    public string filePath = "";

    /// <summary>The package paths; entry 0 is empty when they come from the list file.</summary>
    public List<string> modelPathTemps = new();

    /// <summary>The current entry.</summary>
    public int qj_indexs = 1;

    /// <summary>The model of the last load, once it has ended (null when it made none).</summary>
    public SceneObject? modelGameObject;

    /// <summary>The last load started, or null.</summary>
    public ModelLoad? LastLoad { get; private set; }

    public Dictionary<string, Dictionary<string, string>> my_Cofig_Dictionary = new(StringComparer.Ordinal);
    public Dictionary<string, string> tempDictionary = new(StringComparer.Ordinal);

    /// <summary>The material configuration path of the rebinding copy; the scan controller's when empty.</summary>
    public string pathTemp = "";

    protected override void OnCreated() => filePath = ReaderSettings.Current.TestPath(ReaderSettings.TestModelListKey) ?? "";

    protected override void OnStarted()
    {
        if (modelPathTemps.Count == 0 && filePath.Length > 0) tipConfigName();
    }

    /// <summary>
    /// Reads the list file: its text cut at every '#', piece 0 ignored, every later piece one entry whose part
    /// before the first '@' is the package path. A file that cannot be read is a logged error and leaves the list.
    /// </summary>
    public void tipConfigName()
    {
        string text;
        try
        {
            var result = SafeFile.TryReadAllBytes(filePath, MaxListBytes, out var bytes, out var refusal);
            if (result == ReadResult.Missing) { Log.Error($"the test model list {filePath} does not exist"); return; }
            if (result == ReadResult.Refused) { Log.Error($"the test model list is refused: {refusal}"); return; }
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or DecoderFallbackException)
        {
            Log.Error($"cannot read the test model list {filePath}: {e.Message}");
            return;
        }
        var pieces = text.Split('#');
        var list = new List<string> { "" };
        for (int i = 1; i < pieces.Length; i++) list.Add(pieces[i].Split('@')[0]);
        modelPathTemps = list;
    }

    /// <summary>Moves one entry on and loads it; past the last entry nothing moves or loads.</summary>
    public void TipModel() => Move(+1);

    /// <summary>Moves one entry back and loads it; before entry 0 nothing moves or loads.</summary>
    public void UpTipModel_Btn() => Move(-1);

    private void Move(int step)
    {
        int next = qj_indexs + step;
        if (next < 0 || next >= modelPathTemps.Count)
        {
            Log.Warning($"the test model list has no entry {next}");
            return;
        }
        qj_indexs = next;
        var loader = ModelOperate.Instance;
        if (loader is null)
        {
            Log.Error("the test scene has no model loader");
            return;
        }
        if (Exists(loader.modelGameObject)) loader.DestroyModelMemory(loader.modelGameObject);
        modelGameObject = null;
        var load = loader.LoadUThreeDModel(modelPathTemps[next]);
        LastLoad = load;
        StartStep(Follow(load));
    }

    private IEnumerator Follow(ModelLoad load)
    {
        while (load.MoveNext()) yield return load.Current;
        if (ReferenceEquals(LastLoad, load)) modelGameObject = load.Model;
    }

    // ---- the rebinding copy ------------------------------------------------------------------

    /// <summary>Reads the material configuration (the argument is not used); throws <see cref="MaterialConfigException"/> on any failure.</summary>
    public void TipCofig(int L_index)
    {
        my_Cofig_Dictionary.Clear();
        var path = pathTemp.Length > 0 ? pathTemp : GameGlobal.m_gamecontrol?.modelMatConfig;
        if (string.IsNullOrEmpty(path)) throw new MaterialConfigException("no material configuration file is set");
        string text;
        try
        {
            var result = SafeFile.TryReadAllBytes(path, MaterialConfig.MaxBytes, out var bytes, out var refusal);
            if (result == ReadResult.Missing) throw new MaterialConfigException($"no material configuration file {path}");
            if (result == ReadResult.Refused) throw new MaterialConfigException($"the material configuration is refused: {refusal}");
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or DecoderFallbackException)
        {
            throw new MaterialConfigException($"cannot read the material configuration {path}: {e.Message}", e);
        }
        my_Cofig_Dictionary = MaterialConfig.Parse(text);
    }

    /// <summary>Sets a listed material's shader from the current model's table; throws when the model is not listed.</summary>
    public void FindModelShader(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        string key = QJ_ChanageShader.CurrentModelKey();
        if (!my_Cofig_Dictionary.TryGetValue(key, out var table))
            throw new MaterialConfigException($"the model {key} is not listed in the material configuration");
        tempDictionary = table;
        if (table.TryGetValue(material.Name, out var shaderName)) material.Shader = Shader.Find(shaderName);
    }

    /// <summary>Gives each renderer under <paramref name="obj"/> whose shader has no name its listed shader; unlisted ones are left alone.</summary>
    public void FindObjShader(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var r in obj.GetAllInChildren<Renderer>(includeInactive: true))
        {
            var m = r.Material;
            if (m is null || m.Shader.Name.Length > 0) continue;
            string name = m.Name.EndsWith(" (Instance)", StringComparison.Ordinal) ? m.Name[..^" (Instance)".Length] : m.Name;
            if (tempDictionary.TryGetValue(name, out var shaderName)) m.Shader = Shader.Find(shaderName);
        }
    }
}
