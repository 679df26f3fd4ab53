using Exb;
using Fabrilo.Engine;
using Fabrilo.Tests.ui;
using Exb.UI;
using Exb.Cloud;

namespace Fabrilo.Tests.cloud;

[Collection(StaticManagers.Name)]
public sealed class ExhibitionAppTests : IDisposable
{
    readonly UiHost mUi = new(withApp: true);
    UIManager Mgr => mUi.Mgr;
    static EventSystem Bus => EventSystem.Instance;

    public void Dispose() => mUi.Dispose();

    LoadingCinematics? Cinematics => Mgr.GetUI(PanelID.LoadingCinematics) as LoadingCinematics;

    static void Push(Event e, params string[] p) => Bus.PushEvent(e, p.ToList());

    [Fact]
    public void Start_opens_the_sign_in_screen_and_the_controller_is_reachable()
    {
        Assert.True(Mgr.IsShown(PanelID.LoginPanel));
        Assert.NotNull(ExhibitionApp.GetExhibitionApp());
    }

    [Theory]
    [InlineData(Event.OPEN_LOADING_CINEMATICS)]
    [InlineData(Event.LOADING_SRART)]
    public void Loading_events_open_and_fill_the_cinematics_panel(Event e)
    {
        Push(e, EventSystem.FloatToText(0.25f), "Loading account Factory A");
        Assert.True(Mgr.IsShown(PanelID.LoadingCinematics));
        Assert.Equal(0.25f, Cinematics!.mProgress!.Value);
        Assert.Equal("Loading account Factory A", Cinematics.mTips!.Value);

        // A negative progress leaves the bar; a single parameter empties the tip.
        Push(e, EventSystem.FloatToText(-1f));
        Assert.Equal(0.25f, Cinematics.mProgress.Value);
        Assert.Equal("", Cinematics.mTips.Value);

        // Three parameters are not the tip form either.
        Push(e, "0.5", "a", "b");
        Assert.Equal("", Cinematics.mTips.Value);
    }

    [Theory]
    [InlineData(Event.OPEN_LOADING_CINEMATICS)]
    [InlineData(Event.LOADING_SRART)]
    public void Loading_events_without_a_usable_progress_do_nothing(Event e)
    {
        Push(e);
        Push(e, "not a number");
        Assert.Null(Cinematics);
    }

    [Fact]
    public void Account_loading_stays_off_the_cinematics_while_the_progress_panel_is_up()
    {
        Mgr.ShowLoadingProgress();
        Push(Event.LOADING_SRART, "0.5", "tip");
        Assert.Null(Cinematics);

        // An open cinematics panel is still updated.
        Mgr.ShowLoadingCinematics();
        Push(Event.LOADING_SRART, "0.5", "tip");
        Assert.Equal(0.5f, Cinematics!.mProgress!.Value);
    }

    [Fact]
    public void Close_and_finished_events_close_their_panels()
    {
        Mgr.ShowLoadingCinematics();
        Mgr.ShowLoadingProgress();

        Push(Event.LOADING_FINISHED);
        Assert.Null(Mgr.GetUI(PanelID.LoadingProgress));
        Assert.NotNull(Cinematics);

        Push(Event.CLOSE_LOADING_CINEMATICS);
        Assert.Null(Cinematics);
    }

    [Fact]
    public void Destroying_the_controller_removes_its_handlers()
    {
        var app = ExhibitionApp.GetExhibitionApp()!;
        EngineObject.DestroyImmediate(app.Node);

        Push(Event.OPEN_LOADING_CINEMATICS, "0.5");
        Push(Event.PUSH_NOTIFICATION, "sale");

        Assert.Null(Cinematics);
        Assert.Null(ExhibitionApp.GetExhibitionApp());
        Assert.DoesNotContain(mUi.Logs, l => l.text.Contains("not available yet"));
    }

    [Fact]
    public void A_downloaded_file_that_is_no_picture_gets_no_thumbnail()
    {
        var dir = utility.GetWritablePath() + utility.USER_DIR + "TstOwner1/Scene/";
        Directory.CreateDirectory(dir);
        File.WriteAllText(dir + "s.json", "{}");
        try
        {
            Push(Event.OSSSYNC_FILE_DOWNLOADED, "TstOwner1/Scene/s.json");
            Push(Event.OSSSYNC_FILE_DOWNLOADED, "TstOwner1/Scene/missing.png");
            mUi.Host.DrainWorkers();
            Assert.Equal(["s.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(utility.GetWritablePath() + utility.USER_DIR + "TstOwner1", recursive: true);
        }
    }
}
