/*
 * Compares numbers, vectors, matrices and rotations within a tolerance and fails the calling test
 * with both values in the message. The Near overloads measure plain differences, while
 * SameRotation and SameAngle treat different numbers for the same turn as equal. SameRotation gets
 * its angle from AngleBetween, which does its own arithmetic instead of calling Quat.
 */
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

internal static class MathAssert
{
    public static void Near(float expected, float actual, float tolerance = 1e-5f)
    {
        // A NaN on either side makes the comparison false, so it fails the test instead of
        // slipping through.
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected:R}, got {actual:R} (tolerance {tolerance})");
    }

    public static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-5f)
    {
        // The tolerance limits the length of the difference, not each component.
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected.ToString("F6")}, got {actual.ToString("F6")} (tolerance {tolerance})");
    }

    public static void Near(Vec2 expected, Vec2 actual, float tolerance = 1e-5f)
    {
        Assert.True(Vec2.Distance(expected, actual) <= tolerance, $"expected {expected.ToString("F6")}, got {actual.ToString("F6")} (tolerance {tolerance})");
    }

    /// <summary>Same rotation (q and −q count as the same), within tolerance degrees.</summary>
    public static void SameRotation(Quat expected, Quat actual, float toleranceDegrees = 0.01f)
    {
        double angle = AngleBetween(expected, actual);
        Assert.True(angle <= toleranceDegrees, $"expected {expected.ToString("F6")}, got {actual.ToString("F6")}: {angle}° apart");
    }

    /// <summary>Angle in degrees of the turn between two rotations, in double so that tiny angles stay measurable.</summary>
    public static double AngleBetween(Quat a, Quat b)
    {
        // Both quaternions are brought to unit length first, so a difference in length alone does
        // not count as an angle.
        double an = Math.Sqrt((double)a.x * a.x + (double)a.y * a.y + (double)a.z * a.z + (double)a.w * a.w);
        double bn = Math.Sqrt((double)b.x * b.x + (double)b.y * b.y + (double)b.z * b.z + (double)b.w * b.w);
        double ax = a.x / an, ay = a.y / an, az = a.z / an, aw = a.w / an;
        double bx = b.x / bn, by = b.y / bn, bz = b.z / bn, bw = b.w / bn;
        // r = conjugate(a) * b
        double rx = aw * bx - ax * bw - ay * bz + az * by;
        double ry = aw * by - ay * bw - az * bx + ax * bz;
        double rz = aw * bz - az * bw - ax * by + ay * bx;
        double rw = aw * bw + ax * bx + ay * by + az * bz;
        // The absolute value makes q and -q equal and keeps the result within 0 to 180. The
        // arctangent stays precise near 0, where an arccosine of a value close to 1 loses its
        // digits.
        return 2.0 * Math.Atan2(Math.Sqrt(rx * rx + ry * ry + rz * rz), Math.Abs(rw)) * 180.0 / Math.PI;
    }

    /// <summary>Angles in degrees equal up to whole turns.</summary>
    public static void SameAngle(float expected, float actual, float tolerance = 1e-3f)
    {
        // Goes through the wrapped difference, so 359.9995 and 0 are 0.0005 apart.
        Assert.True(MathF.Abs(EMath.DeltaAngle(expected, actual)) <= tolerance, $"expected {expected}°, got {actual}°");
    }

    public static void Near(Mat4 expected, Mat4 actual, float tolerance = 1e-5f)
    {
        for (int i = 0; i < 16; i++)
        {
            // The flat index runs down the columns, so i % 4 is the row and i / 4 the column.
            Assert.True(MathF.Abs(expected[i] - actual[i]) <= tolerance, $"element {i % 4},{i / 4}: expected {expected[i]}, got {actual[i]}\nexpected\n{expected}\nactual\n{actual}");
        }
    }
}
