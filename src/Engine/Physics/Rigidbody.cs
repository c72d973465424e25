using Engine.Mathematics;

namespace Engine;

/// <summary>
/// A physics body: while not kinematic its object moves by its velocity each physics step (no gravity, no
/// collision response). A kinematic body is moved only by code.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private Vec3 _velocity;

    /// <summary>World units a second; a non-finite value is refused.</summary>
    public Vec3 Velocity
    {
        get => _velocity;
        set { if (float.IsFinite(value.x) && float.IsFinite(value.y) && float.IsFinite(value.z)) _velocity = value; }
    }

    public bool IsKinematic { get; set; } = true;

    protected internal override void OnPhysicsStep()
    {
        if (IsKinematic || _velocity == Vec3.zero) return;
        Transform.Position += _velocity * Time.FixedDeltaTime;
    }
}
