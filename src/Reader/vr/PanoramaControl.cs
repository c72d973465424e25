using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// What the panorama book and the panorama viewer share: a textured sphere around the reader made from the
/// built-in "PanoSphere", the scenes of a book's config.xml read into records (PanoramaControl.Scene.cs) and built
/// hot spot by hot spot (PanoramaControl.Loading.cs), the start that switches gaze selection and the VR interface
/// on, and the leave. Where the two differ, <see cref="Variant"/> says how.
/// </summary>
public abstract partial class PanoramaControl : Behaviour
{
    /// <summary>The built-in object template of the sphere.</summary>
    public const string SphereResource = "PanoSphere";

    public const string PointParentName = "PointParent";

    /// <summary>The tag every hot-spot template carries.</summary>
    public const string HotSpotTag = "MaoDian";

    /// <summary>Where the panorama book's sphere stands.</summary>
    public static readonly Vec3 SpherePosition = new(0f, 25f, 0f);

    // ---- fields, in the order the content sets them -------------------------------------------------------------

    public InfoData? infoData;
    public SceneObject? audioPrefab, imagePrefab, modelPrefab, videoPrefab, scenePrefab, websitePrefab;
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
    public SceneObject? MagicTopUI;

    // the placement cache: the sphere's mesh, its texture coordinates, its vertices, and those in world space
    public Mesh? mesh;
    public Vec2[]? uvInfo;
    public Vec3[]? vertices;
    public List<Vec3>? verticesList;

    /// <summary>How this controller reads and builds its scenes.</summary>
    protected abstract PanoramaVariant Variant { get; }

    /// <summary>This controller's split-screen flag (each controller keeps its own).</summary>
    protected abstract bool GlassMode { get; set; }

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

    private protected bool FileInBook(string? path) => BookFile(path) is { } full && File.Exists(full);

    // ---- the sphere ----------------------------------------------------------------------------------------------

    /// <summary>Makes the sphere from its built-in template once; later calls do nothing.</summary>
    public void creatPanomaraSphere()
    {
        // the reader sits at the sphere's centre, and the hot spots are placed for that viewpoint
        KeepWhatTheStartChanges();
        if (Variant.PlacesSphere) PlaceReaderAt(SpherePosition);
        if (panoSphere) return;
        var template = BuiltInResources.Load<SceneObject>(SphereResource);
        if (template is null)
        {
            Log.Error($"The built-in resource \"{SphereResource}\" is missing: the panorama cannot be shown");
            return;
        }
        panoSphere = Instantiate(template);
        panoSphere.Name = SphereResource;
        if (Variant.PlacesSphere) panoSphere.Transform.LocalPosition = SpherePosition;
        backSource = panoSphere.Get<AudioSource>();
        pointParent = panoSphere.Transform.Find(PointParentName);
        m_MoviePlayer = pointParent?.SceneObject.Get<MoviePlayer>();
        cameraTran = SceneObject.Find(ReaderScene.MainCameraName)?.Transform;
    }

    // ---- starting ------------------------------------------------------------------------------------------------

    /// <summary>Runs before the start's first step.</summary>
    private protected virtual void BeforeOpening() { }

    /// <summary>The start: the scene built, then gaze selection and the VR interface on, in the variant's view.</summary>
    private IEnumerator Init()
    {
        BeforeOpening();
        KeepWhatTheStartChanges();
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
        if (!Variant.ReportsEveryLoad) GameInteraction.MsgRemoveGameLoadingView();
        AudioListener.Pause = false;
        var glasses = cam?.Get<VRGlassesControl>();
        if (Variant.OpensInGlasses)
        {
            if (glasses) glasses!.ChooseGlassCamera();
            GlassMode = true;
        }
        else if (glasses) glasses!.ChooseVRCamera();
    }

    // ---- selection -------------------------------------------------------------------------------------------------

    /// <summary>A selected hot spot of the scene (its parent "PointParent") stops the one playing first.</summary>
    private protected void StopPlayingFor(Transform hit)
    {
        if (hit.Parent?.SceneObject.Name == PointParentName && ipoint)
        {
            ipoint!.Stop();
            ipoint = null;
        }
    }

    /// <summary>
    /// Plays the audio, image, video or website hot spot <paramref name="hit"/> (its kind is its name) and keeps it
    /// as the one playing; false for another name. A hot spot without its component only logs.
    /// </summary>
    private protected bool PlayPoint(Transform hit)
    {
        string name = hit.SceneObject.Name;
        IPoint? point;
        switch (name)
        {
            case "AudioPoint": point = hit.SceneObject.GetInChildren<AudioPoint>(includeInactive: true); break;
            case "ImagePoint": point = hit.SceneObject.GetInChildren<ImagePoint>(includeInactive: true); break;
            case "VideoPoint": point = hit.SceneObject.GetInChildren<VideoPoint>(includeInactive: true); break;
            case "WebsitePoint": point = hit.SceneObject.GetInChildren<WebsitePoint>(includeInactive: true); break;
            default: return false;
        }
        if (!point)
        {
            Log.Error($"LoadPointInfo: the hot spot has no {name}", name);
            return true;
        }
        ipoint = point;
        point!.Play();
        return true;
    }

    // ---- leaving ----------------------------------------------------------------------------------------------------

    /// <summary>The host's back while the panorama is open.</summary>
    public virtual void Quit_360Qiu()
    {
        GlassMode = false;
        if (ipoint)
        {
            ipoint!.Stop();
            ipoint = null;
        }
        if (vrControls) vrControls!.CloseAllUI();
        if (backSource) backSource!.Stop();
        LeaveScene();
        AssetMemory.UnloadUnusedAssets();
    }

    // ---- giving back what the panorama changed ------------------------------------------------------------------

    /// <summary>Whether the panorama was opened and not yet left, and what its start found: the gyroscope camera's switches and the reader's place.</summary>
    private bool _opened, _gyroWasOn, _gyroWasMirror;
    private Vec3 _readerWas;
    private Quat _readerTurnWas = Quat.identity;
    private MagicGlassRayDetection.ModelType _gazeTypeWas = MagicGlassRayDetection.ModelType.VR4D;
    private bool _topRightWas = true;

    public bool IsOpen => _opened;

    private void KeepWhatTheStartChanges()
    {
        if (_opened) return;
        _opened = true;
        _gyroWasOn = m_gyo && m_gyo!.Enabled;
        _gyroWasMirror = m_gyo && m_gyo!.isMagicMirror;
        var cam = SceneObject.Find(ReaderScene.MainCameraName)?.Transform;
        _readerWas = cam?.Position ?? Vec3.zero;
        _readerTurnWas = cam?.Rotation ?? Quat.identity;
        if (cam?.SceneObject.Get<MagicGlassRayDetection>() is { } gaze) _gazeTypeWas = gaze.modelType;
        _topRightWas = vrControls?.TopRightUI is not { } topRight || topRight.ActiveSelf;
    }

    /// <summary>Moves the camera, with the gyroscope rig it turns in, so the reader stands at <paramref name="at"/>.</summary>
    private static void PlaceReaderAt(Vec3 at)
    {
        if (SceneObject.Find(ReaderScene.MainCameraName) is not { } cam) return;
        var top = cam.Transform;
        while (top.Parent is not null) top = top.Parent;
        top.Position += at - cam.Transform.Position;
    }

    /// <summary>
    /// Leaving the panorama (back, the host's back, a reset, a new book): its running start and scene loads stop, an
    /// open scenario, the hot spots and the sphere go (the next panorama makes its sphere again), the gaze
    /// selector, the VR views and the top bar are switched off, and the gyroscope camera and the reader's place are
    /// as the start found them. Does nothing when the panorama is not open.
    /// </summary>
    public void LeaveScene()
    {
        if (!_opened) return;
        _opened = false;
        StopAllSteps();
        if (ipoint)
        {
            ipoint!.Stop();
            ipoint = null;
        }
        GlassMode = false;
        if (backSource) backSource!.Stop();
        if (pointParent && pointParent!.SceneObject.Alive)
            foreach (var spot in pointParent.Children.ToList())
            {
                if (spot.SceneObject.Get<ModelPoint>() is { } model) model.DropScenario();
                DestroyNow(spot.SceneObject);
            }
        // a hot spot whose loading was stopped before it took its place on the sphere
        foreach (var spot in SceneObject.FindAllWithTag(HotSpotTag))
        {
            if (spot.Get<ModelPoint>() is { } model) model.DropScenario();
            DestroyNow(spot);
        }
        if (panoSphere) DestroyNow(panoSphere!);
        panoSphere = null;
        var cam = SceneObject.Find(ReaderScene.MainCameraName);
        if (cam?.Get<MagicGlassRayDetection>() is { } gaze)
        {
            // the gaze selects for the VR-scene books again, as before the panorama took it
            gaze.modelType = _gazeTypeWas;
            gaze.Enabled = false;
        }
        if (vrControls)
        {
            vrControls!.CanOpenRay = false;
            vrControls.IsMoJing = false;
            // the start's timed close of the top-right buttons would otherwise reach the next VR book
            vrControls.GiveBackTopRightUI(_topRightWas);
        }
        if (MagicTopUI) MagicTopUI!.SetActive(false);
        // the VR views off and the camera picture back (the VR views' own reset)
        if (cam?.Get<VRGlassesControl>() is { } glasses) glasses.VRGlassesControlResetParameter();
        else if (vrControls) vrControls!.CloseAllUI();
        if (cam?.Transform.Find(VideoPlaneControl.VideoPlaneName)?.SceneObject.Get<Renderer>() is { } plane) plane.Enabled = true;
        if (m_gyo)
        {
            m_gyo!.isMagicMirror = _gyroWasMirror;
            if (!_gyroWasOn) m_gyo.Enabled = false;
        }
        PlaceReaderAt(_readerWas);
        if (cam is not null && cam.Transform.Parent is null) cam.Transform.Rotation = _readerTurnWas;
        // the sphere that held the background audio is gone: the next reading asks for its audio again
        tempAudio = "";
        ForgetReading();
    }

    /// <summary>What one reading of the panorama kept for its later scenes is dropped as it is left.</summary>
    private protected virtual void ForgetReading() { }

    public virtual void resetPara()
    {
        if (ipoint)
        {
            ipoint!.isDestroyModel = true;
            ipoint.Stop();
            ipoint = null;
        }
        GlassMode = false;
    }

    /// <summary>
    /// Ends the global audio pause once the back is done, after stopping the panorama's own sources, so the next
    /// book of any kind is heard (only a panorama or VR book lifted it).
    /// </summary>
    private protected void EndAudioPause()
    {
        if (panoSphere)
            foreach (var source in panoSphere!.GetAllInChildren<AudioSource>(includeInactive: true))
                source.Stop();
        AudioListener.Pause = false;
    }

    // ---- model hot-spot helpers --------------------------------------------------------------------------------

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
            // the 3-D text label is drawn by no renderer of those two children: it goes and comes with them
            if (spot.GetInChildren<TextMesh>(includeInactive: true) is { } label) label.SceneObject.SetActive(isVisible);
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

    /// <summary>
    /// The panorama controller a gaze selection belongs to: the panorama viewer while it is open (the host's
    /// "ShowPanoramaEvent" opened it and it has not been left), else the panorama book.
    /// </summary>
    public static PanoramaControl? Shown()
    {
        if (GameGlobal.isPanoMode && GameGlobal.m_pointControl) return GameGlobal.m_pointControl;
        return GameGlobal.m_panoramaControl ? GameGlobal.m_panoramaControl : null;
    }
}

/// <summary>
/// How a panorama controller reads and builds its scenes. The panorama book and the panorama viewer share the
/// reader, the loader and the placement; these values are everything in which they differ.
/// </summary>
public sealed record PanoramaVariant
{
    /// <summary>The parsed configuration is kept for the book's later scenes (else parsed anew at every scene lookup).</summary>
    public required bool KeepsConfig { get; init; }

    /// <summary>The sphere is put at <see cref="PanoramaControl.SpherePosition"/> (else it keeps the template's place).</summary>
    public required bool PlacesSphere { get; init; }

    /// <summary>The authored x is mirrored before the lookup on the sphere.</summary>
    public required bool MirrorsX { get; init; }

    /// <summary>
    /// Hot spots have looks: every "parameters" child is read ("position", pictures, sounds, label, scale) and model
    /// and scene hot spots are built with their pictures, sizes and sounds. Without: only the children of the first
    /// child of the first "parameters" give the position, labels are the "tag_id" texts and hot spots keep the
    /// template's look.
    /// </summary>
    public required bool HotSpotLooks { get; init; }

    /// <summary>The "marker_id" values of a scene's button event are sent to the host as page changes.</summary>
    public required bool ReportsMarkers { get; init; }

    /// <summary>The action kind of a scene jump.</summary>
    public required string JumpKind { get; init; }

    /// <summary>A jump's target scene is the first child of its action entry (else the last child of its value group).</summary>
    public required bool JumpTargetInEntry { get; init; }

    /// <summary>The name a scene jump hot spot is built with (the selection's key).</summary>
    public required string JumpName { get; init; }

    /// <summary>Leave-book hot spots are read and built.</summary>
    public required bool HasExit { get; init; }

    /// <summary>The background audio's file is tested first and a failed one is not asked for again.</summary>
    public required bool RemembersFailedAudio { get; init; }

    /// <summary>Every scene load ends by telling the host (else the start tells it once, after the first).</summary>
    public required bool ReportsEveryLoad { get; init; }

    /// <summary>The start ends in the split-screen view (else in the phone view).</summary>
    public required bool OpensInGlasses { get; init; }

    public static readonly PanoramaVariant Book = new()
    {
        KeepsConfig = true, PlacesSphere = true, MirrorsX = true, HotSpotLooks = true, ReportsMarkers = false,
        JumpKind = "DE_ACTION_JUMP_360_SCENE_IMAGE", JumpTargetInEntry = false, JumpName = "ScenePoint", HasExit = true,
        RemembersFailedAudio = true, ReportsEveryLoad = true, OpensInGlasses = true,
    };

    public static readonly PanoramaVariant Viewer = new()
    {
        KeepsConfig = false, PlacesSphere = false, MirrorsX = false, HotSpotLooks = false, ReportsMarkers = true,
        JumpKind = PanoramaControl.SceneAction, JumpTargetInEntry = true, JumpName = "Next_Scene", HasExit = false,
        RemembersFailedAudio = false, ReportsEveryLoad = false, OpensInGlasses = false,
    };
}
