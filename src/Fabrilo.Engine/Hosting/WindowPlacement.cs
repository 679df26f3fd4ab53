namespace Fabrilo.Engine;

/// <summary>Where the window stands on the desktop and how big it is, as remembered between runs.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Maximized)
{
    public const int MinWidth = 800, MinHeight = 450;

    /// <summary>A monitor's area on the desktop.</summary>
    public readonly record struct Area(int X, int Y, int Width, int Height);

    /// <summary>
    /// The same placement moved and shrunk onto the monitor it overlaps most (the first one when it overlaps
    /// none), so a window remembered on a monitor that is gone, or bigger than the one left, opens where it is seen.
    /// </summary>
    public WindowPlacement ClampTo(IReadOnlyList<Area> monitors)
    {
        if (monitors.Count == 0) return this with { Width = Math.Max(MinWidth, Width), Height = Math.Max(MinHeight, Height) };
        var best = monitors[0];
        long bestOverlap = -1;
        foreach (var m in monitors)
        {
            long ow = Math.Max(0, Math.Min(X + Width, m.X + m.Width) - Math.Max(X, m.X));
            long oh = Math.Max(0, Math.Min(Y + Height, m.Y + m.Height) - Math.Max(Y, m.Y));
            if (ow * oh > bestOverlap) (best, bestOverlap) = (m, ow * oh);
        }
        var w = Math.Clamp(Width, Math.Min(MinWidth, best.Width), Math.Max(Math.Min(MinWidth, best.Width), best.Width));
        var h = Math.Clamp(Height, Math.Min(MinHeight, best.Height), Math.Max(Math.Min(MinHeight, best.Height), best.Height));
        var x = Math.Clamp(X, best.X, best.X + best.Width - w);
        var y = Math.Clamp(Y, best.Y, best.Y + best.Height - h);
        return new WindowPlacement(x, y, w, h, Maximized);
    }

    /// <summary>Reads "WxH" (such as 1280x720); null and a reason when it is not a size of at least 800x450.</summary>
    public static (int w, int h)? ParseSize(string text, out string? error)
    {
        error = null;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h))
        {
            if (w >= MinWidth && h >= MinHeight && w <= 16384 && h <= 16384) return (w, h);
            error = $"the size '{text}' is too small: the window needs at least {MinWidth}x{MinHeight}";
            if (w > 16384 || h > 16384) error = $"the size '{text}' is too large";
            return null;
        }
        error = $"'{text}' is not a size such as 1280x720";
        return null;
    }
}
