namespace Fabrilo.Engine;

/// <summary>A loaded scene: a name and its root nodes.</summary>
public sealed class Scene
{
    internal readonly List<Node> RootList = new();

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistentScene = persistent;
    }

    public string Name { get; }
    public IReadOnlyList<Node> Roots => RootList;
    public bool IsPersistentScene { get; }
    public bool IsLoaded { get; internal set; } = true;

    internal void AddRoot(Node n)
    {
        if (!RootList.Contains(n)) RootList.Add(n);
        n.Scene = this;
    }

    internal void RemoveRoot(Node n) => RootList.Remove(n);

    public override string ToString() => $"Scene({Name})";
}

/// <summary>
/// A scene that comes from data (an asset package): <see cref="Prepare"/> parses and decodes on a worker, then
/// <see cref="Build"/> creates the nodes on the main thread once activation is allowed.
/// </summary>
public interface ISceneSource
{
    object Prepare(Action<float> progress);
    void Build(Scene scene, object prepared);
}

/// <summary>
/// An asynchronous single-mode scene load. Progress climbs to 0.9 while the scene is prepared; with activation
/// held back it stays there until <see cref="AllowActivation"/> is set; then the old scene goes, the new one is
/// built and the operation is done.
/// </summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }
    public bool AllowActivation { get; set; } = true;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }
    internal bool Prepared;
    internal object? PreparedData;
    internal Exception? Failure;

    /// <summary>Raised on the main thread when the scene is active.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void RaiseCompleted()
    {
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, $"scene '{SceneName}' completion handler failed"); }
    }
}

/// <summary>Scenes by name: code builders and data sources, one active scene plus the persistent nodes.</summary>
public sealed class SceneManager
{
    readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    readonly Dictionary<string, ISceneSource> _sources = new(StringComparer.Ordinal);
    readonly List<SceneLoadOperation> _loads = new();

    internal SceneManager()
    {
        ActiveScene = new Scene("Untitled");
        PersistentScene = new Scene("DontDestroyOnLoad", persistent: true);
    }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }

    /// <summary>Raised on the main thread after a new scene became active.</summary>
    public event Action<Scene>? SceneActivated;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;
    public void Register(string name, ISceneSource source) => _sources[name] = source;
    public void Unregister(string name)
    {
        _builders.Remove(name);
        _sources.Remove(name);
    }

    public bool IsKnown(string name) => _builders.ContainsKey(name) || _sources.ContainsKey(name);

    /// <summary>Replaces the active scene at the start of the next frame.</summary>
    public SceneLoadOperation? LoadScene(string name) => LoadSceneAsync(name);

    /// <summary>Starts a single-mode load; null (and a log line) when no scene of that name is known.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!IsKnown(name))
        {
            Log.Error($"scene '{name}' is not registered");
            return null;
        }
        var op = new SceneLoadOperation(name);
        _loads.Add(op);
        if (_sources.TryGetValue(name, out var source))
        {
            MainThread.RunOnWorker(() => source.Prepare(p => MainThread.Post(() => { if (!op.Prepared) op.Progress = Math.Min(0.9f, p * 0.9f); })),
                (data, error) =>
                {
                    op.PreparedData = data;
                    op.Failure = error;
                    op.Prepared = true;
                    op.Progress = 0.9f;
                });
        }
        else
        {
            op.Prepared = true;
            op.Progress = 0.9f;
        }
        return op;
    }

    internal IEnumerable<Node> AllRoots()
    {
        foreach (var r in ActiveScene.RootList.ToArray()) yield return r;
        foreach (var r in PersistentScene.RootList.ToArray()) yield return r;
    }

    /// <summary>Activates prepared loads whose activation is allowed, in the order they were started.</summary>
    internal void RunPendingLoads()
    {
        while (_loads.Count > 0)
        {
            var op = _loads[0];
            if (!op.Prepared || !op.AllowActivation) return;
            _loads.RemoveAt(0);
            if (op.Failure != null)
            {
                Log.Exception(op.Failure, $"scene '{op.SceneName}' failed to load");
                op.Progress = 1;
                op.IsDone = true;
                op.RaiseCompleted();
                continue;
            }
            Activate(op);
        }
    }

    void Activate(SceneLoadOperation op)
    {
        var old = ActiveScene;
        foreach (var root in old.RootList.ToArray()) root.DestroyNowFromSceneUnload();
        old.IsLoaded = false;
        var scene = new Scene(op.SceneName);
        ActiveScene = scene;
        try
        {
            if (_builders.TryGetValue(op.SceneName, out var builder)) builder(scene);
            else _sources[op.SceneName].Build(scene, op.PreparedData!);
        }
        catch (Exception e) { Log.Exception(e, $"scene '{op.SceneName}' failed to build"); }
        op.Scene = scene;
        op.Progress = 1;
        op.IsDone = true;
        try { SceneActivated?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, "scene activation handler failed"); }
        op.RaiseCompleted();
    }

    internal void Clear()
    {
        _loads.Clear();
        foreach (var root in ActiveScene.RootList.ToArray()) root.DestroyNowFromSceneUnload();
        foreach (var root in PersistentScene.RootList.ToArray()) root.DestroyNowFromSceneUnload();
        ActiveScene = new Scene("Untitled");
    }
}
