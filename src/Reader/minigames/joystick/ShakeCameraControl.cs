using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// Jitters the viewport of the camera on its own object for 0.3 s once a shake is requested, at most 30
/// times a second by up to 0.02 of the screen, and puts it back exactly at the end. The request is shared by
/// every instance.
/// </summary>
public class ShakeCameraControl : Behaviour
{
    public static bool isshakeCamera;

    public float shakeTime = 0.3f;
    public float fps = 30f;
    public float frameTime = 0.03f;
    public float shakeDelta = 0.02f;

    [StaticReset]
    private static void ResetStatics() => isshakeCamera = false;

    protected override void OnStarted() => Rearm();

    private void Rearm()
    {
        shakeTime = 0.3f;
        fps = 30f;
        frameTime = 0.03f;
        shakeDelta = 0.02f;
    }

    public void ShakeCamera() => isshakeCamera = true;

    protected override void OnFrame()
    {
        if (!isshakeCamera || shakeTime <= 0f) return;
        var cam = Get<Camera>();
        shakeTime -= Time.DeltaTime;
        if (shakeTime <= 0f)
        {
            if (cam is not null) cam.ViewportRect = new RectF(0f, 0f, 1f, 1f);
            isshakeCamera = false;
            Rearm();
            return;
        }
        frameTime += Time.DeltaTime;
        if (1.0 / fps >= frameTime) return;
        frameTime = 0f;
        float r1 = Rng.Value, r2 = Rng.Value;
        if (cam is not null) cam.ViewportRect = new RectF(shakeDelta * (2f * r1 - 1f), shakeDelta * (2f * r2 - 1f), 1f, 1f);
    }
}
