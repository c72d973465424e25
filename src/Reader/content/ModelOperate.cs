using System.Collections;
using Engine;

namespace Reader;

/// <summary>
/// The one model package loader and releaser. A caller builds the package path by <see cref="BundlePathRule"/>,
/// starts <see cref="LoadUThreeDModel"/> as a deferred step, waits until it ends and takes the model from
/// <see cref="modelGameObject"/> (or from the returned <see cref="ModelLoad"/>); it frees a model with
/// <see cref="DestroyModelMemory"/>.
/// <para>Accepted forms: plain bundle, text-wrapped bundle (its unwrapped inner bundle is written back over the
/// file read, through a temporary file) and RSA-tagged bundle. Every package is untrusted: anything that does
/// not unwrap and open is refused with a logged error and no model.</para>
/// <para>Loads that overlap: the load started last wins; an older load that has not made its model yet makes
/// none, and a model an older pending load made is destroyed. A model still held when a load starts is not
/// lost: the load is refused and the held model is released by the next <see cref="DestroyModelMemory"/>. A caller
/// left while its load runs drops it (<see cref="Drop"/>): nothing of it comes after.</para>
/// </summary>
public class ModelOperate : Behaviour
{
    public const string ResourceLabel = "资源编号";
    public const string NoProblem = "资源问题：";
    public const string RepairProblem = "资源问题：走反编译了！";
    public const string GameMarker = ".game";
    public const string GameReadSuffix = "_2019";
    public const string PreviewMarker = "preview_model";

    private static ModelOperate? s_instance;

    /// <summary>The scene's loader, looked up by type on first use.</summary>
    public static ModelOperate? Instance
    {
        get
        {
            if (!Exists(s_instance)) s_instance = SceneObject.FindFirst<ModelOperate>(includeInactive: true);
            return s_instance;
        }
    }

    /// <summary>The repair from the package file that runs when the shader rebinding fails.</summary>
    public static IBundleFileRepair BundleRepair { get; set; } = new NoBundleFileRepair();

    [StaticReset]
    private static void ResetStatics()
    {
        s_instance = null;
        BundleRepair = new NoBundleFileRepair();
    }

    /// <summary>The result of the last load (none after a refused or failed load, or a release).</summary>
    public SceneObject? modelGameObject;

    /// <summary>"file://" and the path the last started load read.</summary>
    public string BundleURL = "";

    /// <summary>The model asset's name inside a text-wrapped package (from the reader's settings).</summary>
    public string AssetName { get; } = ReaderSettings.Current.ModelAssetName ?? "";

    /// <summary>How the last load that ended went.</summary>
    public ModelLoadResult LastResult { get; private set; }

    /// <summary>Load steps holding the loader's lock (re-entrant: it never holds back another load on the main thread).</summary>
    public int LockDepth { get; private set; }

    private int _newest;
    private ModelLoad? _provisionalOwner;
    private readonly List<SceneObject> _unclaimed = new();

    private static GameControl? Control => GameGlobal.m_gamecontrol ?? SceneObject.FindFirst<GameControl>(includeInactive: true);

    // ---- classification ------------------------------------------------------------------------

    /// <summary>
    /// Where a package comes from: ResStore when the path contains the store root (an empty root is contained in
    /// every path) or "preview_model"; otherwise Local, with the file name without its extension as the id.
    /// </summary>
    public static ModelLoadType Classify(string path, string storeRoot, out string? modelId)
    {
        modelId = null;
        if (path.Contains(storeRoot, StringComparison.Ordinal) || path.Contains(PreviewMarker, StringComparison.Ordinal))
            return ModelLoadType.ResStore;
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        modelId = dot > slash ? path[(slash + 1)..dot] : path[(slash + 1)..];
        return ModelLoadType.Local;
    }

    // ---- load ----------------------------------------------------------------------------------

    /// <summary>The load step for the package at <paramref name="modelPathTemp"/>; start it as a deferred step.</summary>
    public ModelLoad LoadUThreeDModel(string modelPathTemp) => new(modelPathTemp ?? "", Steps);

    private IEnumerator Steps(ModelLoad load)
    {
        LockDepth++;
        try
        {
            var inner = Run(load);
            while (inner.MoveNext()) yield return inner.Current;
        }
        finally
        {
            if (LockDepth > 0) LockDepth--;
            if (!load.Ended) End(load, ModelLoadResult.Superseded);
        }
    }

    private IEnumerator Run(ModelLoad load)
    {
        string path = load.Path;
        if (path.Length > 0 && !ContentPath.CheckHostPath(path, "model package"))
        {
            if (!ProvisionalHeld()) modelGameObject = null;
            End(load, ModelLoadResult.Refused);
            yield break;
        }
        if (path.Length == 0 || !File.Exists(path))
        {
            if (!ProvisionalHeld()) modelGameObject = null;
            Log.Warning($"no model package at {path}");
            End(load, ModelLoadResult.Missing);
            yield break;
        }
        if (Exists(modelGameObject))
        {
            Log.Warning($"a model is still held; release it before loading {path}");
            if (!ProvisionalHeld())
            {
                _unclaimed.Add(modelGameObject!);
                modelGameObject = null;
            }
            End(load, ModelLoadResult.StillHeld);
            yield break;
        }
        modelGameObject = null;
        int ticket = ++_newest;

        string exportName = path;
        bool noRepair = path.Contains(GameMarker, StringComparison.Ordinal);
        string readPath = noRepair ? path + GameReadSuffix : path;
        var gc = Control;
        if (!noRepair && gc is not null)
        {
            gc.m_ModelLoadType = Classify(path, GameInteraction.MsgGetResStoreRootPath(), out var id);
            if (id is not null) gc.m_ModelLoadID = id;
        }
        bool speech = gc?.isSpeechRecognitionGame ?? false;
        var mode = gc?.folimoMode ?? FolimoModes.CustomBooksMode;

        // a mini-game's read copy stays beside its package: a link to another game's copy is not played
        if (noRepair && Path.GetDirectoryName(path) is { Length: > 0 } gameFolder && SafeFile.IsRegular(readPath) && !SafeFile.IsInside(gameFolder, readPath))
        {
            Log.Error($"Refused the mini-game package {readPath}: its real location, links followed, is not in its folder {gameFolder}");
            End(load, ModelLoadResult.Refused);
            yield break;
        }
        string url = "file://" + readPath;
        BundleURL = url;
        QJ_TipTestUI.ShowResource(ResourceLabel + url);
        var request = FileRequest.Get(url);
        yield return request;
        if (request.Error is not null)
        {
            // one line with the file read and why; its empty bytes are not unwrapped into a second, vaguer error
            Log.Error($"cannot read the model package {Log.Excerpt(readPath)}: {request.Error}");
            request.Dispose();
            if (!ProvisionalHeld()) modelGameObject = null;
            End(load, ModelLoadResult.Refused);
            yield break;
        }
        var bytes = request.Bytes;
        request.Dispose();

        var bundle = ModelPackage.LooksLikeBundle(bytes) ? AssetBundle.LoadFromMemory(bytes) : null;
        if (bundle is not null)
        {
            // plain or text-wrapped package
            switch (bundle.MainAsset)
            {
                case SceneObject template:
                {
                    var copy = TakeCopy(load, ticket, template);
                    if (copy is not null && !speech && !noRepair)
                        copy = RebindOrRepair(load, bundle, copy, template, exportName);
                    Release(bundle, template);
                    if (copy is null) { FinishFailed(load); yield break; }
                    if (!speech) yield return Wait.Seconds(0.01f);
                    break;
                }
                case TextAsset text:
                {
                    var innerBytes = ModelPackage.Decryption(text.Bytes);
                    bundle.Unload(false);
                    var open = AssetBundle.LoadFromMemoryAsync(innerBytes);
                    yield return open;
                    var inner = open.AssetBundle;
                    if (inner is null)
                    {
                        Log.Error($"text-wrapped package refused: its inner bundle does not open ({path})");
                        End(load, ModelLoadResult.Refused);
                        yield break;
                    }
                    var template = AssetName.Length > 0 ? inner.LoadAsset<SceneObject>(AssetName) : null;
                    if (template is null)
                    {
                        inner.Unload(true);
                        Log.Error($"text-wrapped package refused: its inner bundle has no model under the reader's asset name ({path})");
                        End(load, ModelLoadResult.Refused);
                        yield break;
                    }
                    // the inner bundle opened and holds the model: from now on the file read holds it unwrapped
                    // (the requested file itself is never replaced by a different package)
                    if (!AtomicFile.TryReplace(readPath, innerBytes))
                    {
                        inner.Unload(true);
                        End(load, ModelLoadResult.WriteFailed);
                        yield break;
                    }
                    var copy = TakeCopy(load, ticket, template);
                    if (copy is not null && !speech && !noRepair)
                        copy = RebindOrRepair(load, inner, copy, template, exportName);
                    Release(inner, template);
                    if (copy is null) { FinishFailed(load); yield break; }
                    break;
                }
                default:
                    Log.Error($"package refused: its main asset is no model ({path})");
                    bundle.Unload(true);
                    load.Result = ModelLoadResult.NoModel;
                    break;
            }
            if (mode is not (FolimoModes.MagicMirrorMode or FolimoModes.PanoramaBookMode) && !speech) ReportGround();
            GC.Collect();
        }
        else
        {
            // RSA-tagged package, or nothing this loader reads
            var unwrapped = ModelPackage.UnwrapRsaInPlace(bytes, ReaderSettings.Current, readPath);
            if (unwrapped is not { } unwrappedBundle)
            {
                load.Result = ModelLoadResult.Refused;
            }
            else
            {
                var open = AssetBundle.LoadFromMemoryAsync(unwrappedBundle);
                yield return open;
                var rsaBundle = open.AssetBundle;
                if (rsaBundle is null)
                {
                    Log.Error($"RSA-tagged package refused: the unwrapped bytes are no bundle ({path})");
                    End(load, ModelLoadResult.Refused);
                    yield break;
                }
                if (rsaBundle.MainAsset is not SceneObject template)
                {
                    Log.Error($"package refused: its main asset is no model ({path})");
                    rsaBundle.Unload(true);
                    load.Result = ModelLoadResult.NoModel;
                }
                else
                {
                    var copy = TakeCopy(load, ticket, template);
                    if (copy is not null && !noRepair)
                        copy = RebindOrRepair(load, rsaBundle, copy, template, exportName);
                    Release(rsaBundle, template);
                    if (copy is null) { FinishFailed(load); yield break; }
                    yield return Wait.Seconds(0.01f);
                }
                GC.Collect();
            }
        }
        if (mode == FolimoModes.WordRecognitionModeForBtnList) GameInteraction.MsgActiveResetButton();
        if (load.Model is not null && Exists(load.Model) && ReferenceEquals(_provisionalOwner, load))
        {
            _provisionalOwner = null;
            End(load, ModelLoadResult.Loaded);
        }
        else End(load, load.Result is ModelLoadResult.None or ModelLoadResult.Loaded ? ModelLoadResult.Superseded : load.Result);
    }

    /// <summary>True while a pending load's model sits in <see cref="modelGameObject"/>.</summary>
    private bool ProvisionalHeld() => _provisionalOwner is { Ended: false } p && p.Model is not null && ReferenceEquals(p.Model, modelGameObject);

    /// <summary>The load's copy of the template, unless a later load was started; takes over <see cref="modelGameObject"/>.</summary>
    private SceneObject? TakeCopy(ModelLoad load, int ticket, SceneObject template)
    {
        if (load.Result == ModelLoadResult.Dropped) return null;
        if (ticket != _newest)
        {
            Log.Warning($"a later model load was started; {load.Path} is dropped");
            load.Result = ModelLoadResult.Superseded;
            return null;
        }
        if (Exists(modelGameObject))
        {
            if (_provisionalOwner is { Ended: false } older && ReferenceEquals(older.Model, modelGameObject))
            {
                DestroyNow(modelGameObject);
                older.Model = null;
            }
            else _unclaimed.Add(modelGameObject!);
        }
        var copy = Instantiate(template);
        SetModel(load, copy);
        return copy;
    }

    private void SetModel(ModelLoad load, SceneObject? copy)
    {
        modelGameObject = copy;
        load.Model = copy;
        _provisionalOwner = copy is null ? null : load;
    }

    /// <summary>The shader pass, and the repair from the package file when it fails; the model to keep, or null.</summary>
    private SceneObject? RebindOrRepair(ModelLoad load, AssetBundle bundle, SceneObject copy, SceneObject template, string exportName)
    {
        // A book without a material configuration is common: that answer is a check, not an exception.
        string? problem;
        try
        {
            var shaders = QJ_ChanageShader.Instance;
            problem = shaders is null ? "the scene has no shader rebinding" : shaders.ReadConfig(out _);
            if (problem is null)
            {
                foreach (var m in BundleMaterials(bundle, template)) shaders!.FindModelShader(m);
                shaders!.FindObjShader(copy);
                QJ_TipTestUI.ShowProblem(NoProblem);
                return copy;
            }
        }
        catch (MaterialConfigException e)
        {
            problem = e.Message;
        }
        Log.Warning($"shader rebinding failed ({problem}); repairing from the package file");
        QJ_TipTestUI.ShowProblem(RepairProblem);
        DestroyNow(copy);
        SetModel(load, null);
        try
        {
            BundleRepair.LoadBundleFile(exportName, bundle);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"the model could not be repaired from its package file: {e.Message}");
            load.Result = ModelLoadResult.RepairFailed;
            return null;
        }
        var again = Instantiate(template);
        SetModel(load, again);
        return again;
    }

    /// <summary>The materials of a bundle: those it lists, then those its model's renderers use, each once, in order.</summary>
    private static List<Material> BundleMaterials(AssetBundle bundle, SceneObject template)
    {
        var list = new List<Material>();
        var seen = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        foreach (var m in bundle.LoadAllAssets<Material>())
            if (seen.Add(m)) list.Add(m);
        foreach (var r in template.GetAllInChildren<Renderer>(includeInactive: true))
            foreach (var m in r.SharedMaterials)
                if (m is not null && Exists(m) && seen.Add(m)) list.Add(m);
        return list;
    }

    private void FinishFailed(ModelLoad load)
        => End(load, load.Result is ModelLoadResult.None or ModelLoadResult.Loaded ? ModelLoadResult.Superseded : load.Result);

    /// <summary>Closes a bundle keeping the copies, and drops the template so that only the copy holds memory.</summary>
    private static void Release(AssetBundle bundle, SceneObject template)
    {
        bundle.Unload(false);
        DestroyNow(template);
    }

    private static void ReportGround()
    {
        var ground = SceneObject.FindFirst<CloseGround>();
        if (ground is not null && ground.IsHavaGround()) GameInteraction.MsgUnityHideGroudShow();
        else GameInteraction.MsgUnityHideGroudHide();
    }

    private void End(ModelLoad load, ModelLoadResult result)
    {
        if (load.Ended) return;
        load.Result = result;
        load.Ended = true;
        if (result != ModelLoadResult.Loaded)
        {
            if (load.Model is not null && !ReferenceEquals(load.Model, modelGameObject)) load.Model = null;
            if (ReferenceEquals(_provisionalOwner, load))
            {
                // a load that ends without success leaves nothing behind
                if (Exists(load.Model)) DestroyNow(load.Model);
                if (ReferenceEquals(modelGameObject, load.Model)) modelGameObject = null;
                load.Model = null;
                _provisionalOwner = null;
            }
            if (result is not (ModelLoadResult.Missing or ModelLoadResult.StillHeld or ModelLoadResult.Dropped))
                Log.Error($"model load of {load.Path} ended without a model: {result}");
        }
        LastResult = result;
    }

    // ---- release -------------------------------------------------------------------------------

    /// <summary>
    /// The load is not wanted any more (the book it loads for was left while it ran): the model it made goes at once,
    /// and a load still running makes none from now on (its step runs on to its end, so the loader is never left
    /// half-way): nothing of it comes after the book is left. A model of another load, held by the
    /// loader, stays.
    /// </summary>
    public void Drop(ModelLoad? load)
    {
        if (load is null) return;
        if (!load.Ended) load.Result = ModelLoadResult.Dropped;
        var model = load.Model;
        load.Model = null;
        if (ReferenceEquals(_provisionalOwner, load)) _provisionalOwner = null;
        if (model is not null && ReferenceEquals(modelGameObject, model)) modelGameObject = null;
        if (Exists(model)) DestroyNow(model);
    }

    /// <summary>
    /// Destroys <paramref name="model"/>, the loader's model and any model a refused load left held, clears
    /// <see cref="modelGameObject"/>, then unloads unreferenced assets and collects garbage.
    /// </summary>
    public void DestroyModelMemory(SceneObject? model)
    {
        if (Exists(model)) DestroyNow(model);
        if (Exists(modelGameObject)) DestroyNow(modelGameObject);
        modelGameObject = null;
        if (_provisionalOwner is { } p) { p.Model = null; _provisionalOwner = null; }
        foreach (var o in _unclaimed)
            if (Exists(o)) DestroyNow(o);
        _unclaimed.Clear();
        AssetMemory.UnloadUnusedAssets();
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <summary>
    /// Stops every deferred step of the reading-mode controllers that load models and of the content
    /// presenter, then every step running on the loader itself: a pending load is stopped this way.
    /// </summary>
    public void stopLoadModel()
    {
        StopSteps(GameGlobal.m_baikebookcontrol);
        StopSteps(GameGlobal.m_classschedulecontrol);
        StopSteps(GameGlobal.m_drawbookcontrol);
        StopSteps(GameGlobal.m_fourdexperiencecontrol);
        StopSteps(GameGlobal.m_puzzlecontrol);
        StopSteps(GameGlobal.m_morvekcardmodelcontrol);
        StopSteps(GameGlobal.m_zupsdkfunction);
        StopAllSteps();
        // the stopped steps never reach their end: give their lock back
        LockDepth = 0;
    }

    private static void StopSteps(Behaviour? owner)
    {
        if (Exists(owner)) owner!.StopAllSteps();
    }
}
