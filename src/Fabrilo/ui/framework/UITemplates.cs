using Fabrilo.Engine;

namespace Exb.UI;

/// <summary>
/// A template found by resource path. Every instance is built fresh by the template's builder, so instances
/// share nothing; the tree is built out of sight and only wakes up when it is placed under its parent.
/// </summary>
public sealed class UITemplate
{
    readonly Func<Node> mBuild;

    internal UITemplate(string path, Func<Node> build)
    {
        Path = path;
        mBuild = build;
    }

    public string Path { get; }

    /// <summary>The builder this template runs (so it can be registered elsewhere or put back).</summary>
    public Func<Node> Builder => mBuild;

    /// <summary>A new instance under <paramref name="parent"/> (or a scene root), keeping the template's local placement.</summary>
    public Node Instantiate(Transform? parent)
    {
        var root = mBuild();
        root.SetParent(parent?.Node, worldPositionStays: false);
        return root;
    }
}

/// <summary>
/// The registry of panel and list-item templates by resource path ("Prefabs/UIPanel/LoginPanel",
/// "Prefabs/UIItem/design_item"). Templates are built in code from the toolkit and the theme; a screen adds its
/// own with <see cref="Register"/>. Builders create their root with <see cref="CreateRoot"/>.
/// </summary>
public static class UITemplates
{
    static readonly Dictionary<string, Func<Node>> sBuilders = new(StringComparer.Ordinal);
    static Node? sStaging;

    static UITemplates() => BuiltInTemplates.RegisterAll();

    public static void Register(string path, Func<Node> build) => sBuilders[path] = build;

    public static bool Unregister(string path) => sBuilders.Remove(path);

    public static bool Has(string path) => sBuilders.ContainsKey(path);

    /// <summary>Every registered path (for tools and tests that go through all screens).</summary>
    public static IReadOnlyCollection<string> Paths => sBuilders.Keys.ToArray();

    /// <summary>The template at <paramref name="path"/>, or none when nothing is registered there.</summary>
    public static UITemplate? Load(string path) =>
        sBuilders.TryGetValue(path, out var build) ? new UITemplate(path, build) : null;

    /// <summary>
    /// A root node for a template under construction. It sits below an inactive holder, so its components do
    /// not wake up before the whole tree is built and placed.
    /// </summary>
    public static Node CreateRoot(string name) => new(name, Staging());

    static Node Staging()
    {
        if (sStaging == null || sStaging.IsDestroyed)
        {
            sStaging = new Node("UITemplateStaging");
            sStaging.SetActive(false);
            Node.DontDestroyOnLoad(sStaging);
        }
        return sStaging;
    }
}

/// <summary>
/// Releasing loaded resources that nothing refers to any more, asked for when all panels close. Caches (the
/// texture cache, loaded packages) subscribe and drop what they no longer need.
/// </summary>
public static class UIResources
{
    public static event Action? UnloadRequested;

    /// <summary>How many releases were asked for since start (diagnostics and tests).</summary>
    public static int UnloadCount { get; private set; }

    public static void UnloadUnusedAssets()
    {
        UnloadCount++;
        UnloadRequested?.Invoke();
    }
}
