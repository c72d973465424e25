using System.Collections;
using System.Xml;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// Drives a panorama book (reading mode 11): a chain of 360° scenes read from the book's configuration, each a
/// textured sphere around the reader with hot spots selected by gaze. It creates the sphere, reads a scene's
/// records (PanoramaBookControl.Scene.cs), loads the scene (PanoramaBookControl.Loading.cs), reacts to a
/// selection, keeps the visited marks of model hot spots and leaves the book.
/// </summary>
public partial class PanoramaBookControl : Behaviour
{
    /// <summary>The built-in object template of the sphere.</summary>
    public const string SphereResource = "PanoSphere";

    public const string PointParentName = "PointParent";

    /// <summary>The tag every hot-spot template carries.</summary>
    public const string HotSpotTag = "MaoDian";

    /// <summary>The visited marks' key in the host's JSON text (spelled as the host spells it).</summary>
    public const string VisitedKey = "unlcokBtn";

    /// <summary>Where the sphere stands.</summary>
    public static readonly Vec3 SpherePosition = new(0f, 25f, 0f);

    // ---- fields, in the order the content sets them -------------------------------------------------------------

    public InfoData? infoData;
    public SceneObject? audioPrefab, imagePrefab, modelPrefab, videoPrefab, scenePrefab, websitePrefab, quitPrefab;
    public IPoint? ipoint;
    public Transform? pointParent;
    public string bookID = "";
    public Transform? cameraTran;
    public SceneObject? panoSphere;
    public AudioSource? backSource;
    public VRUIControl? vrControls;
    public GyroGameUpdate? m_gyo;
    public MoviePlayer? m_MoviePlayer;
    public SceneObject? shotModelRoot;
    public List<string> lockedBtn = new();
    public string LoadingPicPath = "";
    public SceneObject?[] DeLights = [];
    public string tempAudio = "";
    public Texture2D?[]? tempZongjieUI;
    public bool isLoadedSafetyUI;

    /// <summary>The book the cached summary pictures belong to: another book's opening drops them.</summary>
    public string tempZongjieBook = "";
    public SceneObject? MagicTopUI;

    // the placement cache: the sphere's mesh, its texture coordinates, its vertices, and those in world space
    public Mesh? mesh;
    public Vec2[]? uvInfo;
    public Vec3[]? vertices;
    public List<Vec3>? verticesList;

    /// <summary>True while the split-screen viewer view is on; decides which loading view the host is asked for.</summary>
    public static bool isGlassMode;

    [StaticReset]
    private static void ResetStatics() => isGlassMode = false;

    public SceneObject? setShotTouchModelRoot { set => shotModelRoot = value; }

    protected override void OnStarted()
    {
        if (m_gyo is null && SceneObject.Find(ReaderScene.MainCameraName) is { } cam) m_gyo = cam.Get<GyroGameUpdate>();
    }

    // ---- paths ---------------------------------------------------------------------------------------------------

    /// <summary>
    /// The current book's folder: the content root, the default resource path and the book's folder name. A name
    /// that is not one plain folder name ("..", a path, a scheme) gives the empty text, logged: nothing is read.
    /// </summary>
    public string BookFolder()
    {
        if (!ContentPath.TryJoinSegment(GameGlobal.appPath + GameGlobal.defaultResourcePath, bookID, out var folder))
        {
            if (!string.IsNullOrEmpty(bookID)) Log.Error($"Panorama book \"{bookID}\" is not a folder name of the content root; nothing is read");
            return "";
        }
        return folder;
    }

    /// <summary>The full path of a book-relative path, or null (logged) when it would leave the book folder.</summary>
    public string? BookFile(string? tempPath)
    {
        if (string.IsNullOrEmpty(tempPath)) return null;
        var folder = BookFolder();
        if (folder.Length == 0) return null;
        return ContentPath.Join(folder, tempPath, "Panorama book path");
    }

    /// <summary>"file://" + the book folder + the path; the empty text for none or for a path that leaves the book.</summary>
    public string getResourcePath(string? tempPath) => BookFile(tempPath) is { } full ? "file://" + full : "";

    /// <summary>The book folder + the path as a plain file path; the empty text for none or for a path that leaves the book.</summary>
    public string getModelTempPath(string? tempPath) => BookFile(tempPath) ?? "";

    /// <summary>The folder of the safety scenario's pictures.</summary>
    public string getUIRootPath() => BookFolder() is { Length: > 0 } folder ? "file://" + folder + "/others/UI" : "";

    /// <summary>Width over height.</summary>
    public float cutBgAspectRatio(int width, int height) => (float)width / height;

    private bool FileInBook(string? path) => BookFile(path) is { } full && File.Exists(full);

    // ---- the sphere ----------------------------------------------------------------------------------------------

    /// <summary>Makes the sphere from its built-in template once; later calls do nothing.</summary>
    public void creatPanomaraSphere()
    {
        if (panoSphere) return;
        var template = BuiltInResources.Load<SceneObject>(SphereResource);
        if (template is null)
        {
            Log.Error($"The built-in resource \"{SphereResource}\" is missing: the panorama cannot be shown");
            return;
        }
        panoSphere = Instantiate(template);
        panoSphere.Name = SphereResource;
        panoSphere.Transform.LocalPosition = SpherePosition;
        backSource = panoSphere.Get<AudioSource>();
        pointParent = panoSphere.Transform.Find(PointParentName);
        m_MoviePlayer = pointParent?.SceneObject.Get<MoviePlayer>();
        cameraTran = SceneObject.Find(ReaderScene.MainCameraName)?.Transform;
    }

    // ---- starting the book ---------------------------------------------------------------------------------------

    /// <summary>Starts the book (the argument is not used).</summary>
    public void ShowPanoramaEvent(string? bookName) => StartStep(nameof(Init));

    private IEnumerator Init()
    {
        DropOtherBooksPictures();
        AudioListener.Pause = true;
        if (m_gyo)
        {
            m_gyo!.isMagicMirror = true;
            m_gyo.Enabled = true;
        }
        yield return Wait.Seconds(0.1f);
        yield return StartStep(Load_Scene());
        var cam = SceneObject.Find(ReaderScene.MainCameraName);
        if (cam?.Get<MagicGlassRayDetection>() is { } ray)
        {
            ray.Enabled = true;
            ray.SetModelType(MagicGlassRayDetection.ModelType.normalBook);
        }
        if (cam?.Transform.Find(VideoPlaneControl.VideoPlaneName)?.SceneObject.Get<Renderer>() is { } plane) plane.Enabled = false;
        if (vrControls)
        {
            vrControls!.CanOpenRay = true;
            vrControls.IsMoJing = true;
        }
        if (MagicTopUI) MagicTopUI!.SetActive(true);
        if (vrControls) vrControls!.InitVRGlassUI();
        AudioListener.Pause = false;
        if (cam?.Get<VRGlassesControl>() is { } glasses) glasses.ChooseGlassCamera();
        isGlassMode = true;
    }

    /// <summary>The safety scenarios' summary pictures are the book's own: a different book reads its own again.</summary>
    private void DropOtherBooksPictures()
    {
        if (tempZongjieUI is null || string.Equals(tempZongjieBook, bookID, StringComparison.Ordinal)) return;
        tempZongjieUI = null;
        isLoadedSafetyUI = false;
        tempZongjieBook = "";
    }

    // ---- selection -------------------------------------------------------------------------------------------------

    private void ShowLoadingView(string animation)
    {
        if (isGlassMode) GameInteraction.MsgShowPanoSecurityTypeBookLoadingView(animation);
        else GameInteraction.MsgShowSecurityTypeBookLoadingView(animation);
    }

    /// <summary>A gaze selection: the hot spot's kind is the name of the selected object.</summary>
    public IEnumerator LoadPointInfo(Transform? hit)
    {
        if (hit is null || !hit.SceneObject) yield break;
        if (hit.Parent?.SceneObject.Name == PointParentName && ipoint)
        {
            ipoint!.Stop();
            ipoint = null;
        }
        string name = hit.SceneObject.Name;
        switch (name)
        {
            case "ScenePoint":
            {
                var scene = hit.SceneObject.GetInChildren<ScenePoint>(includeInactive: true);
                if (!scene)
                {
                    Log.Error("LoadPointInfo: the scene hot spot has no ScenePoint", name);
                    yield break;
                }
                if (backSource) backSource!.Stop();
                LoadingPicPath = scene!.loading_animation ?? "";
                ShowLoadingView(LoadingPicPath);
                scene.play();
                yield return Wait.Seconds(0.01f);
                InitPanoSphere(scene.buttonID);
                StartStep(nameof(Select_Scene));
                break;
            }
            case "AudioPoint":
            case "ImagePoint":
            case "VideoPoint":
            case "WebsitePoint":
            {
                IPoint? point = name switch
                {
                    "AudioPoint" => hit.SceneObject.GetInChildren<AudioPoint>(includeInactive: true),
                    "ImagePoint" => hit.SceneObject.GetInChildren<ImagePoint>(includeInactive: true),
                    "VideoPoint" => hit.SceneObject.GetInChildren<VideoPoint>(includeInactive: true),
                    _ => hit.SceneObject.GetInChildren<WebsitePoint>(includeInactive: true),
                };
                if (!point)
                {
                    Log.Error($"LoadPointInfo: the hot spot has no {name}", name);
                    yield break;
                }
                ipoint = point;
                point!.Play();
                break;
            }
            case "ModelPoint":
            {
                foreach (var light in DeLights)
                    if (light?.Get<Light>() is { } l) l.Enabled = false;
                if (backSource) backSource!.Stop();
                ShowLoadingView(LoadingPicPath);
                controlAllButtonClickVisibility(false);
                yield return Wait.Seconds(0.5f);
                var model = hit && hit.SceneObject ? hit.SceneObject.GetInChildren<ModelPoint>(includeInactive: true) : null;
                if (!model)
                {
                    Log.Error("LoadPointInfo: the model hot spot has no ModelPoint", name);
                    yield break;
                }
                ipoint = model;
                model!.Play();
                break;
            }
            case "GameOut":
                if (backSource) backSource!.Stop();
                AudioListener.Pause = true;
                GameInteraction.MsgUnityBackStartBack();
                GameInteraction.MsgUnityBackOk();
                EndAudioPause();
                break;
            default:
                if (name.Contains("ollider", StringComparison.Ordinal)) shotModelColliderEvent(name, shotModelRoot);
                break;
        }
    }

    /// <summary>
    /// Ends the global audio pause once the host has been told the back is done, after stopping the
    /// panorama's own sources, so the next book of any kind is heard (only a panorama or VR book lifted it).
    /// </summary>
    private void EndAudioPause()
    {
        if (panoSphere)
            foreach (var source in panoSphere!.GetAllInChildren<AudioSource>(includeInactive: true))
                source.Stop();
        AudioListener.Pause = false;
    }

    // ---- visited marks ------------------------------------------------------------------------------------------

    /// <summary>Appends the ids under "unlcokBtn" of the host's JSON text, in order; anything else leaves the marks as they are.</summary>
    public void getAllLockedBtnList(string? jsonString)
    {
        if (string.IsNullOrEmpty(jsonString)) return;
        var root = JsonValue.Parse(jsonString, "Panorama visited marks");
        if (root is not { IsObject: true } || root[VisitedKey] is not { IsArray: true } marks || marks.Items.Count == 0) return;
        foreach (var item in marks.Items) lockedBtn.Add(item.Text ?? "");
    }

    public bool checkIfUnLocked(string? modelName)
    {
        foreach (var mark in lockedBtn)
            if (string.Equals(mark, modelName, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Marks a model hot spot visited and reports it to the host, the first time only.</summary>
    public void addUnLockedBtnToList(string btnId)
    {
        if (checkIfUnLocked(btnId)) return;
        lockedBtn.Add(btnId);
        GameInteraction.MsgWirteSecurityBookLockBtnName(btnId);
    }

    // ---- leaving ----------------------------------------------------------------------------------------------------

    /// <summary>The host's back while the panorama is open.</summary>
    public void Quit_360Qiu()
    {
        isGlassMode = false;
        if (ipoint)
        {
            ipoint!.Stop();
            ipoint = null;
        }
        if (vrControls) vrControls!.CloseAllUI();
        if (backSource) backSource!.Stop();
        AssetMemory.UnloadUnusedAssets();
    }

    /// <summary>The scan controller's reset in reading mode 11: after 0.5 s the host is told the back is done.</summary>
    public void PanoramaBookResetParameter()
    {
        StopStep(nameof(PanoramaBookBack));
        StartStep(nameof(PanoramaBookBack));
    }

    private IEnumerator PanoramaBookBack()
    {
        AudioListener.Pause = true;
        yield return Wait.Seconds(0.5f);
        GameInteraction.MsgUnityBackOk();
        EndAudioPause();
    }

    public void resetPara()
    {
        if (ipoint)
        {
            ipoint!.isDestroyModel = true;
            ipoint.Stop();
            ipoint = null;
        }
        isGlassMode = false;
    }

    // ---- model hot-spot helpers --------------------------------------------------------------------------------

    public void testModelVisibility()
    {
        ShowLoadingView(LoadingPicPath);
        if (OpenModelPoint() is { } model) model.quitModel();
    }

    /// <summary>
    /// The model hot spot whose scenario is open: the one playing, else one holding a model, else the first
    /// "ModelPoint" (a scene has several model hot spots, and closing another than the open one would leave
    /// the scenario in place).
    /// </summary>
    private ModelPoint? OpenModelPoint()
    {
        if (ipoint is ModelPoint playing && playing) return playing;
        foreach (var spot in SceneObject.FindAllWithTag(HotSpotTag))
            if (spot.Get<ModelPoint>() is { modelGameObject: not null } holding) return holding;
        return SceneObject.Find("ModelPoint")?.Get<ModelPoint>();
    }

    public void closeAllBtn()
    {
        if (panoSphere?.Get<Renderer>() is { } r) r.Enabled = false;
        controlAllButtonVisibility(false);
    }

    public void openAllBtn()
    {
        if (panoSphere?.Get<Renderer>() is { } r) r.Enabled = true;
        controlAllButtonVisibility(true);
    }

    public void controlAllButtonVisibility(bool isVisible)
    {
        foreach (var spot in SceneObject.FindAllWithTag(HotSpotTag))
        {
            if (spot.Get<BoxCollider>() is { } box) box.Enabled = isVisible;
            for (int i = 0; i < 2 && i < spot.Transform.ChildCount; i++)
                if (spot.Transform.GetChild(i).SceneObject.Get<Renderer>() is { } r) r.Enabled = isVisible;
        }
    }

    public void controlAllButtonClickVisibility(bool isVisible)
    {
        foreach (var spot in SceneObject.FindAllWithTag(HotSpotTag))
            if (spot.Get<BoxCollider>() is { } box) box.Enabled = isVisible;
    }

    /// <summary>A touch on a collider of a shown model reaches the model's touch handlers (one handler added once, not at every touch).</summary>
    public void shotModelColliderEvent(string colliderName, SceneObject? gameObject)
    {
        if (!gameObject) return;
        var touch = gameObject!.Get<ModelAnimationTouchControl_V103>() ?? gameObject.Add<ModelAnimationTouchControl_V103>();
        touch.TouchModelEvent(colliderName);
        if (gameObject.Get<ModelAnimationTouchControl>() is { } older) older.TouchModelEvent(colliderName);
    }
}
