using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The photo player's demonstration driver: <see cref="LoadImg"/> opens a photo with two fixed voice hot spots
/// (nothing in the system calls it), and a tap switches the player's view, at most once per
/// <see cref="ClickPause"/> seconds. Taps do nothing until <see cref="init"/> has found the player.
/// </summary>
public sealed class UIControl : Singleton<UIControl>
{
    public const float ClickPause = 0.5f;
    public const string PlayerObjectName = "Panorama";
    public const string DemoVoiceA = "x^-0.4771^x|y^0.0361^y|file^waterfall.mp3^file|scale^1^scale";
    public const string DemoVoiceB = "x^0.2573^x|y^-0.3271^y|file^demo.mp3^file|scale^1^scale";

    public PhotoPlayer? _pPhoto;
    public bool _bIsPhoto;
    public bool _bIsVideo;
    public bool _bEnableGyro = true;
    public string appRootPath = "";
    public string PanoramaName = "";
    public SceneObject? VideoPlane;
    public bool CanClick = true;

    /// <summary>Finds the player on "Panorama" when not yet known; true when there is one.</summary>
    public bool init()
    {
        if (!_pPhoto) _pPhoto = SceneObject.Find(PlayerObjectName)?.Get<PhotoPlayer>();
        return _pPhoto;
    }

    public void LoadImg(string s_texture_file, string s_bgm_file)
    {
        if (!init()) return;
        _bIsPhoto = true;
        _bIsVideo = false;
        var photo = _pPhoto!;
        photo.init();
        photo.create(s_texture_file);
        photo.setBGM(s_bgm_file);
        AudioMgr.instance.setBGMVolumeScale(0.25f);
        photo.StartStep(photo.addAudioObject(DemoVoiceA));
        photo.StartStep(photo.addAudioObject(DemoVoiceB));
        photo.setPointLightIntensity("5");
    }

    protected override void OnAfterFrame()
    {
        if (!Input.PointerUp || !CanClick || !_pPhoto) return;
        _pPhoto!.switchCamera();
        CanClick = false;
        CallLater(nameof(ChangeCanClick), ClickPause);
    }

    public void ChangeCanClick() => CanClick = true;

    // the authoring editor's button; pressing it does nothing
    protected override void OnGui()
    {
        if (!Application.IsEditor || !_pPhoto) return;
        int w = Screen.Width, h = Screen.Height, quarter = w / 4;
        Gui.Button(new RectF(w - 2 * quarter, 30, quarter, h / 10), "LoadImg");
    }

    public string getPic() => getAppRootPath() + "qiantai.jpg";

    public string getVoice() => getAppRootPath() + "P071_A1_1.mp3";

    public string getAppRootPath() => PhotoPlayer.DemoFolderPath();
}
