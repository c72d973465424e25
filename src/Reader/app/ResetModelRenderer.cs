using Engine;

namespace Reader;

/// <summary>
/// Colouring-book model data: the renderers that take the coloured page as their texture and the animations
/// that play when the model is touched (key K does the same).
/// </summary>
public class ResetModelRenderer : Behaviour
{
    public List<Renderer> modelRenderers = new();
    public List<ClipAnimation> animations = new();

    /// <summary>Plays the default clip of every listed animation that is not playing.</summary>
    public void TouchModelEvent()
    {
        foreach (var a in animations)
            if (a && !a.IsPlaying()) a.Play();
    }

    /// <summary>Gives every listed renderer the texture: all of its materials when it has several, else its one material.</summary>
    public void ResetRendererMaterial(Texture? newTexture)
    {
        foreach (var r in modelRenderers)
        {
            if (!r) continue;
            var mats = r.Materials;
            if (mats.Length > 1)
            {
                foreach (var m in mats)
                    if (m is not null) m.MainTexture = newTexture;
            }
            else if (r.Material is { } m)
            {
                m.MainTexture = newTexture;
            }
        }
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(KeyCode.K)) TouchModelEvent();
    }
}

/// <summary>
/// Colouring-book model data for models whose head keeps its own texture: the renderers to re-texture, for
/// each the index of the one material that takes the page, and the animations to play.
/// </summary>
public class ResetModelRendererWithoutHead : Behaviour
{
    public List<Renderer> modelRenderer = new();
    public List<int> modelRendererInt = new();
    public List<ClipAnimation> drawBookAnimation = new();
}
