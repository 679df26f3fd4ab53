using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Fabrilo.TestSupport;

/// <summary>
/// Compares a screenshot with the UI tree it shows: every opaque plain shape must show its colour at a point that
/// nothing drawn later covers, and every visible text must put ink of its colour inside its rectangle. A panel that
/// draws nothing, in the wrong place or in the wrong colour fails.
/// </summary>
public sealed class ScreenCheck
{
    // Channels in 0..1; the window is 8 bits per channel and blending rounds.
    const float FillTolerance = 0.04f;
    const float InkTolerance = 0.16f;

    readonly Texture2D mShot;
    readonly List<Drawn> mDrawn = [];

    public List<string> Failures { get; } = [];
    public List<string> TextsFound { get; } = [];
    public int FillsChecked { get; private set; }

    /// <summary>Graphics left out and why (shown when too little could be checked).</summary>
    public List<string> LeftOut { get; } = [];

    readonly record struct Drawn(Graphic Graphic, UiRect Rect, UiRect Clip, float Alpha, float Scale);

    ScreenCheck(Texture2D shot) => mShot = shot;

    public int Width => mShot.Width;
    public int Height => mShot.Height;

    /// <summary>Reads a PNG screenshot and checks the canvases it shows (lowest first) against it.</summary>
    public static ScreenCheck Of(string pngPath, params Canvas[] canvases)
    {
        var shot = Texture2D.DecodeImage(File.ReadAllBytes(pngPath), mipChain: false)
                   ?? throw new InvalidDataException(pngPath + " is not a picture");
        var check = new ScreenCheck(shot);
        foreach (var c in canvases)
        {
            var size = c.Size;
            check.Walk(c.Node, new UiRect(0, 0, size.X, size.Y), c.ScaleFactor, 1f,
                new UiRect(0, 0, shot.Width, shot.Height), isRoot: true);
        }
        for (var i = 0; i < check.mDrawn.Count; i++) check.Verify(i);
        return check;
    }

    /// <summary>The colour at a window point, y counted from the top.</summary>
    public Color At(int x, int y) => mShot.GetPixel(x, mShot.Height - 1 - y);

    /// <summary>The share of the pixels of a window rectangle that are within the tolerance of a colour.</summary>
    public float Share(UiRect r, Color c, float tolerance = FillTolerance)
    {
        int hits = 0, all = 0;
        for (var y = (int)r.YMin; y < (int)r.YMax; y++)
            for (var x = (int)r.XMin; x < (int)r.XMax; x++)
            {
                all++;
                if (Distance(At(x, y), c) <= tolerance) hits++;
            }
        return all == 0 ? 0 : (float)hits / all;
    }

    public static float Distance(Color a, Color b) =>
        MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    void Walk(Node node, UiRect parentRect, float scale, float alpha, UiRect clip, bool isRoot)
    {
        var rt = node.GetComponent<RectTransform>();
        var rect = isRoot || rt == null ? parentRect : rt.Resolve(parentRect);
        foreach (var comp in node.GetComponents<Component>())
            if (comp is CanvasGroup { Enabled: true } g)
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        if (alpha <= 0.001f) return;
        var screen = rect.Scale(scale);
        foreach (var comp in node.GetComponents<Component>())
            if (comp is Graphic { Enabled: true } gr && !gr.IsDestroyed)
                mDrawn.Add(new Drawn(gr, screen, clip, alpha, scale));
        if (node.GetComponent<RectMask>() is { Enabled: true }) clip = clip.Intersect(screen);
        foreach (var kid in node.Children)
            if (kid.ActiveSelf) Walk(kid, rect, scale, alpha, clip, isRoot: false);
    }

    // Where a graphic may paint: its rectangle, and around it its shadow.
    static UiRect Reach(Drawn d)
    {
        if (d.Graphic is Image { Shadow: { IsNone: false } s })
        {
            var grow = s.Blur + s.Spread + MathF.Max(MathF.Abs(s.Offset.X), MathF.Abs(s.Offset.Y)) + 2;
            return d.Rect.Inset(-grow);
        }
        return d.Rect;
    }

    static bool IsPlain(Graphic g) => g is Image { Sprite: null, Texture: null };

    /// <summary>
    /// What is drawn over a point after graphic <paramref name="index"/>: null when something hides it, otherwise the
    /// translucent plain layers (a scrim) it is seen through. Texts do not hide a fill: their glyphs cover little, and
    /// <see cref="VerifyFill"/> asks only most sample points to match.
    /// </summary>
    List<(Color Color, float Alpha)>? LayersOver(int index, float x, float y)
    {
        var layers = new List<(Color, float)>();
        var p = new System.Numerics.Vector2(x, y);
        for (var j = index + 1; j < mDrawn.Count; j++)
        {
            var d = mDrawn[j];
            if (!Reach(d).Contains(p) || !d.Clip.Contains(p)) continue;
            if (d.Graphic is Text) continue;
            var a = d.Alpha * d.Graphic.Color.A;
            if (IsPlain(d.Graphic) && a < 0.999f && d.Graphic is Image { Shadow.IsNone: true } img
                && d.Rect.Inset(img.CornerRadius * d.Scale + img.OutlineWidth * d.Scale + 2).Contains(p))
                layers.Add((img.Color, a));
            else return null;
        }
        return layers;
    }

    static Color Over(Color below, List<(Color Color, float Alpha)> layers)
    {
        foreach (var (c, a) in layers) below = Color.Lerp(below, new Color(c.R, c.G, c.B, 1), a);
        return below;
    }

    void Verify(int index)
    {
        var d = mDrawn[index];
        if (d.Alpha < 0.999f || d.Graphic.Color.A < 0.999f)
        {
            LeftOut.Add($"{Path(d.Graphic.Node)}: translucent ({d.Alpha:0.##} x {d.Graphic.Color.A:0.##})");
            return;
        }
        var visible = d.Rect.Intersect(d.Clip);
        if (visible.Width < 4 || visible.Height < 4) return;
        switch (d.Graphic)
        {
            case Image img when img.Sprite == null && img.Texture == null:
                VerifyFill(index, img, visible);
                break;
            case Text text when !string.IsNullOrWhiteSpace(text.Value):
                VerifyText(index, text, visible);
                break;
        }
    }

    void VerifyFill(int index, Image img, UiRect visible)
    {
        var scale = mDrawn[index].Scale;
        // Away from rounded corners and outlines.
        var inset = MathF.Max(img.CornerRadius * scale * 0.3f, img.OutlineWidth * scale) + 3;
        var inner = visible.Inset(inset);
        if (inner.Width < 3 || inner.Height < 3) return;
        int tried = 0, matched = 0;
        string? first = null;
        for (var fy = 1; fy < 8; fy++)
            for (var fx = 1; fx < 8; fx++)
            {
                var x = inner.X + inner.Width * fx / 8f;
                var y = inner.Y + inner.Height * fy / 8f;
                if (LayersOver(index, x, y) is not { } layers) continue;
                tried++;
                var expected = Over(img.Color, layers);
                var seen = At((int)x, (int)y);
                if (Distance(seen, expected) <= FillTolerance) matched++;
                else first ??= $"{seen} at ({(int)x}, {(int)y}) instead of {expected}";
            }
        if (tried == 0)
        {
            LeftOut.Add($"{Path(img.Node)}: covered");
            return;
        }
        FillsChecked++;
        // Most of the points, since a label's glyphs may sit on some of them.
        if (matched * 2 < tried) Failures.Add($"{Path(img.Node)}: {matched} of {tried} points in its colour; {first}");
    }

    void VerifyText(int index, Text text, UiRect visible)
    {
        var c = visible.Center;
        if (LayersOver(index, c.X, c.Y) is not { Count: 0 })
        {
            LeftOut.Add($"{Path(text.Node)}: covered");
            return;
        }
        // Glyphs may reach a little past the box; the ink must be there and of the text's colour.
        var area = visible.Inset(-3);
        int ink = 0;
        for (var y = (int)MathF.Max(0, area.YMin); y < (int)MathF.Min(Height, area.YMax); y++)
            for (var x = (int)MathF.Max(0, area.XMin); x < (int)MathF.Min(Width, area.XMax); x++)
                if (Distance(At(x, y), text.Color) <= InkTolerance) ink++;
        var needed = Math.Clamp(text.Value.Trim().Length * 3, 6, 40);
        if (ink >= needed) TextsFound.Add(text.Value);
        else Failures.Add($"{Path(text.Node)}: \"{text.Value}\" shows {ink} pixels of its colour {text.Color} (at least {needed} expected)");
    }

    static string Path(Node n) => n.Parent == null ? n.Name : Path(n.Parent) + "/" + n.Name;

    /// <summary>Fails with every mismatch; also when too little was checked to mean anything.</summary>
    public void AssertMatches(int minFills, params string[] texts)
    {
        Assert.True(Failures.Count == 0, "the screen differs from the UI tree:\n" + string.Join('\n', Failures));
        Assert.True(FillsChecked >= minFills, $"only {FillsChecked} shapes could be checked, expected {minFills}; left out:\n" + string.Join('\n', LeftOut));
        foreach (var t in texts) Assert.Contains(t, TextsFound);
    }
}
