/*
 * Drives the sign-in screen through its buttons and input fields, and checks the pages, stored
 * settings and network traffic that result. A test usually opens the panel with Open, acts on it
 * with Press or OnClick, then moves time on through mScene, since the panel only reacts to
 * consent, replies and countdowns as frames run. Where the outcome depends on a real account,
 * requests go to the fixture's server; where the reply must be odd, or its absence proved,
 * mScene.Net.mRootUrl is first pointed at a LoopbackServer. The settings store is static and
 * outlives a scene, so tests that depend on a remembered sign-in begin with ForgetSignIn.
 */
using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.Settings;
using Fabrilo.Engine.UI;
using Exb.Cloud;
using Fabrilo.TestSupport;

namespace Fabrilo.Tests.cloud;

/// <summary>
/// xUnit builds a new instance for each test case, so each case gets its own scene, while the
/// fixture is shared across the collection. Tests of one collection do not run in parallel with
/// each other, which matters because the settings store is shared too.
/// </summary>
[Collection(CloudCollection.Name)]
public sealed class LoginPanelTests(CloudFixture server) : IDisposable
{
    // Quarter-second frames: whole seconds of the countdown fall exactly on frames.
    readonly CloudScene mScene = new(server.ApiRoot, frameSeconds: 0.25f);

    public void Dispose() => mScene.Dispose();

    /// <summary>
    /// Leaves the store without a remembered sign-in. Call it before opening the panel or saving
    /// new values: afterwards it would also remove what the test has just prepared.
    /// </summary>
    static void ForgetSignIn()
    {
        SettingsStore.DeleteKey(Option.KEY_ACCOUNT);
        SettingsStore.DeleteKey(Option.KEY_PASSWORD);
        SettingsStore.Save();
    }

    /// <summary>
    /// Sets the consent toggle explicitly, so a test does not depend on the state the panel opens
    /// with. The step after it gives the panel a frame to pass the consent on to its submit
    /// buttons.
    /// </summary>
    LoginPanel Open(bool consent = true)
    {
        var panel = mScene.OpenLoginPanel();
        panel.mToggleUserPrivacy!.IsOn = consent;
        mScene.Host.Step();
        return panel;
    }

    /// <summary>
    /// Goes through the button itself, so a button that is not interactable swallows the click.
    /// Calling panel.OnClick with a name reaches the handler directly and skips that check, so the
    /// two are not interchangeable in tests about disabled buttons.
    /// </summary>
    static void Press(Button? button)
    {
        Assert.NotNull(button);
        button.Click();
    }

    [Theory]
    [InlineData("a", "", "", "")]
    [InlineData("", "secret", "", "")]
    [InlineData("demo", "pw 1", "demo", "pw 1")]
    public void Remembered_sign_in_fills_both_inputs_only_when_both_are_there(string account, string password, string shownName, string shownPassword)
    {
        ForgetSignIn();
        // A key is written only for a non-empty argument, so an empty one tests a key that is
        // absent. The first two cases thus store half a sign-in, and neither half may appear in
        // the inputs.
        if (account.Length > 0) utility.SaveLocalStorage(Option.KEY_ACCOUNT, account);
        if (password.Length > 0) utility.SaveLocalStorage(Option.KEY_PASSWORD, password);
        // The panel opens after the settings are written, and nothing here types into it, so the
        // texts checked below come from the store.
        var panel = Open();
        Assert.Equal(shownName, panel.mEditorName!.Text);
        Assert.Equal(shownPassword, panel.mEditorPassword!.Text);
        Assert.True(panel.mLoginPanel!.ActiveSelf);
        Assert.False(panel.mRegisterPanel!.ActiveSelf);
        Assert.False(panel.mResetPswPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData("btn_verify")]
    [InlineData("btn_verify2")]
    public void Getting_a_code_locks_its_button_for_thirty_seconds_counting_down(string buttonName)
    {
        var panel = Open();
        var (button, label) = buttonName == "btn_verify" ? (panel.mBtnVerify!, panel.mTxtVerifyCode!) : (panel.mBtnVerify2!, panel.mTxtVerifyCode2!);
        Assert.Equal(LoginPanel.VERIFY_LABEL, label.Value);
        // No telephone number typed: the server refuses, and the countdown runs all the same.
        panel.OnClick(buttonName);
        // The clock starts after the click, and the label is read before any frame runs. The list
        // therefore has to begin with "(30)", which shows that the lock takes effect within the
        // click itself.
        var start = Time.TimeSinceStart;
        var seen = new List<string> { label.Value };
        float? firstFree = null;
        // Runs two seconds past the thirty, so a label that kept changing after the release would
        // add an entry and break the comparison.
        while (Time.TimeSinceStart - start < 32)
        {
            mScene.Host.Step();
            // Only changes are recorded: at four frames a second "(29)" is seen about four times
            // but listed once. A skipped or repeated number would still show up as a wrong
            // sequence.
            if (label.Value != seen[^1]) seen.Add(label.Value);
            if (button.Interactable) firstFree ??= Time.TimeSinceStart - start;
        }
        // Builds "(30)", "(29)" and so on down to "(1)", then the normal label: 31 entries in all.
        var expected = Enumerable.Range(1, 30).Reverse().Select(i => $"({i})").Append(LoginPanel.VERIFY_LABEL);
        Assert.Equal(expected, seen);
        // A button that was never released gives -1 and fails the range. The upper bound allows
        // one frame of 0.25 seconds, because the release can only be noticed on a frame.
        Assert.InRange(firstFree ?? -1, 30f, 30.25f);
    }

    [Fact]
    public void Hiding_during_a_countdown_releases_both_buttons_at_once_for_good()
    {
        var panel = Open();
        panel.OnClick("btn_verify");
        panel.OnClick("btn_verify2");
        // Five of the thirty seconds pass, which leaves the "(25)" checked below and makes sure
        // that Hide interrupts a countdown in full course.
        mScene.Host.StepSeconds(5);
        Assert.False(panel.mBtnVerify!.Interactable);
        Assert.Equal("(25)", panel.mTxtVerifyCode!.Value);

        panel.Hide();
        Assert.True(panel.mBtnVerify.Interactable);
        Assert.True(panel.mBtnVerify2!.Interactable);
        Assert.Equal(LoginPanel.VERIFY_LABEL, panel.mTxtVerifyCode.Value);
        Assert.Equal(LoginPanel.VERIFY_LABEL, panel.mTxtVerifyCode2!.Value);

        panel.Show();
        // Forty seconds outlast the 25 that were left at Hide, so the label and button are looked
        // at again after the old countdown's end would have come.
        mScene.Host.StepSeconds(40);
        Assert.Equal(LoginPanel.VERIFY_LABEL, panel.mTxtVerifyCode.Value);
        Assert.True(panel.mBtnVerify.Interactable);
    }

    [Fact]
    public void Without_consent_the_sign_in_and_register_buttons_do_nothing()
    {
        using var odd = new LoopbackServer();
        odd.Answer(200, """{"success":false,"message":"seen"}""");
        // Redirects the network before the panel opens, so a request sent in spite of the missing
        // consent would be recorded by the loopback server.
        mScene.Net.mRootUrl = odd.BaseUrl;
        var panel = Open(consent: false);
        Assert.False(panel.mBtnLogin!.Interactable);
        Assert.False(panel.mBtnRegister!.Interactable);
        Press(panel.mBtnLogin);
        // OnClick with "btn_register" only changes the page; mBtnRegister is the button that
        // submits the form. The same split holds for "btn_login" and mBtnLogin.
        panel.OnClick("btn_register");
        Press(panel.mBtnRegister);
        // Gives a wrongly sent request time to arrive; checking for an empty list straight after
        // the clicks would prove nothing.
        mScene.Settle();
        Assert.Empty(odd.Received);

        panel.mToggleUserPrivacy!.IsOn = true;
        mScene.Host.Step();
        Assert.True(panel.mBtnRegister.Interactable);
        // The three fields need acceptable values, because the panel checks them itself and sends
        // nothing when one is bad.
        panel.mEditorUserReg!.Text = "13900000000";
        panel.mEditorCodeReg!.Text = "123456";
        panel.mEditorPasswordReg!.Text = "secret-1";
        Press(panel.mBtnRegister);
        mScene.Until(() => !odd.Received.IsEmpty, "the registration request");
        // Assert.Single also shows that the earlier presses without consent did not send something
        // late. REGISTER_PATH has no leading slash, hence the one added here.
        Assert.Equal("/" + LoginPanel.REGISTER_PATH, Assert.Single(odd.Received).PathAndQuery);
    }

    /// <summary>
    /// The tab of the current page is disabled and the other enabled, so each switch has to change
    /// both tabs as well as both pages. Going there and back catches a switch that only works in
    /// one direction.
    /// </summary>
    [Fact]
    public void Tabs_mark_the_page_shown_by_being_the_one_that_cannot_be_pressed()
    {
        var panel = Open();
        panel.OnClick("btn_register");
        Assert.True(panel.mRegisterPanel!.ActiveSelf);
        Assert.False(panel.mLoginPanel!.ActiveSelf);
        Assert.True(panel.mTabLogin!.Interactable);
        Assert.False(panel.mTabRegister!.Interactable);
        panel.OnClick("btn_login");
        Assert.True(panel.mLoginPanel.ActiveSelf);
        Assert.False(panel.mRegisterPanel.ActiveSelf);
        Assert.False(panel.mTabLogin.Interactable);
        Assert.True(panel.mTabRegister.Interactable);
    }

    [Fact]
    public void Forget_copies_the_name_to_the_reset_page_and_hides_the_tabs_until_back()
    {
        var panel = Open();
        panel.mEditorName!.Text = "13800000011";
        panel.OnClick("btn_forget");
        Assert.True(panel.mResetPswPanel!.ActiveSelf);
        Assert.False(panel.mLoginPanel!.ActiveSelf);
        Assert.False(panel.mRegisterPanel!.ActiveSelf);
        // Looks at the nodes rather than at Interactable, since on the reset page the tabs must be
        // gone and not merely disabled.
        Assert.False(panel.mTabLogin!.Node.ActiveSelf);
        Assert.False(panel.mTabRegister!.Node.ActiveSelf);
        Assert.Equal("13800000011", panel.mEditorUserReg2!.Text);

        panel.OnClick("btn_back");
        Assert.True(panel.mLoginPanel.ActiveSelf);
        Assert.False(panel.mResetPswPanel.ActiveSelf);
        Assert.True(panel.mTabLogin.Node.ActiveSelf);
        Assert.True(panel.mTabRegister.Node.ActiveSelf);
    }

    [Theory]
    [InlineData("btn_eye")]
    [InlineData("btn_eye2")]
    public void Either_eye_shows_and_hides_both_new_passwords_but_never_the_sign_in_password(string eye)
    {
        var panel = Open();
        // Three different texts of equal length: masked they all read as two dots, and once
        // revealed they tell which field is being shown.
        panel.mEditorPassword!.Text = "p1";
        panel.mEditorPasswordReg!.Text = "p2";
        panel.mEditorPasswordReg2!.Text = "p3";
        Assert.Equal("••", panel.mEditorPasswordReg.DisplayText);

        panel.OnClick(eye);
        Assert.Equal("p2", panel.mEditorPasswordReg.DisplayText);
        Assert.Equal("p3", panel.mEditorPasswordReg2.DisplayText);
        // The text component is checked as well as DisplayText, so the revealed password must also
        // have reached the element that holds the visible text.
        Assert.Equal("p3", panel.mEditorPasswordReg2.TextComponent!.Value);
        Assert.Equal("••", panel.mEditorPassword.DisplayText);
        Assert.True(panel.mImgEyeOpen!.Node.ActiveSelf);
        Assert.True(panel.mImgEyeOpen2!.Node.ActiveSelf);
        Assert.False(panel.mImgEyeClose!.Node.ActiveSelf);
        Assert.False(panel.mImgEyeClose2!.Node.ActiveSelf);

        // Presses the other eye, and both fields are masked again. The two eyes therefore switch
        // one common state; with a state for each eye, this second press would leave the first
        // field readable.
        panel.OnClick(eye == "btn_eye" ? "btn_eye2" : "btn_eye");
        Assert.Equal("••", panel.mEditorPasswordReg.DisplayText);
        Assert.Equal("••", panel.mEditorPasswordReg2.DisplayText);
        Assert.True(panel.mImgEyeClose.Node.ActiveSelf);
        Assert.False(panel.mImgEyeOpen.Node.ActiveSelf);
    }

    [Theory]
    [InlineData("../../escaped")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("")]
    public void A_sign_in_reply_whose_owner_key_is_no_folder_name_is_refused(string sno)
    {
        ForgetSignIn();
        using var odd = new LoopbackServer();
        // The owner key is put into the JSON unescaped, which works because no case holds a quote
        // or a backslash. Apart from that key the reply is a successful sign-in, so the key alone
        // must cause the refusal.
        odd.Answer(200, "{\"success\":true,\"account\":\"demo\",\"token\":\"t\",\"profile\":{\"sno\":\"" + sno + "\"}}");
        mScene.Net.mRootUrl = odd.BaseUrl;
        var panel = Open();
        panel.mEditorName!.Text = "demo";
        panel.mEditorPassword!.Text = "pw";
        Press(panel.mBtnLogin);
        mScene.Until(() => mScene.LastTip.Length > 0, "the request error tip");
        mScene.Settle();
        Assert.Equal("Tips_send_request_error", mScene.LastTip);
        Assert.False(panel.IsDestroyed);
        // The refusal has to come before anything is kept: no token in memory, no account in the
        // settings and no folder on disk.
        Assert.Equal("", mScene.App.GetUserInfo().token);
        Assert.Equal("", Option.GetAccount());
        // Joined to a folder two levels below the writable path, "../../escaped" would resolve to
        // exactly this directory.
        Assert.False(Directory.Exists(Path.GetFullPath(Path.Combine(utility.GetWritablePath(), "escaped"))));
    }

    [Fact]
    public void A_failed_sign_in_leaves_the_settings_untouched_and_a_good_one_remembers_it_encrypted()
    {
        ForgetSignIn();
        utility.SaveLocalStorage(Option.KEY_ACCOUNT, "earlier");
        utility.SaveLocalStorage(Option.KEY_PASSWORD, "earlier-pw");
        // The installation's identifier is made on first use; it belongs to the store before any sign-in.
        _ = Fabrilo.Engine.Platform.Device.UniqueIdentifier;
        var settingsFile = Path.Combine(EnginePaths.ConfigDir, SettingsStore.FileName);
        // Taken after the earlier sign-in and the identifier are in the store, so a difference
        // found later can only stem from the failed attempt.
        var before = File.ReadAllBytes(settingsFile);
        var panel = Open();

        panel.mEditorName!.Text = "demo";
        panel.mEditorPassword!.Text = "wrong password";
        Press(panel.mBtnLogin);
        mScene.Until(() => mScene.LastTip.Length > 0, "the refusal tip");
        // Waits beyond the tip, so a write that followed the refusal would still be caught by the
        // byte comparison.
        mScene.Settle();
        Assert.Equal(before, File.ReadAllBytes(settingsFile));
        Assert.Equal("earlier", Option.GetAccount());
        Assert.False(panel.IsDestroyed);
        Assert.Equal("wrong password", panel.mEditorPassword.Text);

        var password = CloudFixture.SeedPassword("demo");
        panel.mEditorPassword.Text = password;
        Press(panel.mBtnLogin);
        mScene.Until(() => panel.IsDestroyed, "the panel to close after signing in");
        var user = mScene.App.GetUserInfo();
        Assert.Equal("demo", user.account);
        Assert.NotEmpty(user.token);
        Assert.Equal("DemoStr01", user.profile.sno);
        // Signing in also creates the texture folder for the owner key, which is why the key must
        // be usable as a folder name.
        Assert.True(Directory.Exists(utility.GetWritablePath() + utility.GetResourcesPath(utility.TEXTURE_DIR, "DemoStr01")));
        Assert.Equal("demo", Option.GetAccount());
        // GetPassword returns the plain password, while the file read below must not contain it.
        // Together the two checks show that the stored form is not plain text but can be turned
        // back.
        Assert.Equal(password, Option.GetPassword());
        // Starting the asset manager asks for the store's place in the organisation tree.
        mScene.Until(() => mScene.App.GetSonOrgList().Count == 3, "the organisation query after signing in");
        var saved = File.ReadAllText(settingsFile);
        Assert.DoesNotContain(password, saved);
        Assert.DoesNotContain(password, mScene.AllLog);
        Assert.DoesNotContain(user.token, mScene.AllLog);
    }

    [Fact]
    public void Registering_with_the_texted_code_fills_the_sign_in_page_and_signing_in_then_works()
    {
        const string tel = "13912345678";
        const string password = "fresh-Pa55word";
        var panel = Open();
        panel.OnClick("btn_register");
        panel.mEditorUserReg!.Text = tel;
        Press(panel.mBtnVerify);
        // The code request is answered some frames later. The token's arrival shows that the
        // server has handled it, so LastCode must not be asked before this.
        mScene.Until(() => panel.mSmsToken != null, "the code's token");
        panel.mEditorCodeReg!.Text = server.LastCode(tel);
        panel.mEditorPasswordReg!.Text = password;
        Press(panel.mBtnRegister);
        mScene.Until(() => panel.mLoginPanel!.ActiveSelf, "the sign-in page after registering");

        Assert.False(panel.mRegisterPanel!.ActiveSelf);
        Assert.False(panel.mTabLogin!.Interactable);
        Assert.Equal(tel, panel.mEditorName!.Text);
        Assert.Equal(password, panel.mEditorPassword!.Text);
        // Registering fills in the sign-in page but does not sign in; the account stays empty
        // until the button there is pressed.
        Assert.Equal("", mScene.App.GetUserInfo().account);
        Assert.Equal("Your account is created. You can sign in now.", mScene.CurrentTip);

        Press(panel.mBtnLogin);
        mScene.Until(() => panel.IsDestroyed, "signing in with the new account");
        Assert.Equal(tel, mScene.App.GetUserInfo().account);
    }

    [Fact]
    public void Privacy_terms_open_over_the_sign_in_screen_and_ok_destroys_them()
    {
        var panel = Open();
        panel.OnClick("btn_privacy");
        var terms = Assert.IsType<UserPrivacyPanel>(mScene.UI.GetUI(PanelID.UserPrivacyUI));
        Assert.True(terms.IsShown());
        // Accepts the English or the Chinese wording, and one matching text anywhere under the
        // panel is enough.
        Assert.Contains(terms.Node.GetComponentsInChildren<Text>(), t => t.Value.Contains("salted hash", StringComparison.Ordinal) || t.Value.Contains("加盐", StringComparison.Ordinal));
        terms.OnClick("btn_cancel");
        // A cancel click has no effect on this panel: it can still be found afterwards, and only
        // ok removes it.
        Assert.NotNull(mScene.UI.GetUI(PanelID.UserPrivacyUI));
        terms.OnClick("btn_ok");
        mScene.Host.Step();
        Assert.Null(mScene.UI.GetUI(PanelID.UserPrivacyUI));
        Assert.True(terms.IsDestroyed);
        Assert.True(panel.IsShown());
    }

    [Fact]
    public void The_storage_explanation_opens_full_screen_and_its_screen_closes_it()
    {
        mScene.UI.ShowStorageRequestUI();
        var ui = Assert.IsType<StorageRequest>(mScene.UI.GetUI(PanelID.StorageRequestUI));
        Assert.True(ui.IsShown());
        // Full screen means being a direct child of the full-screen anchor's node.
        Assert.Same(mScene.UI.mAnchorFull!.Node, ui.Node.Parent);
        mScene.UI.CloseUI(PanelID.StorageRequestUI);
        mScene.Host.Step();
        Assert.True(ui.IsDestroyed);
    }

    /// <summary>
    /// Focuses the field and lets a frame pass before the key goes down, because Enter concerns the
    /// field that has the focus. Press and release fall between the same two frames; the two steps
    /// after them let the key be handled. A sign-in it starts is still under way on return, so
    /// callers have to wait.
    /// </summary>
    void PressEnterIn(InputField field)
    {
        field.ActivateInputField();
        mScene.Host.Step();
        Input.PressKey(Key.Enter);
        Input.ReleaseKey(Key.Enter);
        mScene.Host.Step(2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Enter_in_the_password_signs_in_only_with_the_consent_ticked(bool consent)
    {
        ForgetSignIn();
        var panel = Open(consent);
        panel.mEditorName!.Text = "demo";
        // Name and password are valid in both cases, so consent is the only thing that can hold
        // the sign-in back.
        panel.mEditorPassword!.Text = CloudFixture.SeedPassword("demo");
        Assert.Equal(!consent, panel.mTxtConsentHint!.Node.ActiveInHierarchy);

        PressEnterIn(panel.mEditorPassword);

        if (consent)
        {
            mScene.Until(() => panel.IsDestroyed, "the panel to close after Enter signed in");
            Assert.Equal("demo", mScene.App.GetUserInfo().account);
        }
        else
        {
            // There is no event to wait for when nothing should happen, so the test lets pending
            // work finish and runs a few more frames before it looks.
            mScene.Settle();
            mScene.Host.Step(3);
            Assert.False(panel.IsDestroyed);
            Assert.Equal("", mScene.App.GetUserInfo().token);
        }
    }

    [Fact]
    public void The_consent_row_stands_above_the_submit_button_of_every_page()
    {
        var panel = Open(consent: false);
        foreach (var (page, button) in new[] { ("btn_login", panel.mBtnLogin!), ("btn_register", panel.mBtnRegister!) })
        {
            panel.OnClick(page);
            // Rectangles are read only after a layout pass, so that they belong to the page just
            // opened.
            UiSystem.UpdateLayout();
            var row = panel.mPrivacyRow!.ScreenRect;
            var hint = panel.mTxtConsentHint!.RectTransform.ScreenRect;
            var b = button.RectTransform.ScreenRect;
            // Y grows downwards, so a smaller value is higher up: the row must end before the hint
            // starts, and the hint before the button. Half a unit of overlap is allowed for
            // rounding: a row ending at 300.4 above a hint starting at 300 passes, one ending at
            // 300.6 fails.
            Assert.True(row.YMax <= hint.YMin + 0.5f && hint.YMax <= b.YMin + 0.5f, $"{page}: row {row}, hint {hint}, button {b}");
        }
    }

    [Theory]
    [InlineData("12", "123456", "secret-1", "input_tel_reg")]
    [InlineData("13900000000", "", "secret-1", "input_code_reg")]
    [InlineData("13900000000", "123456", "five5", "input_password_reg")]
    public void A_field_the_server_would_refuse_is_marked_at_the_field_and_nothing_is_sent(string tel, string code, string password, string bad)
    {
        using var odd = new LoopbackServer();
        mScene.Net.mRootUrl = odd.BaseUrl;
        var panel = Open();
        panel.OnClick("btn_register");
        panel.mEditorUserReg!.Text = tel;
        panel.mEditorCodeReg!.Text = code;
        panel.mEditorPasswordReg!.Text = password;
        Press(panel.mBtnRegister);
        mScene.Settle();
        Assert.Empty(odd.Received);
        // Exactly one field may carry an error, the one whose node name matches. For "five5", five
        // characters against a minimum of six, that is the password; the other two must stay
        // unmarked.
        foreach (var f in new[] { panel.mEditorUserReg, panel.mEditorCodeReg, panel.mEditorPasswordReg })
            Assert.Equal(f.Node.Name == bad, panel.FieldError(f).Length > 0);
        // The placeholder says what the server takes.
        Assert.Equal("6 to 128 characters", (panel.mEditorPasswordReg.Placeholder as Text)?.Value);

        // A page change takes the marks away.
        panel.OnClick("btn_login");
        panel.OnClick("btn_register");
        Assert.Equal("", panel.FieldError(panel.mEditorPasswordReg));
    }

    [Fact]
    public void A_tip_goes_away_when_the_page_changes()
    {
        var panel = Open();
        mScene.UI.ShowSysytemTips("about the sign-in page");
        Assert.Equal("about the sign-in page", mScene.CurrentTip);
        panel.OnClick("btn_register");
        // CurrentTip is compared after a frame, and must be empty although no new tip has replaced
        // the old one.
        mScene.Host.Step();
        Assert.Equal("", mScene.CurrentTip);
    }
}
