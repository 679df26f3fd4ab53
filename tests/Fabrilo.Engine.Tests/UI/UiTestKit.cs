using System.Numerics;
using Fabrilo.Engine.UI;

namespace Fabrilo.Engine.Tests.UI;

/// <summary>Drives the UI through the same synthetic events the automation driver uses.</summary>
internal static class UiTestKit
{
    public static Canvas NewCanvas() => UiFactory.CreateCanvas();

    /// <summary>Steps until every queued event has been applied, plus one frame for its effects.</summary>
    public static void Flush(TestHost host)
    {
        var guard = 0;
        while (Input.QueuedEvents > 0 && guard++ < 1000) host.Step();
        host.Step();
    }

    public static Vector2 Center(RectTransform rt) => rt.ScreenRect.Center;

    public static void Click(TestHost host, Vector2 p)
    {
        Input.MoveMouse(p);
        Input.PressMouse();
        Input.ReleaseMouse();
        Flush(host);
    }

    public static void Click(TestHost host, Component c) => Click(host, Center(c.Node.GetComponent<RectTransform>()!));

    public static void Drag(TestHost host, Vector2 from, Vector2 by, int frames = 10)
    {
        Input.MoveMouse(from);
        Input.PressMouse();
        for (var i = 1; i <= frames; i++) Input.MoveMouse(from + by * i / frames);
        Input.ReleaseMouse();
        Flush(host);
    }

    public static void Key(TestHost host, Key key, params Key[] mods)
    {
        foreach (var m in mods) Input.PressKey(m);
        Input.PressKey(key);
        Input.ReleaseKey(key);
        foreach (var m in mods.Reverse()) Input.ReleaseKey(m);
        Flush(host);
    }

    public static void Type(TestHost host, string text)
    {
        Input.TypeText(text);
        Flush(host);
    }

    public static bool CjkFontInstalled
    {
        get
        {
            var f = Font.Default;
            return !f.IsFallback && f.HasGlyph('中') && f.HasGlyph('文');
        }
    }
}

/// <summary>A fact that needs a font with Chinese glyphs; skipped with the reason when none is installed.</summary>
public sealed class CjkFontFactAttribute : FactAttribute
{
    public CjkFontFactAttribute()
    {
        if (!UiTestKit.CjkFontInstalled) Skip = "no CJK font is installed (fonts-noto-cjk); CJK measurement cannot be checked";
    }
}
