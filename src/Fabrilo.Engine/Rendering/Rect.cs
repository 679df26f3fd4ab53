using System.Numerics;

namespace Fabrilo.Engine;

/// <summary>A rectangle of float coordinates (camera viewports are normalised 0..1, bottom-left origin).</summary>
public record struct Rect(float X, float Y, float Width, float Height)
{
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
    public static Rect Full => new(0, 0, 1, 1);
}

/// <summary>A rectangle of whole pixels.</summary>
public record struct RectInt(int X, int Y, int Width, int Height)
{
    public readonly int XMax => X + Width;
    public readonly int YMax => Y + Height;
}
