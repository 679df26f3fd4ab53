using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.Capture;

/// <summary>
/// The four corner handles of the rectifier and the outline between them, on a frame that covers the photo.
/// Handle 1 is top left, 2 top right, 3 bottom left, 4 bottom right; each is anchored at its own corner of the
/// frame. Positions here are frame units with y up and the origin at the frame's centre.
/// </summary>
public class Grid4P : Component
{
    public delegate void RegionDirtyCb();

    /// <summary>The dots of each edge: top (1 to 2), right (2 to 4), left (1 to 3), bottom (3 to 4).</summary>
    public RectTransform[]? mP1P2, mP2P4, mP1P3, mP3P4;
    public RectTransform? mP1Trans, mP2Trans, mP3Trans, mP4Trans;
    public Vector3 mP1Pos, mP2Pos, mP3Pos, mP4Pos;
    public float Move_Threshold = 0.05f;
    public RegionDirtyCb? mDirtyCB;
    /// <summary>Each edge's angle in degrees, in the edge order above.</summary>
    public readonly float[] mEdgeAngle = new float[4];

    static readonly Vector2[] Corner = [new(-0.5f, 0.5f), new(0.5f, 0.5f), new(-0.5f, -0.5f), new(0.5f, -0.5f)];

    public void SetDirtyCb(RegionDirtyCb? cb) => mDirtyCB = cb;

    RectTransform? Handle(int i) => i switch { 0 => mP1Trans, 1 => mP2Trans, 2 => mP3Trans, _ => mP4Trans };

    Vector2 FrameSize() => Node.GetComponent<RectTransform>()?.Size is { X: > 0, Y: > 0 } s ? s : Vector2.One;

    /// <summary>Handle <paramref name="i"/> (0-based) in frame units, y up, origin at the frame's centre.</summary>
    public Vector3 LocalPos(int i)
    {
        var h = Handle(i);
        if (h == null) return new Vector3(Corner[i] * FrameSize(), 0);
        var size = FrameSize();
        var a = h.AnchoredPosition;
        return new Vector3(Corner[i].X * size.X + a.X, Corner[i].Y * size.Y - a.Y, 0);
    }

    ref Vector3 Seen(int i)
    {
        switch (i)
        {
            case 0: return ref mP1Pos;
            case 1: return ref mP2Pos;
            case 2: return ref mP3Pos;
            default: return ref mP4Pos;
        }
    }

    protected override void Update()
    {
        if (!checkDirty()) return;
        makeLine();
        mDirtyCB?.Invoke();
    }

    /// <summary>The first handle that moved at least the threshold since it was last seen; one per frame.</summary>
    public bool checkDirty()
    {
        for (var i = 0; i < 4; i++)
        {
            var p = LocalPos(i);
            ref var seen = ref Seen(i);
            if (Vector3.Distance(p, seen) < Move_Threshold) continue;
            seen = p;
            return true;
        }
        return false;
    }

    /// <summary>Places each edge's dots from handle A to handle B and keeps the edge's angle.</summary>
    public void makeLine()
    {
        var edges = new[] { (mP1P2, 0, 1), (mP2P4, 1, 3), (mP1P3, 0, 2), (mP3P4, 2, 3) };
        for (var e = 0; e < 4; e++)
        {
            var (dots, a, b) = edges[e];
            var pa = LocalPos(a);
            var d = LocalPos(b) - pa;
            // atan2: a vertical edge or two handles on one point give an angle, not NaN.
            mEdgeAngle[e] = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            if (dots == null) continue;
            for (var k = 0; k < dots.Length; k++)
            {
                var t = (k + 0.5f) / dots.Length;
                var p = pa + d * t;
                // Dots are placed from the frame's centre, y down as the UI lays out.
                dots[k].AnchoredPosition = new Vector2(p.X, -p.Y);
            }
        }
    }

    /// <summary>Handles 1 to 4 as fractions of the frame: -0.5 on the left and bottom edges, 0.5 on the right and top.</summary>
    public List<Vector2> GetNormalized4P()
    {
        var size = FrameSize();
        var list = new List<Vector2>(4);
        for (var i = 0; i < 4; i++)
        {
            var p = LocalPos(i);
            list.Add(new Vector2(p.X / size.X, p.Y / size.Y));
        }
        return list;
    }

    /// <summary>Every handle back onto its own corner.</summary>
    public void Reset()
    {
        for (var i = 0; i < 4; i++)
            if (Handle(i) is { } h) h.AnchoredPosition = Vector2.Zero;
    }

    public void Show() => Node.SetActive(true);

    public void Hide() => Node.SetActive(false);

    /// <summary>Mean width and height of the handle region in frame units.</summary>
    public Vector2 GetSize()
    {
        Vector3 p1 = LocalPos(0), p2 = LocalPos(1), p3 = LocalPos(2), p4 = LocalPos(3);
        return new Vector2((MathF.Abs(p2.X - p1.X) + MathF.Abs(p4.X - p3.X)) / 2, (MathF.Abs(p3.Y - p1.Y) + MathF.Abs(p4.Y - p2.Y)) / 2);
    }

    public void GetPos() => Log.Debug($"top line {LocalPos(0)} -> {LocalPos(1)}");
}

/// <summary>Moves a handle with the mouse, in canvas units, so that it follows the pointer at any window size.</summary>
public sealed class HandleDrag : Component, IBeginDragHandler, IDragHandler
{
    public void OnBeginDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        var rt = Node.GetComponent<RectTransform>();
        if (rt == null) return;
        var scale = rt.Canvas?.ScaleFactor ?? 1f;
        rt.AnchoredPosition += e.Delta / MathF.Max(1e-3f, scale);
    }
}
