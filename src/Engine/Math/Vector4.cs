/*
 * Holds four floats as a plain value with exact, component-wise equality and culture-independent
 * text.
 */
using System.Globalization;

namespace Gomoku.Engine;

/// <summary>Four floats; sprite borders use it as (left, bottom, right, top).</summary>
public struct Vector4 : IEquatable<Vector4>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Vector4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Vector4 zero => default;

    /// <summary>
    /// Goes through Equals, so there is no tolerance, and NaN components match each other, unlike
    /// with == on floats.
    /// </summary>
    public static bool operator ==(Vector4 a, Vector4 b) => a.Equals(b);
    public static bool operator !=(Vector4 a, Vector4 b) => !a.Equals(b);

    public readonly bool Equals(Vector4 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    /// <summary>
    /// Rounds to two decimals, so unequal vectors such as those with x = 1.001 and x = 1.002 can
    /// print alike.
    /// </summary>
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2}, {3:F2})", x, y, z, w);
}
