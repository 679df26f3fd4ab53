using System.Globalization;

namespace Fabrilo.Engine;

/// <summary>What the GL renderer we run on can afford: a software renderer gets cheaper texture filtering and may draw the 3D view smaller.</summary>
public readonly record struct RendererProfile(bool Software, int MaxAnisotropy, float MinRenderScale)
{
    public static readonly RendererProfile Hardware = new(false, 16, 1f);
    public static readonly RendererProfile SoftwareRenderer = new(true, 1, 0.5f);

    // Names the CPU rasterisers give in GL_RENDERER (Mesa's, Google's, Apple's, Microsoft's).
    static readonly string[] SoftwareNames =
        ["llvmpipe", "softpipe", "swrast", "swiftshader", "lavapipe", "software rasterizer", "software renderer", "gdi generic", "basic render driver"];

    public static RendererProfile Decide(string? renderer, string? vendor)
    {
        var text = (renderer ?? "") + " " + (vendor ?? "");
        foreach (var name in SoftwareNames)
            if (text.Contains(name, StringComparison.OrdinalIgnoreCase)) return SoftwareRenderer;
        return Hardware;
    }
}

/// <summary>
/// The drawing quality settings: one sample count for the window and every camera target, and the render scale (the
/// 3D view drawn at a fraction of the window and scaled up, the UI at full size). Each comes from the command line,
/// else the environment (FABRILO_MSAA, FABRILO_RENDER_SCALE), else the settings ("msaa", "render_scale").
/// </summary>
public static class RenderQuality
{
    public const string MsaaSetting = "msaa", RenderScaleSetting = "render_scale";
    public const string MsaaVariable = "FABRILO_MSAA", RenderScaleVariable = "FABRILO_RENDER_SCALE";

    static int? _msaa;
    static bool _msaaRead;
    static float? _scale;
    static bool _scaleRead;

    /// <summary>The renderer of the window's context (hardware until a window says otherwise).</summary>
    public static RendererProfile Profile { get; internal set; } = RendererProfile.Hardware;

    /// <summary>The GL_RENDERER text of the window's context, for the log and diagnostics.</summary>
    public static string RendererName { get; internal set; } = "";

    /// <summary>Set by a window that asked for no multisampling at all.</summary>
    internal static int WindowSampleCap { get; set; } = 4;

    /// <summary>Samples per pixel for the window's 3D view and every camera target: 1 or 4.</summary>
    public static int Msaa
    {
        get
        {
            if (!_msaaRead) ReadMsaa();
            var chosen = _msaa ?? (Profile.Software ? 1 : 4);
            return Math.Min(chosen, WindowSampleCap);
        }
    }

    /// <summary>Fixes the sample count (null: the renderer decides, 1 on a software renderer, 4 on hardware).</summary>
    public static void SetMsaa(int? samples)
    {
        _msaa = samples is null ? null : samples > 1 ? 4 : 1;
        _msaaRead = true;
    }

    /// <summary>The fixed render scale, or null when it adjusts itself to the frame time.</summary>
    public static float? FixedRenderScale
    {
        get
        {
            if (!_scaleRead) ReadScale();
            return _scale;
        }
    }

    /// <summary>Fixes the render scale (0.25 to 1), or lets it adjust itself (null).</summary>
    public static void SetRenderScale(float? scale)
    {
        _scale = scale is { } s ? Math.Clamp(s, RenderScaler.Lowest, 1f) : null;
        _scaleRead = true;
    }

    /// <summary>The adjusting scale of the window's 3D view.</summary>
    public static RenderScaler Scaler { get; } = new();

    /// <summary>The scale the window's 3D view is drawn at this frame.</summary>
    public static float RenderScale => FixedRenderScale ?? Math.Max(Scaler.Scale, Profile.MinRenderScale);

    /// <summary>"1" or "0" (off), "4" (on); null and a message for anything else.</summary>
    public static int? ParseMsaa(string text, out string? error)
    {
        error = null;
        switch (text.Trim().ToLowerInvariant())
        {
            case "0" or "1" or "off" or "no": return 1;
            case "4" or "on" or "yes": return 4;
            default:
                error = $"the sample count must be 1 (off) or 4, not '{text}'";
                return null;
        }
    }

    /// <summary>A scale from 0.25 to 1, or "auto" (ok with a null scale); false and a message for anything else.</summary>
    public static bool TryParseRenderScale(string text, out float? scale, out string? error)
    {
        scale = null;
        error = null;
        var t = text.Trim();
        if (t.Equals("auto", StringComparison.OrdinalIgnoreCase)) return true;
        if (float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= RenderScaler.Lowest && s <= 1f)
        {
            scale = s;
            return true;
        }
        error = $"the render scale must be 'auto' or a number from {RenderScaler.Lowest} to 1, not '{text}'";
        return false;
    }

    static void ReadMsaa()
    {
        _msaaRead = true;
        var text = Environment.GetEnvironmentVariable(MsaaVariable);
        if (string.IsNullOrWhiteSpace(text))
        {
            var stored = SafeSetting(() => Settings.SettingsStore.HasKey(MsaaSetting) ? Settings.SettingsStore.GetInt(MsaaSetting, -1) : -1);
            if (stored >= 0) _msaa = stored > 1 ? 4 : 1;
            return;
        }
        _msaa = ParseMsaa(text, out var error);
        if (error != null) Log.Warning($"{MsaaVariable}: {error}; the renderer decides");
    }

    static void ReadScale()
    {
        _scaleRead = true;
        var text = Environment.GetEnvironmentVariable(RenderScaleVariable);
        var from = RenderScaleVariable;
        if (string.IsNullOrWhiteSpace(text))
        {
            // Stored as text ("auto", "0.5") or as a whole number (1).
            text = SafeSetting(() => Settings.SettingsStore.GetString(RenderScaleSetting) is { Length: > 0 } t ? t
                : Settings.SettingsStore.HasKey(RenderScaleSetting) ? Settings.SettingsStore.GetInt(RenderScaleSetting).ToString(CultureInfo.InvariantCulture) : "");
            from = $"the '{RenderScaleSetting}' setting";
        }
        if (string.IsNullOrWhiteSpace(text)) return;
        if (TryParseRenderScale(text, out var s, out var error)) _scale = s;
        else Log.Warning($"{from}: {error}; the scale adjusts itself");
    }

    static T SafeSetting<T>(Func<T> read) where T : notnull
    {
        try { return read(); }
        catch (Exception e)
        {
            Log.Warning($"the drawing settings could not be read: {e.Message}");
            return default!;
        }
    }

    /// <summary>Forgets what was chosen, so that the next read takes the environment and settings again (tests).</summary>
    public static void Reset()
    {
        _msaa = null;
        _scale = null;
        _msaaRead = _scaleRead = false;
        Scaler.Reset();
    }
}

/// <summary>
/// Lowers the render scale while frames are slow and raises it again, one step at a time, once they are clearly fast:
/// the median of the recent frames decides, and after each change a fresh window of frames is measured, so that it
/// does not flicker.
/// </summary>
public sealed class RenderScaler
{
    public const float Lowest = 0.25f, Step = 0.125f;
    /// <summary>The frame time aimed at: 12 frames per second keeps orbiting smooth enough.</summary>
    public const double TargetSeconds = 1.0 / 12;
    /// <summary>The scale goes up only when the frame predicted at the larger scale stays under this share of the target.</summary>
    public const double RaiseMargin = 0.7;
    /// <summary>Frames longer than this are a stall (a scene loading, a window dragged), not drawing cost.</summary>
    public const double StallSeconds = 1.0;
    public const int Window = 9;

    readonly List<double> mFrames = new(Window);

    public float Scale { get; private set; } = 1f;

    /// <summary>Counts one drawn frame of that many seconds; lowest is the smallest scale allowed.</summary>
    public void Frame(double seconds, float lowest)
    {
        lowest = Math.Clamp(lowest, Lowest, 1f);
        if (Scale < lowest) Scale = lowest;
        if (seconds <= 0 || seconds > StallSeconds) return;
        mFrames.Add(seconds);
        if (mFrames.Count < Window) return;
        var sorted = mFrames.Order().ToList();
        var median = sorted[sorted.Count / 2];
        mFrames.Clear();
        if (median > TargetSeconds && Scale > lowest)
        {
            // Down at once by as many steps as the pixel count says it takes (at least one): a frame of seconds
            // must not be suffered for long.
            var wanted = Scale * Math.Sqrt(TargetSeconds / median);
            var steps = Math.Max(1, (int)Math.Ceiling((Scale - wanted) / Step - 1e-6));
            Scale = Math.Max(lowest, Scale - steps * Step);
            return;
        }
        if (Scale >= 1f) return;
        var up = Math.Min(1f, Scale + Step);
        // The drawing cost follows the number of pixels.
        var predicted = median * (up * up) / (Scale * Scale);
        if (predicted < TargetSeconds * RaiseMargin) Scale = up;
    }

    public void Reset()
    {
        Scale = 1f;
        mFrames.Clear();
    }
}
