using Engine;

namespace Reader;

/// <summary>One model entry of a cut-out model's data file; paths are full paths inside the model's folder.</summary>
public sealed record CutOutModelEntry(string VerticesPath, string TrianglesPath, string SoundsPath, float LocalPosX, float LocalPosZ, float LocalScale);

/// <summary>A cut-out model's data file: the shared texture, the marker resolution and the model entries.</summary>
public sealed record CutOutModelData(string TexturePath, int MarkerResolutionX, int MarkerResolutionY, IReadOnlyList<CutOutModelEntry> Models);

public partial class ZUPSDKFunction
{
    /// <summary>The loop flag and clip name kept by <see cref="LoadZUPFBXModel"/>.</summary>
    public string isModelAnimationLoop = "";
    public string modelAnimationName = "";

    /// <summary>The model file recorded by <see cref="LoadZUPFBXModel"/>.</summary>
    public string zupFbxModelPath = "";

    /// <summary>
    /// Plays a clip of the shown model (the first child of "LoadModel"). An empty name plays the default clip
    /// looped when nothing plays; a named clip that is not playing loops when <paramref name="isLoop"/> is
    /// exactly "true", else plays once. A clip that already plays is left alone.
    /// </summary>
    public void TouchToPlayModelAnimation(string isLoop, string animationName)
    {
        var loadModel = SceneObject.Find(ReaderScene.ModelAnchorName);
        if (!loadModel || loadModel!.Transform.ChildCount == 0) return;
        var anim = loadModel.Transform.GetChild(0).SceneObject.Get<ClipAnimation>();
        if (anim is null || anim.GetClipCount() == 0) return;

        if (string.IsNullOrEmpty(animationName))
        {
            if (anim.IsPlaying()) return;
            anim.PlayAutomatically = true;
            anim.WrapMode = WrapMode.Loop;
            foreach (var s in anim)
                if (ReferenceEquals(s.Clip, anim.Clip)) s.WrapMode = WrapMode.Loop;
            anim.Play();
            return;
        }
        var state = anim[animationName];
        if (state is null)
        {
            Log.Warning($"TouchToPlayModelAnimation: the model has no clip \"{animationName}\"", Name);
            return;
        }
        if (anim.IsPlaying(animationName)) return;
        state.WrapMode = isLoop == "true" ? WrapMode.Loop : WrapMode.Once;
        anim.Play(animationName);
    }

    /// <summary>
    /// Reads the cut-out data beside a model path (the same path ending in ".json") and, for each entry whose
    /// vertex, triangle and texture files exist, clears the model anchor and shows the model only. Nothing is
    /// built from the data. <paramref name="markerId"/> is not used.
    /// </summary>
    public void LoadCutOutModel(string modelPath, int markerId)
    {
        var data = ReadCutOutModel(modelPath);
        if (data is null || data.Models.Count == 0) return;
        foreach (var m in data.Models)
        {
            if (!File.Exists(m.VerticesPath) || !File.Exists(m.TrianglesPath) || !File.Exists(data.TexturePath)) continue;
            DestroyLoadModelChilds();
            ButtonsAndModelsShowControl(1);
        }
    }

    /// <summary>
    /// The cut-out data of a model path (content root + resource folder + <paramref name="modelPath"/>); null
    /// when the path leaves the content folder (logged), the data file is missing, or it can't be read (logged).
    /// An entry with a path that leaves the model's folder or a number that can't be read is skipped (logged).
    /// </summary>
    public static CutOutModelData? ReadCutOutModel(string modelPath)
    {
        var full = ContentPath.Join(GameGlobal.appPath + GameGlobal.defaultResourcePath, modelPath, "cut-out model");
        if (full is null) return null;
        int dot = full.LastIndexOf('.');
        int slash = full.LastIndexOf('/');
        string dataFile = (dot > slash ? full[..dot] : full) + ".json";
        string folder = slash >= 0 ? full[..(slash + 1)] : "";
        if (!File.Exists(dataFile)) return null;

        var root = JsonValue.ReadFile(dataFile, "Cut-out model data");
        if (root is not { IsObject: true })
        {
            if (root is not null) Log.Error("Cut-out model data is not a JSON object: " + dataFile);
            return null;
        }
        string? texture = InFolder(folder, root.TextOf("texturePath"));
        if (texture is null) return null;
        if (!ContentNumbers.TryParseInt(root.TextOf("markerResolutionX"), out int rx) || !ContentNumbers.TryParseInt(root.TextOf("markerResolutionY"), out int ry))
        {
            Log.Error("Cut-out model data without a marker resolution that can be read: " + dataFile);
            return null;
        }
        var models = new List<CutOutModelEntry>();
        if (root["models"] is { IsArray: true } list)
        {
            foreach (var e in list.Items)
            {
                string? v = InFolder(folder, e.TextOf("verticlesPath"));
                string? t = InFolder(folder, e.TextOf("trianglesPath"));
                string? s = e.TextOf("soundsPath") is { Length: > 0 } sp ? InFolder(folder, sp) : "";
                if (v is null || t is null || s is null) continue;
                if (!ContentNumbers.TryParseFloat(e.TextOf("localPosX"), out float x) || !ContentNumbers.TryParseFloat(e.TextOf("localPosZ"), out float z)
                    || !ContentNumbers.TryParseFloat(e.TextOf("localScale"), out float scale))
                {
                    Log.Error($"Cut-out model entry skipped: {e} lacks a position or scale that can be read");
                    continue;
                }
                models.Add(new CutOutModelEntry(v, t, s, x, z, scale));
            }
        }
        return new CutOutModelData(texture, rx, ry, models);
    }

    private static string? InFolder(string folder, string? relative)
    {
        if (string.IsNullOrEmpty(relative))
        {
            Log.Error("Cut-out model data: a file path is missing");
            return null;
        }
        return ContentPath.Join(folder, relative, "cut-out model file");
    }

    /// <summary>
    /// Keeps the clip settings and, when the model file exists, records its path, switches to gyroscope
    /// viewing, shows the model only and clears the model anchor. The model file itself is not loaded.
    /// </summary>
    public void LoadZUPFBXModel(string path, float modelScale, string isModelAnimationLoop, string modelAnimationName)
    {
        this.isModelAnimationLoop = isModelAnimationLoop ?? "";
        this.modelAnimationName = modelAnimationName ?? "";
        var full = ContentPath.Join(GameGlobal.appPath + GameGlobal.defaultResourcePath, path, "model");
        if (full is null || !File.Exists(full)) return;
        zupFbxModelPath = full;
        SwitchToGyroTrackingMode();
        ButtonsAndModelsShowControl(1);
        DestroyLoadModelChilds();
        GameInteraction.MsgShowModelLoadingView();
        // this model format has no loader: take the loading view away again rather than leave it up
        Log.Warning("LoadZUPFBXModel: loading this model format is not supported: " + full, Name);
        GameInteraction.MsgRemoveModelLoadingView();
    }

    public void CaptureVideoInUnity() { }

    public void StopCapture() { }

    /// <summary>A copy of the ordinary books' tracked-page template; null when there is none.</summary>
    public SceneObject? getModel() => At(singleBooks, 0) is { } t ? Instantiate(t) : null;
}
