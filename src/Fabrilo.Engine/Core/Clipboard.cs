namespace Fabrilo.Engine;

/// <summary>The system clipboard in a window; an in-process one when headless, so copy and paste still work in tests.</summary>
public static class Clipboard
{
    static string _local = "";

    public static string GetText() => Engine.Platform is WindowPlatform ? WindowPlatform.GetClipboardText() : _local;

    public static void SetText(string text)
    {
        if (Engine.Platform is WindowPlatform) WindowPlatform.SetClipboardText(text);
        else _local = text;
    }
}
