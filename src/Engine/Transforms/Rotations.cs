/*
 * Builds quaternions from angles in degrees and reads angles back. ToEuler undoes FromEuler,
 * though it may return a different triple for the same rotation, and both readers finish in
 * Normalize360.
 */
using System.Numerics;

namespace Engine;

/// <summary>Conversions between quaternions and Euler angles in degrees (z first, then x, then y).</summary>
public static class Rotations
{
    public static Quaternion FromZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Mathf.Deg2Rad);

    public static Quaternion FromEuler(Vector3 degrees)
        => Quaternion.CreateFromYawPitchRoll(degrees.Y * Mathf.Deg2Rad, degrees.X * Mathf.Deg2Rad, degrees.Z * Mathf.Deg2Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>The angle about z in degrees, 0..360, for rotations that are about z only.</summary>
    public static float ZAngle(Quaternion q)
    {
        // About z alone, Z and W are the sine and cosine of half the angle, hence the doubling;
        // -90 comes out as 270.
        float a = 2f * MathF.Atan2(q.Z, q.W) * Mathf.Rad2Deg;
        return Normalize360(a);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Inverse of yaw(Y) * pitch(X) * roll(Z).
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        // From about 89.74 degrees of pitch, yaw and roll turn about nearly the same axis, so roll
        // is set to 0 and yaw carries both.
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = 2f * MathF.Atan2(q.Y, q.W);
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Normalize360(pitch * Mathf.Rad2Deg), Normalize360(yaw * Mathf.Rad2Deg), Normalize360(roll * Mathf.Rad2Deg));
    }

    public static float Normalize360(float degrees)
    {
        degrees %= 360f;
        if (degrees < 0f) degrees += 360f;
        // Adding 360 to a tiny negative angle can round to 360 itself; this snaps it to 0.
        if (degrees >= 359.9995f) degrees = 0f;
        return degrees;
    }
}
