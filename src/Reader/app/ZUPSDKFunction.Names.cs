namespace Reader;

public partial class ZUPSDKFunction
{
    /// <summary>Number of button type codes that have a name prefix (0-10).</summary>
    public const int ButtonTypeCount = 11;

    /// <summary>Length of every button name prefix.</summary>
    public const int PrefixLength = 5;

    public const string OnLineButtonTag = "OnLineButton";
    public const string CustomButtonTag = "CustomButton";
    public const string TrackMarkerTag = "TrackMarker";
    public const string NFTBookName = "NFTBook";
    public const string WordButtonsName = "WordUIBtn";

    private static readonly string[] Prefixes =
        ["video", "audio", "model", "links", "image", "3dvdo", "couwa", "games", "custo", "anima", "tqwnm"];

    /// <summary>The five-letter name prefix of a button type code; null for a code outside 0-10.</summary>
    public static string? ButtonPrefix(int buttonType)
        => buttonType >= 0 && buttonType < Prefixes.Length ? Prefixes[buttonType] : null;

    /// <summary>The type code of a five-letter name prefix; -1 when it is none of them.</summary>
    public static int ButtonTypeOfPrefix(string? prefix) => prefix is null ? -1 : Array.IndexOf(Prefixes, prefix);

    /// <summary>The scene name of a page button: prefix and id with nothing between; null for a code outside 0-10.</summary>
    public static string? ButtonName(int buttonType, string buttonId)
        => ButtonPrefix(buttonType) is { } p ? p + buttonId : null;

    /// <summary>
    /// Reads a page button's name back: the first five characters as the type, the rest as the id. False
    /// when the name is shorter than a prefix or its prefix is not one of the table.
    /// </summary>
    public static bool TryReadButtonName(string? name, out int buttonType, out string buttonId)
    {
        buttonType = -1;
        buttonId = "";
        if (name is null || name.Length < PrefixLength) return false;
        buttonType = ButtonTypeOfPrefix(name[..PrefixLength]);
        if (buttonType < 0) return false;
        buttonId = name[PrefixLength..];
        return true;
    }
}
