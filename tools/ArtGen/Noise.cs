namespace Gomoku.ArtGen;

/// <summary>
/// Seeded value noise. Everything is derived from integer hashes so the generated files
/// are byte-for-byte the same on every run and machine.
/// </summary>
internal sealed class Noise
{
    private readonly uint _seed;

    public Noise(uint seed) => _seed = seed;

    public float Hash(int x, int y)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ _seed * 0xCB1AB31Fu;
        h ^= h >> 13;
        h *= 0x5BD1E995u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    public float Value(float x, float y)
    {
        int ix = (int)MathF.Floor(x);
        int iy = (int)MathF.Floor(y);
        float fx = x - ix;
        float fy = y - iy;
        float sx = fx * fx * (3f - 2f * fx);
        float sy = fy * fy * (3f - 2f * fy);
        float a = Hash(ix, iy);
        float b = Hash(ix + 1, iy);
        float c = Hash(ix, iy + 1);
        float d = Hash(ix + 1, iy + 1);
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    /// <summary>Fractal noise in 0..1 from <paramref name="octaves"/> layers.</summary>
    public float Fbm(float x, float y, int octaves)
    {
        float sum = 0f;
        float amplitude = 0.5f;
        float norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Value(x, y) * amplitude;
            norm += amplitude;
            x = x * 2.03f + 17.1f;
            y = y * 2.03f + 9.7f;
            amplitude *= 0.5f;
        }
        return sum / norm;
    }
}
