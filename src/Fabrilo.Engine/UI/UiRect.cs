using System.Numerics;

namespace Fabrilo.Engine.UI;

/// <summary>
/// An axis-aligned rectangle in UI space: origin top-left, Y down (canvas units or window pixels, as the member
/// that returns it says).
/// </summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    public bool Overlaps(UiRect o) => o.X < XMax && o.XMax > X && o.Y < YMax && o.YMax > Y;

    public UiRect Intersect(UiRect o)
    {
        var x0 = MathF.Max(X, o.X);
        var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Min(XMax, o.XMax);
        var y1 = MathF.Min(YMax, o.YMax);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public UiRect Inset(float left, float top, float right, float bottom) =>
        new(X + left, Y + top, Width - left - right, Height - top - bottom);

    public UiRect Inset(float all) => Inset(all, all, all, all);
    public UiRect Offset(Vector2 d) => new(X + d.X, Y + d.Y, Width, Height);
    public UiRect Scale(float s) => new(X * s, Y * s, Width * s, Height * s);
}

/// <summary>Space inside a rectangle's edges, in canvas units (layout padding, nine-slice borders).</summary>
public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public Padding(float all) : this(all, all, all, all) { }
    public Padding(float horizontal, float vertical) : this(horizontal, vertical, horizontal, vertical) { }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
    public static Padding Zero => default;
}

/// <summary>Where content sits inside its box.</summary>
public enum Alignment
{
    TopLeft, TopCenter, TopRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    BottomLeft, BottomCenter, BottomRight,
}

internal static class AlignmentExt
{
    /// <summary>0, 0.5 or 1 along each axis.</summary>
    public static Vector2 Factors(this Alignment a) => new((int)a % 3 * 0.5f, (int)a / 3 * 0.5f);
}
