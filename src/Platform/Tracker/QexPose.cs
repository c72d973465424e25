namespace Platform.Tracker;

/// <summary>
/// The small quaternion arithmetic the stand-in needs to turn a scene pose into the library's pose.
/// Quaternions are (x, y, z, w) in the engine's convention (left-handed, y up); Euler angles are degrees,
/// applied z first, then x, then y.
/// </summary>
internal readonly record struct QexQuat(double X, double Y, double Z, double W)
{
    public static readonly QexQuat Identity = new(0, 0, 0, 1);

    public static QexQuat operator *(QexQuat a, QexQuat b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y - a.X * b.Z + a.Y * b.W + a.Z * b.X,
        a.W * b.Z + a.X * b.Y - a.Y * b.X + a.Z * b.W,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    /// <summary>The inverse of a unit quaternion.</summary>
    public QexQuat Conjugate => new(-X, -Y, -Z, W);

    public QexQuat Normalized
    {
        get
        {
            double n = Math.Sqrt(X * X + Y * Y + Z * Z + W * W);
            return n == 0 ? Identity : new(X / n, Y / n, Z / n, W / n);
        }
    }

    /// <summary>Rotation by Euler angles in degrees: about z, then x, then y (that is qy · qx · qz).</summary>
    public static QexQuat Euler(double xDeg, double yDeg, double zDeg)
    {
        const double half = Math.PI / 360.0;
        QexQuat qx = new(Math.Sin(xDeg * half), 0, 0, Math.Cos(xDeg * half));
        QexQuat qy = new(0, Math.Sin(yDeg * half), 0, Math.Cos(yDeg * half));
        QexQuat qz = new(0, 0, Math.Sin(zDeg * half), Math.Cos(zDeg * half));
        return qy * qx * qz;
    }

    public (double X, double Y, double Z) Rotate(double vx, double vy, double vz)
    {
        QexQuat r = this * new QexQuat(vx, vy, vz, 0) * Conjugate;
        return (r.X, r.Y, r.Z);
    }
}

/// <summary>
/// Conversion between a marker pose in the scene and the pose the library reports.
/// <para>
/// The system reads a library pose (X, Y, Z), (r, i, j, k) as camera-space position (X/50, −Y/50, Z/50) and
/// camera-space rotation Quat = (x r, y −i, z j, w −k); the marker object then gets the world position
/// C·pos + camera position and the rotation markerRotation = (C × Quat) × Euler(90, 0, 0), C being the main
/// camera's world rotation.
/// </para>
/// <para>
/// The inverse applied here: pos = C⁻¹ (p − camera position); Quat = C⁻¹ × M × Euler(−90, 0, 0) for the
/// wanted marker rotation M; then X = 50·pos.x, Y = −50·pos.y, Z = 50·pos.z and r = Quat.x, i = −Quat.y,
/// j = Quat.z, k = −Quat.w.
/// </para>
/// </summary>
internal static class QexPoseConversion
{
    public const double PosOffset = 50.0;

    private static readonly QexQuat UnTurn = QexQuat.Euler(-90, 0, 0);

    public static (double X, double Y, double Z, double R, double I, double J, double K) ToLibrary(
        QexCamera camera, double x, double y, double z, double rxDeg, double ryDeg, double rzDeg)
    {
        QexQuat cInv = camera.Rotation.Conjugate;
        (double px, double py, double pz) = cInv.Rotate(x - camera.X, y - camera.Y, z - camera.Z);
        QexQuat quat = (cInv * QexQuat.Euler(rxDeg, ryDeg, rzDeg) * UnTurn).Normalized;
        return (px * PosOffset, -py * PosOffset, pz * PosOffset, quat.X, -quat.Y, quat.Z, -quat.W);
    }

    /// <summary>The camera-space rotation the system builds from a library quaternion (before the camera and the 90° turn).</summary>
    public static QexQuat QuatFromLibrary(double r, double i, double j, double k) => new(r, -i, j, -k);
}

/// <summary>Pose of the scene's main camera as the stand-in assumes it (identity unless the harness sets it).</summary>
internal readonly record struct QexCamera(double X, double Y, double Z, QexQuat Rotation)
{
    public static readonly QexCamera Identity = new(0, 0, 0, QexQuat.Identity);
}
