namespace Reader;

/// <summary>One touch entry, filled in the editor: the collider touched and the animation it plays.</summary>
[Serializable]
public sealed class objPathClass : ITouchPathEntry
{
    public string colliderName = "";
    public Animation_obj? animation;

    string ITouchPathEntry.ColliderName => colliderName;
    Animation_obj? ITouchPathEntry.Animation => animation;
}
