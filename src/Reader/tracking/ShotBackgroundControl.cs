/*
 * Fits a frame picture to the screen at start, then turns touches into a smoothed scale and
 * derives the capture rectangle from it. Each frame ReadPinch feeds OnPinchBegin, OnPinchMove and
 * OnPinchEnd; a move only shifts idealScaleValue, while OnFrame eases scaleValue towards it and
 * resizes the object. CaculateXYWidthAndHeight has to run after a change of scaleValue, because
 * the two getters only round down the stored result.
 */
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The photo frame of home-made marker capture: the user zooms it with a two-finger pinch, and marker capture
/// reads the capture rectangle (screen pixels, centred on the screen) from it.
/// </summary>
public class ShotBackgroundControl : Behaviour
{
    public Texture? shotBackgroundImage5;
    public Texture? shotBackgroundImage4;
    public float resolutionWidth = 360f;
    public float resolutionHeight = 480f;
    public float resolutionX;
    public float resolutionY;
    /// <summary>
    /// The object scale at scaleValue 1. With the default scaleValue of 0.75 it gives the scale set
    /// at start, since 4 x 0.75 = 3.
    /// </summary>
    public Vec3 initialScaleValue;
    public bool isZoom;
    public float zoomSensitivity = 0.005f;
    public float zoomSpeed = 8f;
    public float scaleValue = 0.75f;
    public float idealScaleValue = 0.75f;
    public float minScaleValue = 0.25f;
    public float maxScaleValue = 1f;
    public bool isClampScale = true;
    public float resolutionRatio;

    private bool _pinching;
    private float _pinchDistance;

    protected override void OnStarted()
    {
        int h = Screen.Height;
        if (h == 1136 || h == 960)
        {
            var mat = Get<Renderer>()?.Material;
            Vec3 b;
            if (h == 1136)
            {
                if (mat is not null) mat.MainTexture = shotBackgroundImage5;
                b = new Vec3(640f, 1136f, 1f);
            }
            else
            {
                if (mat is not null) mat.MainTexture = shotBackgroundImage4;
                b = new Vec3(640f, 960f, 1f);
            }
            Transform.LocalScale = b * 3f;
            initialScaleValue = b * 4f;
        }
        else
        {
            var mat = Get<Renderer>()?.Material;
            if (mat is not null) mat.MainTexture = shotBackgroundImage4;
            // The tighter side decides: a 1080x1920 screen gives min(1.6875, 2) = 1.6875.
            resolutionRatio = Math.Min(Screen.Width / 640f, h / 960f);
            var b = new Vec3(640f, 960f, 1f);
            Transform.LocalScale = b * 3f * resolutionRatio;
            initialScaleValue = b * 4f * resolutionRatio;
        }
        CaculateXYWidthAndHeight();
    }

    protected override void OnEnabled() => HideRenderer();

    protected override void OnDisabled()
    {
        // Forgetting the pinch makes the next two-finger frame measure a new start distance
        // instead of a jump from the old one.
        _pinching = false;
        HideRenderer();
    }

    private void HideRenderer()
    {
        var r = Get<Renderer>();
        if (r) r!.Enabled = false;
    }

    public void CaculateXYWidthAndHeight()
    {
        int h = Screen.Height;
        // At scaleValue 0.75 a 640x960 screen gives 540x720 at (50, 120), and a 1080x1920 screen
        // gives 911.25x1215 at (84.375, 352.5).
        resolutionWidth = h == 960 ? scaleValue * 720f : h == 1136 ? scaleValue * 852f : scaleValue * 720f * resolutionRatio;
        resolutionHeight = resolutionWidth * 4f / 3f;
        resolutionX = (Screen.Width - resolutionWidth) * 0.5f;
        resolutionY = (h - resolutionHeight) * 0.5f;
    }

    public (float Width, float Height) GetScreenShotResolutionWidthAndHeight() => (MathF.Floor(resolutionWidth), MathF.Floor(resolutionHeight));

    public (float X, float Y) GetScreenShotResolutionXAndY() => (MathF.Floor(resolutionX), MathF.Floor(resolutionY));

    public void OnPinchBegin() => isZoom = true;

    /// <summary>A pinch step; <paramref name="delta"/> is the change of the fingers' distance in pixels.</summary>
    public void OnPinchMove(float delta)
    {
        if (!isZoom) return;
        // At the default sensitivity, fingers moving 50 pixels apart add 0.25. The absolute value
        // keeps the target from turning negative when clamping is off.
        idealScaleValue = MathF.Abs(idealScaleValue + zoomSensitivity * delta);
        if (isClampScale) idealScaleValue = Math.Clamp(idealScaleValue, minScaleValue, maxScaleValue);
    }

    public void OnPinchEnd() => isZoom = false;

    protected override void OnFrame()
    {
        ReadPinch();
        if (!isZoom) return;
        // The step is limited to 1, so at the default speed a frame longer than 1/8 second lands
        // on the target instead of overshooting it.
        scaleValue = EMath.Lerp(scaleValue, idealScaleValue, Math.Clamp(Time.DeltaTime * zoomSpeed, 0f, 1f));
        Transform.LocalScale = initialScaleValue * scaleValue;
        CaculateXYWidthAndHeight();
    }

    /// <summary>Turns the engine's touches into pinch begin, move and end: two fingers down make a pinch.</summary>
    private void ReadPinch()
    {
        if (Input.TouchCount >= 2)
        {
            float d = Vec2.Distance(Input.GetTouch(0).Position, Input.GetTouch(1).Position);
            if (!_pinching)
            {
                // The first two-finger frame only stores the distance, so putting the fingers down
                // does not itself change the zoom.
                _pinching = true;
                _pinchDistance = d;
                OnPinchBegin();
                return;
            }
            float delta = d - _pinchDistance;
            _pinchDistance = d;
            if (delta != 0f) OnPinchMove(delta);
        }
        else if (_pinching)
        {
            _pinching = false;
            OnPinchEnd();
        }
    }

    public void Apply() => CaculateXYWidthAndHeight();
}
