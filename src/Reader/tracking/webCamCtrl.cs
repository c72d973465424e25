using Engine;

namespace Reader;

/// <summary>A stand-alone camera picture: device 0's live picture as the main texture of an object's material.</summary>
public class webCamCtrl : Behaviour
{
    public string deviceName = "";
    public DeviceCameraTexture? webCam;
    public SceneObject? go;

    protected override void OnStarted()
    {
        var devices = DeviceCameraTexture.Devices;
        if (devices.Count == 0)
        {
            Log.Warning("the device has no camera", Name);
            return;
        }
        deviceName = devices[0].Name;
        webCam = new DeviceCameraTexture(deviceName, VideoCam.Width, VideoCam.Height, VideoCam.RequestedFps);
        var r = go ? go!.Get<Renderer>() : null;
        if (r && r!.Material is { } mat) mat.MainTexture = webCam;
        webCam.Play();
    }

    protected override void OnDestroyed()
    {
        if (webCam) webCam!.Stop();
        webCam = null;
        go = null;
    }
}

/// <summary>An inert camera-picture panel: its operations do nothing.</summary>
public class CameraTextureControl : Behaviour
{
    public Texture? m_Image;
    public object? m_Group;
    public Texture? m_RavAzAimUI;
    public float targetAlpha;
    public float m_Time;
    public bool isChangeAlpha;

    public void HideImage() { }
}
