using Engine;
using Platform.Widgets;

namespace Reader;

/// <summary>
/// A flip-book on a textured quad: while enabled its renderer shows and, every <see cref="animationOnceTime"/>
/// seconds from the enable, the next picture goes on the material (the first step shows picture 1, the last wraps to
/// 0). Disabled, it stops, shows <see cref="resetTexture"/> and hides its renderer.
/// </summary>
public class UIAnimation : Behaviour
{
    public const string StepName = nameof(NextFrame);

    public Texture?[] animationTextures = [];
    public float animationOnceTime = 0.5f;
    public Texture? resetTexture;
    public int animationCount;
    public int animationIndex;

    protected override void OnStarted() => animationCount = animationTextures?.Length ?? 0;

    protected override void OnEnabled()
    {
        if (Get<Renderer>() is { } r) r.Enabled = true;
        CancelCall(StepName);
        // a step of no length would repeat without end within one frame
        float every = animationOnceTime > 0f && float.IsFinite(animationOnceTime) ? animationOnceTime : 0.5f;
        CallRepeating(StepName, every, every);
    }

    protected override void OnDisabled()
    {
        CancelCall(StepName);
        animationIndex = 0;
        SetTexture(resetTexture);
        if (Get<Renderer>() is { } r) r.Enabled = false;
    }

    public void NextFrame()
    {
        int count = animationCount > 0 ? animationCount : animationTextures?.Length ?? 0;
        if (count == 0) return;
        animationIndex = animationIndex + 1 >= count ? 0 : animationIndex + 1;
        if (animationIndex < (animationTextures?.Length ?? 0)) SetTexture(animationTextures![animationIndex]);
    }

    private void SetTexture(Texture? tex)
    {
        if (Get<Renderer>()?.Material is { } m) m.MainTexture = tex;
    }
}

/// <summary>
/// A flip-book on a widget sprite: while enabled the sprite shows and every 0.2 s its name steps through
/// "newArrow2", "newArrow3", "newArrow1", … (the step that would reach 4 goes back to 1). Disabled, it stops on
/// "newArrow1" with the index at 0, hidden.
/// </summary>
public class ArrowAnimationControl : Behaviour
{
    public const string SpritePrefix = "newArrow";
    public const string StepName = nameof(NextArrow);

    public float animationOnceTime = 0.2f;
    public int animationCount = 4;
    public int animationIndex = 1;

    protected override void OnEnabled()
    {
        if (Get<UISprite>() is { } s) s.Enabled = true;
        CancelCall(StepName);
        float every = animationOnceTime > 0f && float.IsFinite(animationOnceTime) ? animationOnceTime : 0.2f;
        CallRepeating(StepName, every, every);
    }

    protected override void OnDisabled()
    {
        CancelCall(StepName);
        animationIndex = 0;
        if (Get<UISprite>() is { } s)
        {
            s.SpriteName = SpritePrefix + "1";
            s.Enabled = false;
        }
    }

    public void NextArrow()
    {
        if (animationIndex < animationCount)
        {
            animationIndex++;
            if (animationIndex == animationCount) animationIndex = 1;
        }
        if (Get<UISprite>() is { } s) s.SpriteName = SpritePrefix + animationIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
