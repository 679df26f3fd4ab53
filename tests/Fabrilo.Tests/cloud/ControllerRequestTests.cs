using Exb;
using Fabrilo.Engine.Platform;
using Exb.Cloud;
using Exb.UI;
using Fabrilo.TestSupport;

namespace Fabrilo.Tests.cloud;

[Collection(CloudCollection.Name)]
public sealed class ControllerRequestTests(CloudFixture server) : IDisposable
{
    readonly CloudScene mScene = new(server.ApiRoot);

    public void Dispose() => mScene.Dispose();

    ExhibitionApp App => mScene.App;

    /// <summary>Signs in through the web API client, as the sign-in screen does, and makes that user the controller's.</summary>
    Network.LoginRep SignIn(string account)
    {
        Network.LoginRep? rep = null;
        var form = new utility.FormHelper()
            .AddField("name", account)
            .AddField("password", CloudFixture.SeedPassword(account))
            .AddField("deviceid", Device.UniqueIdentifier)
            .AddField("platform", utility.PLATFORM);
        mScene.Net.SendPostRequest<Network.LoginRep>(LoginPanel.LOGIN_PATH, form.mForm, r => rep = (Network.LoginRep)r);
        mScene.Until(() => rep != null, "signing in as " + account);
        App.SetUserInfo(rep!.account, rep.token, rep.profile);
        return rep;
    }

    (Func<int> ok, Func<int> failed) Query()
    {
        int ok = 0, failed = 0;
        App.SendQueryParentSon(() => ok++, () => failed++);
        mScene.Until(() => ok + failed > 0, "the organisation query");
        mScene.Settle();
        return (() => ok, () => failed);
    }

    static string[] Names(IEnumerable<Network.OrgProp> orgs) => orgs.Select(o => o.name).Order().ToArray();
    static string[] Names(IEnumerable<Network.MemberEntry> members) => members.Select(m => m.user.name).Order().ToArray();

    string CurrentMessageTip => (mScene.UI.GetUI(PanelID.MessageTips) as MessageTips)?.mText?.Value ?? "";

    [Fact]
    public void Organisation_query_fills_the_four_lists_of_a_store_administrator()
    {
        SignIn("demo");
        var (ok, failed) = Query();
        Assert.Equal((1, 0), (ok(), failed()));
        var factory = Assert.Single(App.GetParentOrgList());
        Assert.Equal("Fabrilo Textile Factory", factory.name);
        Assert.Equal("FbrFact01", factory.admin_sno);
        Assert.Equal("13800000002", factory.admin.user.tel);
        Assert.Equal(["East Dealer", "North Dealer", "South Dealer"], Names(App.GetSonOrgList()));
        Assert.Equal(["demo-staff1", "demo-staff2"], Names(App.GetChildrenList()));
        Assert.Equal(["designer1", "guest1"], Names(App.GetExternalList()));
        Assert.DoesNotContain(App.GetUserInfo().token, mScene.AllLog);
    }

    [Fact]
    public void Organisation_query_refused_calls_failed_and_keeps_the_lists()
    {
        SignIn("demo");
        Query();
        var sons = App.GetSonOrgList();
        App.GetUserInfo().token = "not-a-token";
        var (ok, failed) = Query();
        Assert.Equal((0, 1), (ok(), failed()));
        Assert.Same(sons, App.GetSonOrgList());
        Assert.Equal(3, sons.Count);
        Assert.NotEmpty(mScene.LastTip);
    }

    [Fact]
    public void A_reply_that_leaves_out_an_array_keeps_that_list_and_an_empty_one_clears_it()
    {
        using var odd = new LoopbackServer();
        mScene.Net.mRootUrl = odd.BaseUrl;
        odd.Answer(200, """{"success":true,"parent":[{"name":"P"}],"son":[{"name":"S1"},{"name":"S2"}]}""");
        Query();
        odd.Answer(200, """{"success":true,"parent":[]}""");
        Query();
        Assert.Empty(App.GetParentOrgList());
        Assert.Equal(["S1", "S2"], Names(App.GetSonOrgList()));
    }

    [Fact]
    public void Store_details_are_saved_on_the_server_and_the_reply_is_shown()
    {
        SignIn("dealer3");
        string? shown = null;
        var rejected = false;
        App.SendModifyInfoRequest("", "", "7 New Street, Shanghai", "", () => shown = CurrentMessageTip, () => rejected = true);
        mScene.Until(() => shown != null || rejected, "the store details reply");
        Assert.False(rejected);
        Assert.Equal("Store details saved", shown);

        var again = SignIn("dealer3");
        Assert.Equal("7 New Street, Shanghai", again.profile.addr);
        // Fields left empty were not sent, so they kept their values.
        Assert.Equal("East Dealer", again.profile.storename);
        Assert.Equal("Liu Yang", again.profile.contacts);
    }

    public static TheoryData<int, string, int, string> ModifyReplies => new()
    {
        // HTTP status, body, 1 resolve / -1 reject / 0 nothing, message tip
        { 200, """{"status":200,"desc":"fine"}""", 1, "fine" },
        { 200, """{"status":500,"desc":"bad store"}""", -1, "bad store" },
        { 403, """{"status":200,"desc":"refused"}""", -1, "refused" },
        { 502, "<html>Bad Gateway</html>", 0, "" },
    };

    [Theory]
    [MemberData(nameof(ModifyReplies))]
    public void Store_details_reply_decides_by_http_and_reply_status(int http, string body, int outcome, string tip)
    {
        using var odd = new LoopbackServer();
        odd.Answer(http, body);
        App.mModifyInfoURL = odd.BaseUrl + ExhibitionApp.MODIFY_INFO_PATH;
        int resolved = 0, rejected = 0;
        var tipAtCallback = "";
        App.SendModifyInfoRequest("n", "", "", "", () => { resolved++; tipAtCallback = CurrentMessageTip; }, () => { rejected++; tipAtCallback = CurrentMessageTip; });
        mScene.Until(() => !odd.Received.IsEmpty, "the request");
        mScene.Settle();
        Assert.Equal(outcome == 1 ? 1 : 0, resolved);
        Assert.Equal(outcome == -1 ? 1 : 0, rejected);
        Assert.Equal(tip, tipAtCallback);
    }

    [Fact]
    public void A_sales_notification_needs_exactly_one_parameter_and_a_message()
    {
        using var odd = new LoopbackServer();
        App.mPushNotificationUrl = odd.BaseUrl + ExhibitionApp.PUSH_NOTIFICATION_PATH;
        EventSystem.Instance.PushEvent(Event.PUSH_NOTIFICATION, ["a", "b"]);
        EventSystem.Instance.PushEvent(Event.PUSH_NOTIFICATION, new List<string>());
        mScene.Settle();
        Assert.Empty(odd.Received);
        Assert.Empty(mScene.Tips);

        EventSystem.Instance.PushEvent(Event.PUSH_NOTIFICATION, "");
        mScene.Settle();
        Assert.Empty(odd.Received);
        Assert.Equal("Write a message first", mScene.LastTip);
    }

    [Theory]
    [InlineData(200, """{"status":"200","desc":"not quite"}""", "not quite")]
    [InlineData(409, """{"status":"409","desc":"no dealers"}""", "no dealers")]
    [InlineData(200, "not json", "")]
    public void A_sales_notification_that_fails_asks_with_a_message_box(int http, string body, string message)
    {
        using var odd = new LoopbackServer();
        odd.Answer(http, body);
        App.mPushNotificationUrl = odd.BaseUrl + ExhibitionApp.PUSH_NOTIFICATION_PATH;
        EventSystem.Instance.PushEvent(Event.PUSH_NOTIFICATION, "hello");
        mScene.Until(() => mScene.UI.IsShown(PanelID.MessageBox), "the message box");
        var box = (MessageBox)mScene.UI.GetUI(PanelID.MessageBox)!;
        Assert.Equal(message, box.mTxtMsg!.Value);
        Assert.Equal("OK", box.mTxtBtnOk!.Value);
        Assert.Equal("Cancel", box.mTxtBtnCancel!.Value);
    }

    [Fact]
    public void A_store_notifies_its_dealers_and_a_dealer_sees_it_once()
    {
        SignIn("demo");
        EventSystem.Instance.PushEvent(Event.PUSH_NOTIFICATION, "Autumn collection is in");
        mScene.Until(() => mScene.LastTip == "Sent to 3 dealers", "the confirmation tip");

        var dealer = SignIn("dealer1");
        var calls = 0;
        App.SendGetNotificationRequest(dealer.profile.sno, () => calls++);
        mScene.Until(() => calls == 1, "the first notification callback");
        var box = Assert.IsType<PopupEditBox>(mScene.UI.GetUI(PanelID.PopupEditBox));
        Assert.True(box.IsShown());
        Assert.Equal("From Fabrilo Demo Store:", box.mTxtTitle!.Value);
        Assert.Equal("Autumn collection is in", box.mTxtEditor!.Text);
        Assert.False(box.mBtnCancel!.ActiveSelf);
        box.OnClick("btn_ok");

        App.SendGetNotificationRequest(dealer.profile.sno, () => calls++);
        mScene.Until(() => calls == 2, "the second notification callback");
        Assert.False(box.IsShown());
        Assert.DoesNotContain(dealer.token, mScene.AllLog);
    }

    [Fact]
    public void The_latest_notification_query_escapes_every_value_and_never_logs_the_address()
    {
        using var odd = new LoopbackServer();
        odd.Answer(200, """{"status":"200"}""");
        App.mGetNotificationUrl = odd.BaseUrl + ExhibitionApp.GET_NOTIFICATION_PATH;
        App.SetUserInfo("li&wang", "t&k=1#x/+ é", new Network.UserProfile());
        var called = false;
        App.SendGetNotificationRequest("a b&sno=evil", () => called = true);
        mScene.Until(() => called, "the callback");

        var seen = Assert.Single(odd.Received);
        var query = seen.PathAndQuery[(seen.PathAndQuery.IndexOf('?') + 1)..].Split('&');
        Assert.Equal(["uuid", "sno", "platform", "account", "token"], query.Select(q => q.Split('=')[0]));
        Assert.Contains("sno=a%20b%26sno%3Devil", query);
        Assert.Contains("account=li%26wang", query);
        Assert.Contains("token=t%26k%3D1%23x%2F%2B%20%C3%A9", query);
        Assert.DoesNotContain("t&k=1", mScene.AllLog);
        Assert.DoesNotContain("t%26k", mScene.AllLog);
    }

    [Fact]
    public void The_three_notification_requests_carry_the_sign_in()
    {
        using var odd = new LoopbackServer();
        odd.Answer(200, """{"status":200}""");
        App.mModifyInfoURL = odd.BaseUrl + "m";
        App.mPushNotificationUrl = odd.BaseUrl + "p";
        App.SetUserInfo("demo", "tok", new Network.UserProfile { sno = "S1" });
        App.SendModifyInfoRequest("Store", "", "", "", null, null);
        EventSystem.Instance.PushEvent(Event.PUSH_NOTIFICATION, "hi");
        mScene.Until(() => odd.Received.Count == 2, "both requests");
        foreach (var r in odd.Received)
        {
            Assert.Contains("account=demo", r.Text);
            Assert.Contains("token=tok", r.Text);
            Assert.Contains("sno=S1", r.Text);
        }
        Assert.StartsWith("uuid=", odd.Received.Single(r => r.PathAndQuery == "/m").Text);
        Assert.StartsWith("sno=S1&uuid=", odd.Received.Single(r => r.PathAndQuery == "/p").Text);
    }
}
