using Engine;

namespace Reader;

/// <summary>One animation to play, filled in the editor: the clip name, the animation component holding it, wrap mode and speed.</summary>
[Serializable]
public sealed class Animation_obj
{
    public string name = "";
    public Component? ani;
    public int wrapMode;
    public float speed;
}
