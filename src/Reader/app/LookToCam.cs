using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>Keeps an object facing the main camera without rolling.</summary>
public class LookToCam : Behaviour
{
    public enum Axis { Y = 0, Z = 1 }

    public enum DirType { FORWARD = 0, BACKWARD = 1 }

    /// <summary>Which local axis is the object's face direction: up for Y, back for Z.</summary>
    public Axis m_Axis = Axis.Y;

    /// <summary>The direction that axis is mapped to.</summary>
    public Vec3 m_Normal = Vec3.up;

    /// <summary>FORWARD turns the face the other way.</summary>
    public DirType m_DirType = DirType.FORWARD;

    /// <summary>The main camera's transform, taken at start-up.</summary>
    public Transform? m_CamTrans;

    /// <summary>The fixed rotation applied after the camera's rotation.</summary>
    public Quat m_dir = Quat.identity;

    protected override void OnStarted()
    {
        var main = Camera.Main;
        m_CamTrans = main ? main!.Transform : null;
        if (m_CamTrans is null) Log.Warning("LookToCam: there is no main camera", Name);
        var from = m_Axis == Axis.Y ? Vec3.up : new Vec3(0f, 0f, -1f);
        m_dir = Quat.FromToRotation(from, m_Normal);
        if (m_DirType == DirType.FORWARD)
        {
            var e = m_dir.eulerAngles;
            m_dir = Quat.Euler(-e.x, e.y + 180f, -e.z);
        }
    }

    /// <summary>True: the local angles are set, after each frame's update (the template line's variant); false: the world rotation, each frame.</summary>
    protected virtual bool LocalAngles => false;

    protected override void OnFrame()
    {
        if (!LocalAngles) Face();
    }

    protected override void OnAfterFrame()
    {
        if (LocalAngles) Face();
    }

    private void Face()
    {
        if (!m_CamTrans) return;
        var e = (m_CamTrans!.Rotation * m_dir).eulerAngles;
        if (LocalAngles) Transform.LocalEulerAngles = new Vec3(e.x, e.y, 0f);
        else Transform.Rotation = Quat.Euler(e.x, e.y, 0f);
    }
}
