/*
 * Supplies the display texts of the sign-in, privacy and storage panels as static properties, and
 * stores no language choice of its own. Most texts carry both wordings in place and pass through
 * T, which picks one by asking Chinese on each read. The two hints built with Lang take their text
 * from the language table instead and fall back to English. The privacy terms are two parallel
 * arrays, one for each language, chosen by the same Chinese test. A text already handed to a panel
 * is a plain string, so after a language change the panel has to read the property again.
 */
using Exb.Library;
namespace Exb.Cloud;

/// <summary>
/// The words of the sign-in, privacy and storage panels in the two languages of the product. They are part of
/// the templates, so they live beside them rather than in the language table the content build ships.
/// </summary>
public static class CloudTexts
{
    /// <summary>
    /// The match is exact and case-sensitive: "Chinese" gives true, while "chinese", null or
    /// another language's name gives false, and so English. It is evaluated on each read, so a new
    /// setting takes effect at the next read.
    /// </summary>
    public static bool Chinese => utility.GetLocalLanguage() == "Chinese";

    /// <summary>
    /// The argument order is English first, Chinese second. Both are plain strings, so the compiler
    /// won't notice a swapped pair.
    /// </summary>
    static string T(string english, string chinese) => Chinese ? chinese : english;

    public static string Tagline => T("Fabric libraries and rooms for the furniture-fabric trade", "面料库与空间搭配 · 为家具面料行业而生");
    public static string TabLogin => T("Sign in", "登录");
    public static string TabRegister => T("Register", "注册");
    public static string Account => T("Account", "账号");
    public static string AccountHint => T("Telephone number or account name", "手机号或账号名");
    public static string Password => T("Password", "密码");
    public static string PasswordHint => T("Your password", "请输入密码");
    public static string Forget => T("Forgot password?", "忘记密码？");
    /// <summary>
    /// Same wording as TabLogin but a separate entry, so the button and the tab can be reworded
    /// independently.
    /// </summary>
    public static string LoginNow => T("Sign in", "登录");
    public static string Telephone => T("Telephone number", "手机号");
    /// <summary>
    /// Only a hint: the digit count here, like the one in CodeHint, checks nothing and has to be
    /// kept in step with the rule that validates the input.
    /// </summary>
    public static string TelephoneHint => T("11-digit mobile number", "11位手机号码");
    public static string Code => T("Verification code", "验证码");
    public static string CodeHint => T("6-digit code", "6位数字验证码");
    /// <summary>
    /// Reads "Choose a password"; the label that reads "New password" is ResetPassword.
    /// </summary>
    public static string NewPassword => T("Choose a password", "设置密码");
    /// <summary>
    /// The second argument shows only when the table has no entry under this id or an empty one, so
    /// editing it here leaves a filled table entry in force.
    /// </summary>
    public static string NewPasswordHint => Lang("Login_password_hint", "6 to 128 characters");
    public static string ConsentHint => Lang("Login_consent_hint", "Tick the box to accept the privacy terms first.");

    /// <summary>A text of the language table; before the table is read (the screen built in a test), the English one.</summary>
    public static string Lang(string id, string english) =>
        AssetReader.GetAssetReader().mLanguageTable.TryGetValue(id, out var text) && text.Length > 0 ? text : english;
    public static string RegisterNow => T("Create account", "注册账号");
    public static string ResetTitle => T("Reset your password", "重置密码");
    public static string ResetIntro => T("We send a code to the number of your account.", "验证码将发送到账号绑定的手机号。");
    public static string ResetPassword => T("New password", "新密码");
    public static string ResetNow => T("Set new password", "确认修改");
    public static string Back => T("Back to sign in", "返回登录");
    public static string Consent => T("I have read and agree to the", "我已阅读并同意");
    public static string PrivacyLink => T("privacy terms", "《隐私条款》");
    public static string Footer => T("Your account and libraries stay on your company's own server.", "账号与面料库保存在贵公司自己的服务器上。");

    public static string PrivacyTitle => T("Privacy terms", "隐私条款");
    public static string PrivacyOk => T("I understand", "我知道了");

    public static string StorageTitle => T("Access to your pictures", "需要访问您的图片");
    /// <summary>
    /// Each wording is one string joined with "+". The English pieces end in a space to keep words
    /// apart at the joins; the Chinese ones need none.
    /// </summary>
    public static string StorageText => T(
        "Fabrilo reads fabric photos from your pictures folder when you import them, and saves snapshots and " +
        "thumbnails of your designs there. It does not look at other files. Please allow access in the next step; " +
        "you can change your mind at any time in your system settings.",
        "导入面料照片时，Fabrilo 需要读取您的图片文件夹；保存设计快照和缩略图时，需要写入该文件夹。Fabrilo 不会查看其他文件。" +
        "请在下一步中允许访问；您可以随时在系统设置中更改。");

    /// <summary>The privacy terms, one paragraph an entry; headings are the entries that end without a full stop.</summary>
    public static string[] PrivacyTerms => Chinese ? PrivacyZh : PrivacyEn;

    /// <summary>
    /// Seven headings, each followed by one paragraph: 14 entries. Long paragraphs are joined with
    /// "+"; a comma in its place would split one, and a first piece ending in "your store's details
    /// " has no full stop, so it would count as a heading. The array is built once and PrivacyTerms
    /// hands out this same instance, so a caller that writes to it changes the terms for later
    /// readers.
    /// </summary>
    static readonly string[] PrivacyEn =
    [
        "Who keeps your data",
        "Fabrilo is a desktop program for showing and managing fabric libraries. Your account, your store's details " +
        "and your libraries are kept on the Fabrilo server that your company, or the factory or dealer you work with, " +
        "runs for its team. That company is responsible for the data on its server; the makers of Fabrilo do not " +
        "receive it.",
        "What is stored",
        "Your sign-in name, your telephone number, a salted hash of your password (never the password itself), your " +
        "store's name, address and contact, the organisation your store belongs to and the rights you have in it, the " +
        "sales notifications your store sends or receives, and the fabrics, scenes and pictures you upload to share " +
        "with your partners. With each sign-in the server records a random identifier of this installation, the " +
        "platform and the time; a sign-in ends by itself after a week unless your administrator chose another period.",
        "On this computer",
        "Fabrilo keeps your libraries, snapshots and logs in your own data folder. If you let it remember your " +
        "sign-in, the password is stored encrypted with a key that only your user account can read. Logs never " +
        "contain passwords or sign-in tokens.",
        "Text messages",
        "Your telephone number is used to send the codes that confirm a registration or a password reset. It is not " +
        "used for advertising and not passed on.",
        "Sharing",
        "Fabrics and designs reach other accounts only when you or your store share them: your dealers see the library " +
        "your store publishes to them, and a share link shows only the picture or panorama you chose.",
        "Your choices",
        "You can change your store's details, sign off, and ask the administrator of your server to correct or delete " +
        "your account and everything stored with it. Signing off removes the remembered sign-in from this computer.",
        "Questions",
        "For any question about your data, contact the administrator of your company's Fabrilo server.",
    ];

    /// <summary>
    /// Mirrors PrivacyEn entry by entry, in the same order, so a change of substance, such as the
    /// one-week sign-in period, has to be made in both. Paragraphs here end in the full-width "。"
    /// rather than ".", and a heading test has to recognise both.
    /// </summary>
    static readonly string[] PrivacyZh =
    [
        "谁保存您的数据",
        "Fabrilo 是一款用于展示和管理面料库的桌面程序。您的账号、门店信息和面料库保存在贵公司（或与您合作的工厂、经销商）" +
        "为其团队运行的 Fabrilo 服务器上。该公司对其服务器上的数据负责；Fabrilo 的开发者不会获得这些数据。",
        "保存哪些信息",
        "您的登录名、手机号、经过加盐散列处理的密码（绝不保存密码本身）、门店名称、地址和联系人、门店所属的组织及您在其中的权限、" +
        "门店发送或收到的销售通知，以及您为与合作伙伴共享而上传的面料、场景和图片。每次登录时，服务器会记录本机安装的随机标识、平台和时间；" +
        "登录状态在一周后自动失效（除非管理员另行设定）。",
        "在本机上",
        "Fabrilo 将您的面料库、快照和日志保存在您自己的数据文件夹中。若您选择记住登录信息，密码会以只有您的系统账户才能读取的密钥加密保存。" +
        "日志中从不包含密码或登录令牌。",
        "短信",
        "您的手机号仅用于发送注册或重置密码的验证码，不会用于广告，也不会提供给他人。",
        "共享",
        "只有在您或您的门店共享时，面料和设计才会被其他账号看到：您的经销商只能看到门店向其发布的面料库，共享链接只显示您选择的图片或全景图。",
        "您的选择",
        "您可以修改门店信息、退出登录，并可请服务器管理员更正或删除您的账号及其保存的全部内容。退出登录会从本机删除记住的登录信息。",
        "联系我们",
        "如对您的数据有任何疑问，请联系贵公司 Fabrilo 服务器的管理员。",
    ];
}
