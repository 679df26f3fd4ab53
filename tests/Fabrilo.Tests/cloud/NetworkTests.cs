/*
 * Sends requests through Network and checks which callback runs, how often, and which tip the user
 * sees. Post starts a request and returns an Outcome that its callbacks fill while the scene runs
 * frames; tests wait for it with Until and often call Settle afterwards, so a surplus callback or
 * late tip is still noticed. The fixture's server answers where real accounts matter, and a
 * LoopbackServer where the reply must be fixed or the sent request inspected. A loopback server is
 * declared before its scene, so the scene is disposed first.
 */
using Exb;
using Fabrilo.Engine.Platform;
using Exb.Cloud;
using Fabrilo.TestSupport;

namespace Fabrilo.Tests.cloud;

[Collection(CloudCollection.Name)]
public sealed class NetworkTests(CloudFixture server)
{
    const string LoginPath = "api/v2/account/login";

    /// <summary>
    /// Both callbacks raise the same counter, so a value of 1 means that exactly one of them ran,
    /// and only once. Done turns true with the first call, so it cannot reveal a second one by
    /// itself.
    /// </summary>
    sealed class Outcome
    {
        public Network.ResponseBase? Resolved, Rejected;
        public int Calls;
        public bool Done => Calls > 0;
    }

    /// <summary>
    /// The order of the fields matters: a test below compares the sent keys as a sequence.
    /// </summary>
    static utility.FormHelper LoginForm(string name, string password) => new utility.FormHelper()
        .AddField("name", name)
        .AddField("password", password)
        .AddField("deviceid", Device.UniqueIdentifier)
        .AddField("platform", "Android");

    /// <summary>
    /// Returns before any reply is there. The result stays empty until the caller lets the scene
    /// run, so reading it straight away tells nothing.
    /// </summary>
    static Outcome Post<T>(CloudScene scene, string path, utility.FormHelper form) where T : Network.ResponseBase, new()
    {
        var o = new Outcome();
        scene.Net.SendPostRequest<T>(path, form.mForm,
            rep => { o.Resolved = rep; o.Calls++; },
            rep => { o.Rejected = rep; o.Calls++; });
        return o;
    }

    [Fact]
    public void Successful_sign_in_resolves_with_the_account_token_and_profile_and_shows_nothing()
    {
        using var scene = new CloudScene(server.ApiRoot);
        var password = CloudFixture.SeedPassword("demo");
        var o = Post<Network.LoginRep>(scene, LoginPath, LoginForm("demo", password));
        scene.Until(() => o.Done, "the sign-in callback");
        scene.Settle();

        var rep = Assert.IsType<Network.LoginRep>(o.Resolved);
        Assert.Null(o.Rejected);
        Assert.Equal(1, o.Calls);
        Assert.True(rep.success);
        Assert.Equal("demo", rep.account);
        Assert.Equal("DemoStr01", rep.profile.sno);
        Assert.Equal("Fabrilo Demo Store", rep.profile.storename);
        Assert.NotEmpty(rep.token);
        // The server said "Signed in"; a POST's success message is not shown.
        Assert.Equal("", scene.LastTip);
        Assert.DoesNotContain(rep.token, scene.AllLog);
        Assert.DoesNotContain(password, scene.AllLog);
    }

    [Fact]
    public void Refused_sign_in_from_the_real_server_shows_its_message_and_rejects()
    {
        using var scene = new CloudScene(server.ApiRoot);
        var o = Post<Network.LoginRep>(scene, LoginPath, LoginForm("demo", "not-the-password"));
        scene.Until(() => o.Done, "the reject callback");
        scene.Settle();

        var rep = Assert.IsType<Network.LoginRep>(o.Rejected);
        Assert.Null(o.Resolved);
        Assert.False(rep.success);
        Assert.NotEmpty(rep.message);
        // The tip is compared with the message in the reply and not with a fixed wording, so the
        // server may change its text without breaking this test.
        Assert.Equal(rep.message, scene.LastTip);
        Assert.DoesNotContain("not-the-password", scene.AllLog);
    }

    /// <summary>
    /// What decides is whether the body can be read as a record, not the status: 500 and 403 with a
    /// JSON object still reject and show the record's message, which may be empty. HTML, an empty
    /// body, an array, or a string where success needs a boolean give no record, so only the
    /// general error tip appears.
    /// </summary>
    public static TheoryData<int, string, string, bool, string> OddReplies => new()
    {
        // status, content type, body, rejected (else nothing called), tip
        { 200, "application/json", """{"success":false,"message":"x"}""", true, "x" },
        { 500, "application/json", """{"success":false,"message":"server down","error":"e"}""", true, "server down" },
        { 403, "application/json", """{"success":false}""", true, "" },
        { 502, "text/html", "<html><body><h1>502 Bad Gateway</h1></body></html>", false, "Tips_send_request_error" },
        { 200, "application/json", "", false, "Tips_send_request_error" },
        { 200, "application/json", "[1,2]", false, "Tips_send_request_error" },
        { 200, "application/json", """{"success":"yes"}""", false, "Tips_send_request_error" },
    };

    [Theory]
    [MemberData(nameof(OddReplies))]
    public void Odd_replies_show_the_right_tip_and_call_reject_only_with_a_record(int status, string type, string body, bool rejected, string tip)
    {
        using var odd = new LoopbackServer();
        odd.Answer(status, body, type);
        using var scene = new CloudScene(odd.BaseUrl);
        var o = Post<Network.LoginRep>(scene, LoginPath, LoginForm("demo", "pw"));
        // Some rows give a callback without a tip and others a tip without a callback, so waiting
        // for just one of them would time out.
        scene.Until(() => o.Done || scene.LastTip.Length > 0, "a callback or a tip");
        scene.Settle();

        Assert.Null(o.Resolved);
        Assert.Equal(rejected, o.Rejected != null);
        Assert.Equal(rejected ? 1 : 0, o.Calls);
        Assert.Equal(tip, scene.LastTip);
        // An empty body is left out because every string contains the empty string, and the check
        // would fail for any log.
        if (body.Length > 0) Assert.DoesNotContain(body, scene.AllLog);
    }

    [Fact]
    public void Every_request_names_the_users_language_and_the_forms_stay_as_they_are()
    {
        using var odd = new LoopbackServer();
        odd.Answer(200, "{\"success\":true}");
        using var scene = new CloudScene(odd.BaseUrl);
        var o = Post<Network.LoginRep>(scene, LoginPath, LoginForm("demo", "pw"));
        scene.Until(() => o.Done, "the reply");
        var o2 = new Outcome();
        scene.Net.SendGetRequest<Network.ResponseBase>("service/api/v1/getNotification?sno=x", rep => { o2.Resolved = rep; o2.Calls++; }, rep => o2.Calls++);
        scene.Until(() => o2.Done, "the second reply");

        var chinese = utility.GetLocalLanguage() == "Chinese";
        // The expected header follows the language of the machine running the test, so the test
        // holds on a Chinese system as well as on others.
        Assert.Equal(chinese ? "zh-CN, zh;q=0.9, en;q=0.5" : "en", Network.AcceptLanguage);
        Assert.All(odd.Received, r => Assert.Equal(Network.AcceptLanguage, r.AcceptLanguage));
        // The POST had finished before the GET was sent, so the first recorded request is the one
        // that carries the form.
        Assert.Contains("name=demo", odd.Received.First().Text);
    }

    [Fact]
    public void No_backend_listening_shows_the_request_error_and_calls_nothing()
    {
        string root;
        // Starts a server only to obtain an address and disposes it at once, so that nothing is
        // listening there when the request goes out.
        using (var odd = new LoopbackServer()) root = odd.BaseUrl;
        using var scene = new CloudScene(root);
        var o = Post<Network.LoginRep>(scene, LoginPath, LoginForm("demo", "pw"));
        scene.Until(() => scene.LastTip.Length > 0, "the request error tip");
        scene.Settle();
        Assert.Equal("Tips_send_request_error", scene.LastTip);
        Assert.Equal(0, o.Calls);
    }

    [Fact]
    public void Get_shows_a_success_message_before_resolving_while_post_does_not()
    {
        using var odd = new LoopbackServer();
        odd.Answer(200, """{"success":true,"message":"hello"}""");
        using var scene = new CloudScene(odd.BaseUrl);
        string? tipAtResolve = null;
        // Reads the tip inside the callback, because only that moment shows the order: had the
        // message been displayed after resolving, "hello" would not be there yet.
        scene.Net.SendGetRequest<Network.ResponseBase>("ping", _ => tipAtResolve = scene.CurrentTip);
        scene.Until(() => tipAtResolve != null, "the GET resolve");
        Assert.Equal("hello", tipAtResolve);

        scene.Settle();
        // Clears the GET's "hello"; otherwise LastTip would still hold it and the POST could not
        // be shown to be silent.
        scene.ForgetTips();
        var o = Post<Network.ResponseBase>(scene, "ping", new utility.FormHelper().AddField("a", "b"));
        scene.Until(() => o.Done, "the POST resolve");
        Assert.NotNull(o.Resolved);
        Assert.Equal("", scene.LastTip);
        Assert.Equal(["GET", "POST"], odd.Received.Select(r => r.Method));
    }

    [Fact]
    public void A_field_with_an_empty_value_is_not_sent_at_all()
    {
        using var odd = new LoopbackServer();
        odd.Answer(200, """{"success":true}""");
        using var scene = new CloudScene(odd.BaseUrl);
        var o = Post<Network.LoginRep>(scene, LoginPath, LoginForm("demo", ""));
        scene.Until(() => o.Done, "the resolve");

        var seen = Assert.Single(odd.Received);
        Assert.Equal("/" + LoginPath, seen.PathAndQuery);
        // Cuts a body such as "name=demo&platform=Android" into its keys. An empty password sent
        // as "password=" would still add a key, so the comparison shows that the field is missing
        // altogether.
        var keys = seen.Text.Split('&').Select(f => f.Split('=')[0]).ToArray();
        Assert.Equal(["name", "deviceid", "platform"], keys);
    }

    [Fact]
    public void An_empty_password_reaches_the_real_server_as_a_missing_field()
    {
        using var scene = new CloudScene(server.ApiRoot);
        var o = Post<Network.LoginRep>(scene, LoginPath, LoginForm("demo", ""));
        scene.Until(() => o.Done, "the reject");
        // The same omission seen from the server's side: it answers with its own prompt for the
        // password, and that arrives through the reject callback.
        Assert.Equal("Enter your password", o.Rejected?.message);
    }

    [Fact]
    public void Two_requests_sent_in_one_frame_each_call_only_their_own_callbacks()
    {
        using var scene = new CloudScene(server.ApiRoot);
        // Both requests start before a frame runs, so they are open together and may be answered
        // in either order. Different accounts and opposite results make a mixed-up callback
        // visible.
        var good = Post<Network.LoginRep>(scene, LoginPath, LoginForm("dealer1", CloudFixture.SeedPassword("dealer1")));
        var bad = Post<Network.LoginRep>(scene, LoginPath, LoginForm("dealer2", "wrong"));
        scene.Until(() => good.Done && bad.Done, "both callbacks");
        scene.Settle();

        Assert.Equal(1, good.Calls);
        Assert.Equal(1, bad.Calls);
        Assert.Null(good.Rejected);
        Assert.Null(bad.Resolved);
        Assert.Equal("dealer1", ((Network.LoginRep)good.Resolved!).account);
        Assert.False(bad.Rejected!.success);
    }

    [Fact]
    public void Requests_sent_before_the_backend_is_known_wait_for_it()
    {
        using var scene = new CloudScene("");
        // With an empty root there is nowhere to send to yet. The request must neither fail nor
        // call back during the ten frames, and must go out by itself once Backend.Use names the
        // server, without a second Post.
        var o = Post<Network.LoginRep>(scene, LoginPath, LoginForm("demo", CloudFixture.SeedPassword("demo")));
        scene.Host.Step(10);
        Assert.False(o.Done);
        Assert.Null(Backend.Use(server.ApiRoot, server.ApiRoot, "the test"));
        scene.Until(() => o.Done, "the resolve after the backend is known");
        Assert.NotNull(o.Resolved);
    }
}
