using System.Numerics;

namespace Fabrilo.Engine.UI;

/// <summary>
/// A region of a texture (in texture pixels, top-left origin) with nine-slice borders and a pivot. The UI draws
/// textures upright: their first row is the bottom of the picture, as for every <see cref="Texture"/>.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, UiRect rect, Vector2 pivot, Padding border = default)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
    }

    /// <summary>A sprite of a texture region; <paramref name="pivot"/> 0..1 inside it.</summary>
    public static Sprite Create(Texture texture, UiRect rect, Vector2 pivot, Padding border = default) => new(texture, rect, pivot, border);

    /// <summary>The whole texture.</summary>
    public static Sprite FromTexture(Texture texture) => new(texture, new UiRect(0, 0, texture.Width, texture.Height), Vector2.Zero);

    public Texture Texture { get; }
    public UiRect Rect { get; }
    public Vector2 Pivot { get; }
    /// <summary>Nine-slice edges in texture pixels; zero for none.</summary>
    public Padding Border { get; }

    /// <summary>The region in 0..1 texture coordinates.</summary>
    public UiRect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}

/// <summary>A drop shadow under a shape: colour, offset and blur in canvas units, spread grows the shape first.</summary>
public readonly record struct Shadow(Color Color, Vector2 Offset, float Blur, float Spread = 0)
{
    public static Shadow None => default;
    public bool IsNone => Color.A <= 0;
}

/// <summary>
/// Base of every element that draws. Needs a <see cref="RectTransform"/> on its node (added when missing). Drawn
/// in hierarchy order; an inactive node or a disabled graphic draws nothing and is never hit.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this element (and so what it covers cannot be hit).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    protected override void Awake()
    {
        if (Node.GetComponent<RectTransform>() == null) Node.AddComponent<RectTransform>();
    }

    /// <summary>Adds this element's geometry; <paramref name="rect"/> is its box in window pixels.</summary>
    protected internal abstract void Paint(UiPainter painter, UiRect rect);

    /// <summary>Whether a window pixel inside the box counts as a hit (rounded corners, custom shapes).</summary>
    protected internal virtual bool HitTest(Vector2 screenPoint, UiRect rect) => rect.Contains(screenPoint);
}

public enum ImageType
{
    /// <summary>The picture stretched over the whole box.</summary>
    Simple,
    /// <summary>Nine-slice: corners kept, edges and centre stretched (from the sprite's border).</summary>
    Sliced,
}

/// <summary>
/// A filled box: a solid colour, a texture or a sprite region, tinted by <see cref="Graphic.Color"/>, with optional
/// rounded corners, an outline and a soft drop shadow.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>A whole texture, used when there is no sprite.</summary>
    public Texture? Texture { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Corner radius in canvas units (clamped to half the shorter side).</summary>
    public float CornerRadius { get; set; }

    public Color OutlineColor { get; set; } = Color.Clear;
    /// <summary>Outline width in canvas units, drawn inside the box.</summary>
    public float OutlineWidth { get; set; }

    public Shadow Shadow { get; set; }

    /// <summary>Keeps the picture's aspect ratio, centred in the box.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Canvas units per sprite pixel for nine-slice borders.</summary>
    public float BorderScale { get; set; } = 1f;

    protected internal override void Paint(UiPainter p, UiRect rect)
    {
        var radius = CornerRadius * p.Scale;
        if (!Shadow.IsNone)
            p.List.AddShadow(rect.Offset(Shadow.Offset * p.Scale), radius, Shadow.Blur * p.Scale, Shadow.Spread * p.Scale, p.Tint(Shadow.Color));
        var tex = Sprite?.Texture ?? Texture;
        var color = p.Tint(Color);
        if (tex == null)
        {
            if (color.A > 0) p.List.AddRect(rect, color, radius);
        }
        else if (Type == ImageType.Sliced && Sprite != null)
        {
            p.List.AddNineSlice(rect, Sprite, BorderScale * p.Scale, color);
        }
        else
        {
            var uv = Sprite?.UvRect ?? new UiRect(0, 0, 1, 1);
            var box = PreserveAspect ? FitAspect(rect, Sprite?.Rect.Size ?? new Vector2(tex.Width, tex.Height)) : rect;
            p.List.AddImage(box, tex, uv, color, radius);
        }
        if (OutlineWidth > 0 && OutlineColor.A > 0)
            p.List.AddRectOutline(rect, p.Tint(OutlineColor), radius, OutlineWidth * p.Scale);
    }

    internal static UiRect FitAspect(UiRect box, Vector2 picture)
    {
        if (picture.X <= 0 || picture.Y <= 0) return box;
        var s = MathF.Min(box.Width / picture.X, box.Height / picture.Y);
        var size = picture * s;
        return new UiRect(box.X + (box.Width - size.X) / 2, box.Y + (box.Height - size.Y) / 2, size.X, size.Y);
    }

    protected internal override bool HitTest(Vector2 pt, UiRect rect)
    {
        if (!rect.Contains(pt)) return false;
        if (CornerRadius <= 0) return true;
        var scale = RectTransform.Canvas?.ScaleFactor ?? 1f;
        return UiGeometry.InsideRoundedRect(pt, rect, CornerRadius * scale);
    }
}

/// <summary>A texture drawn over the box through a UV rectangle (0..1, top-left origin), e.g. a photo or a render target.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    public UiRect UvRect { get; set; } = new(0, 0, 1, 1);
    public float CornerRadius { get; set; }

    protected internal override void Paint(UiPainter p, UiRect rect)
    {
        if (Texture == null) return;
        p.List.AddImage(rect, Texture, UvRect, p.Tint(Color), CornerRadius * p.Scale);
    }
}

/// <summary>A vertex of a custom mesh: position in canvas units from the element's top-left, UV 0..1, colour.</summary>
public record struct UiVertex(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>
/// An element that draws its own triangles inside its box (the photo rectifier's previews): set
/// <see cref="Vertices"/> and <see cref="Indices"/>, or override <see cref="OnPopulateMesh"/>.
/// </summary>
public class MeshGraphic : Graphic
{
    public List<UiVertex> Vertices { get; } = new();
    public List<int> Indices { get; } = new();
    public Texture? Texture { get; set; }
    /// <summary>Colours and texture are already multiplied by alpha (blend one, one-minus-source-alpha).</summary>
    public bool PremultipliedAlpha { get; set; }

    /// <summary>Fills the mesh before it is drawn; the default keeps what is in <see cref="Vertices"/>.</summary>
    protected virtual void OnPopulateMesh(List<UiVertex> vertices, List<int> indices, Vector2 size) { }

    protected internal override void Paint(UiPainter p, UiRect rect)
    {
        OnPopulateMesh(Vertices, Indices, rect.Size / p.Scale);
        if (Vertices.Count == 0 || Indices.Count < 3) return;
        p.List.AddMesh(rect.Min, p.Scale, Vertices, Indices, Texture, p.Alpha, PremultipliedAlpha);
    }
}
