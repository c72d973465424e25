using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The model hot spot: when selected it marks itself visited, shows its "done" picture, loads its model package
/// (a safety scenario's scene), dresses the scenario's panels with the book's pictures and hands control to the
/// scenario's step machine; when the scenario's exit is chosen it tears the model down and gives the panorama
/// back. A package that yields no model gives the panorama back at once, logged.
/// </summary>
public class ModelPoint : IPoint
{
    public const string CameraObjParentName = "CameraObjParent";
    public const string SecurityUIName = "SecurityUI";
    public const string BgmName = "BGM";

    /// <summary>How many summary pictures a scenario's summary panel shows.</summary>
    public const int SummaryPictures = 13;

    /// <summary>Where the camera stands in the panorama: the sphere's centre.</summary>
    public static readonly Vec3 CameraHome = new(0f, 25f, 0f);

    public string loadPath = "";
    public string loadUIPath = "";
    public bool isLoaded;
    public SceneObject? fbx;
    public string loading_caption = "", loading_animation = "", loading_sound = "";
    public SceneObject? modelGameObject;
    public AudioSource? m_aduio;
    public string doneImgPath = "";
    public string modelId = "";
    public Transform? SecurityUI;
    public Transform? MainCamera;

    /// <summary>The panorama controller whose scene built this hot spot (its book's pictures, its sphere); the panorama book when none is set.</summary>
    public PanoramaControl? owner;

    private PanoramaControl? Controller => owner && owner!.Alive ? owner : GameGlobal.m_panoramaControl;

    public void Set_Model(string url)
    {
        SetCollider();
        loadPath = url ?? "";
    }

    public void Set_DoneImgPath(string imgUrl) => doneImgPath = imgUrl ?? "";

    public void SetAudioClip(AudioClip? audioClip)
    {
        m_aduio = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.Get<AudioSource>() : null;
        if (m_aduio) m_aduio!.Clip = audioClip;
    }

    /// <summary>The summary picture of number <paramref name="n"/> (1 to 13) under the scenario picture folder.</summary>
    public static string SummaryPicture(int n) => n < 10 ? "/zongjie/XMZJ0" + n + ".png" : "/zongjie/XMZJ" + n + ".png";

    /// <summary>The picture of choice panel <paramref name="i"/> of <paramref name="count"/>.</summary>
    public static string ChoicePicture(int i, int count)
    {
        if (i == 1) return "/choose/correct.png";
        if (i == 0) return "/choose/wrong.png";
        if (i == count - 1) return "/choose/exit.png";
        return count >= 5 ? "/choose/final" + (i - 1) + ".png" : "/choose/final.png";
    }

    public override void Play()
    {
        base.Play();
        if (m_aduio) m_aduio!.Play();
        var controller = Controller;
        loadUIPath = controller ? controller!.getUIRootPath() : "";
        StartStep(nameof(changeBgUI));
        if (controller is PanoramaBookControl book && book) book.addUnLockedBtnToList(modelId);
        StartStep(nameof(LoadUThreeDModelSecurity), loadPath);
    }

    public override void Stop() => base.Stop();

    private IEnumerator changeBgUI()
    {
        if (string.IsNullOrEmpty(doneImgPath)) yield break;
        var picture = new Texture2D?[1];
        yield return StartStep(LoadPicture(doneImgPath, picture, 0));
        if (picture[0] is null || Transform.ChildCount == 0) yield break;
        if (Transform.GetChild(0).SceneObject.Get<Renderer>()?.Material is { } material) material.MainTexture = picture[0];
    }

    /// <summary>Reads the picture at <paramref name="url"/> into <paramref name="into"/>[<paramref name="slot"/>]; a missing or unreadable one leaves the slot empty, logged.</summary>
    private IEnumerator LoadPicture(string url, Texture2D?[] into, int slot)
    {
        using var request = FileRequest.Get(url);
        yield return request;
        if (request.Error is not null)
        {
            Log.Error($"ModelPoint {modelId}: no picture at {url}: {request.Error}");
            yield break;
        }
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false) { Name = Path.GetFileNameWithoutExtension(url) };
        if (!texture.LoadImage(request.Bytes))
        {
            Log.Error($"ModelPoint {modelId}: not a picture that can be read: {url}");
            Destroy(texture);
            yield break;
        }
        into[slot] = texture;
    }

    private IEnumerator LoadUThreeDModelSecurity(string path)
    {
        yield return null;
        var loader = ModelOperate.Instance;
        SceneObject? model = null;
        if (loader is not null)
        {
            var load = loader.LoadUThreeDModel(path);
            yield return load;
            model = load.Model ?? loader.modelGameObject;
        }
        yield return null;
        yield return null;
        modelGameObject = model && model!.Alive ? model : null;
        var controller = Controller;
        // only the panorama book keeps the summary pictures for later openings
        var book = controller as PanoramaBookControl;
        if (modelGameObject is null)
        {
            GiveBack(controller, path);
            yield break;
        }

        if (SceneObject.Find(CameraObjParentName) is { } cameraParent)
        {
            float fix = SceneObject.Find(MagicGlassOtherSettings.SceneObjectName)?.Get<MagicGlassOtherSettings>()?.FixEulerAngles ?? 0f;
            float yaw = Camera().EulerAngles.y;
            cameraParent.Transform.Rotation = Quat.Euler(0f, fix - yaw, 0f);
        }
        modelGameObject.Transform.LocalScale = Vec3.one;
        modelGameObject.Transform.Position = Vec3.zero;
        var bgm = modelGameObject.Transform.Find(BgmName)?.SceneObject.Get<AudioSource>();
        if (bgm) bgm!.Stop();

        var machine = SceneObject.Find(SecuritySystem_v1.SceneObjectName)?.Get<SecuritySystem_v1>();
        if (machine)
        {
            machine!.SecurityStep = SecurityStep.WaitDoSomething;
            if (machine.FinalUI is { } final && final.ChangeTextureList.Length == SummaryPictures)
            {
                if (!book || !book!.isLoadedSafetyUI || book.tempZongjieUI is null)
                {
                    var pictures = new Texture2D?[SummaryPictures];
                    for (int n = 1; n <= SummaryPictures; n++)
                        yield return StartStep(LoadPicture(loadUIPath + SummaryPicture(n), pictures, n - 1));
                    GC.Collect();
                    for (int i = 0; i < SummaryPictures; i++) final.ChangeTextureList[i] = pictures[i];
                    if (book)
                    {
                        book!.tempZongjieUI = pictures;
                        book.tempZongjieBook = book.bookID;
                    }
                }
                else
                {
                    for (int i = 0; i < SummaryPictures && i < book!.tempZongjieUI!.Length; i++) final.ChangeTextureList[i] = book.tempZongjieUI[i];
                }
                if (final.Material is { } m) m.MainTexture = final.ChangeTextureList[0];
            }
            int count = machine.ChooseUIs.Length;
            for (int i = 0; i < count; i++)
            {
                var picture = new Texture2D?[1];
                yield return StartStep(LoadPicture(loadUIPath + ChoicePicture(i, count), picture, 0));
                if (machine.ChooseUIs[i]?.Material is { } m && picture[0] is not null) m.MainTexture = picture[0];
            }
            GC.Collect();
        }
        if (book) book!.isLoadedSafetyUI = true;
        if (controller) controller!.closeAllBtn();
        yield return Wait.Seconds(0.2f);
        if (bgm) bgm!.Play();
        yield return null;
        GameInteraction.MsgRemoveModelLoadingView();
        if (machine) machine!.SecurityStep = SecurityStep.ShowChooseUI;
    }

    /// <summary>
    /// No model came out of the package: the panorama goes on as before the selection (loading view gone, hot spots
    /// clickable, lights and background sound back); the visited mark already sent stays, as the host stored it.
    /// </summary>
    private void GiveBack(PanoramaControl? controller, string path)
    {
        Log.Error($"ModelPoint {modelId}: the model package {path} gave no model; the panorama goes on");
        GameInteraction.MsgRemoveModelLoadingView();
        if (!controller) return;
        controller!.controlAllButtonClickVisibility(true);
        if (controller is PanoramaBookControl book)
            foreach (var light in book.DeLights)
                if (light?.Get<Light>() is { } l) l.Enabled = true;
        if (controller.backSource && controller.backSource!.Clip is not null) controller.backSource.Play();
        if (controller.ipoint == this) controller.ipoint = null;
        isScriptBool = false;
    }

    private Transform Camera()
    {
        if (MainCamera is null || !MainCamera.SceneObject.Alive) MainCamera = SceneObject.Find(ReaderScene.MainCameraName)?.Transform;
        return MainCamera ?? Transform;
    }

    /// <summary>Closes the scenario: the model goes and the panorama comes back.</summary>
    public void quitModel()
    {
        base.Stop();
        StartStep(nameof(DestroyFourDModelEvent));
    }

    private IEnumerator DestroyFourDModelEvent()
    {
        yield return null;
        if (SecurityUI is null || !SecurityUI.SceneObject.Alive) SecurityUI = SceneObject.Find(SecurityUIName)?.Transform;
        if (SecurityUI is not null)
            foreach (var child in SecurityUI.Children.ToList())
                Destroy(child.SceneObject);
        var cam = Camera();
        if (cam != Transform)
        {
            cam.SetParent(null, keepWorldPose: true);
            cam.Position = CameraHome;
            if (cam.SceneObject.Get<GyroGameUpdate>() is { } gyro) gyro.resumeCamera();
        }
        if (ModelOperate.Instance is { } loader) loader.DestroyModelMemory(modelGameObject);
        if (modelGameObject && modelGameObject!.Alive) Destroy(modelGameObject);
        modelGameObject = null;
        AssetMemory.UnloadUnusedAssets();
        GC.Collect();
        if (Controller is { } controller && controller) controller.openAllBtn();
        yield return Wait.Seconds(0.01f);
        GameInteraction.MsgRemoveModelLoadingView();
    }

    /// <summary>The panorama is left while this hot spot's scenario is open: its panels and model go at once, nothing is told.</summary>
    public void DropScenario()
    {
        StopAllSteps();
        if (!modelGameObject) return;
        if (SecurityUI is null || !SecurityUI.SceneObject.Alive) SecurityUI = SceneObject.Find(SecurityUIName)?.Transform;
        if (SecurityUI is not null)
            foreach (var child in SecurityUI.Children.ToList())
                DestroyNow(child.SceneObject);
        var cam = Camera();
        if (cam != Transform && cam.Parent is not null && cam.SceneObject.Get<GyroGameUpdate>() is { } gyro && gyro.camParent && cam.Parent != gyro.camParent!.Transform)
        {
            // the scenario's camera rig held the camera: it leaves it, into a gyroscope rig of its own
            cam.SetParent(null, keepWorldPose: true);
            gyro.resumeCamera();
        }
        if (ModelOperate.Instance is { } loader) loader.DestroyModelMemory(modelGameObject);
        if (modelGameObject && modelGameObject!.Alive) DestroyNow(modelGameObject);
        modelGameObject = null;
    }

    public void play()
    {
        if (m_aduio) m_aduio!.Play();
    }

    public void resetMainCameraPosition() => Camera().Position = CameraHome;
}
