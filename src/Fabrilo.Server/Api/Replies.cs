/*
 * Holds the bodies of the server's JSON replies, together with the smaller objects nested in them.
 * The reply classes inherit ResponseBase, so code that turns a request down can call Refuse on any
 * of them without knowing which one it has. The notification replies override Refuse to copy the
 * refusal into their own status and desc fields too. Strings start empty, and lists and nested
 * objects start as empty instances, so a partly filled reply holds no nulls.
 */
using System.Text.Json.Serialization;

namespace Fabrilo.Server.Api;

// The reply records as the desktop client reads them: the JSON keys are its field names, so they
// are spelled out here rather than left to a naming policy. Every field is always written.

internal class ResponseBase
{
    /// <summary>
    /// Starts false, so a reply counts as a failure until the code that fills it sets this to true.
    /// </summary>
    [JsonPropertyName("success")] public bool Success { get; set; }
    [JsonPropertyName("message")] public string Message { get; set; } = "";
    [JsonPropertyName("error")] public string Error { get; set; } = "";

    /// <summary>
    /// Takes the three values an ApiException carries. Refuse(404, "No account 'x'", "not_found")
    /// fills Message and Error, while the base class leaves the status number unused. Other fields
    /// keep what they held, so refuse a reply before filling it.
    /// </summary>
    public virtual void Refuse(int status, string message, string code)
    {
        Success = false;
        Message = message;
        Error = code;
    }
}

internal sealed class UserProfile
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("authority")] public int Authority { get; set; }
    [JsonPropertyName("storename")] public string StoreName { get; set; } = "";
    [JsonPropertyName("tel")] public string Tel { get; set; } = "";
    [JsonPropertyName("addr")] public string Addr { get; set; } = "";
    [JsonPropertyName("contacts")] public string Contacts { get; set; } = "";
    [JsonPropertyName("sno")] public string Sno { get; set; } = "";
}

internal sealed class LoginRep : ResponseBase
{
    [JsonPropertyName("account")] public string Account { get; set; } = "";
    [JsonPropertyName("org")] public string Org { get; set; } = "";
    [JsonPropertyName("org_admin")] public bool OrgAdmin { get; set; }
    [JsonPropertyName("token")] public string Token { get; set; } = "";
    /// <summary>
    /// On a refused sign-in this is still an object, with empty texts and authority 0, not null.
    /// </summary>
    [JsonPropertyName("profile")] public UserProfile Profile { get; set; } = new();
}

internal sealed class SendSmsRep : ResponseBase
{
    // Never the code itself: it reaches the user only by text message.
    [JsonPropertyName("code")] public string Code { get; set; } = "";
    /// <summary>
    /// TextCodes.Verify finds a code only through the token that Send returned, so the client has
    /// to send it back along with the code.
    /// </summary>
    [JsonPropertyName("token")] public string Token { get; set; } = "";
}

/// <summary>
/// The keys here are camelCase, unlike "org_admin" or "admin_sno" elsewhere; making them uniform
/// would break the client.
/// </summary>
internal sealed class SyncRemoteResRep : ResponseBase
{
    [JsonPropertyName("accessKeyId")] public string AccessKeyId { get; set; } = "";
    [JsonPropertyName("accessKeySecret")] public string AccessKeySecret { get; set; } = "";
    [JsonPropertyName("stsToken")] public string StsToken { get; set; } = "";
    [JsonPropertyName("endpoint")] public string Endpoint { get; set; } = "";
    [JsonPropertyName("bucket")] public string Bucket { get; set; } = "";
}

internal sealed class ParentSonRep : ResponseBase
{
    [JsonPropertyName("authority")] public int Authority { get; set; }
    [JsonPropertyName("parent")] public List<OrgProp> Parent { get; set; } = [];
    [JsonPropertyName("son")] public List<OrgProp> Son { get; set; } = [];
    /// <summary>
    /// Both member lists wrap each person in a "user" object, as in {"user":{"name":...}}.
    /// </summary>
    [JsonPropertyName("serials")] public List<MemberEntry> Serials { get; set; } = [];
    [JsonPropertyName("externals")] public List<MemberEntry> Externals { get; set; } = [];
}

internal sealed class ListMembersRep : ResponseBase
{
    /// <summary>
    /// Unlike the lists in ParentSonRep, the entries here are bare MemberInfo objects with no
    /// "user" level around them.
    /// </summary>
    [JsonPropertyName("members")] public List<MemberInfo> Members { get; set; } = [];
}

internal sealed class UrlRep : ResponseBase
{
    [JsonPropertyName("url")] public string Url { get; set; } = "";
}

internal sealed class OrgProp
{
    [JsonPropertyName("authority")] public int Authority { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("admin_sno")] public string AdminSno { get; set; } = "";
    [JsonPropertyName("admin")] public Admin Admin { get; set; } = new();
}

/// <summary>
/// Adds only the "user" level, so that an administrator's name is found at admin.user.name within
/// an OrgProp.
/// </summary>
internal sealed class Admin
{
    [JsonPropertyName("user")] public AdminInfo User { get; set; } = new();
}

internal sealed class AdminInfo
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("storename")] public string StoreName { get; set; } = "";
    [JsonPropertyName("tel")] public string Tel { get; set; } = "";
}

internal sealed class MemberEntry
{
    [JsonPropertyName("user")] public MemberInfo User { get; set; } = new();
}

internal sealed class MemberInfo
{
    [JsonPropertyName("authority")] public int Authority { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("tel")] public string Tel { get; set; } = "";
    [JsonPropertyName("storename")] public string StoreName { get; set; } = "";
}

// Notification service. Its programs read "status" and "desc"; "success" and "message" are there
// as well so that every reply of this server answers the same two questions the same way.

internal sealed class ModifyInfoRep : ResponseBase
{
    /// <summary>
    /// A number here but text in TextStatusRep, which is why this class has its own override of
    /// Refuse.
    /// </summary>
    [JsonPropertyName("status")] public int Status { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("tel")] public string Tel { get; set; } = "";
    [JsonPropertyName("addr")] public string Addr { get; set; } = "";
    [JsonPropertyName("contacts")] public string Contacts { get; set; } = "";
    [JsonPropertyName("desc")] public string Desc { get; set; } = "";

    public override void Refuse(int status, string message, string code)
    {
        // The base call must stay: it sets success, message and error, and the lines after it only
        // repeat the refusal under the notification names.
        base.Refuse(status, message, code);
        Status = status;
        Desc = message;
    }
}

/// <summary>The two notification replies whose "status" is text ("100", "200", or the HTTP status of a refusal).</summary>
internal abstract class TextStatusRep : ResponseBase
{
    [JsonPropertyName("status")] public string Status { get; set; } = "";
    [JsonPropertyName("desc")] public string Desc { get; set; } = "";

    public override void Refuse(int status, string message, string code)
    {
        base.Refuse(status, message, code);
        // Status 404 becomes the text "404", whatever the server's culture.
        Status = status.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Desc = message;
    }
}

/// <summary>
/// Adds no fields; it exists because TextStatusRep is abstract and cannot be created itself.
/// </summary>
internal sealed class PushNotificationResponse : TextStatusRep;

internal sealed class GetNotificationResponse : TextStatusRep
{
    [JsonPropertyName("sno")] public string Sno { get; set; } = "";
    [JsonPropertyName("notification_id")] public string NotificationId { get; set; } = "";
    /// <summary>
    /// A plain string, so any structure inside it reaches the client as escaped text and not as
    /// nested JSON.
    /// </summary>
    [JsonPropertyName("notification")] public string Notification { get; set; } = "";
    [JsonPropertyName("name")] public string Name { get; set; } = "";
}
