namespace Fabrilo.Engine;

/// <summary>The platform's clipboard: the system's in a window, an in-memory one headless; nothing without a platform.</summary>
public static class Clipboard
{
    public static string GetText() => Engine.Platform?.ClipboardText ?? "";

    public static void SetText(string text)
    {
        if (Engine.Platform is { } p) p.ClipboardText = text;
    }
}
