using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// A developer's calibrator for the glasses view on phones of other sizes: its on-screen button "重设屏幕尺寸"
/// recomputes the field of view and the viewports of the two eye cameras from the screen's diagonal
/// (<see cref="clampValue"/>) and its pixel size. Nothing in the reader uses it; it is placed beside a rig's eye cameras.
/// </summary>
public class Test : Behaviour
{
    public const string ButtonText = "重设屏幕尺寸";
    public const float ButtonWidth = 100f, ButtonHeight = 40f;

    public float clampValue;
    public int screenWidth;
    public int screenHeigth;
    public Camera? leftCamera;
    public Camera? rightCamera;

    protected override void OnGui()
    {
        if (GuiLayout.Button(ButtonText, ButtonWidth, ButtonHeight)) SetCameraSize();
    }

    public void SetCameraSize()
    {
        clampValue = Math.Max(10f, clampValue);
        if (clampValue > 14f)
        {
            // the eye images' width depends on the screen width: without one there is no layout to make
            if (screenWidth == 0)
            {
                Log.Error("Test: the screen width is 0; the eye cameras are left as they are", Name);
                return;
            }
            SetFieldOfView(60f);
            float r = (float)screenHeigth / screenWidth;
            float k = clampValue / MathF.Sqrt(r * r + 1f);
            float w = 6f / Math.Max(12f, k), h = 7f / Math.Max(7f, r * k);
            if (leftCamera) leftCamera!.ViewportRect = new RectF(0.5f - w, 0f, w, h);
            if (rightCamera) rightCamera!.ViewportRect = new RectF(0.5f, 0f, w, h);
        }
        else
        {
            SetFieldOfView(840f / clampValue);
            if (leftCamera) leftCamera!.ViewportRect = new RectF(0f, 0f, 0.5f, 1f);
            if (rightCamera) rightCamera!.ViewportRect = new RectF(0.5f, 0f, 0.5f, 1f);
        }
    }

    private void SetFieldOfView(float degrees)
    {
        if (leftCamera) leftCamera!.FieldOfView = degrees;
        if (rightCamera) rightCamera!.FieldOfView = degrees;
    }
}
