/*
 * Holds three floats and builds unit-length vectors; an all-zero input gives NaN components.
 */
namespace Gomoku.ArtGen;

internal readonly record struct Vector(float X, float Y, float Z)
{
    public static Vector Normalize(float x, float y, float z)
    {
        float length = MathF.Sqrt(x * x + y * y + z * z);
        return new Vector(x / length, y / length, z / length);
    }
}
