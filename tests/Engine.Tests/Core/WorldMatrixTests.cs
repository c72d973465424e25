/*
 * Checks that the world matrix of a Transform follows changes of pose or parent made above it. The
 * theory builds a chain of top, mid and leaf, reads the leaf's matrix, applies one named change
 * and compares the new matrix with a product worked out anew by Fresh. A second test covers an
 * equal value set again and the sign of zero.
 */
using Engine;
using Engine.Mathematics;

namespace Tests.Core;

/// <summary>World matrices are kept between changes: every change of a pose or of the hierarchy shows at once.</summary>
[Collection("Simulation")]
public sealed class WorldMatrixTests
{
    /// <summary>
    /// Multiplies up the parent chain on each call, so it can't be stale; a root's world matrix is
    /// its local one.
    /// </summary>
    private static Mat4 Fresh(Transform t) => t.Parent is null ? t.LocalMatrix : Fresh(t.Parent) * t.LocalMatrix;

    public static TheoryData<string> Changes => new()
    {
        "parent moved", "parent turned", "parent scaled", "grandparent moved by world position", "child reparented",
        "parent rotated about itself", "parent rotated about a point", "parent translated", "parent turned by euler angles",
        "parent detached",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_above_an_object_moves_its_world_matrix(string change)
    {
        using var sim = new Simulation();
        var top = new SceneObject("top");
        top.Transform.LocalPosition = new Vec3(0, 1, 0);
        var mid = new SceneObject("mid", top.Transform);
        var other = new SceneObject("other");
        other.Transform.LocalPosition = new Vec3(5, 0, 0);
        var leaf = new SceneObject("leaf", mid.Transform);
        leaf.Transform.LocalPosition = new Vec3(0, 1, 0);
        mid.Transform.LocalPosition = new Vec3(0, 0, 2);
        // This read must come before the change: it gives the engine a matrix to keep, with the
        // leaf at (0, 2, 2), that would be wrong afterwards.
        var before = leaf.Transform.LocalToWorld;
        Assert.Equal(Fresh(leaf.Transform), before);

        var m = mid.Transform;
        // Whole matrices are compared because some changes leave the position alone: turning mid
        // about y keeps the leaf at (0, 2, 2) and alters its axes. A label without a case would
        // fail the NotEqual check.
        switch (change)
        {
            case "parent moved": m.LocalPosition = new Vec3(1, 2, 3); break;
            case "parent turned": m.LocalRotation = Quat.Euler(0, 90, 0); break;
            case "parent scaled": m.LocalScale = new Vec3(2, 2, 2); break;
            case "grandparent moved by world position": top.Transform.Position = new Vec3(0, -4, 0); break;
            case "child reparented": mid.Transform.SetParent(other.Transform, false); break;
            case "parent rotated about itself": m.Rotate(new Vec3(0, 0, 45)); break;
            case "parent rotated about a point": m.RotateAround(Vec3.zero, Vec3.up, 30); break;
            case "parent translated": m.Translate(new Vec3(0, 3, 0)); break;
            case "parent turned by euler angles": m.LocalEulerAngles = new Vec3(10, 20, 30); break;
            case "parent detached": m.SetParent(null, false); break;
        }
        var after = leaf.Transform.LocalToWorld;
        Assert.Equal(Fresh(leaf.Transform), after);
        Assert.NotEqual(before, after);
    }

    [Fact]
    public void The_same_value_set_again_is_no_change_and_minus_zero_is_one()
    {
        using var sim = new Simulation();
        var t = new SceneObject("t").Transform;
        t.LocalPosition = new Vec3(1, 0, 0);
        var m = t.LocalToWorld;
        t.LocalPosition = new Vec3(1, 0, 0);
        Assert.Equal(m, t.LocalToWorld);
        // Minus zero equals zero under ==, so a setter that skips equal values that way would lose
        // the sign. Element [1, 3] is the y translation.
        t.LocalPosition = new Vec3(1, -0f, 0);
        Assert.True(float.IsNegative(t.LocalToWorld[1, 3]));
    }
}
