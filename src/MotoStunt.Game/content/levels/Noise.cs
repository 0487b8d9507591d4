/*
 * Turns grid points and a seed into repeatable pseudo-random numbers from 0 to 1. Hash scrambles
 * one integer point, Value blends the four hashes around a position, and Fractal sums Value at
 * rising frequencies, so equal inputs give equal terrain.
 */
using System.Numerics;

namespace MotoStunt.Game.Content.Levels;

/// <summary>Small deterministic value noise for terrain heights and scattering (no allocation, no state).</summary>
internal static class Noise
{
    public static float Hash(int x, int z, int seed)
    {
        unchecked
        {
            // The products are meant to wrap round, which unchecked permits.
            uint h = (uint)(x * 374761393 + z * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    public static float Value(float x, float z, int seed)
    {
        // Floor rather than a cast keeps negative positions in the right cell: -0.3 belongs to
        // cell -1 with fraction 0.7.
        int ix = (int)MathF.Floor(x);
        int iz = (int)MathF.Floor(z);
        float fx = x - ix;
        float fz = z - iz;
        fx = fx * fx * (3 - 2 * fx);
        fz = fz * fz * (3 - 2 * fz);
        float a = Hash(ix, iz, seed);
        float b = Hash(ix + 1, iz, seed);
        float c = Hash(ix, iz + 1, seed);
        float d = Hash(ix + 1, iz + 1, seed);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    /// <summary>Fractal noise in 0..1 over a few octaves.</summary>
    public static float Fractal(Vector2 p, int seed, int octaves = 4)
    {
        float sum = 0f;
        float amp = 0.5f;
        float freq = 1f;
        float norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Value(p.X * freq, p.Y * freq, seed + i * 17) * amp;
            norm += amp;
            amp *= 0.5f;
            freq *= 2.03f;
        }
        // Needs at least one octave, or this divides zero by zero.
        return sum / norm;
    }
}
