/*
 * Draws small line icons out of straight strokes. Paint fits a centred square into the box, and
 * its local helpers turn shape coordinates, 0 to 1 with y growing downwards, into points on that
 * square. Each shape is then a few calls to L or Arc, which share one stroke width and one tint.
 */
using System.Numerics;

namespace Fabrilo.Engine.UI;

public enum IconShape { ChevronDown, ChevronUp, ChevronLeft, ChevronRight, Check, Close, Plus, Minus, Search, Eye, EyeOff, Menu }

/// <summary>A small line icon drawn as geometry (crisp at any scale, no picture needed), centred in its box.</summary>
public sealed class Icon : Graphic
{
    public Icon() => RaycastTarget = false;

    public IconShape Shape { get; set; }
    /// <summary>Stroke width in canvas units.</summary>
    public float Thickness { get; set; } = 2.5f;

    protected internal override void Paint(UiPainter p, UiRect rect)
    {
        // The shorter side sets the square, so a 40 by 20 box gives a square of 20 with 10 spare
        // on either side, and the shape is not stretched.
        var s = MathF.Min(rect.Width, rect.Height);
        var o = rect.Center - new Vector2(s / 2);
        // Follows the painter's scale but not the box, so a larger icon keeps the same stroke
        // unless Thickness is raised too.
        var w = Thickness * p.Scale;
        var c = p.Tint(Color);
        Vector2 P(float x, float y) => o + new Vector2(x, y) * s;
        void L(float x0, float y0, float x1, float y1) => p.List.AddLine(P(x0, y0), P(x1, y1), w, c);
        void Arc(Vector2 centre, float rx, float ry, float a0, float a1, int steps)
        {
            var prev = centre + new Vector2(MathF.Cos(a0) * rx, MathF.Sin(a0) * ry);
            for (var i = 1; i <= steps; i++)
            {
                // Worked out from i rather than added up step by step, so rounding errors do not
                // pile up and a full turn closes on its start.
                var a = a0 + (a1 - a0) * i / steps;
                var next = centre + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
                p.List.AddLine(P(prev.X, prev.Y), P(next.X, next.Y), w, c);
                prev = next;
            }
        }
        switch (Shape)
        {
            case IconShape.ChevronDown: L(0.22f, 0.38f, 0.5f, 0.64f); L(0.5f, 0.64f, 0.78f, 0.38f); break;
            case IconShape.ChevronUp: L(0.22f, 0.62f, 0.5f, 0.36f); L(0.5f, 0.36f, 0.78f, 0.62f); break;
            case IconShape.ChevronLeft: L(0.62f, 0.22f, 0.36f, 0.5f); L(0.36f, 0.5f, 0.62f, 0.78f); break;
            case IconShape.ChevronRight: L(0.38f, 0.22f, 0.64f, 0.5f); L(0.64f, 0.5f, 0.38f, 0.78f); break;
            case IconShape.Check: L(0.2f, 0.52f, 0.42f, 0.72f); L(0.42f, 0.72f, 0.8f, 0.3f); break;
            case IconShape.Close: L(0.26f, 0.26f, 0.74f, 0.74f); L(0.74f, 0.26f, 0.26f, 0.74f); break;
            case IconShape.Plus: L(0.5f, 0.2f, 0.5f, 0.8f); L(0.2f, 0.5f, 0.8f, 0.5f); break;
            case IconShape.Minus: L(0.2f, 0.5f, 0.8f, 0.5f); break;
            case IconShape.Menu: L(0.2f, 0.3f, 0.8f, 0.3f); L(0.2f, 0.5f, 0.8f, 0.5f); L(0.2f, 0.7f, 0.8f, 0.7f); break;
            case IconShape.Search:
                // The ring's edge on the diagonal lies at 0.44 + 0.22 * 0.707 = 0.596, which is
                // why the handle starts at 0.6.
                Arc(new Vector2(0.44f, 0.44f), 0.22f, 0.22f, 0, MathF.Tau, 20);
                L(0.6f, 0.6f, 0.8f, 0.8f);
                break;
            case IconShape.Eye:
            case IconShape.EyeOff:
                // Two circular lids meeting at the eye's corners (0.1, 0.5) and (0.9, 0.5).
                Arc(new Vector2(0.5f, 0.695f), 0.445f, 0.445f, MathF.PI + 0.453f, MathF.Tau - 0.453f, 14);
                // Mirrors the upper lid: 0.445 * cos(0.453) is 0.4 and 0.445 * sin(0.453) is
                // 0.195, so the ends fall at x = 0.5 ± 0.4 and y = 0.305 + 0.195 = 0.5. Radius,
                // centre and angle must change together or the corners come apart.
                Arc(new Vector2(0.5f, 0.305f), 0.445f, 0.445f, 0.453f, MathF.PI - 0.453f, 14);
                Arc(new Vector2(0.5f, 0.5f), 0.11f, 0.11f, 0, MathF.Tau, 14);
                if (Shape == IconShape.EyeOff) L(0.18f, 0.18f, 0.82f, 0.82f);
                break;
        }
    }
}
