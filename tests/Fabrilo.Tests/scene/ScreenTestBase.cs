/*
 * Extends the on-disk exhibition with a signed-in account and a recorder for the tips that appear.
 * The constructor registers the panel templates and swaps in a tips panel that reports its text to
 * mTips. A derived test then calls OpenSignedIn, which starts the exhibition, signs in, loads two
 * more libraries and opens a scene. Dispose drops the static callback and puts the usual tips
 * template back before the base class tears down.
 */
using Exb;
using Exb.Cloud;
using Exb.Scene;
using Exb.UI;
using Fabrilo.Engine;
using Fabrilo.Engine.Settings;
using Fabrilo.Engine.UI;

namespace Fabrilo.Tests.scene;

/// <summary>A small signed-in exhibition with the main screen open, and the tips it shows.</summary>
[Collection(StaticManagers.Name)]
public abstract class ScreenTestBase : SceneTestBase
{
    protected const string Own = "u7";
    protected const string Other = "f2";
    protected readonly List<string> mTips = new();

    protected string SceneFolder => W + $"User/{Own}/Scene/";

    protected UIManager Ui => UIManager.GetUIManager()!;

    protected MainUI Main => (MainUI)Ui.GetUI(PanelID.MainUI)!;

    sealed class CountingTips : MessageTips
    {
        /// <summary>
        /// Static because the template factory creates the panel, so a test has no instance to
        /// subscribe to. Left set, it would keep writing into a finished test's list.
        /// </summary>
        public static Action<string>? Shown;
        public override void Show()
        {
            if (!string.IsNullOrEmpty(mText?.Value)) Shown?.Invoke(mText.Value);
            base.Show();
        }
    }

    protected ScreenTestBase()
    {
        MainTemplates.Register();
        UITemplates.Register(UIManager.PANEL_TEMPLATE_PATH + PanelID.MessageTips, () =>
        {
            var root = UITemplates.CreateRoot("MessageTips");
            root.AddComponent<RectTransform>();
            var t = root.AddComponent<CountingTips>();
            t.mText = UiFactory.CreateText(root, "txt_tips", "");
            return root;
        });
        CountingTips.Shown = mTips.Add;
        SettingsStore.DeleteKey(Option.KEY_AUDIO);
    }

    public override void Dispose()
    {
        CountingTips.Shown = null;
        // The lists' icon batches live on the asset manager, which outlives the test host: closing the lists
        // stops them, and the reads under way finish here rather than in the next test.
        UIManager.GetUIManager()?.CloseAll();
        mHost.Step();
        mHost.DrainWorkers();
        mHost.Step();
        UITemplates.Register(UIManager.PANEL_TEMPLATE_PATH + PanelID.MessageTips, DialogTemplates.MessageTips);
        base.Dispose();
    }

    protected void OpenSignedIn(Action? before = null)
    {
        Directory.CreateDirectory(SceneFolder);
        // Runs before the libraries are read, so files written by the hook are part of what gets
        // loaded.
        before?.Invoke();
        Start();
        var app = new Node("ExhibitionApp");
        Node.DontDestroyOnLoad(app);
        app.AddComponent<ExhibitionApp>().SetUserInfo("13800000000", "token", new Network.UserProfile { sno = Own });
        foreach (var account in new[] { Own, Other })
        {
            var done = false;
            Reader.LoadUser(account, () => done = true);
            StepUntil(() => done, "library " + account);
        }
        Open("Bedroom01");
        mHost.Step();
    }

    /// <summary>
    /// Sorted because Directory.GetFiles guarantees no order.
    /// </summary>
    protected string[] OwnSceneJsons() => Directory.GetFiles(SceneFolder, "*.json").Select(Path.GetFileName).Order().ToArray()!;

}
