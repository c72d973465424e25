using Engine.Mathematics;

namespace Engine;

/// <summary>
/// A line of text standing in the world (a label on a hot spot, a word plate over a model). The stand-in keeps the
/// settings and answers size questions; it does not draw glyphs.
/// </summary>
public sealed class TextMesh : Component
{
    /// <summary>Longest text a label keeps; anything longer is cut, so stored content cannot grow a label without end.</summary>
    public const int MaxLength = 4096;

    private string _text = "";
    private int _fontSize;
    private float _characterSize = 1f;

    public string Text
    {
        get => _text;
        set => _text = value is null ? "" : value.Length > MaxLength ? value[..MaxLength] : value;
    }

    /// <summary>0 means the font's own size.</summary>
    public int FontSize { get => _fontSize; set => _fontSize = Math.Max(0, value); }

    /// <summary>World units per font unit; finite values only.</summary>
    public float CharacterSize { get => _characterSize; set => _characterSize = float.IsFinite(value) ? value : _characterSize; }

    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;
    public ColorF Color { get; set; } = ColorF.white;
}
