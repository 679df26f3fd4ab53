using System.Numerics;

namespace Fabrilo.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>Scales the reference resolution to the window (matching width, height or between).</summary>
    ScaleWithScreenSize,
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScale"/> pixels whatever the window.</summary>
    ConstantPixelSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blends the width and height ratios by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The smaller ratio: the whole reference fits in the window, the longer side gets extra room.</summary>
    Shrink,
}

/// <summary>
/// The root of a screen-space UI: its box is the whole window, measured in canvas units scaled from a reference
/// resolution, so that a layout made for 1920×1080 shows whole in a 1600×900 window. Children are drawn in
/// hierarchy order after the cameras; canvases are drawn by <see cref="SortOrder"/>, lower first.
/// </summary>
public sealed class Canvas : Component
{
    static int _creation;
    internal int CreationIndex { get; } = Interlocked.Increment(ref _creation);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    /// <summary>0 matches the window's width, 1 its height, values between blend them (geometric mean at 0.5).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    public float ConstantScale { get; set; } = 1f;
    public int SortOrder { get; set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas) return GetComponentInParentCanvas()?.ScaleFactor ?? 1f;
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return MathF.Max(0.01f, ConstantScale);
            var w = MathF.Max(1, Screen.Width) / MathF.Max(1, ReferenceResolution.X);
            var h = MathF.Max(1, Screen.Height) / MathF.Max(1, ReferenceResolution.Y);
            if (MatchMode == ScreenMatchMode.Shrink) return MathF.Min(w, h);
            var m = Math.Clamp(MatchWidthOrHeight, 0, 1);
            return MathF.Exp(MathF.Log(w) * (1 - m) + MathF.Log(h) * m);
        }
    }

    /// <summary>The window's size in canvas units.</summary>
    public Vector2 Size => new Vector2(Screen.Width, Screen.Height) / ScaleFactor;

    /// <summary>A canvas with no canvas above it; nested canvases are plain boxes of their parent.</summary>
    public bool IsRootCanvas => Node.Parent?.GetComponentInParent<Canvas>() == null;

    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    Canvas? GetComponentInParentCanvas() => Node.Parent?.GetComponentInParent<Canvas>();

    protected override void Awake()
    {
        if (Node.GetComponent<RectTransform>() == null) Node.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => UiSystem.Instance.Register(this);

    protected override void OnDisable() => Engine.GetSystem<UiSystem>()?.Unregister(this);
}

/// <summary>
/// Fades and gates a whole subtree: its alpha multiplies every element below, and it can make them
/// non-interactable or transparent to the pointer.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>When set, groups further up do not apply below this one.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Alpha, interactable and raycast flags of everything above a node (groups combined).</summary>
    internal static (float alpha, bool interactable, bool blocks) Combined(Node node)
    {
        float alpha = 1;
        bool interactable = true, blocks = true;
        for (var n = node; n != null; n = n.Parent)
        {
            foreach (var g in n.GetComponents<CanvasGroup>())
            {
                if (!g.Enabled) continue;
                alpha *= g.Alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
                if (g.IgnoreParentGroups) return (alpha, interactable, blocks);
            }
        }
        return (alpha, interactable, blocks);
    }
}
