using Engine;

namespace Platform.Widgets;

/// <summary>A text widget.</summary>
public class UILabel : UIWidget
{
    private string _text = "";

    public int FontSize = 20;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;

    /// <summary>Longest text kept; longer texts are cut.</summary>
    public const int MaxLength = 16384;

    public string Text
    {
        get => _text;
        set
        {
            var t = value ?? "";
            _text = t.Length > MaxLength ? t[..MaxLength] : t;
        }
    }
}
