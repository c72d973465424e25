using Engine;

namespace Reader;

/// <summary>
/// A sprite sequence on the image of its own scene object, advanced in each physics step: <see cref="fps"/>
/// sprites a second, looping or ending (then optionally hiding its image and playing its <see cref="Idle"/>),
/// or stopped after <see cref="PlayTime"/> seconds when <see cref="useTimeControl"/> is set. The mini-games
/// play and stop it from their operation lists.
/// </summary>
public sealed class PlayFlash : Behaviour
{
    public bool isplayFlash;
    public bool isplayAnimation;
    public float fps = 25f;
    public Sprite[] flashTextures = [];
    public bool loop;
    public bool playonce;
    public bool useTimeControl;
    public float PlayTime;
    public bool hideWhenOver;
    public SceneObject? Idle;
    public SceneObject[] OtherAnimation = [];
    public float hasplaytime;
    public float time;
    public int currentIndex;
    public bool isplaying;

    private Image? OwnImage => Get<Image>();

    /// <summary>Stops the others, hides and stops the idle picture, restarts the sequence and shows the image.</summary>
    public void Play()
    {
        foreach (var other in OtherAnimation ?? [])
            if (other && other.Get<PlayFlash>() is { } f && f != this) f.stop();
        if (Idle)
        {
            if (Idle!.Get<Image>() is { } idleImage) idleImage.Enabled = false;
            if (Idle.Get<PlayFlash>() is { } idleFlash && idleFlash != this) idleFlash.stop();
        }
        if (isplayFlash)
        {
            currentIndex = 0;
            time = 0f;
        }
        hasplaytime = 0f;
        if (isplayAnimation) Get<ClipAnimation>()?.Play();
        if (OwnImage is { } img) img.Enabled = true;
        isplaying = true;
    }

    public void stop()
    {
        if (isplayAnimation) Get<ClipAnimation>()?.Stop();
        if (!isplayFlash) return;
        if (OwnImage is { } img)
        {
            img.Enabled = false;
            if (flashTextures is { Length: > 0 }) img.Sprite = flashTextures[0];
        }
        isplaying = false;
        currentIndex = 0;
    }

    protected override void OnPhysicsStep()
    {
        if (!isplaying) return;
        float dt = Time.DeltaTime;
        time += dt;
        hasplaytime += dt;
        if (isplayFlash && flashTextures is { Length: > 0 } frames && fps > 0f)
        {
            if (currentIndex >= 0 && currentIndex < frames.Length && OwnImage is { } img) img.Sprite = frames[currentIndex];
            if (time >= 1f / fps)
            {
                time = 0f;
                currentIndex++;
                if (currentIndex >= frames.Length)
                {
                    if (loop) currentIndex = 0;
                    else End();
                }
            }
        }
        if (isplaying && useTimeControl && hasplaytime >= PlayTime)
        {
            isplaying = false;
            hasplaytime = 0f;
            if (isplayAnimation) Get<ClipAnimation>()?.Stop();
            if (OwnImage is { } img) img.Enabled = false;
            ShowIdle();
        }
    }

    private void End()
    {
        isplaying = false;
        currentIndex = 0;
        if (playonce)
        {
            isplayFlash = false;
            isplayAnimation = false;
        }
        if (!hideWhenOver) return;
        if (OwnImage is { } img) img.Enabled = false;
        ShowIdle();
    }

    private void ShowIdle()
    {
        if (!Idle) return;
        if (Idle!.Get<Image>() is { } idleImage) idleImage.Enabled = true;
        if (Idle.Get<PlayFlash>() is { } f && f != this) f.Play();
    }
}
