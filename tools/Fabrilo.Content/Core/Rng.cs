/*
 * Supplies repeatable randomness in two forms. Rng is a sequence: each draw advances mState, so
 * results depend on the order of calls. Hash is stateless: the same coordinates and seed give the
 * same value in any order, which lets neighbouring samples agree on a lattice point. Hash.Of turns
 * a text into a seed and links the two.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Fabrilo.Content.Core;

/// <summary>SplitMix64: small, fast and the same sequence on every machine, so content is reproducible.</summary>
public struct Rng
{
    /// <summary>
    /// Rng is a struct, so a copy takes this state along and repeats the same numbers; pass it by
    /// ref to continue one sequence.
    /// </summary>
    ulong mState;

    public Rng(ulong seed) { mState = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL; }

    public Rng(string seed) : this(Hash.Of(seed)) { }

    public ulong NextULong()
    {
        var z = mState += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) * (1f / (1 << 24));

    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>
    /// The shift leaves 31 bits, so the result cannot be negative. maxExclusive must be above zero,
    /// as zero divides by zero.
    /// </summary>
    public int Next(int maxExclusive) => (int)((NextULong() >> 33) % (ulong)maxExclusive);

    /// <summary>Roughly normal, mean 0 and deviation 1 (sum of uniforms; plenty for jitter).</summary>
    public float Gauss() => (NextFloat() + NextFloat() + NextFloat() + NextFloat() - 2f) * 1.7320508f;

    /// <summary>
    /// Draws points in the cube until one falls in the ball, which keeps the density even. Each try
    /// uses three draws, so the number consumed varies.
    /// </summary>
    public Vector3 InUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1, 1), Range(-1, 1), Range(-1, 1));
            if (v.LengthSquared() <= 1) return v;
        }
    }
}

public static class Hash
{
    /// <summary>FNV-1a over the UTF-16 code units: stable across runs, unlike string.GetHashCode.</summary>
    public static ulong Of(string s)
    {
        ulong h = 14695981039346656037UL;
        foreach (var c in s) { h ^= c; h *= 1099511628211UL; }
        return h;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint U(int x, int y, uint seed)
    {
        uint h = seed * 0x27d4eb2du ^ (uint)x * 0x85ebca6bu ^ (uint)y * 0xc2b2ae35u;
        h ^= h >> 15; h *= 0x2c1b3c6du;
        h ^= h >> 12; h *= 0x297a2d39u;
        h ^= h >> 15;
        return h;
    }

    /// <summary>
    /// Fixes the second coordinate to a constant, making a row of the 2D hash.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint U(int x, uint seed) => U(x, 0x5bd1e995, seed);

    /// <summary>Uniform in [0, 1) from a lattice point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float F(int x, int y, uint seed) => (U(x, y, seed) >> 8) * (1f / (1 << 24));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float F(int x, uint seed) => (U(x, seed) >> 8) * (1f / (1 << 24));

    /// <summary>Uniform in [-1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float S(int x, int y, uint seed) => F(x, y, seed) * 2f - 1f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float S(int x, uint seed) => F(x, seed) * 2f - 1f;
}
