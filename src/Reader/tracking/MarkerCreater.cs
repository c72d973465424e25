using System.Collections;
using System.Reflection;
using Engine;
using Engine.Mathematics;
using Platform.Tracker;
using Platform.Widgets;

namespace Reader;

/// <summary>
/// Home-made markers: photographs the framed part of the camera picture into "1.jpg" in the content root,
/// has the content presenter register it as the single page marker (the tracking library trains the image as
/// it loads it) and shows one of three ready models on it. Its operations are bound to on-screen controls.
/// </summary>
public class MarkerCreater : Behaviour
{
    public const string MarkerFileName = "1.jpg";
    public const string TrainedFileName = "1.jpg_Model3.zup";
    public const float MinSecondsBetweenCaptures = 2.0f;
    public const string RefusedLog = "===Can not CreateNewMarker===";
    public static readonly string[] RandomModelNames = ["model0.unity3d", "model1.unity3d", "model2.unity3d"];

    /// <summary>
    /// What marker capture needs of the scan controller and of the model presentation components, reached through
    /// replaceable entries. Until the scene points them elsewhere they call the scan controller by method name.
    /// </summary>
    public static class Links
    {
        /// <summary>Frees the shown model's memory (the scan controller's <c>DestroyOldMarker</c>).</summary>
        public static Action DestroyOldMarker = DefaultDestroyOldMarker;

        /// <summary>The scan controller's shown custom-book model, or null.</summary>
        public static Func<SceneObject?> ShownCustomBookModel = NoModel;

        /// <summary>Makes the object the scan controller's touch-model root (<c>setTouchModelRoot</c>).</summary>
        public static Action<SceneObject> SetTouchModelRoot = DefaultSetTouchModelRoot;

        /// <summary>Lets the scan controller add the touch-animation controllers of its touch-model root.</summary>
        public static Action AddModelAnimationControl = DefaultAddModelAnimationControl;

        /// <summary>The scan controller's new model-animation mode (<c>CheckIfNewModelAnimationMode</c>).</summary>
        public static Func<bool> IsNewModelAnimationMode = No;

        /// <summary>Hands a touched area to the scan controller's new model animations (<c>NewModelAnimationTouchEvent</c>).</summary>
        public static Action<string> NewModelAnimationTouch = DefaultNewModelAnimationTouch;

        /// <summary>Hands a touched area to the model's own touch table (its <c>TouchModelEvent</c>).</summary>
        public static Action<SceneObject, string> TouchModel = DefaultTouchModel;

        /// <summary>Gives a freshly loaded model its placement and gesture components; the flag tells whether the gyroscope is in use.</summary>
        public static Action<SceneObject, bool> DressModel = DefaultDressModel;

        /// <summary>Tells the host that a page image is being captured.</summary>
        public static Action MagicLamp = GameInteraction.MsgPutMagicLamp;

        internal static void Reset()
        {
            DestroyOldMarker = DefaultDestroyOldMarker;
            ShownCustomBookModel = NoModel;
            SetTouchModelRoot = DefaultSetTouchModelRoot;
            AddModelAnimationControl = DefaultAddModelAnimationControl;
            IsNewModelAnimationMode = No;
            NewModelAnimationTouch = DefaultNewModelAnimationTouch;
            TouchModel = DefaultTouchModel;
            DressModel = DefaultDressModel;
            MagicLamp = GameInteraction.MsgPutMagicLamp;
        }

        private static SceneObject? Game => GameGlobal.m_gamecontrol ? GameGlobal.m_gamecontrol!.SceneObject : SceneObject.Find(ReaderScene.GameObjectName);

        private static void DefaultDestroyOldMarker() => Game?.SendByName("DestroyOldMarker", null, requireReceiver: false);

        private static void DefaultSetTouchModelRoot(SceneObject model) => Game?.SendByName("setTouchModelRoot", model, requireReceiver: false);

        private static void DefaultAddModelAnimationControl() => Game?.SendByName("AddModelAnimationControl", null, requireReceiver: false);

        private static void DefaultNewModelAnimationTouch(string name) => Game?.SendByName("NewModelAnimationTouchEvent", name, requireReceiver: false);

        private static void DefaultTouchModel(SceneObject model, string name)
        {
            var table = ComponentNamed(model, "RQB_TOUCHEVENT");
            table?.GetType().GetMethod("TouchModelEvent", [typeof(string)])?.Invoke(table, [name]);
        }

        /// <summary>
        /// The placement component (kept when the model has one), a gesture controller, and with the gyroscope a
        /// preset-viewpoint component, else marker-with-rotation gestures; then the free-view placement. Components
        /// this build does not have are left out.
        /// </summary>
        private static void DefaultDressModel(SceneObject model, bool gyro)
        {
            var placement = ComponentNamed(model, "SetModelTransform") ?? AddNamed(model, "SetModelTransform");
            var gestures = AddNamed(model, "GestureControlForARGyro");
            if (gyro)
            {
                Invoke(placement, "setIsSupportGyro", true);
                AddNamed(model, "MultiViewControl");
            }
            else
            {
                Invoke(gestures, "switchGestureMode", 3);
                Invoke(placement, "setIsSupportGyro", false);
            }
            AddNamed(model, "FourDExperienceModelControl");
        }

        private static Component? ComponentNamed(SceneObject model, string typeName)
            => model.GetAll<Component>().FirstOrDefault(c => c.GetType().Name == typeName);

        private static Component? AddNamed(SceneObject model, string typeName)
        {
            var type = typeof(MarkerCreater).Assembly.GetType("Reader." + typeName);
            return type is not null && typeof(Component).IsAssignableFrom(type) ? model.Add(type) : null;
        }

        private static void Invoke(Component? c, string method, object arg)
            => c?.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, [arg.GetType()])?.Invoke(c, [arg]);

        private static SceneObject? NoModel() => null;

        private static bool No() => false;
    }

    [StaticReset]
    private static void ResetStatics() => Links.Reset();

    public string? newMarkerPath;
    public string? newMarkerXMLPath;
    public string? newMarkerFullPath;
    public string? newMarkerXMLFullPath;
    public string[] randomModelPath = ["", "", ""];
    public int index;
    public SceneObject? currentRandomGo;
    public bool isLoadingModel;
    public GyroGameUpdate? m_gyrogameupdate;

    /// <summary>Shows the display mode of <see cref="KitModel"/>.</summary>
    public UILabel? mode;

    public float lastTime;
    public float curTime;

    /// <summary>The generator of <see cref="getRandomModelPath"/>.</summary>
    public Rng Random { get; set; } = Rng.Shared;

    /// <summary>True when the last capture saved its picture and handed it on for training.</summary>
    public bool LastCaptureSaved { get; private set; }

    protected override void OnStarted()
    {
        for (int i = 0; i < randomModelPath.Length && i < RandomModelNames.Length; i++)
            randomModelPath[i] = GameGlobal.appPath + RandomModelNames[i];
    }

    /// <summary>A capture request: refused within 2 s of the last accepted one.</summary>
    public void CreateNewMarker()
    {
        curTime = Time.TimeSinceStart;
        if (curTime - lastTime <= MinSecondsBetweenCaptures)
        {
            Log.Info(RefusedLog);
            return;
        }
        lastTime = curTime;
        if (GameGlobal.m_linemove) GameGlobal.m_linemove!.Enabled = false;
        newMarkerPath = MarkerFileName;
        newMarkerXMLPath = TrainedFileName;
        newMarkerFullPath = GameGlobal.appPath + MarkerFileName;
        newMarkerXMLFullPath = GameGlobal.appPath + TrainedFileName;
        StartStep(GetCapture());
        Links.MagicLamp();
    }

    /// <summary>Removes the shown models, waits for the end of the frame, saves the framed picture and trains it.</summary>
    public IEnumerator GetCapture()
    {
        var loadModel = SceneObject.Find(ReaderScene.ModelAnchorName);
        if (loadModel)
        {
            var shown = Links.ShownCustomBookModel();
            if (shown && shown!.Transform.Parent is not null) shown.Transform.SetParent(null);
            Destroy(loadModel);
        }
        DestroyRandomModel();
        yield return Wait.EndOfFrame;
        LastCaptureSaved = ShotScreenImage(newMarkerFullPath ?? GameGlobal.appPath + MarkerFileName);
        // A picture that was not saved would register a marker that can never be found.
        if (LastCaptureSaved) TrainNewDrawBookMarker();
    }

    /// <summary>
    /// Saves the part of the camera picture inside the photo frame to <paramref name="path"/>. The camera image lies
    /// a quarter turn from the screen: the screen's vertical axis runs along the image width, its horizontal axis,
    /// mirrored and centred, along the image height. False, with a logged error, when the picture was not saved.
    /// </summary>
    public bool ShotScreenImage(string path)
    {
        var shot = SceneObject.FindFirst<ShotBackgroundControl>(includeInactive: true);
        if (shot is null)
        {
            Log.Error("Marker capture: the scene has no photo frame (ShotBackgroundControl); nothing is saved", Name);
            return false;
        }
        var rect = CameraRectangle(shot.GetScreenShotResolutionXAndY(), shot.GetScreenShotResolutionWidthAndHeight(),
            Screen.Width, Screen.Height, VideoCam.Width, VideoCam.Height);
        bool saved = qexpc.QEXThread_SaveCamImg(path, rect.X, rect.Y, rect.Width, rect.Height);
        if (!saved || !File.Exists(path))
        {
            Log.Error($"Marker capture: the camera picture ({rect.X}, {rect.Y}, {rect.Width}, {rect.Height}) was not saved to {path}" +
                (saved ? " (the file is missing)" : " (the tracking library refused)") + "; no marker is registered", Name);
            return false;
        }
        return true;
    }

    /// <summary>The camera rectangle of a screen rectangle, in 32-bit floats, each cut towards zero.</summary>
    public static (int X, int Y, int Width, int Height) CameraRectangle((float X, float Y) at, (float Width, float Height) size,
        int screenWidth, int screenHeight, int cameraWidth, int cameraHeight)
    {
        float sw = screenWidth, sh = screenHeight, cw = cameraWidth, ch = cameraHeight;
        float nx = at.X / sw, ny = at.Y / sh, nw = size.Width / sw, nh = size.Height / sh;
        float b = sw / sh * cw;
        float x = cw * ny;
        float y = (1f - (nx + nw)) * b + (ch - b) * 0.5f;
        float w = cw * nh;
        float h = b * nw;
        return ((int)x, (int)y, (int)w, (int)h);
    }

    /// <summary>Frees the shown model's memory, switches colour AR off and registers the captured picture one frame later.</summary>
    public void TrainNewDrawBookMarker()
    {
        Links.DestroyOldMarker();
        if (Globals.TrackOptions) Globals.TrackOptions!.EnableIsColorAR(0);
        StartStep(TrainMarkerXML());
    }

    public IEnumerator TrainMarkerXML()
    {
        yield return null;
        var presenter = GameGlobal.m_zupsdkfunction;
        if (!presenter)
        {
            Log.Error("Marker capture: there is no content presenter; the captured page is not registered", Name);
            yield break;
        }
        presenter!.OnLineTrack([newMarkerFullPath ?? GameGlobal.appPath + MarkerFileName], false);
    }

    /// <summary>A random one of the three ready models, never the one handed out last.</summary>
    public string getRandomModelPath()
    {
        int n = Math.Max(2, randomModelPath.Length);
        int next;
        do next = Random.Range(0, n); while (next == index);
        index = next;
        return index < randomModelPath.Length ? randomModelPath[index] : "";
    }

    /// <summary>Shows a random ready model (the control of the model button).</summary>
    public void ShowRandomModel()
    {
        if (isLoadingModel) return;
        StartStep(LoadRandomModel(getRandomModelPath()));
    }

    /// <summary>Loads a model package and shows it as <see cref="currentRandomGo"/> with its placement and gesture components.</summary>
    public IEnumerator LoadRandomModel(string modelPathTemp)
    {
        if (string.IsNullOrEmpty(modelPathTemp) || !File.Exists(modelPathTemp))
        {
            Log.Warning("Marker capture: no model file " + modelPathTemp, Name);
            yield break;
        }
        isLoadingModel = true;
        var cam = Camera.Main;
        m_gyrogameupdate = cam ? cam!.Get<GyroGameUpdate>() : null;
        DestroyRandomModel();
        var request = FileRequest.Get("file://" + modelPathTemp);
        yield return request;
        var bundle = request.Error is null ? AssetBundle.LoadFromMemory(request.Bytes) : null;
        request.Dispose();
        if (bundle?.MainAsset is not SceneObject main)
        {
            Log.Error($"Marker capture: {modelPathTemp} is not a model package" + (request.Error is null ? "" : $" ({request.Error})"), Name);
            bundle?.Unload(false);
            isLoadingModel = false;
            yield break;
        }
        var go = Instantiate(main);
        go.Transform.LocalScale = Vec3.one;
        currentRandomGo = go;
        Log.Info($"Marker capture: model {Path.GetFileName(modelPathTemp)} shown", Name);
        yield return Wait.Seconds(0.01f);
        bundle.Unload(false);
        GC.Collect();
        if (!go)
        {
            isLoadingModel = false;
            yield break;
        }
        Links.SetTouchModelRoot(go);
        Links.AddModelAnimationControl();
        yield return null;
        if (go) Links.DressModel(go, m_gyrogameupdate && m_gyrogameupdate!.gyroBool);
        yield return Wait.Seconds(1f);
        isLoadingModel = false;
    }

    public void DestroyRandomModel()
    {
        if (currentRandomGo) Destroy(currentRandomGo);
        currentRandomGo = null;
    }

    /// <summary>A touch of a model's touch area.</summary>
    public void TouchModelColliderEventFourDExperience(string colliderName)
    {
        if (Links.IsNewModelAnimationMode()) Links.NewModelAnimationTouch(colliderName);
        else if (currentRandomGo) Links.TouchModel(currentRandomGo!, colliderName);
    }

    /// <summary>Flips the tracker driver's kit display mode and shows it.</summary>
    public void KitModel()
    {
        var manager = Globals.TrackMgr;
        if (!manager)
        {
            Log.Error("Marker capture: there is no tracker driver", Name);
            return;
        }
        manager!.isKitModel = !manager.isKitModel;
        if (mode is not null) mode.Text = manager.isKitModel ? "模式2" : "模式1";
    }
}
