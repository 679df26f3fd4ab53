using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.Settings;
using Fabrilo.Engine.UI;
using Fabrilo.Server;
using Exb.Cloud;
using Exb.UI;
using Exb.Library;

namespace Fabrilo.Tests.cloud;

/// <summary>
/// The cloud tests share one real backend on 127.0.0.1 (seeded from the shipped seed file, in a temporary folder)
/// and the engine's process-wide state, so they run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CloudCollection : ICollectionFixture<CloudFixture>
{
    public const string Name = "cloud";
}

public sealed class CloudFixture : IAsyncLifetime
{
    // Quick hashing for tests; the hash code is the same as in production.
    const int TestIterations = 1000;

    public string Root { get; } = Directory.CreateTempSubdirectory("fabrilo-cloud-").FullName;
    public EmbeddedServer Server { get; private set; } = null!;
    public string ServerDir => Path.Combine(Root, "server");
    public string ApiRoot => Server.BaseAddress.ToString();

    public static string SeedPath => Path.Combine(AppContext.BaseDirectory, Backend.SEED_FILE);

    // The engine's folders as they were, put back before ours go, so that later tests do not recreate ours.
    string mDataBefore = "", mConfigBefore = "";

    public async Task InitializeAsync()
    {
        Log.ToStderr = false;
        Log.Close();
        mDataBefore = EnginePaths.DataDir;
        mConfigBefore = EnginePaths.ConfigDir;
        EnginePaths.DataDir = Path.Combine(Root, "data");
        EnginePaths.ConfigDir = Path.Combine(Root, "config");
        SettingsStore.Reload();
        Server = await EmbeddedServer.StartAsync(new ServerOptions
        {
            DataDir = ServerDir,
            SeedFile = SeedPath,
            PasswordIterations = TestIterations,
        });
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Log.Close();
        EnginePaths.DataDir = mDataBefore;
        EnginePaths.ConfigDir = mConfigBefore;
        // Nothing unsaved is left for the exit-time save to write into our removed folder.
        SettingsStore.Reload();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    /// <summary>The seed file's password of a demo account: the tests know no password of their own.</summary>
    public static string SeedPassword(string account)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(SeedPath));
        return doc.RootElement.GetProperty("accounts").EnumerateArray()
            .First(a => a.GetProperty("name").GetString() == account).GetProperty("password").GetString()!;
    }

    /// <summary>The last code the server "sent" to a number, read from its outbox as a phone would receive it.</summary>
    public string LastCode(string tel) =>
        File.ReadAllLines(Path.Combine(ServerDir, "sms-outbox.txt")).Last(l => l.Split('\t')[1] == tel).Split('\t')[3];
}

/// <summary>
/// One frame world for a test, as the main scene builds it: the panel manager, the web API client pointed at a
/// root, the controller (which opens the sign-in screen); the system tips shown, and every log line written
/// meanwhile (to prove that secrets stay out of it).
/// </summary>
public sealed class CloudScene : IDisposable
{
    /// <summary>Language texts the tests read back; the shipped language table is not part of these tests.</summary>
    public static readonly Dictionary<string, string> Texts = new()
    {
        ["Tips_send_request_error"] = "Tips_send_request_error",
        ["StoreInfo_SalesNotification_Empty"] = "Write a message first",
        ["StoreInfo_SalesNotification_Receive"] = "From ",
        ["StoreInfo_SalesNotification_Msg"] = ":",
        ["MB_Ask_Ok"] = "OK",
        ["MB_Ask_Cancel"] = "Cancel",
    };

    public readonly TestHost Host;
    public readonly UIManager UI;
    public readonly Network Net;
    public readonly ExhibitionApp App;
    public readonly ConcurrentQueue<string> LogLines = new();
    readonly TipWatcher mTips;

    public CloudScene(string apiRoot, float frameSeconds = 1f / 60f, IPlatform? platform = null)
    {
        Host = new TestHost(frameSeconds, platform);
        Log.Written += OnLog;
        Backend.Forget();
        // The notification service is the same server; an empty root leaves the backend unknown.
        if (apiRoot.Length > 0) Backend.Use(apiRoot, apiRoot, "the tests");
        var reader = AssetReader.GetAssetReader();
        foreach (var (id, text) in Texts) reader.mLanguageTable[id] = text;
        MainScene.Build(Fabrilo.Engine.Engine.Scenes.ActiveScene);
        UI = UIManager.GetUIManager()!;
        Net = Node.Find("Network")!.GetComponent<Network>()!;
        Net.mRootUrl = apiRoot;
        App = Node.Find("ExhibitionApp")!.GetComponent<ExhibitionApp>()!;
        mTips = new Node("TipWatcher").AddComponent<TipWatcher>();
        Host.Step();
    }

    void OnLog(LogLevel level, string line) => LogLines.Enqueue(line);

    public string AllLog => string.Join('\n', LogLines);

    /// <summary>The system tips shown so far, oldest first.</summary>
    public IReadOnlyList<string> Tips => mTips.Seen;

    /// <summary>The text of the last system tip, or "" when none was shown.</summary>
    public string LastTip => mTips.Seen.Count > 0 ? mTips.Seen[^1] : "";

    public void ForgetTips() => mTips.Seen.Clear();

    /// <summary>What the tips panel shows right now, within the frame.</summary>
    public string CurrentTip => (UI.GetUI(PanelID.SystemTips) as SystemTips)?.mText?.Value ?? "";

    /// <summary>A fresh sign-in screen, opened the way the controller opens it (reading the settings as they are now).</summary>
    public LoginPanel OpenLoginPanel()
    {
        UI.CloseUI(PanelID.LoginPanel);
        UI.ShowLoginPanel();
        var panel = UI.GetUI<LoginPanel>() ?? throw new InvalidOperationException("no sign-in screen opened");
        Host.Step();
        return panel;
    }

    /// <summary>Steps frames until the condition holds; fails the test when it never does.</summary>
    public void Until(Func<bool> condition, string what)
    {
        Assert.True(Host.StepUntil(condition, 20), "never happened: " + what);
    }

    /// <summary>Lets every request under way finish, so that a test can check that no callback came.</summary>
    public void Settle() => Host.DrainWorkers();

    public void Dispose()
    {
        Log.Written -= OnLog;
        Host.Dispose();
    }
}

/// <summary>Notes each system tip as it appears (the tips panel closes itself after a few seconds).</summary>
public sealed class TipWatcher : Component
{
    public readonly List<string> Seen = [];
    SystemTips? mLast;
    string mLastText = "";

    protected override void LateUpdate()
    {
        var tips = UIManager.GetUIManager()?.GetUI(PanelID.SystemTips) as SystemTips;
        var text = tips?.mText?.Value ?? "";
        if (tips != null && (tips != mLast || text != mLastText)) Seen.Add(text);
        mLast = tips;
        mLastText = text;
    }
}
