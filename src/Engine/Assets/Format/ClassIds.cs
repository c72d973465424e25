namespace Engine.Assets.Format;

/// <summary>
/// Class ids of the object kinds the engine stores, at the engine's published ids. Only
/// Material and Shader change what readers do (their payloads have a fixed prefix); the
/// bundle-settings id is reserved for the generation-6 reader.
/// </summary>
public static class ClassIds
{
    public const int GameObject = 1;
    public const int Transform = 4;
    public const int Material = 21;
    public const int Texture = 28;
    public const int Mesh = 43;
    public const int Shader = 48;
    public const int TextAsset = 49;
    public const int AnimationClip = 74;
    public const int AudioClip = 83;
    public const int AnimatorController = 91;
    public const int ScriptComponent = 114;
    public const int Script = 115;
    public const int BuildSettings = 141;
    public const int BundleTable = 142;
    public const int Sprite = 213;
}
