namespace Reader;

/// <summary>One touchable collider of a content model, filled in the editor: its name and the animations it plays.</summary>
[Serializable]
public sealed class RQB_TouchObject
{
    public string colliderName = "";
    public List<Animation_obj> allAnimation = new();
}
