using Engine;

namespace Reader;

/// <summary>The ground switch some packaged models carry: hides and shows the model's ground objects in turn.</summary>
public class CloseGround : Behaviour
{
    public List<SceneObject> Grounds = new();
    public bool IsGroundClosed;

    public bool IsHavaGround() => Grounds is { Count: > 0 };

    /// <summary>The first call hides the grounds, the next shows them again, and so on.</summary>
    public void CloseGrounds()
    {
        foreach (var g in Grounds)
            if (Exists(g)) g.SetActive(IsGroundClosed);
        IsGroundClosed = !IsGroundClosed;
    }
}
