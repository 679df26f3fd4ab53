/*
 * Translates reply texts by looking up the finished English sentence. Localize passes a reply's
 * texts to For, which asks WantsChinese, then tries the exact table, then the patterns, and
 * otherwise returns the English unchanged. The English wording is therefore the key: whoever
 * rewords a message elsewhere must change it here as well, or Chinese clients silently get
 * English. The tables are only read after they are built, so requests can share them.
 */
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Fabrilo.Server.Api;

/// <summary>
/// The user-facing texts of the replies in Chinese, for a client whose Accept-Language prefers Chinese; every
/// other client gets the English the code is written in. Texts with a value in them are matched as patterns.
/// </summary>
internal static class ServerTexts
{
    /// <summary>
    /// Keys must match to the letter, including case and punctuation. "No account uses this number"
    /// and the same text with "; register instead" are two entries with two translations. A key
    /// entered twice would not fail: the later line replaces the earlier one.
    /// </summary>
    static readonly Dictionary<string, string> Chinese = new(StringComparer.Ordinal)
    {
        ["Signed in"] = "登录成功",
        ["Registered; sign in with your number and password"] = "注册成功，请用手机号和密码登录",
        ["Password changed; sign in with the new password"] = "密码已修改，请用新密码登录",
        ["Rights changed"] = "权限已修改",
        ["Store details saved"] = "门店信息已保存",
        ["Enter your account name"] = "请输入账号",
        ["Enter your password"] = "请输入密码",
        ["Enter your telephone number"] = "请输入手机号",
        ["Enter a password"] = "请设置密码",
        ["Enter a new password"] = "请输入新密码",
        ["Enter the code you received"] = "请输入收到的验证码",
        ["Enter a valid telephone number"] = "请输入有效的手机号码",
        ["Enter a valid account name"] = "请输入有效的账号",
        ["Write the message"] = "请填写消息内容",
        ["Name the organisation"] = "请填写组织名称",
        ["Name the store (sno)"] = "请填写门店编号",
        ["Name the member"] = "请填写成员",
        ["Give the right: 1 to grant, 0 to withdraw"] = "请填写权限：1 为授予，0 为收回",
        ["Wrong account or password"] = "账号或密码错误",
        ["Please sign in first"] = "请先登录",
        ["Your sign-in has expired; please sign in again"] = "登录已过期，请重新登录",
        ["Your sign-in is not valid; please sign in again"] = "登录已失效，请重新登录",
        ["Too many wrong passwords; try again in a few minutes"] = "密码错误次数过多，请几分钟后再试",
        ["Request a code first"] = "请先获取验证码",
        ["This code is not valid; request a new one"] = "验证码无效，请重新获取",
        ["The code has expired; request a new one"] = "验证码已过期，请重新获取",
        ["Too many wrong codes; request a new one"] = "验证码错误次数过多，请重新获取",
        ["This number is registered already; reset the password instead"] = "该手机号已注册，请找回密码",
        ["This number is registered already"] = "该手机号已注册",
        ["No account uses this number; register instead"] = "该手机号尚未注册，请先注册",
        ["No account uses this number"] = "该手机号尚未注册",
        ["No organisation has this name"] = "没有这个名称的组织",
        ["An organisation needs a name"] = "组织需要名称",
        ["That account administrates another organisation already"] = "该账号已是其他组织的管理员",
        ["Your store has no dealers to notify"] = "您的门店没有可通知的经销商",
        ["Only a store's administrator can notify its dealers"] = "只有门店管理员可以通知经销商",
        ["This account is not a member of your store or of your dealers"] = "该账号不属于您的门店或经销商",
        ["You can act for your own store only"] = "您只能操作自己的门店",
        ["You can list the members of your own store and of your dealers only"] = "您只能查看自己门店和经销商的成员",
        ["You cannot change your own rights"] = "您不能修改自己的权限",
        ["The right must be 0 or a positive number"] = "权限须为 0 或正整数",
        ["The request must be a web form (url-encoded or multipart)"] = "请求须为表单",
        ["Shared"] = "分享成功",
        ["Send the picture in the form's \"image\" part"] = "请在表单的 image 部分发送图片",
        ["The request is too large"] = "请求内容过大",
        ["The server could not answer this request"] = "服务器无法处理该请求",
    };

    /// <summary>
    /// Tried from the top, and the first match wins, so a narrower pattern belongs above a wider
    /// one. The anchors make a pattern cover the whole text. $1 and $2 carry the captured values
    /// over unchanged: "Wrong code; 3 tries left" becomes "验证码错误，还可尝试 3 次". The pattern for texts
    /// that are too long drops its capture, since that is an English field name.
    /// </summary>
    static readonly (Regex english, string chinese)[] Patterns =
    [
        (new Regex(@"^A code has been sent to (.+)$"), "验证码已发送至 $1"),
        (new Regex(@"^A code was sent to this number just now; wait (\d+) seconds$"), "验证码刚刚已发送，请 $1 秒后再试"),
        (new Regex(@"^Wrong code; (\d+) tries left$"), "验证码错误，还可尝试 $1 次"),
        (new Regex(@"^The password needs (\d+) to (\d+) characters$"), "密码须为 $1 至 $2 位字符"),
        (new Regex(@"^Sent to (\d+) dealers$"), "已发送给 $1 个经销商"),
        (new Regex(@"^The account '(.+)' exists already$"), "账号“$1”已存在"),
        (new Regex(@"^The organisation '(.+)' exists already$"), "组织“$1”已存在"),
        (new Regex(@"^The owner key '(.+)' is in use$"), "编号“$1”已被使用"),
        (new Regex(@"^'(.+)' is a member of another store already$"), "“$1”已是其他门店的成员"),
        (new Regex(@"^'(.+)' is below '(.+)' already$"), "“$1”已在“$2”之下"),
        (new Regex(@"^No account '(.+)'$"), "没有账号“$1”"),
        (new Regex(@"^No organisation '(.+)'$"), "没有组织“$1”"),
        (new Regex(@"^The (.+) is too long or holds control characters$"), "内容过长或含有控制字符"),
        (new Regex(@"^The upload is too large: at most (\d+) MB a picture and (\d+) MB in all$"), "上传内容过大：每张图片最多 $1 MB，总共最多 $2 MB"),
        (new Regex(@"^The panorama needs all six faces; missing: (.+)$"), "全景图需要全部六个面，缺少：$1"),
        (new Regex(@"^The part '(.+)' was sent twice$"), "“$1”部分重复发送"),
        (new Regex(@"^The part '(.+)' must be sent as image/jpeg or image/png$"), "“$1”部分须以 image/jpeg 或 image/png 发送"),
        (new Regex(@"^The part '(.+)' is not a JPEG or PNG picture$"), "“$1”部分不是 JPEG 或 PNG 图片"),
    ];

    /// <summary>True when the request's Accept-Language puts Chinese before English (by quality, then order).</summary>
    public static bool WantsChinese(HttpRequest request)
    {
        // The header may be sent more than once, so all its values are parsed as one list.
        var header = request.Headers.AcceptLanguage.Where(v => v != null).Select(v => v!).ToList();
        // A missing header, or one the parser refuses, means English.
        if (header.Count == 0 || !StringWithQualityHeaderValue.TryParseList(header, out var list) || list == null) return false;
        // An entry without a quality counts as 1, and the sort is stable, so equal entries keep
        // the header's order. "en;q=0.8, zh-CN" puts zh-CN first and gives true; "zh;q=0.5, en"
        // gives false.
        foreach (var lang in list.OrderByDescending(l => l.Quality ?? 1))
        {
            var tag = lang.Value.Value ?? "";
            // The prefix covers the regional forms too, such as zh-CN and zh-TW.
            if (tag.StartsWith("zh", StringComparison.OrdinalIgnoreCase)) return true;
            // A wildcard accepts the English as written, so it decides like "en". Other languages
            // are passed over: "fr, zh;q=0.5" still reaches zh and gives true.
            if (tag.StartsWith("en", StringComparison.OrdinalIgnoreCase) || tag == "*") return false;
        }
        // Reached when neither language nor a wildcard is named, as with "fr, de".
        return false;
    }

    /// <summary>The text in the request's language; English (as written) when no Chinese is known for it.</summary>
    public static string For(HttpRequest request, string english)
    {
        // An empty text has nothing to translate, and testing it first saves parsing the header.
        if (english.Length == 0 || !WantsChinese(request)) return english;
        // The exact lookup comes first, as it is cheaper than running the patterns one after
        // another.
        if (Chinese.TryGetValue(english, out var zh)) return zh;
        foreach (var (pattern, chinese) in Patterns)
            if (pattern.IsMatch(english)) return pattern.Replace(english, chinese);
        return english;
    }

    /// <summary>Puts a successful reply's texts into the request's language.</summary>
    public static void Localize(HttpRequest request, ResponseBase reply)
    {
        // Changes the reply in place, so it has to run before the reply is written out.
        reply.Message = For(request, reply.Message);
        // Message belongs to the base type, but Desc is reached through these two types only. A
        // new reply type with another user-facing text needs a case here, or that text stays
        // English.
        switch (reply)
        {
            case ModifyInfoRep m: m.Desc = For(request, m.Desc); break;
            case TextStatusRep t: t.Desc = For(request, t.Desc); break;
        }
    }
}
