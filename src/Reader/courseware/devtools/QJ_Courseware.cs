using System.Collections;
using Engine;
using ZeRovu.Manager;

namespace Reader;

/// <summary>
/// A development tool for checking 4D courseware packages one after another without the host: it reads a list of
/// package folders ("Configs/modelsName.txt" in the streaming assets), loads package <see cref="qj_Index"/> through
/// the courseware loader with the actor and menu templates it was given, and tears it down to move to the next one.
/// Only on a test scene (the "testloaders" switch); no host message reaches it. The list file is only read, and
/// only folders inside the content root or the streaming assets are loaded.
/// </summary>
public class QJ_Courseware : Behaviour
{
    public const string ListFile = "/Configs/modelsName.txt";
    public const string ConfigLog = "========QJ=====modelMatConfig=== CW======";

    /// <summary>Largest list or configuration file read.</summary>
    public const int MaxFileBytes = 1 << 20;

    public SceneObject? actorPrefab, UIPrefab;
    public SceneObject? actorModel, UIMenu;
    public string flagFilePath = "";
    public string?[] modles_path = [], models_name = [];
    public FileInfo? file;
    public Dictionary<string, Dictionary<string, string>> my_Cofig_Dictionary = new(StringComparer.Ordinal);
    public Dictionary<string, string> tempDictionary = new(StringComparer.Ordinal);
    public Dictionary<string, string> myDictionary = new(StringComparer.Ordinal);
    public int qj_Index = 2;
    public string?[] modelName = [], modelShaderName = [], shaderName = [];
    public string pathTemp = "";

    private static QJ_Courseware? instance;

    public static QJ_Courseware? Instance
    {
        get
        {
            if (!Exists(instance)) instance = SceneObject.FindFirst<QJ_Courseware>(includeInactive: true);
            return instance;
        }
    }

    [StaticReset]
    private static void ResetStatics() => instance = null;

    private static string ListPath => Application.StreamingAssetsPath + ListFile;

    /// <summary>Reads the package list: every piece between the first and the last gives a folder and a text name.</summary>
    public void TipModels_Info()
    {
        string path = ListPath;
        file = new FileInfo(path);
        var result = SafeFile.TryReadAllText(path, MaxFileBytes, out var text, out var error);
        if (result != ReadResult.Read)
        {
            Log.Error($"the courseware list {path} cannot be read: {error ?? "it does not exist"}", Name);
            return;
        }
        ReadList(text);
    }

    /// <summary>The list's text: pieces at "#", the folder before the first "@", the text name from the second field up to its first "_".</summary>
    public void ReadList(string text)
    {
        var pieces = (text ?? "").Split('#');
        modles_path = new string?[pieces.Length];
        models_name = new string?[pieces.Length];
        for (int i = 1; i < pieces.Length - 1; i++)
        {
            var fields = pieces[i].Split('@');
            modles_path[i] = fields[0];
            if (fields.Length > 1) models_name[i] = fields[1].Split('_')[0] + ".txt";
        }
    }

    public void Btn_LoadModel() => CallLater(nameof(ModelLoad), 0.1f);

    /// <summary>Loads package <see cref="qj_Index"/>; a number outside the list, or a folder outside the allowed ones, is refused and logged.</summary>
    public void ModelLoad()
    {
        if (qj_Index < 0 || qj_Index >= modles_path.Length || string.IsNullOrEmpty(modles_path[qj_Index]))
        {
            Log.Error($"the courseware list has no package {qj_Index}", Name);
            return;
        }
        string folder = modles_path[qj_Index]!;
        var roots = new[] { ContentHost.Current.ContentRoot, Application.StreamingAssetsPath };
        if (!ContentPath.TryConfine(folder, roots, out var full))
        {
            Log.Error($"Refused courseware folder \"{folder}\": it is not inside the content folder or the streaming assets", Name);
            return;
        }
        flagFilePath = full;
        StartStep(nameof(LoadModel), "file://" + full);
    }

    private IEnumerator LoadModel(string filePath)
    {
        var loader = SceneObject.Get<ZeRovuManager>();
        if (loader is null)
        {
            loader = SceneObject.Add<ZeRovuManager>();
            yield return null;
        }
        AskForZiYuanKuPath(filePath);
        string textPath = filePath + "/ZeRovuAsset/";
        yield return null;
        if (SceneObject.Find("Actor") is { } old) EngineObject.Destroy(old);
        if (actorPrefab)
        {
            actorModel = EngineObject.Instantiate(actorPrefab!);
            yield return null;
            actorModel.Name = "Actor";
        }
        if (UIPrefab)
        {
            UIMenu = EngineObject.Instantiate(UIPrefab!);
            yield return null;
            UIMenu.GetInChildren<HomePageControl>(includeInactive: true)?.SetBookName("");
        }
        if (loader) loader.StartStep(loader.OnLoad(textPath));
    }

    public void AskForZiYuanKuPath(string bookName)
    {
        string root = bookName + "/ZiYuanKu";
        OnReceiveZiYuanKuPath(string.Join("\n", root + "/Model/modelAnim.unity3d", root + "/Effect/effect.unity3d", root + "/Audio/", root + "/Sound/",
            root + "/UIImg/", root + "/UIBtn/"));
    }

    /// <summary>Six paths, one a line, become the loader's library paths; any other count changes nothing.</summary>
    public void OnReceiveZiYuanKuPath(string paths)
    {
        var parts = (paths ?? "").Split('\n');
        if (parts.Length != 6 || SceneObject.Get<ZeRovuManager>() is not { } loader) return;
        loader.m_ModelPath = parts[0];
        loader.m_EffectPath = parts[1];
        loader.m_AudioPath = parts[2];
        loader.m_SoundPath = parts[3];
        loader.m_UiImgPath = parts[4];
        loader.m_UiBtnPath = parts[5];
    }

    /// <summary>Tears the package down and moves to the next one.</summary>
    public void DeleteModels()
    {
        my_Cofig_Dictionary.Clear();
        StartStep(nameof(NewCourseWareBookResetParameter));
        foreach (var name in new[] { "Actor", "NewCourseWarMode(Clone)" })
            if (Transform.Find(name) is { } child) EngineObject.Destroy(child.SceneObject);
        qj_Index++;
    }

    public void ModelReset() => StartStep(nameof(NewCourseWareBookResetParameter));

    private IEnumerator NewCourseWareBookResetParameter()
    {
        if (actorModel) EngineObject.Destroy(actorModel);
        if (UIMenu) EngineObject.Destroy(UIMenu);
        actorModel = UIMenu = null;
        if (SceneObject.Get<ZeRovuManager>() is { } loader) EngineObject.Destroy(loader);
        yield return AssetMemory.UnloadUnusedAssets();
        yield return null;
    }

    /// <summary>Reads the model material configuration the scan controller holds (the argument is not used).</summary>
    public void TipCofig(int L_index)
    {
        if (my_Cofig_Dictionary.Count > 0) my_Cofig_Dictionary.Clear();
        string path = GameGlobal.m_gamecontrol?.modelMatConfig ?? "";
        Log.Info(ConfigLog + path, Name);
        pathTemp = path;
        if (SafeFile.TryReadAllText(path, MaxFileBytes, out var text, out var error) != ReadResult.Read)
        {
            Log.Error($"the material configuration {path} cannot be read: {error ?? "it does not exist"}", Name);
            return;
        }
        var pieces = text.Split('*');
        modelName = new string?[Math.Max(0, pieces.Length - 1)];
        for (int p = 1; p < pieces.Length; p++)
        {
            var fields = pieces[p].Split('$');
            if (!fields[0].StartsWith(MaterialConfig.ModelPrefix, StringComparison.Ordinal)) continue;
            string model = fields[0][MaterialConfig.ModelPrefix.Length..];
            modelName[p - 1] = model;
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int k = 1; k + 1 < fields.Length; k++)
            {
                if (!fields[k].StartsWith(MaterialConfig.MaterialPrefix, StringComparison.Ordinal) || fields[k + 1].Length < MaterialConfig.ShaderFieldSkip) continue;
                table[fields[k][MaterialConfig.MaterialPrefix.Length..]] = fields[k + 1][MaterialConfig.ShaderFieldSkip..];
            }
            my_Cofig_Dictionary[model] = table;
        }
    }

    /// <summary>Gives a material the shader the configuration of "Model(Clone)" names for it.</summary>
    public void FindModelShader(Material material)
    {
        if (material is null || !my_Cofig_Dictionary.TryGetValue("Model(Clone)", out var table)) return;
        tempDictionary = table;
        if (table.TryGetValue(material.Name, out var shader)) material.Shader = Shader.Find(shader);
    }
}
