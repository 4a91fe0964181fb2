using System.Numerics;

namespace Engine;

/// <summary>
/// Converts between rotations and Euler angles in degrees, applied z first, then x, then y
/// (q = qy · qx · qz). Angles read back lie in 0..360.
/// </summary>
public static class EulerAngles
{
    const float Rad2Deg = 180f / MathF.PI;
    const float Deg2Rad = MathF.PI / 180f;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion ToQuaternion(float x, float y, float z) => ToQuaternion(new Vector3(x, y, z));

    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix entries of R = Ry · Rx · Rz for column vectors, in double: near looking
        // straight up or down the y and z turns come from small differences of nearly equal terms.
        double qx = q.X, qy = q.Y, qz = q.Z, qw = q.W;
        double r12 = 2 * (qy * qz - qw * qx);
        double r02 = 2 * (qx * qz + qw * qy);
        double r22 = 1 - 2 * (qx * qx + qy * qy);
        double cosX = Math.Sqrt(r02 * r02 + r22 * r22);
        // atan2 keeps the tilt exact up to 90°, where asin loses a quarter of a degree.
        double x = Math.Atan2(-r12, cosX), y, z;
        if (cosX > 1e-3)
        {
            double r10 = 2 * (qx * qy + qw * qz);
            double r11 = 1 - 2 * (qx * qx + qz * qz);
            y = Math.Atan2(r02, r22);
            z = Math.Atan2(r10, r11);
        }
        else
        {
            // Looking straight up or down (within 0.06°): the z turn folds into y.
            double r20 = 2 * (qx * qz - qw * qy);
            double r00 = 1 - 2 * (qy * qy + qz * qz);
            x = r12 < 0 ? Math.PI / 2 : -Math.PI / 2;
            y = Math.Atan2(-r20, r00);
            z = 0;
        }
        return new Vector3(Wrap((float)(x * Rad2Deg)), Wrap((float)(y * Rad2Deg)), Wrap((float)(z * Rad2Deg)));
    }

    /// <summary>Brings an angle in degrees into 0..360 (360 itself becomes 0).</summary>
    public static float Wrap(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0) a += 360f;
        if (a >= 359.9999f) a = 0;
        return a;
    }

    /// <summary>The rotation whose forward axis (+z) points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-12f) right = Axes.Right;
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        // Rows are the images of the x, y and z axes (row-vector convention).
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
