namespace Reader;

/// <summary>One touch entry, filled in the editor: the collider touched and the animation it plays.</summary>
[Serializable]
public sealed class objPathClass
{
    public string colliderName = "";
    public Animation_obj? animation;
}
