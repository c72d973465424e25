using Engine;

namespace Reader;

/// <summary>
/// The frame clock shared by the picture-frame sequences: while the watched renderer is on, one frame every
/// 1 / FPS seconds, looping or holding the last frame; while it is off, back to frame 0.
/// </summary>
internal static class FrameSequence
{
    /// <summary>Advances the clock by one frame time; true when <paramref name="curFrame"/> changed.</summary>
    public static bool Step(ref float timeElasped, ref int curFrame, ref bool playFrameEnd, int count, float fps, bool isLoop, float dt)
    {
        if (playFrameEnd) return false;
        timeElasped += dt;
        if (!(1f / fps <= timeElasped)) return false;
        timeElasped = 0f;
        int next = curFrame + 1;
        if (next >= count)
        {
            if (isLoop) next = 0;
            else
            {
                next = count - 1;
                playFrameEnd = true;
            }
        }
        if (next == curFrame) return false;
        curFrame = next;
        return true;
    }
}

/// <summary>Flips the main texture of its own renderer's material through <see cref="frameTextures"/> while that renderer is on.</summary>
public class AnimFrame : Behaviour
{
    public bool isLoop;
    public float FPS = 10f;
    public Texture?[] frameTextures = [];
    public float timeElasped;
    public int curFrame;
    public bool playFrameEnd;

    protected override void OnFrame()
    {
        if (frameTextures is not { Length: > 0 } frames) return;
        var r = Get<Renderer>();
        if (r is null) return;
        if (r.Enabled)
        {
            if (FrameSequence.Step(ref timeElasped, ref curFrame, ref playFrameEnd, frames.Length, FPS, isLoop, Time.DeltaTime)) Show(r, curFrame);
        }
        else
        {
            playFrameEnd = false;
            curFrame = 0;
            Show(r, 0);
        }
    }

    private void Show(Renderer r, int frame)
    {
        if (frame < 0 || frame >= frameTextures.Length || r.Material is not { } m) return;
        m.MainTexture = frameTextures[frame];
    }
}

/// <summary>
/// Flips the sprite of <see cref="movieImage"/>'s image through <see cref="frameTextures"/> while that object's
/// renderer is on, and hides the image while it is off.
/// </summary>
public class ImageFrame : Behaviour
{
    public SceneObject? movieImage;
    public bool isLoop;
    public float FPS = 10f;
    public Sprite?[] frameTextures = [];
    public float timeElasped;
    public int curFrame;
    public bool playFrameEnd;

    protected override void OnFrame()
    {
        if (frameTextures is not { Length: > 0 } frames || movieImage is null || !Exists(movieImage)) return;
        var r = movieImage.Get<Renderer>();
        var image = movieImage.Get<Image>();
        if (r is null) return;
        if (r.Enabled)
        {
            if (image is not null) image.Enabled = true;
            if (FrameSequence.Step(ref timeElasped, ref curFrame, ref playFrameEnd, frames.Length, FPS, isLoop, Time.DeltaTime)) Show(image, curFrame);
        }
        else
        {
            if (image is not null) image.Enabled = false;
            playFrameEnd = false;
            curFrame = 0;
            Show(image, 0);
        }
    }

    private void Show(Image? image, int frame)
    {
        if (image is null || frame < 0 || frame >= frameTextures.Length) return;
        image.Sprite = frameTextures[frame];
    }
}
