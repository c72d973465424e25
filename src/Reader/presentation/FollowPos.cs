using Engine;

namespace Reader;

/// <summary>Puts its object at its target's world position every frame.</summary>
public class FollowPos : Behaviour
{
    public Transform? m_Target;

    protected override void OnFrame()
    {
        if (m_Target is not null && Exists(m_Target)) Transform.Position = m_Target.Position;
    }
}
