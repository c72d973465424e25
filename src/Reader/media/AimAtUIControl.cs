/*
 * Spins its own object and sets the picture on its own renderer, two independent things:
 * AimAtUISwitch leaves the spin as it was, while ResetAimAtUI ends both.
 */
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>A simple reticle on its own quad: spins while switched on, shows a texture by index.</summary>
public class AimAtUIControl : Behaviour
{
    public Texture?[] aimAtUITex = [];
    public bool enableRotate;

    public void setEnableRotate(bool enable) => enableRotate = enable;

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(KeyCode.O)) enableRotate = true;
        if (enableRotate) Transform.Rotate(Vec3.back, 500f * Time.DeltaTime, Space.World);
    }

    public void AimAtUISwitch(int index)
    {
        if (Get<Renderer>() is not { } r) return;
        r.Enabled = true;
        // An index outside the array clears the texture, yet the renderer stays on.
        if (r.Material is { } m) m.MainTexture = index >= 0 && index < aimAtUITex.Length ? aimAtUITex[index] : null;
    }

    public void ResetAimAtUI()
    {
        // Done before the renderer check, so the spin ends even without a renderer.
        enableRotate = false;
        Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
        if (Get<Renderer>() is not { } r) return;
        r.Enabled = false;
        if (r.Material is { } m) m.MainTexture = aimAtUITex.Length > 0 ? aimAtUITex[0] : null;
    }
}
