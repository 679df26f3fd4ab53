/*
 * Signs a user in, registers an account or resets a password through the web API, as three pages
 * of which ShowPages shows one. OnClick routes a button's node name to a page change, a code
 * request or a submit; the replies come back in callbacks on Network. Registering and resetting
 * share CheckFields and SendConfirmed and need a code requested first, whose reply token is kept
 * in mSmsToken. Both end on the sign-in page with the number and password filled in. Signing in
 * hands the reply to ExhibitionApp and AssetReader, remembers the credentials and closes the
 * panel.
 */
using System.Collections;
using Fabrilo;
using Fabrilo.Engine;
using Fabrilo.Engine.Platform;
using Fabrilo.Engine.UI;
using Exb.UI;
using Exb.Library;

namespace Exb.Cloud;

/// <summary>
/// The sign-in screen: signing in, registering with a text-message code, and resetting a forgotten password, as
/// three pages of one panel. The nodes and controls are set by the panel's template (<see cref="CloudTemplates"/>).
/// </summary>
public class LoginPanel : UIBase
{
    /// <summary>
    /// These paths have no leading slash: Network appends them to a base address that already ends
    /// in one.
    /// </summary>
    public const string LOGIN_PATH = "api/v2/account/login";
    public const string REGISTER_PATH = "api/v2/account/register";
    public const string RESET_PATH = "api/v2/account/reset_psw";
    public const string SMS_PATH = "api/v2/sms/sendSMS";

    public const string VERIFY_LABEL = "获取验证码";
    /// <summary>
    /// Start value and length of the countdown, which takes one off it per second.
    /// </summary>
    public const int VERIFY_SECONDS = 30;

    public InputField? mEditorName;
    public InputField? mEditorPassword;
    public Node? mLoginPanel, mRegisterPanel, mResetPswPanel;
    public Button? mTabLogin, mTabRegister;
    public Button? mBtnLogin, mBtnRegister;
    public Button? mBtnVerify;
    public Text? mTxtVerifyCode;
    public Button? mBtnVerify2;
    public Text? mTxtVerifyCode2;
    public InputField? mEditorUserReg, mEditorPasswordReg, mEditorCodeReg;
    public InputField? mEditorUserReg2, mEditorPasswordReg2, mEditorCodeReg2;
    public Graphic? mImgEyeOpen, mImgEyeClose;
    public Graphic? mImgEyeOpen2, mImgEyeClose2;
    /// <summary>
    /// Ticked means consent; Update reads it to enable signing in and registering.
    /// </summary>
    public Toggle? mToggleUserPrivacy;
    /// <summary>The card behind the pages; it takes the height of the page shown.</summary>
    public RectTransform? mCard;
    /// <summary>The consent row, moved above the submit button of the page shown, and its hint while unticked.</summary>
    public RectTransform? mPrivacyRow;
    public Text? mTxtConsentHint;

    /// <summary>
    /// One flag for both eye buttons, so showing the password on the registration page also shows
    /// it on the reset page.
    /// </summary>
    public bool mIsPasswordOpen;
    /// <summary>
    /// Token from the latest code request, sent back with the typed code by SendConfirmed. Both
    /// pages share it, so a code requested on one page replaces the token of the other. Null until
    /// the first successful reply.
    /// </summary>
    public string? mSmsToken;

    /// <summary>
    /// The running countdown of the registration page and of the reset page; null while none runs.
    /// </summary>
    FrameTask? mTimer, mTimer2;

    protected override void Awake()
    {
        // Enter in the password signs in, as the button would (so not without the consent).
        if (mEditorPassword != null) mEditorPassword.OnSubmit += _ =>
        {
            // IsInteractable carries the consent that Update put on the button, and the page test
            // ignores Enter while another page is shown.
            if (mBtnLogin is { } b && b.IsInteractable() && mLoginPanel is { ActiveSelf: true }) Login();
        };
    }

    /// <summary>
    /// Opens on the sign-in page with the remembered account, set without notification so that
    /// filling the fields raises no change event.
    /// </summary>
    public override void Show()
    {
        base.Show();
        ShowPages(login: true, register: false, reset: false);
        var account = Option.GetAccount();
        var password = Option.GetPassword();
        // Half a remembered sign-in is no sign-in: both fields start empty.
        if (account.Length == 0 || password.Length == 0) account = password = "";
        mEditorName?.SetTextWithoutNotify(account);
        mEditorPassword?.SetTextWithoutNotify(password);
        UpdatePassword();
    }

    /// <summary>
    /// Ends both countdowns, so the next opening finds the code buttons pressable and labelled with
    /// VERIFY_LABEL.
    /// </summary>
    public override void Hide()
    {
        base.Hide();
        UnFreezVerifyCode();
        UnFreezVerifyCode2();
    }

    protected override void Update()
    {
        // The two submit buttons follow the consent on every frame, however the toggle was changed.
        var consent = mToggleUserPrivacy?.IsOn == true;
        // A missing toggle counts as no consent, so both buttons then stay disabled. Setting
        // Interactable on these two anywhere else lasts only until the next frame.
        if (mBtnLogin != null) mBtnLogin.Interactable = consent;
        if (mBtnRegister != null) mBtnRegister.Interactable = consent;
        mTxtConsentHint?.Node.SetActive(!consent);
    }

    public override void OnClick(string name)
    {
        switch (name)
        {
            case "btn_login_now": Login(); break;
            case "btn_register_now": Register(); break;
            case "btn_reset_psw": ResetPassword(); break;
            case "btn_login": ShowLoginTab(); break;
            case "btn_register":
                ShowPages(login: false, register: true, reset: false);
                SetTabs(loginSelected: false);
                break;
            case "btn_verify":
                // The countdown starts at the press and does not wait for the reply, so the button
                // is already blocked while the request is on its way.
                RequestCode(mEditorUserReg);
                FreezVerifyCode();
                break;
            case "btn_verify2":
                RequestCode(mEditorUserReg2);
                FreezVerifyCode2();
                break;
            case "btn_eye":
            case "btn_eye2":
                mIsPasswordOpen = !mIsPasswordOpen;
                UpdatePassword();
                break;
            case "btn_forget":
                ShowPages(login: false, register: false, reset: true);
                // The reset page belongs to neither tab, so both are hidden until GotoLoginPanel
                // shows them again.
                SetTabsActive(false);
                // Carries over what was typed as the account, so the user need not enter the
                // number twice.
                mEditorUserReg2?.SetTextWithoutNotify(mEditorName?.Text ?? "");
                break;
            case "btn_back": GotoLoginPanel(); break;
            case "btn_privacy": ShowPrivacy(); break;
        }
    }

    /// <summary>
    /// A template without a sign-in page counts as being on it, so OnBack then returns false and
    /// changes nothing.
    /// </summary>
    public bool IsOnSignInPage() => mLoginPanel == null || mLoginPanel.ActiveSelf;

    /// <summary>Escape on the registration or reset page goes back to signing in.</summary>
    public override bool OnBack()
    {
        if (IsOnSignInPage()) return false;
        GotoLoginPanel();
        return true;
    }

    /// <summary>
    /// Turns the tab nodes back on because the reset page hides them; ShowLoginTab does not do
    /// that.
    /// </summary>
    public void GotoLoginPanel()
    {
        ShowPages(login: true, register: false, reset: false);
        SetTabsActive(true);
    }

    /// <summary>
    /// Brings the eye icons and the two new-password fields in line with mIsPasswordOpen. The
    /// password field of the sign-in page is not in the list and keeps its content type.
    /// </summary>
    public void UpdatePassword()
    {
        mImgEyeOpen?.Node.SetActive(mIsPasswordOpen);
        mImgEyeOpen2?.Node.SetActive(mIsPasswordOpen);
        mImgEyeClose?.Node.SetActive(!mIsPasswordOpen);
        mImgEyeClose2?.Node.SetActive(!mIsPasswordOpen);
        var type = mIsPasswordOpen ? ContentType.Standard : ContentType.Password;
        foreach (var input in (InputField?[])[mEditorPasswordReg, mEditorPasswordReg2])
        {
            if (input == null) continue;
            input.ContentType = type;
            // The text itself has not changed, so the label is told to redraw with the new content
            // type.
            input.ForceLabelUpdate();
        }
    }

    public void SavePassword() => SavePassword(mEditorName?.Text ?? "", mEditorPassword?.Text ?? "");

    /// <summary>
    /// Takes the pair as arguments so that Login can store what it sent; the public overload reads
    /// the fields as they are now.
    /// </summary>
    static void SavePassword(string account, string password) => Option.SetSignIn(account, password);

    public void ShowPrivacy() => UIManager.GetUIManager()?.ShowUserPrivacy();

    /// <summary>
    /// Each page passes its own timer field by reference, so the two countdowns run independently.
    /// </summary>
    public void FreezVerifyCode() => Freez(ref mTimer, mBtnVerify, mTxtVerifyCode, UnFreezVerifyCode);

    public void FreezVerifyCode2() => Freez(ref mTimer2, mBtnVerify2, mTxtVerifyCode2, UnFreezVerifyCode2);

    public void UnFreezVerifyCode() => UnFreez(ref mTimer, mBtnVerify, mTxtVerifyCode);

    public void UnFreezVerifyCode2() => UnFreez(ref mTimer2, mBtnVerify2, mTxtVerifyCode2);

    // ---- pages and tabs ----

    void ShowPages(bool login, bool register, bool reset)
    {
        // The caller passes true for exactly one page. Registration and reset share the tall card
        // and its consent position; only signing in uses the low one. Since this also closes the
        // tips panel, a tip meant for the new page has to be shown after this call.
        mLoginPanel?.SetActive(login);
        mRegisterPanel?.SetActive(register);
        mResetPswPanel?.SetActive(reset);
        if (mCard != null) mCard.SizeDelta = mCard.SizeDelta with { Y = login ? CloudTemplates.CardHeightLogin : CloudTemplates.CardHeightTall };
        if (mPrivacyRow != null) mPrivacyRow.AnchoredPosition = mPrivacyRow.AnchoredPosition with { Y = login ? CloudTemplates.ConsentTopLogin : CloudTemplates.ConsentTopTall };
        ClearFieldErrors();
        // A tip about the page left behind means nothing on the next one.
        UIManager.GetUIManager()?.CloseUI(PanelID.SystemTips);
    }

    // ---- errors at the field ----

    static Text? ErrorLabel(InputField? field) =>
        field?.Node.Parent?.Children.FirstOrDefault(n => n.Name == "err_" + field.Node.Name)?.GetComponent<Text>();

    /// <summary>Writes a refusal under the field it is about.</summary>
    public void ShowFieldError(InputField? field, string message)
    {
        // Finds the label by name among the field's siblings: a field node named "x" needs a
        // sibling "err_x" with a Text. Without one nothing is shown.
        if (ErrorLabel(field) is not { } label) return;
        label.Value = message;
        label.Node.SetActive(true);
    }

    /// <summary>
    /// A hidden label counts as no error, because ClearFieldErrors hides the labels and leaves
    /// their old text in place.
    /// </summary>
    public string FieldError(InputField? field) => ErrorLabel(field) is { Node.ActiveSelf: true } l ? l.Value : "";

    void ClearFieldErrors()
    {
        foreach (var f in (InputField?[])[mEditorName, mEditorPassword, mEditorUserReg, mEditorCodeReg, mEditorPasswordReg, mEditorUserReg2, mEditorCodeReg2, mEditorPasswordReg2])
            if (ErrorLabel(f) is { } l) l.Node.SetActive(false);
    }

    /// <summary>What the server would refuse, said at the field before anything is sent. True when all is well.</summary>
    bool CheckFields(InputField? tel, InputField? code, InputField? password)
    {
        // Old messages go first, so a corrected field loses its own. The checks do not stop at the
        // first failure: three bad fields get three messages at once.
        ClearFieldErrors();
        var ok = true;
        var t = tel?.Text ?? "";
        // One leading plus sign is dropped before counting: "+12345" leaves five digits and
        // passes, "+1234" leaves four and fails. Spaces, dashes and digits outside ASCII are
        // refused.
        var digits = t.StartsWith('+') ? t[1..] : t;
        if (digits.Length is < 5 or > 20 || !digits.All(char.IsAsciiDigit))
        {
            ShowFieldError(tel, CloudTexts.Lang("Login_error_tel", "Enter a valid telephone number."));
            ok = false;
        }
        var c = code?.Text ?? "";
        if (c.Length == 0)
        {
            ShowFieldError(code, CloudTexts.Lang("Login_error_code", "Enter the code you received."));
            ok = false;
        }
        var p = password?.Text ?? "";
        // Both limits are allowed values: 6 and 128 characters pass, 5 and 129 do not.
        if (p.Length is < 6 or > 128)
        {
            ShowFieldError(password, CloudTexts.Lang("Login_error_password", "The password must have 6 to 128 characters."));
            ok = false;
        }
        return ok;
    }

    void ShowLoginTab()
    {
        ShowPages(login: true, register: false, reset: false);
        SetTabs(loginSelected: true);
    }

    // The tab of the page shown is the one that cannot be pressed.
    void SetTabs(bool loginSelected)
    {
        if (mTabLogin != null) mTabLogin.Interactable = !loginSelected;
        if (mTabRegister != null) mTabRegister.Interactable = loginSelected;
    }

    void SetTabsActive(bool active)
    {
        mTabLogin?.Node.SetActive(active);
        mTabRegister?.Node.SetActive(active);
    }

    // ---- requests ----

    static Network? Net()
    {
        // Callers return without sending when this is null; the log entry is the only sign of it.
        var net = Network.GetNetwork();
        if (net == null) Log.Error("sign-in: no web API client in this scene");
        return net;
    }

    void Login()
    {
        var net = Net();
        if (net == null) return;
        // Name and password are read once here and captured, so the reply handler stores the pair
        // that was sent.
        var name = mEditorName?.Text ?? "";
        var password = mEditorPassword?.Text ?? "";
        var form = new utility.FormHelper()
            .AddField("name", name)
            .AddField("password", password)
            .AddField("deviceid", Device.UniqueIdentifier)
            .AddField("platform", AssetReader.GetAssetReader().GetPlatform());
        // No reject handler is needed: Network itself shows the tip for a refusal or a lost
        // connection, and the panel stays open.
        net.SendPostRequest<Network.LoginRep>(LOGIN_PATH, form.mForm, rep =>
        {
            var login = (Network.LoginRep)rep;
            // The owner key names the user's folders: a reply that would point them elsewhere is not trusted.
            if (!utility.IsSafeName(login.profile.sno))
            {
                Log.Warning("sign-in: refused a reply whose owner key is not a folder name: " + Network.ShortMessage(login.profile.sno));
                UIManager.GetUIManager()?.ShowSysytemTips(AssetReader.GetAssetReader().GetLocalString("Tips_send_request_error"));
                return;
            }
            // The key check above must come first, since sno goes into the folder made here. The
            // session and the user's folder are set up before the asset manager's Init.
            ExhibitionApp.GetExhibitionApp()?.SetUserInfo(login.account, login.token, login.profile);
            utility.CreatUserDirectory(login.profile.sno);
            AssetReader.GetAssetReader().Init();
            // What was sent and accepted is remembered, even if the fields were edited while the reply was on its way.
            SavePassword(name, password);
            // The callback also runs when the panel is already gone; the sign-in is still
            // completed and only the closing is skipped.
            if (!IsDestroyed) Close();
        });
    }

    void RequestCode(InputField? tel)
    {
        var net = Net();
        if (net == null) return;
        var form = new utility.FormHelper().AddField("tel", tel?.Text);
        net.SendPostRequest<Network.SendSmsRep>(SMS_PATH, form.mForm, rep => mSmsToken = ((Network.SendSmsRep)rep).token);
    }

    void Register()
    {
        if (!CheckFields(mEditorUserReg, mEditorCodeReg, mEditorPasswordReg)) return;
        var tel = mEditorUserReg?.Text ?? "";
        var password = mEditorPasswordReg?.Text ?? "";
        // Nothing is left to do after success, as SendConfirmed already shows the sign-in page
        // with its tab selected.
        SendConfirmed(REGISTER_PATH, tel, password, mEditorCodeReg?.Text, () => { },
            CloudTexts.Lang("Login_register_done", "Your account is created. You can sign in now."));
    }

    void ResetPassword()
    {
        if (!CheckFields(mEditorUserReg2, mEditorCodeReg2, mEditorPasswordReg2)) return;
        var tel = mEditorUserReg2?.Text ?? "";
        var password = mEditorPasswordReg2?.Text ?? "";
        // GotoLoginPanel is passed because the tabs were hidden for this page, and ShowLoginTab
        // inside SendConfirmed only sets which one can be pressed.
        SendConfirmed(RESET_PATH, tel, password, mEditorCodeReg2?.Text, GotoLoginPanel,
            CloudTexts.Lang("Login_reset_done", "Your password is changed. Sign in with the new one."));
    }

    /// <summary>Registration and reset: the same four fields; on success the sign-in page gets the number and password.</summary>
    void SendConfirmed(string path, string tel, string password, string? code, Action then, string done)
    {
        var net = Net();
        if (net == null) return;
        var form = new utility.FormHelper()
            .AddField("name", tel)
            .AddField("password", password)
            .AddField("code", code)
            .AddField("sms_token", mSmsToken);
        // Number, code and password field of the page that sent the request, in that order, for
        // placing a refusal. A path other than REGISTER_PATH selects the reset page.
        var fields = path == REGISTER_PATH ? (mEditorUserReg, mEditorCodeReg, mEditorPasswordReg) : (mEditorUserReg2, mEditorCodeReg2, mEditorPasswordReg2);
        net.SendPostRequest<Network.LoginRep>(path, form.mForm, _ =>
        {
            if (IsDestroyed) return;
            // The page changes before the two fields are filled with the values that were sent,
            // not with what the page may hold by now.
            ShowLoginTab();
            mEditorName?.SetTextWithoutNotify(tel);
            mEditorPassword?.SetTextWithoutNotify(password);
            then();
            // After the page change, which takes the tips away.
            UIManager.GetUIManager()?.ShowSysytemTips(done);
        }, rep =>
        {
            // A refusal about one field goes under that field instead of in a tip.
            var field = rep.error switch
            {
                "missing_name" or "bad_tel" or "tel_taken" or "not_found" => fields.Item1,
                "missing_code" or "sms_invalid" or "sms_expired" or "sms_wrong" => fields.Item2,
                "missing_password" or "bad_password" => fields.Item3,
                _ => null,
            };
            // An error code outside the list keeps the tip that Network showed before calling this
            // handler. "sms_wrong", for example, selects Item2, the code field, and goes on.
            if (field == null || IsDestroyed) return;
            ShowFieldError(field, rep.message);
            UIManager.GetUIManager()?.CloseUI(PanelID.SystemTips);
        });
    }

    // ---- code countdowns ----

    delegate void UnFreezCb();

    /// <summary>
    /// Restarts the countdown if one is running. The task ends through a callback because an
    /// iterator cannot take a ref parameter, so Countdown could not clear the timer field itself.
    /// </summary>
    void Freez(ref FrameTask? timer, Button? button, Text? label, UnFreezCb done)
    {
        if (timer != null) StopTask(timer);
        timer = null;
        if (label != null) label.Value = "(" + VERIFY_SECONDS + ")";
        if (!Node.ActiveInHierarchy) return;
        timer = StartTask(Countdown(button, label, done));
    }

    /// <summary>
    /// Also works with no countdown running, as when Hide calls it. At the natural end it is
    /// reached from inside the countdown through done.
    /// </summary>
    void UnFreez(ref FrameTask? timer, Button? button, Text? label)
    {
        if (timer != null) StopTask(timer);
        timer = null;
        if (button != null) button.Interactable = true;
        if (label != null) label.Value = VERIFY_LABEL;
    }

    static IEnumerator Countdown(Button? button, Text? label, UnFreezCb done)
    {
        if (button != null) button.Interactable = false;
        var counter = VERIFY_SECONDS;
        while (true)
        {
            // With 30 as the start, the label reads (29) after one second. At 0, after thirty
            // seconds, done replaces the label with VERIFY_LABEL in the same step, and the task
            // ends.
            yield return new WaitForSeconds(1);
            counter--;
            if (label != null) label.Value = "(" + counter + ")";
            if (counter <= 0)
            {
                done();
                yield break;
            }
        }
    }
}
