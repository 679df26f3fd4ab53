using System.Numerics;

namespace Fabrilo.Engine.UI;

/// <summary>Colours of one control in each interaction state.</summary>
public sealed record StateColors(Color Normal, Color Hover, Color Pressed, Color Disabled)
{
    public Color For(SelectionState s) => s switch
    {
        SelectionState.Hover => Hover,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>How a kind of button looks: fill and label colours per state, outline, radius, height, shadow.</summary>
public sealed record ButtonStyle(
    StateColors Background,
    StateColors Label,
    Color Outline,
    float OutlineWidth,
    float Radius,
    float Height,
    float FontSize,
    FontWeight Weight,
    Shadow Shadow);

/// <summary>How input fields look.</summary>
public sealed record InputStyle(
    Color Background,
    Color BackgroundDisabled,
    Color Outline,
    Color OutlineHover,
    Color OutlineFocused,
    float OutlineWidth,
    float FocusedOutlineWidth,
    float Radius,
    float Height,
    Padding Padding,
    float FontSize,
    Color Text,
    Color Placeholder,
    Color Selection,
    Color Caret);

public sealed record ThemeColors
{
    /// <summary>The window behind everything: a warm light neutral.</summary>
    public Color Background { get; init; } = Color.FromHex("#F4F1EC");
    /// <summary>Cards, panels, dialogs.</summary>
    public Color Surface { get; init; } = Color.FromHex("#FFFFFF");
    /// <summary>Sunken areas inside a surface: list backgrounds, tab bars, tag chips.</summary>
    public Color SurfaceMuted { get; init; } = Color.FromHex("#F7F5F1");
    public Color SurfaceHover { get; init; } = Color.FromHex("#F1EEE8");
    public Color SurfacePressed { get; init; } = Color.FromHex("#E8E3DA");
    public Color Border { get; init; } = Color.FromHex("#E3DDD3");
    public Color BorderStrong { get; init; } = Color.FromHex("#CFC7BA");
    /// <summary>Body text: a deep ink, not pure black.</summary>
    public Color Ink { get; init; } = Color.FromHex("#1E2430");
    public Color InkMuted { get; init; } = Color.FromHex("#5C6472");
    public Color InkFaint { get; init; } = Color.FromHex("#98A0AC");
    /// <summary>The one accent: a deep teal, used for primary actions, focus and selection.</summary>
    public Color Accent { get; init; } = Color.FromHex("#24655F");
    public Color AccentHover { get; init; } = Color.FromHex("#1D5650");
    public Color AccentPressed { get; init; } = Color.FromHex("#174641");
    public Color AccentSoft { get; init; } = Color.FromHex("#E2EEEC");
    public Color OnAccent { get; init; } = Color.FromHex("#FFFFFF");
    public Color Danger { get; init; } = Color.FromHex("#B3412F");
    public Color DangerHover { get; init; } = Color.FromHex("#9C3727");
    public Color Success { get; init; } = Color.FromHex("#3C7A4B");
    public Color Disabled { get; init; } = Color.FromHex("#E9E5DE");
    public Color DisabledInk { get; init; } = Color.FromHex("#A8A49C");
    /// <summary>Dims the screen behind a modal dialog.</summary>
    public Color Scrim { get; init; } = new(0.10f, 0.11f, 0.14f, 0.42f);
    public Color Shadow { get; init; } = new(0.23f, 0.17f, 0.10f, 0.10f);
    public Color TipBackground { get; init; } = Color.FromHex("#2A303B");
}

/// <summary>Type sizes in canvas units (at the 1920×1080 reference).</summary>
public sealed record TypeScale
{
    public float Caption { get; init; } = 20;
    public float Body { get; init; } = 24;
    public float BodyLarge { get; init; } = 28;
    public float Title { get; init; } = 34;
    public float Headline { get; init; } = 44;
}

/// <summary>Spacing steps in canvas units.</summary>
public sealed record Spacing
{
    public float Xs { get; init; } = 4;
    public float S { get; init; } = 8;
    public float M { get; init; } = 16;
    public float L { get; init; } = 24;
    public float Xl { get; init; } = 32;
    public float Xxl { get; init; } = 48;
}

public sealed record Radii
{
    public float Small { get; init; } = 8;
    public float Medium { get; init; } = 10;
    public float Large { get; init; } = 12;
    public float Pill { get; init; } = 999;
}

public enum ButtonVariant
{
    /// <summary>The main action of a screen: accent fill.</summary>
    Primary,
    /// <summary>Other actions: light fill with an outline.</summary>
    Secondary,
    /// <summary>Quiet actions in toolbars and list rows: no fill until hovered.</summary>
    Ghost,
    /// <summary>Deleting and other destructive actions.</summary>
    Danger,
    /// <summary>A tab: the selected tab is the one made non-interactable, and shows the accent.</summary>
    Tab,
}

/// <summary>
/// The one look of the product: colours, type, spacing, radii, shadows, and the styles of buttons and inputs.
/// Every template builds from it (see <see cref="UiFactory"/>), so the product reads as one piece.
/// </summary>
public sealed record Theme
{
    public static Theme Current { get; set; } = new();

    public ThemeColors Colors { get; init; } = new();
    public TypeScale Type { get; init; } = new();
    public Spacing Space { get; init; } = new();
    public Radii Radius { get; init; } = new();

    /// <summary>Standard control height (buttons, inputs, dropdowns).</summary>
    public float ControlHeight { get; init; } = 60;
    public float SmallControlHeight { get; init; } = 44;

    /// <summary>Resting cards and panels.</summary>
    public Shadow CardShadow => new(Colors.Shadow, new Vector2(0, 4), 18);
    /// <summary>Dialogs and popups above the page.</summary>
    public Shadow RaisedShadow => new(Colors.Shadow.WithAlpha(0.16f), new Vector2(0, 10), 36);
    public Shadow ButtonShadow => new(Colors.Shadow.WithAlpha(0.12f), new Vector2(0, 2), 6);

    public ButtonStyle Button(ButtonVariant v)
    {
        var c = Colors;
        return v switch
        {
            ButtonVariant.Primary => new ButtonStyle(
                new StateColors(c.Accent, c.AccentHover, c.AccentPressed, c.Disabled),
                new StateColors(c.OnAccent, c.OnAccent, c.OnAccent, c.DisabledInk),
                Color.Clear, 0, Radius.Medium, ControlHeight, Type.Body, FontWeight.Bold, ButtonShadow),
            ButtonVariant.Secondary => new ButtonStyle(
                new StateColors(c.Surface, c.SurfaceHover, c.SurfacePressed, c.SurfaceMuted),
                new StateColors(c.Ink, c.Ink, c.Ink, c.DisabledInk),
                c.BorderStrong, 1.5f, Radius.Medium, ControlHeight, Type.Body, FontWeight.Regular, Shadow.None),
            ButtonVariant.Ghost => new ButtonStyle(
                new StateColors(Color.Clear, c.SurfaceHover, c.SurfacePressed, Color.Clear),
                new StateColors(c.Ink, c.Ink, c.Ink, c.DisabledInk),
                Color.Clear, 0, Radius.Medium, ControlHeight, Type.Body, FontWeight.Regular, Shadow.None),
            ButtonVariant.Danger => new ButtonStyle(
                new StateColors(c.Danger, c.DangerHover, c.DangerHover, c.Disabled),
                new StateColors(c.OnAccent, c.OnAccent, c.OnAccent, c.DisabledInk),
                Color.Clear, 0, Radius.Medium, ControlHeight, Type.Body, FontWeight.Bold, ButtonShadow),
            _ => new ButtonStyle(
                new StateColors(Color.Clear, c.SurfaceHover, c.SurfacePressed, c.Surface),
                new StateColors(c.InkMuted, c.Ink, c.Ink, c.Accent),
                Color.Clear, 0, Radius.Small, ControlHeight, Type.BodyLarge, FontWeight.Bold, Shadow.None),
        };
    }

    public InputStyle Input => new(
        Colors.Surface, Colors.SurfaceMuted,
        Colors.Border, Colors.BorderStrong, Colors.Accent,
        1.5f, 2f, Radius.Medium, ControlHeight,
        new Padding(18, 0), Type.Body,
        Colors.Ink, Colors.InkFaint, Colors.AccentSoft, Colors.Accent);

    /// <summary>The window's clear colour for this theme.</summary>
    public System.Numerics.Vector4 ClearColor => Colors.Background.ToVector4();
}
