/*
 * Stores four floats exactly as given, without clamping, and compares them exactly, so colours
 * that differ only by a rounding error are unequal. Equality, both operators and the hash read the
 * same four fields, so equal colours can share a dictionary key.
 */
namespace Fabrilo.Engine;

/// <summary>A colour of four floats, each 0..1. Lower-case fields because records store them under "r", "g", "b", "a".</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);

    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    /// <summary>
    /// Invariant formatting keeps the decimal point under any culture; 0.12345 prints as 0.123.
    /// </summary>
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
