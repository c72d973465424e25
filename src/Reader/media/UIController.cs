using Engine;

namespace Reader;

/// <summary>The side panel of a model part. Its layout is not built yet; the button widgets create it and the presenter shows or hides its renderer object.</summary>
public class UIController : Behaviour
{
    /// <summary>The callout line leading to the panel.</summary>
    public DrawLine1? line;

    /// <summary>The renderer of the panel quad.</summary>
    public Renderer? render;

    /// <summary>The panel picture.</summary>
    public Texture? tex;
}
