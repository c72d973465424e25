using Engine;
using Engine.Mathematics;

namespace Platform.Widgets;

/// <summary>A texture cut into named sprites (pixel rectangles, origin bottom-left).</summary>
public sealed class UIAtlas
{
    private readonly Dictionary<string, RectF> _sprites = new(StringComparer.Ordinal);

    public UIAtlas(string name, Texture? texture = null)
    {
        Name = name ?? "";
        Texture = texture;
    }

    public string Name { get; }
    public Texture? Texture { get; set; }
    public IReadOnlyCollection<string> SpriteNames => _sprites.Keys;

    public void Add(string spriteName, RectF pixels) => _sprites[spriteName ?? ""] = pixels;

    public bool Has(string? spriteName) => spriteName is not null && _sprites.ContainsKey(spriteName);

    public RectF? Get(string? spriteName) => spriteName is not null && _sprites.TryGetValue(spriteName, out var r) ? r : null;
}

/// <summary>How a filled image is cut by its fill amount.</summary>
public enum UIFillDirection { Horizontal, Vertical, Radial360 }

/// <summary>A sprite of an atlas, chosen by name. A name the atlas does not hold shows nothing.</summary>
public class UISprite : UIWidget
{
    private float _fill = 1f;

    public UIAtlas? Atlas;
    public string SpriteName = "";
    public UIFillDirection FillDirection = UIFillDirection.Horizontal;

    /// <summary>Part of the sprite shown, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    /// <summary>The atlas holds the sprite named.</summary>
    public bool HasSprite => Atlas?.Has(SpriteName) == true;
}

/// <summary>A widget that shows a whole texture.</summary>
public class UITexture : UIWidget
{
    private float _fill = 1f;

    public Texture? MainTexture;
    public UIFillDirection FillDirection = UIFillDirection.Horizontal;

    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    /// <summary>Width and height become the texture's.</summary>
    public void MakePixelPerfect()
    {
        if (MainTexture is { } t) SetDimensions(t.Width, t.Height);
    }
}
