using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.Automation;
using Fabrilo.Engine.UI;
using Exb.UI;

namespace Fabrilo.Tests.ui;

/// <summary>A headless engine with the UI root and the panel manager, plus input helpers that go the user's way.</summary>
sealed class UiHost : IDisposable
{
    readonly List<string> mTemporaryTemplates = new();
    public readonly TestHost Host;
    public readonly UIManager Mgr;
    public readonly List<(LogLevel level, string text)> Logs = new();

    public UiHost(bool withApp = false)
    {
        Log.ToStderr = false;
        Host = new TestHost();
        Log.Written += OnLog;
        if (withApp) MainScene.Build(Fabrilo.Engine.Engine.Scenes.ActiveScene);
        else MainScene.CreateUI();
        Mgr = UIManager.GetUIManager()!;
        Host.Step();
    }

    void OnLog(LogLevel level, string text)
    {
        lock (Logs) Logs.Add((level, text));
    }

    public bool Logged(LogLevel level, string text)
    {
        lock (Logs) return Logs.Any(l => l.level == level && l.text == text);
    }

    /// <summary>Registers a template for the duration of the test (a real one is put back afterwards).</summary>
    public void Template(string path, Func<Node> build)
    {
        mTemporaryTemplates.Add(path);
        Saved.TryAdd(path, UITemplates.Load(path));
        UITemplates.Register(path, build);
    }

    public void Panel<T>(PanelID id) where T : UIBase, new() => Template(UIManager.PANEL_TEMPLATE_PATH + id, () => SimplePanel<T>(id.ToString()));

    public void NoTemplate(string path)
    {
        mTemporaryTemplates.Add(path);
        Saved.TryAdd(path, UITemplates.Load(path));
        UITemplates.Unregister(path);
    }

    readonly Dictionary<string, UITemplate?> Saved = new();

    public static Node SimplePanel<T>(string name) where T : UIBase, new()
    {
        var root = UITemplates.CreateRoot(name);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<T>();
        return root;
    }

    /// <summary>Moves the mouse onto the topmost button of that name and clicks it, as a user would.</summary>
    public void Click(string buttonName)
    {
        UiSystem.UpdateLayout();
        var b = UiSystem.FindTopmost<Button>(buttonName) ?? throw new InvalidOperationException($"no active button '{buttonName}'");
        var p = ScriptContext.ScreenCenter(b.RectTransform);
        Input.MoveMouse(p);
        Input.PressMouse();
        Input.ReleaseMouse();
        Drain();
    }

    public void Key(Key key)
    {
        Input.PressKey(key);
        Input.ReleaseKey(key);
        Drain();
    }

    public void Type(string text)
    {
        Input.TypeText(text);
        Drain();
    }

    /// <summary>Lets every queued synthetic event reach the UI, one frame each, plus one more frame.</summary>
    public void Drain()
    {
        while (Input.QueuedEvents > 0) Host.Step();
        Host.Step();
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        foreach (var path in mTemporaryTemplates.Distinct())
        {
            UITemplates.Unregister(path);
            if (Saved.TryGetValue(path, out var t) && t != null) UITemplates.Register(path, t.Builder);
        }
        Host.Dispose();
    }
}
