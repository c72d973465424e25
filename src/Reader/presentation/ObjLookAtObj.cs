using Engine;

namespace Reader;

/// <summary>Keeps its object facing another, world up kept as up.</summary>
public class ObjLookAtObj : Behaviour
{
    public Transform? LookAtObj;

    protected override void OnFrame()
    {
        if (LookAtObj && LookAtObj!.SceneObject.Alive) Transform.LookAt(LookAtObj.Position);
    }
}
