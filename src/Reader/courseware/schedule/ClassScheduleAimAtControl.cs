/*
 * Swaps the texture on the aimAtUI object to show the scan state and drives a separate audio icon
 * that has its own collider. SetAimAtUITex picks the state and only sets enableRotate; OnFrame
 * does the turning. Any state other than 2 first sends the icon through PlayAudioAnimation(-1), so
 * playback has to be started after the switch to 2. While it plays, a repeating call to
 * PlayUIAnimation advances the frames until case -1 or 0 cancels it.
 */
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// A reticle of the class schedule's own: -1 hidden, 0 idle, 1 searching (spinning), 2 found, with an audio
/// icon whose frames play in turn. The scene's reticle is <see cref="RenZhiKaAimAtControl"/>; this one is kept for
/// scenes that carry it.
/// </summary>
public class ClassScheduleAimAtControl : Behaviour
{
    public static ClassScheduleAimAtControl? instance;

    public SceneObject? aimAtUI;
    public Texture?[] aimAtUITexs = new Texture?[3];
    public SceneObject? AudioPlayUI;
    public Collider? AudioPlayCollider;
    public Texture?[] animationTextures = [];
    public Texture? resetTexture;
    public float animationOnceTime = 0.5f;
    public int animationFrame;
    public int animationFrameIndex;
    public bool enableRotate;

    [StaticReset]
    private static void ResetStatics() => instance = null;

    protected override void OnCreated() => instance = this;

    protected override void OnStarted() => animationFrame = animationTextures?.Length ?? 0;

    private static Renderer? RendererOf(SceneObject? o) => o && o!.Get<Renderer>() is { } r && r ? r : null;

    /// <summary>
    /// An index outside the list gives null instead of throwing, so with three textures index 3
    /// clears the picture.
    /// </summary>
    private static Texture? At(Texture?[]? list, int i) => list is not null && i >= 0 && i < list.Length ? list[i] : null;

    public void SetAimAtUITex(int index)
    {
        if (index != 2) PlayAudioAnimation(-1);
        var r = RendererOf(aimAtUI);
        if (index < 0)
        {
            if (r is null) return;
            r.Enabled = false;
            if (r.Material is { } m) m.MainTexture = At(aimAtUITexs, 0);
            return;
        }
        if (r?.Material is { } mat) mat.MainTexture = At(aimAtUITexs, index);
        if (index == 1) enableRotate = true;
        else
        {
            enableRotate = false;
            // Drops whatever angle the spin had reached, so the idle and found pictures stand in
            // the same pose each time.
            if (aimAtUI) aimAtUI!.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
        }
        if (r is not null) r.Enabled = true;
    }

    protected override void OnFrame()
    {
        if (enableRotate && aimAtUI) aimAtUI!.Transform.Rotate(Vec3.back, 200f * Time.DeltaTime, Space.World);
    }

    /// <summary>0 stops the icon animation, 1 plays it, -1 hides the icon.</summary>
    public void PlayAudioAnimation(int index)
    {
        switch (index)
        {
            case -1:
                if (AudioPlayCollider) AudioPlayCollider!.Enabled = false;
                CancelCall(nameof(PlayUIAnimation));
                animationFrameIndex = 0;
                SetIcon(resetTexture);
                // Hidden by zero scale, not by deactivation. Case 0 leaves the scale alone, so a
                // hidden icon stays hidden until case 1 restores it.
                if (AudioPlayUI) AudioPlayUI!.Transform.LocalScale = new Vec3(0f, 0f, 1f);
                break;
            case 0:
                if (AudioPlayCollider) AudioPlayCollider!.Enabled = true;
                CancelCall(nameof(PlayUIAnimation));
                animationFrameIndex = 0;
                SetIcon(resetTexture);
                break;
            case 1:
                if (AudioPlayCollider) AudioPlayCollider!.Enabled = true;
                if (AudioPlayUI) AudioPlayUI!.Transform.LocalScale = new Vec3(100f, 100f, 1f);
                CallRepeating(nameof(PlayUIAnimation), 0f, animationOnceTime);
                break;
        }
    }

    public void PlayUIAnimation()
    {
        animationFrame = animationTextures?.Length ?? 0;
        // The index moves before the frame is shown: with three frames, starting from 0, the ticks
        // show 1, 2, 0. With one frame or none it stays at 0.
        animationFrameIndex = animationFrameIndex + 1 >= animationFrame ? 0 : animationFrameIndex + 1;
        SetIcon(At(animationTextures, animationFrameIndex));
    }

    private void SetIcon(Texture? texture)
    {
        if (RendererOf(AudioPlayUI)?.Material is { } m) m.MainTexture = texture;
    }
}
