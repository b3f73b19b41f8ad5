using System.Numerics;

namespace Rollway.Platform.Mathematics;

/// <summary>
/// Euler angles in degrees as level files write them: applied about z, then x, then y,
/// so that a yaw of the track does not tilt the pieces laid along it.
/// </summary>
public static class Rotations
{
    private const float DegToRad = MathF.PI / 180f;

    public static Quaternion FromEulerDegrees(Vector3 degrees) => FromEulerDegrees(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion FromEulerDegrees(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * DegToRad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * DegToRad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * DegToRad);
        // System.Numerics composes right to left: z first, then x, then y.
        return Quaternion.Normalize(qz * qx * qy);
    }

    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        // Inverse of the z-x-y order above; x in [-90, 90], the others in [0, 360).
        var m = Matrix4x4.CreateFromQuaternion(q);
        float sx = -m.M32;
        float x = MathF.Asin(Math.Clamp(sx, -1f, 1f));
        float y, z;
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }

        return new Vector3(Wrap(x / DegToRad), Wrap(y / DegToRad), Wrap(z / DegToRad));
    }

    private static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }
}
