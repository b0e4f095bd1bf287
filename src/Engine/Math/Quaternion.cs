/*
 * Represents rotations as quaternions, built from an axis and angle or from Euler degrees.
 * Products combine rotations or turn a vector, and eulerAngles goes back to degrees. The formulas
 * assume unit length and nothing here renormalizes, so values set by hand must already be
 * normalized.
 */
using System.Globalization;

namespace Gomoku.Engine;

public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    /// <summary>Rotation by z, then x, then y degrees (the usual game-engine order).</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        Quaternion qx = AngleAxis(x, Vector3.right);
        Quaternion qy = AngleAxis(y, Vector3.up);
        Quaternion qz = AngleAxis(z, Vector3.forward);
        // In a product the right-hand factor acts first, so this order must match the formulas in
        // eulerAngles.
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        Vector3 n = axis.normalized;
        // A quaternion stores half the angle: 90 degrees about z gives about (0, 0, 0.7071,
        // 0.7071).
        float half = angle * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    public readonly Vector3 eulerAngles
    {
        get
        {
            // Inverse of Euler(x, y, z) = qy * qx * qz.
            float sinX = 2f * (w * x - y * z);
            // Rounding can push sinX just past 1, where Asin returns NaN, so such values are
            // pinned to plus or minus 90 degrees.
            float ex = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
            float ey = MathF.Atan2(2f * (w * y + x * z), 1f - 2f * (x * x + y * y));
            float ez = MathF.Atan2(2f * (w * z + x * y), 1f - 2f * (x * x + z * z));
            return new Vector3(Wrap(ex * Mathf.Rad2Deg), Wrap(ey * Mathf.Rad2Deg), Wrap(ez * Mathf.Rad2Deg));
        }
    }

    /// <summary>
    /// Negating the vector part gives the inverse only at unit length.
    /// </summary>
    public static Quaternion Inverse(Quaternion q) => new(-q.x, -q.y, -q.z, q.w);

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Gives the same result as q * v * Inverse(q) with two cross products. For 90 degrees about z
    /// and v = (1, 0, 0), q.w * t adds (0, 1, 0) and the last term adds (-1, 0, 0), leaving (0, 1,
    /// 0).
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        var u = new Vector3(q.x, q.y, q.z);
        Vector3 t = 2f * Vector3.Cross(u, v);
        return v + q.w * t + Vector3.Cross(u, t);
    }

    /// <summary>
    /// q and -q are the same rotation, hence the absolute value. The threshold accepts unit
    /// quaternions up to roughly 0.16 degrees apart, whereas Equals compares components exactly, so
    /// hashed collections can separate values that == treats as equal.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F5}, {1:F5}, {2:F5}, {3:F5})", x, y, z, w);

    /// <summary>
    /// Adding one turn is enough because the inputs lie between -180 and 180: -90 becomes 270.
    /// </summary>
    private static float Wrap(float degrees) => degrees < 0f ? degrees + 360f : degrees;
}
