using System.Collections.Concurrent;
using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.Json;
using Exb.Library;
using Exb.UI;

namespace Fabrilo.Tests.library;

/// <summary>
/// A headless engine with empty data and shipped-data folders of its own. The asset manager, the event bus and the
/// engine's folders are process-wide, so these tests run alone.
/// </summary>
[Collection(StaticManagers.Name)]
public abstract class LibraryTestBase : IDisposable
{
    protected TestHost mHost;
    protected readonly string mRoot;
    readonly string mFixtureData;
    readonly List<(Event, EventSystem.EventHandler)> mHandlers = new();
    protected readonly ConcurrentQueue<string> mLog = new();
    readonly Action<LogLevel, string> mListener;

    protected LibraryTestBase()
    {
        Log.ToStderr = false;
        Log.Close();
        mFixtureData = EnginePaths.DataDir;
        mRoot = Directory.CreateTempSubdirectory("fabrilo-lib-").FullName;
        EnginePaths.DataDir = Path.Combine(mRoot, "data");
        // Deeper than the data folder, so that "../x" names different files from each.
        EnginePaths.ShippedDataDir = Path.Combine(mRoot, "app", "data");
        Directory.CreateDirectory(EnginePaths.DataDir);
        Directory.CreateDirectory(EnginePaths.ShippedDataDir);
        mHost = new TestHost();
        AddPanelManager();
        AssetReader.InitPath();
        // The asset manager outlives a test host; without this a test would see the libraries, cached pictures
        // and icon batches an earlier test left, and which test that is depends on the order tests run in.
        EngineObject.DestroyImmediate(Reader.Node);
        mListener = (_, m) => mLog.Enqueue(m);
        Log.Written += mListener;
    }

    /// <summary>A fresh engine (headless unless given a platform), as at a new start of the program; the data folders stay.</summary>
    protected void RestartEngine(IPlatform? platform = null)
    {
        mHost.Dispose();
        mHost = new TestHost(platform: platform);
        AddPanelManager();
        AssetReader.InitPath();
    }

    // Messages meant for the user reach the log only through the panel manager's tips.
    static void AddPanelManager()
    {
        var node = new Node("UIManager");
        Node.DontDestroyOnLoad(node);
        node.AddComponent<UIManager>();
    }

    /// <summary>The writable data folder followed by "/".</summary>
    protected static string W => EnginePaths.DataDir + "/";

    protected static string Shipped => EnginePaths.ShippedDataDir + "/";

    protected static string Language => utility.GetLocalLanguage();

    protected static AssetReader Reader => AssetReader.GetAssetReader();

    protected static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    protected static void WriteText(string path, string text) => WriteFile(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>A library file below W.</summary>
    protected static void WriteRecord(string relative, object record) => WriteText(W + relative, PlainJson.Serialize(record));

    /// <summary>A PNG of one colour.</summary>
    protected static byte[] Png(int width, int height, byte shade = 128)
    {
        using var tex = new Texture2D(width, height, TextureFormat.RGBA32, false);
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i++) px[i] = i % 4 == 3 ? (byte)255 : shade;
        tex.SetPixels32(px);
        return tex.EncodeToPNG();
    }

    protected static TextureInfo Fabric(string sn, string? number = null, float tiling = 0) => new()
    {
        sn = sn,
        number = number,
        picture = sn + ".png",
        picture_proc = sn + "_proc.png",
        tiling_size = tiling,
    };

    /// <summary>Listens on the event bus until the test ends.</summary>
    protected void On(Event evt, EventSystem.EventHandler handler)
    {
        EventSystem.Instance.RegisterEventHandle(evt, handler);
        mHandlers.Add((evt, handler));
    }

    protected bool Logged(string text) => mLog.Any(m => m.Contains(text, StringComparison.Ordinal));

    protected void StepUntil(Func<bool> condition, string what)
    {
        Assert.True(mHost.StepUntil(condition, 30), "timed out waiting for " + what);
    }

    public virtual void Dispose()
    {
        foreach (var (evt, h) in mHandlers) EventSystem.Instance.UnRegisterEventHandle(evt, h);
        Log.Written -= mListener;
        mHost.Dispose();
        EnginePaths.DataDir = mFixtureData;
        AssetReader.InitPath();
        Log.Close();
        try { Directory.Delete(mRoot, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
