using System.Collections;
using Engine;
using Engine.Mathematics;
using Engine.Hosting;
using Platform.Host;

namespace Reader;

/// <summary>
/// The 360° photo player on "Panorama": one photo on the inside of a sphere around a camera of its own, music on
/// the sphere, and voice hot spots on the photo that speak when looked at for three seconds (<see cref="AudioMgr"/>).
/// A tap switches between a single and a side-by-side view; the camera follows the gyroscope and turns by
/// dragging, and in the side-by-side view the second eye looks where the first camera looks at every frame.
/// Templates missing from its fields come from the built-in resources. Debug lines go to the debug log wrapper
/// with the player as context.
/// </summary>
public sealed class PhotoPlayer : Behaviour
{
    public const string FrontSightResource = "PanoFrontSight";
    public const string PointLightResource = "PanoPointLight";
    public const string SphereResource = "PanoSphere";
    public const string SecondCameraResource = "PanoSecondCamera";
    public const string AudioObjectResource = "PanoAudioObject";
    public const string SphereShader = "dxDiffuse";

    /// <summary>The demonstration book's folder below the host's content root.</summary>
    public const string DemoFolder = "A1BE7B838B3E4FB7A52114D31F41178E/others/";

    /// <summary>How far from the world origin a voice hot spot stands.</summary>
    public const float VoiceDistance = 50f;

    /// <summary>The brightest the point light gets.</summary>
    public const float MaxLightIntensity = 8f;

    public Quat _vOriRotation = Quat.identity;
    public float _fOriFOV;
    public bool _bEnableGyro = true;
    public SceneObject? _pMainCamera;
    public SceneObject? _pFirstCamera;
    public SceneObject? _pSecondCamera;
    public SceneObject? _pSphere;
    public SceneObject? _pPointLight;
    public SceneObject? _pFrontSight;
    public List<SceneObject> _listAudioObjects = new();
    public MapTextureToObject? _pUVMapping;
    public SceneObject? _pSpherePrefab;
    public SceneObject? _pPointLightPrefab;
    public SceneObject? _pFirstCameraPrefab;
    public SceneObject? _pSecondCameraPrefab;
    public SceneObject? _pAudioObjectPrefab;
    public SceneObject? _pFrontSightPrefab;
    public float _fFOV = 60f;
    public bool isOpenDoubleCamera;

    private void Debug(string message) => ADLog.Log(message, this);

    // ---- preparing ------------------------------------------------------------------------------------------

    /// <summary>Takes the missing templates from the built-in resources, switches the main camera off and makes the player's cameras.</summary>
    public void init()
    {
        if (!Template(ref _pFrontSightPrefab, FrontSightResource, "Pano Front Sight")) return;
        if (!Template(ref _pPointLightPrefab, PointLightResource, "Pano Point Light")) return;
        if (!Template(ref _pSpherePrefab, SphereResource, "Pano Sphere")) return;
        if (!Template(ref _pSecondCameraPrefab, SecondCameraResource, "Pano Second Camera")) return;
        if (!Template(ref _pAudioObjectPrefab, AudioObjectResource, "Pano Audio Object")) return;
        if (!_pMainCamera) _pMainCamera = SceneObject.Find(ReaderScene.MainCameraName);
        if (!_pMainCamera)
        {
            Debug("[PhotoPlayer:Start]Main Camera could not be found.");
            return;
        }
        if (_pMainCamera!.Get<Camera>() is { } main) main.Enabled = false;
        if (!IsOpen) _orientationFound = Screen.Orientation;
        // the photo covers the scan screen: the scan line hides beneath it until the player is left
        if (GameGlobal.m_linemove is { } line && line) line.HideUnder(this);
        if (_pFirstCamera)
        {
            Debug("[PhotoPlayer:Start]Pano First Camera was created.");
            return;
        }
        if (!_pFirstCameraPrefab)
        {
            // the first camera has no built-in template: without one nothing can be shown
            Log.Error("The photo player has no first camera template; nothing is shown");
            return;
        }
        _pFirstCamera = Made(_pFirstCameraPrefab!);
        _pFirstCamera.SetActive(true);
        if (!_pSecondCamera)
        {
            _pSecondCamera = Made(_pSecondCameraPrefab!);
            _pSecondCamera.SetActive(false);
        }
        else Debug("[PhotoPlayer:Start]Pano Second Camera was created.");
    }

    private bool Template(ref SceneObject? template, string resource, string what)
    {
        if (!template) template = BuiltInResources.Load<SceneObject>(resource);
        if (template) return true;
        Debug($"[PanoPlayer:init]{what} Prefab could not be found.");
        return false;
    }

    /// <summary>A copy of a template named as the template ("(Clone)" removed).</summary>
    private static SceneObject Made(SceneObject template, Transform? parent = null)
    {
        var made = Instantiate(template, parent);
        made.Name = made.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        return made;
    }

    // ---- building ---------------------------------------------------------------------------------------------

    /// <summary>Builds the sphere, the light, the sight and the camera scripts, and loads the photo from <paramref name="sTextureFile"/>.</summary>
    public void create(string sTextureFile)
    {
        if (!Build()) return;
        StartStep(LoadPhoto(sTextureFile));
    }

    /// <summary>Builds the scene as <see cref="create"/> does, the sphere's material taken from the built-in resource <paramref name="sFilePath"/>.</summary>
    public void execPanoPlayer(string sFilePath)
    {
        if (!Build()) return;
        if (BuiltInResources.Load<Material>(sFilePath) is { } material && _pSphere!.Get<Renderer>() is { } renderer) renderer.SharedMaterial = material;
        else Log.Error($"The photo player has no built-in material \"{Log.Excerpt(sFilePath)}\"");
    }

    private bool Build()
    {
        if (!_pFirstCamera || !_pSpherePrefab || !_pPointLightPrefab || !_pFrontSightPrefab)
        {
            Log.Error("The photo player is not prepared (init found no cameras or templates); nothing is built");
            return false;
        }
        var firstCamera = _pFirstCamera!.Get<Camera>();
        if (firstCamera is not null) firstCamera.FieldOfView = _fFOV;
        if (!_pSphere)
        {
            _pSphere = Made(_pSpherePrefab!);
            if (_pSphere.Get<Renderer>()?.Material is { } material) material.Shader = Shader.Find(SphereShader);
            _pUVMapping = _pSphere.Get<MapTextureToObject>();
        }
        else Debug("[PanoPlayer:createPanoSphere]Pano Sphere was created.");
        // the music plays from this sphere, whichever opening it belongs to
        AudioMgr.instance.UseMusicSource(_pSphere!.Get<AudioSource>());
        if (!_pPointLight) _pPointLight = Made(_pPointLightPrefab!);
        else Debug("[PanoPlayer:createPanoPointLight]Pano Point Light was created.");
        if (!_pFrontSight) _pFrontSight = Made(_pFrontSightPrefab!, _pFirstCamera.Transform);
        else Debug("[PanoPlayer:createPanoFrontSight]Pano Front Sight was created.");
        _pFirstCamera.GetOrAdd<MoveCamera>();
        _pFirstCamera.GetOrAdd<RayHit>();
        _pFirstCamera.GetOrAdd<GyroController>();
        return true;
    }

    private IEnumerator LoadPhoto(string path)
    {
        using var request = FileRequest.Get(Application.IsEditor ? path : "file://" + path);
        yield return request;
        var photo = PanoramaBookControl.PictureOf(request, "photo");
        if (_pSphere && photo is not null && _pSphere!.Get<Renderer>()?.Material is { } material) material.MainTexture = photo;
    }

    /// <summary>Loads the music from <paramref name="sBGM"/> and plays it on the sphere.</summary>
    public void setBGM(string sBGM) => StartStep(LoadMusic(sBGM));

    private IEnumerator LoadMusic(string path)
    {
        using var request = FileRequest.Get("file://" + path);
        yield return request;
        if (!_pSphere || _pSphere!.Get<AudioSource>() is not { } source) yield break;
        source.Clip = PanoramaBookControl.ClipOf(request, "music");
        source.Play();
    }

    /// <summary>Adds one voice hot spot from its text (see <see cref="PhotoVoiceText"/>); its sound is one file of the demonstration folder.</summary>
    public IEnumerator addAudioObject(string sPara)
    {
        if (!PhotoVoiceText.TryParse(sPara, out var spot, out var scaleMissing, out var scaleRefused, out var error))
        {
            Log.Error($"Photo voice hot spot \"{Log.Excerpt(sPara)}\" refused: {error}");
            yield break;
        }
        if (scaleRefused is not null) Log.Error($"Photo voice hot spot \"{Log.Excerpt(sPara, 128)}\": {scaleRefused}");
        if (scaleMissing is not null) Debug("[PhotoPlayer:LoadVoice]" + scaleMissing);
        // the sound is one name in the demonstration folder: no separators, no "..", no link out of the content root
        if (!ContentPath.TryJoinSegment(getAppRootPath(), spot.File, out var file))
        {
            Log.Error($"Photo voice hot spot refused: its file \"{Log.Excerpt(spot.File)}\" is not one name in the demonstration folder");
            yield break;
        }
        using var request = FileRequest.Get(file);
        yield return request;
        if (!_pUVMapping || !_pAudioObjectPrefab)
        {
            Log.Error("Photo voice hot spot dropped: the player has no sphere or no hot-spot template");
            yield break;
        }
        var p = _pUVMapping!.getInferentialPosition(spot.X, spot.Y);
        var voice = Instantiate(_pAudioObjectPrefab!, p, Quat.identity);
        voice.Transform.LocalScale *= spot.Scale;
        voice.Transform.Position = VoiceDistance * p.normalized;
        voice.Name = voice.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        var clip = PanoramaBookControl.ClipOf(request, "voice");
        if (clip is not null) clip.Name = spot.File;
        if (voice.Get<AudioSource>() is { } source) source.Clip = clip;
        _listAudioObjects.Add(voice);
    }

    /// <summary>The point light's intensity: the size of the number, at most <see cref="MaxLightIntensity"/>.</summary>
    public void setPointLightIntensity(string sIntensity)
    {
        if (!float.TryParse(sIntensity, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value) || float.IsNaN(value))
        {
            Log.Error($"Photo light intensity \"{Log.Excerpt(sIntensity)}\" is not a number; the light is left as it is");
            return;
        }
        if (_pPointLight && _pPointLight!.Get<Light>() is { } light) light.Intensity = LightIntensity(value);
    }

    public static float LightIntensity(float value) => Math.Clamp(MathF.Abs(value), 0f, MaxLightIntensity);

    // ---- views --------------------------------------------------------------------------------------------------

    /// <summary>Single view ↔ side-by-side view.</summary>
    public void switchCamera()
    {
        if (!_pFirstCamera || !_pSecondCamera) return;
        _pSecondCamera!.SetActive(!_pSecondCamera.ActiveSelf);
        var first = _pFirstCamera!.Get<Camera>();
        if (_pSecondCamera.ActiveSelf)
        {
            isOpenDoubleCamera = true;
            var second = _pSecondCamera.Get<Camera>();
            if (first is not null) first.ViewportRect = new RectF(0f, 0f, 0.5f, 1f);
            if (second is not null) second.ViewportRect = new RectF(0.5f, 0f, 0.5f, 1f);
            enableGyro(_bEnableGyro);
            if (first is not null && second is not null) second.FieldOfView = first.FieldOfView;
            Screen.Orientation = ScreenOrientation.LandscapeLeft;
            _pSecondCamera.Transform.Rotation = _pFirstCamera.Transform.Rotation;
        }
        else
        {
            isOpenDoubleCamera = false;
            if (first is not null) first.ViewportRect = new RectF(0f, 0f, 1f, 1f);
        }
    }

    /// <summary>
    /// The side-by-side view's two eyes are one view: after each frame's updates (the gyroscope's smoothing, a drag)
    /// the second camera takes the first camera's rotation, so both halves show the same picture. Its own gyroscope
    /// controller, started at the switch while the first camera may still be turning, would otherwise keep a heading
    /// of its own.
    /// </summary>
    protected override void OnAfterFrame()
    {
        if (_pFirstCamera && _pSecondCamera && _pSecondCamera!.ActiveSelf) _pSecondCamera.Transform.Rotation = _pFirstCamera!.Transform.Rotation;
    }

    public void enableGyro(bool bEnableGyro)
    {
        _bEnableGyro = bEnableGyro;
        foreach (var cam in new[] { _pFirstCamera, _pSecondCamera })
        {
            if (!cam) continue;
            if (bEnableGyro) cam!.GetOrAdd<GyroController>();
            else if (cam!.Get<GyroController>() is { } gyro) Destroy(gyro);
        }
    }

    // ---- leaving --------------------------------------------------------------------------------------------------

    // the screen orientation the player found when it opened, given back on leaving
    private ScreenOrientation? _orientationFound;

    /// <summary>The player is open: its first camera stands (made by <see cref="init"/>, gone with <see cref="quitPanoPlayer"/>).</summary>
    public bool IsOpen => Exists(_pFirstCamera);

    /// <summary>
    /// Removes everything the player built and gives the view back to the main camera: the screen as the side-by-side
    /// player found it on opening (else auto-rotation), the scene camera's projection, and no voice manager left standing.
    /// </summary>
    public void quitPanoPlayer()
    {
        if (_pMainCamera && _pMainCamera!.Get<Camera>() is { } main) main.Enabled = true;
        // the gaze stops now: its ray would otherwise report once more this frame and make the voice manager again
        foreach (var cam in new[] { _pFirstCamera, _pSecondCamera })
            if (cam && cam!.Get<RayHit>() is { } ray) ray.Enabled = false;
        foreach (var built in new[] { _pSphere, _pPointLight, _pSecondCamera, _pFrontSight, _pFirstCamera }) Destroy(built);
        foreach (var voice in _listAudioObjects) Destroy(voice);
        _listAudioObjects.Clear();
        // destroyed at the frame's end; a new init in this frame makes everything again
        _pSphere = _pPointLight = _pSecondCamera = _pFrontSight = _pFirstCamera = null;
        _pUVMapping = null;
        Screen.Orientation = _orientationFound ?? ScreenOrientation.AutoRotation;
        _orientationFound = null;
        if (SceneObject.FindFirst<AudioMgr>() is { } voices)
        {
            voices.PlayerLeft();
            // made on the player's first use, it goes with the player (a new opening makes it again)
            DestroyNow(voices.SceneObject);
        }
        VideoCam.RestoreSceneProjection();
        if (GameGlobal.m_linemove is { } line && line) line.ShowAfter(this);
    }

    // ---- cameras ------------------------------------------------------------------------------------------------

    public void saveCameraFOV(SceneObject pCam)
    {
        if (pCam?.Get<Camera>() is { } cam) _fOriFOV = cam.FieldOfView;
    }

    public void saveCameraTransform(SceneObject pCam)
    {
        if (pCam) _vOriRotation = pCam.Transform.Rotation;
    }

    public void setCameraTransform(SceneObject pCam, Quat vRotation)
    {
        if (pCam) pCam.Transform.Rotation = vRotation;
    }

    public void setCameraFOV(SceneObject pCam, float fFOV)
    {
        if (pCam?.Get<Camera>() is { } cam) cam.FieldOfView = fFOV;
    }

    /// <summary>The demonstration folder: the host's content root (read anew each time) and <see cref="DemoFolder"/>.</summary>
    public string getAppRootPath() => DemoFolderPath();

    public static string DemoFolderPath() => (HostSeam.Current.GetStatic(HostConstants.ClassName, HostConstants.APP_ROOT_PATH) ?? "") + DemoFolder;
}
