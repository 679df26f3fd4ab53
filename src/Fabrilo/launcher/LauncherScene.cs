using Fabrilo.Engine;

namespace Exb;

/// <summary>The first scene: the resource updater with its progress display.</summary>
public static class LauncherScene
{
    public const string NAME = "launcher";

    public static void Register() => Engine.Scenes.Register(NAME, Build);

    public static void Build(Scene scene)
    {
        var node = new Node("Launcher");
        var shell = node.AddComponent<ShellMainUI>();
        var updater = node.AddComponent<ResUpdate>();
        updater.mShellUI = shell;
    }
}
