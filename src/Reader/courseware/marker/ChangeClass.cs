using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// An accessory switcher of courseware content: each release of key G (glasses), H (hats) or J (wigs) wears
/// the group's next template at its link point, and after the last one nothing.
/// </summary>
public class ChangeClass : Behaviour
{
    public SceneObject?[] m_AllGlass = [];
    public SceneObject? m_GlassLinkPoint;
    public SceneObject? m_LastGlass;
    public int index_Glass = -1;

    public SceneObject?[] m_AllHat = [];
    public SceneObject? m_HatLinkPoint;
    public SceneObject? m_LastHat;
    public int index_Hat = -1;

    public SceneObject?[] m_AllWig = [];
    public SceneObject? m_WigLinkPoint;
    public SceneObject? m_LastWig;
    public int index_Wig = -1;

    protected override void OnStarted()
    {
        index_Glass = -1;
        index_Hat = -1;
        index_Wig = -1;
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyUp(KeyCode.G)) m_LastGlass = Next(m_AllGlass, m_GlassLinkPoint, m_LastGlass, ref index_Glass);
        if (Input.GetKeyUp(KeyCode.H)) m_LastHat = Next(m_AllHat, m_HatLinkPoint, m_LastHat, ref index_Hat);
        if (Input.GetKeyUp(KeyCode.J)) m_LastWig = Next(m_AllWig, m_WigLinkPoint, m_LastWig, ref index_Wig);
    }

    // the group's index one on (after the last: none); the worn copy replaced; gives the new worn copy
    private static SceneObject? Next(SceneObject?[]? templates, SceneObject? link, SceneObject? worn, ref int index)
    {
        templates ??= [];
        index++;
        if (Exists(worn)) Destroy(worn);
        if (index >= templates.Length)
        {
            index = -1;
            return null;
        }
        var template = templates[index];
        if (!Exists(template) || !Exists(link)) return null;
        var t = link!.Transform;
        var copy = Instantiate(template!, t.Position, t.Rotation, t);
        copy.Transform.LocalScale = Vec3.one;
        copy.SetActive(true);
        return copy;
    }
}
