using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Fabrilo.Server.Accounts;
using Fabrilo.Server.Data;
using Fabrilo.Server.Orgs;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using static Fabrilo.Server.Api.Validation;

namespace Fabrilo.Server.Api;

/// <summary>The routes of the web API and of the notification service. Every request is a web form
/// (url-encoded or multipart), the latest-notification request a GET with query values; every reply
/// is one JSON object with "success" and "message", under a meaningful HTTP status.</summary>
internal sealed class WebApi(Database database, AccountStore accounts, TextCodes codes, OrgStore orgs,
    Notifications notifications, ILogger<WebApi> log)
{
    private readonly ILogger mLog = log;

    private static readonly JsonSerializerOptions Json = new()
    {
        // Chinese store names stay readable in the reply.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    public static readonly string[] ReservedRoutes =
        ["api/v2/oss/getReadAuthority", "api/v2/oss/getWriteAuthority", "api/v1/panorama", "api/v1/panorama/cubemap2"];

    public static void Map(IEndpointRouteBuilder app)
    {
        Post<LoginRep>(app, "api/v2/account/login", (api, ctx, form) => api.Login(form, ClientAddress.Of(ctx)));
        Post<LoginRep>(app, "api/v2/account/register", (api, form) => api.Register(form));
        Post<LoginRep>(app, "api/v2/account/reset_psw", (api, form) => api.ResetPassword(form));
        Post<SendSmsRep>(app, "api/v2/sms/sendSMS", (api, ctx, form) => Task.FromResult(api.SendSms(form, ClientAddress.Of(ctx))));
        Post<ParentSonRep>(app, "api/v2/account/parentSon", (api, form) => Task.FromResult(api.ParentSon(form)));
        Post<ListMembersRep>(app, "api/v2/orgnization/listMembers", (api, form) => Task.FromResult(api.ListMembers(form)));
        Post<ListMembersRep>(app, "api/v2/account/setAuthority", (api, form) => Task.FromResult(api.SetAuthority(form)));

        Post<SyncRemoteResRep>(app, ReservedRoutes[0], (_, _) => throw NotYet());
        Post<SyncRemoteResRep>(app, ReservedRoutes[1], (_, _) => throw NotYet());
        Post<UrlRep>(app, ReservedRoutes[2], (_, _) => throw NotYet());
        Post<UrlRep>(app, ReservedRoutes[3], (_, _) => throw NotYet());

        Post<ModifyInfoRep>(app, "service/api/v1/modifyInfo", (api, form) => Task.FromResult(api.ModifyInfo(form)));
        Post<PushNotificationResponse>(app, "service/api/v1/pushNotification", (api, form) => Task.FromResult(api.PushNotification(form)));
        app.MapGet("service/api/v1/getNotification", (HttpContext ctx, WebApi api) =>
            Answer<GetNotificationResponse>(ctx, api, () => Task.FromResult(new FormCollection(
                ctx.Request.Query.ToDictionary(q => q.Key, q => q.Value)) as IFormCollection),
                form => Task.FromResult(api.GetNotification(form))));
    }

    private static ApiException NotYet() => new(501, "This service is not available yet", "not_available");

    private static void Post<T>(IEndpointRouteBuilder app, string route, Func<WebApi, IFormCollection, Task<T>> handler)
        where T : ResponseBase, new() =>
        app.MapPost(route, (HttpContext ctx, WebApi api) => Answer(ctx, api, () => ReadForm(ctx), form => handler(api, form)));

    private static void Post<T>(IEndpointRouteBuilder app, string route, Func<WebApi, HttpContext, IFormCollection, Task<T>> handler)
        where T : ResponseBase, new() =>
        app.MapPost(route, (HttpContext ctx, WebApi api) => Answer(ctx, api, () => ReadForm(ctx), form => handler(api, ctx, form)));

    private static async Task<IResult> Answer<T>(HttpContext ctx, WebApi api, Func<Task<IFormCollection>> read,
        Func<IFormCollection, Task<T>> handler) where T : ResponseBase, new()
    {
        try
        {
            var reply = await handler(await read());
            reply.Success = true;
            return Reply(reply, StatusCodes.Status200OK);
        }
        catch (ApiException e)
        {
            var reply = new T();
            reply.Refuse(e.Status, e.Message, e.Code);
            if (e.Status == 503) ctx.Response.Headers.RetryAfter = "2";
            return Reply(reply, e.Status);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The form is not logged: it may hold a password or a token.
            api.mLog.LogError(e, "{Path} failed", ctx.Request.Path);
            var reply = new T();
            reply.Refuse(500, "The server could not answer this request", "server_error");
            return Reply(reply, 500);
        }
    }

    public static IResult Reply(ResponseBase reply, int status) =>
        Results.Text(JsonSerializer.Serialize(reply, reply.GetType(), Json), "application/json; charset=utf-8", null, status);

    private static async Task<IFormCollection> ReadForm(HttpContext ctx)
    {
        var request = ctx.Request;
        // The client leaves out empty fields, so a form with nothing left in it may come as an empty body.
        if (!request.HasFormContentType)
        {
            if (string.IsNullOrEmpty(request.ContentType) && request.ContentLength is null or 0) return FormCollection.Empty;
            throw BadRequestForm();
        }
        try
        {
            return await request.ReadFormAsync(ctx.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            throw BadRequestForm();
        }
    }

    private static ApiException BadRequestForm() =>
        ApiException.BadRequest("The request must be a web form (url-encoded or multipart)", "not_a_form");

    private static UserProfile Profile(Account a, StoreRole? role) => new()
    {
        Name = a.Name,
        Authority = role?.Authority ?? a.Authority,
        StoreName = a.StoreName,
        Tel = a.Tel,
        Addr = a.Addr,
        Contacts = a.Contacts,
        Sno = a.Sno,
    };

    private LoginRep LoginReply(Db db, Account account, string token, string message)
    {
        var role = orgs.StoreOf(db, account);
        return new LoginRep
        {
            Message = message,
            Account = account.Name,
            Org = role?.Org.Name ?? "",
            OrgAdmin = role?.IsAdmin ?? false,
            Token = token,
            Profile = Profile(account, role),
        };
    }

    // Accounts.

    private async Task<LoginRep> Login(IFormCollection form, string address)
    {
        var name = Required(form, "name", "Enter your account name");
        var password = Required(form, "password", "Enter your password");
        var (account, token) = await accounts.SignInAsync(name, password, Field(form, "deviceid"), Field(form, "platform"), address);
        using var db = database.Open();
        return LoginReply(db, account, token, "Signed in");
    }

    private async Task<LoginRep> Register(IFormCollection form)
    {
        var tel = Telephone(Required(form, "name", "Enter your telephone number"));
        var password = NewPassword(Required(form, "password", "Enter a password"));
        var code = Required(form, "code", "Enter the code you received");
        // Hashed first: a busy server must not spend the user's code.
        var hash = await accounts.Hasher.HashAsync(password);
        // The purpose was fixed when the code was sent: a number with an account got a reset code.
        if (codes.Verify(tel, code, Field(form, "sms_token")) != TextCodes.Register)
            throw ApiException.Conflict("This number is registered already; reset the password instead", "tel_taken");
        using var db = database.Open();
        db.Begin();
        if (accounts.IsTaken(db, tel)) throw ApiException.Conflict("This number is registered already", "tel_taken");
        var account = accounts.Create(db, new NewAccount(tel, Tel: tel), hash);
        db.Commit();
        return LoginReply(db, account, "", "Registered; sign in with your number and password");
    }

    private async Task<LoginRep> ResetPassword(IFormCollection form)
    {
        var tel = Telephone(Required(form, "name", "Enter your telephone number"));
        var password = NewPassword(Required(form, "password", "Enter a new password"));
        var code = Required(form, "code", "Enter the code you received");
        var hash = await accounts.Hasher.HashAsync(password);
        if (codes.Verify(tel, code, Field(form, "sms_token")) != TextCodes.Reset)
            throw ApiException.NotFound("No account uses this number; register instead");
        using var db = database.Open();
        db.Begin();
        var account = accounts.FindForReset(db, tel) ?? throw ApiException.NotFound("No account uses this number");
        accounts.SetPassword(db, account.Id, hash);
        db.Commit();
        mLog.LogInformation("Password of {Name} reset", account.Name);
        return LoginReply(db, account, "", "Password changed; sign in with the new password");
    }

    private SendSmsRep SendSms(IFormCollection form, string address)
    {
        var tel = Telephone(Required(form, "tel", "Enter your telephone number"));
        string purpose;
        using (var db = database.Open()) purpose = accounts.FindForReset(db, tel) != null ? TextCodes.Reset : TextCodes.Register;
        return new SendSmsRep { Token = codes.Send(tel, purpose, address), Message = "A code has been sent to " + tel };
    }

    // Organisation tree.

    private ParentSonRep ParentSon(IFormCollection form)
    {
        using var db = database.Open();
        var account = accounts.Authenticate(db, form);
        var role = orgs.StoreOf(db, account);
        var reply = new ParentSonRep { Authority = role?.Authority ?? account.Authority };
        if (role == null) return reply;
        reply.Parent = orgs.Parents(db, role.Org.Id);
        reply.Son = orgs.Sons(db, role.Org.Id);
        // The store's accounts are the administrator's business; a member sees only the tree.
        if (role.IsAdmin)
        {
            reply.Serials = Entries(orgs.Members(db, role.Org.Id, MemberKind.Member));
            reply.Externals = Entries(orgs.Members(db, role.Org.Id, MemberKind.External));
        }
        return reply;
    }

    private static List<MemberEntry> Entries(List<MemberInfo> members) => members.ConvertAll(m => new MemberEntry { User = m });

    private ListMembersRep ListMembers(IFormCollection form)
    {
        using var db = database.Open();
        var account = accounts.Authenticate(db, form);
        var org = orgs.FindByName(db, Required(form, "orgname", "Name the organisation"))
            ?? throw ApiException.NotFound("No organisation has this name");
        if (!orgs.ManagedBy(db, account).Contains(org.Id))
            throw ApiException.Forbidden("You can list the members of your own store and of your dealers only");
        return new ListMembersRep { Members = orgs.Members(db, org.Id, MemberKind.Member) };
    }

    private ListMembersRep SetAuthority(IFormCollection form)
    {
        using var db = database.Open();
        db.Begin();
        var account = accounts.Authenticate(db, form);
        var username = Required(form, "username", "Name the member");
        var authority = Authority(Required(form, "authority", "Give the right: 1 to grant, 0 to withdraw"));
        // An unknown name gets the same answer as someone else's member: the reply tells no one which accounts exist.
        var target = accounts.FindByName(db, username)
            ?? throw ApiException.Forbidden("This account is not a member of your store or of your dealers");
        orgs.SetAuthority(db, account, target, authority);
        db.Commit();
        mLog.LogInformation("{Caller} set the right of {Member} to {Authority}", account.Name, target.Name, authority);
        return new ListMembersRep { Message = "Rights changed" };
    }

    // Notification service.

    private static void OwnStore(Account account, IFormCollection form)
    {
        if (Required(form, "sno", "Name the store (sno)") != account.Sno)
            throw ApiException.Forbidden("You can act for your own store only");
    }

    private static string? Optional(IFormCollection form, string key, string what)
    {
        var value = Field(form, key);
        return value.Length == 0 ? null : Text(value, what);
    }

    private ModifyInfoRep ModifyInfo(IFormCollection form)
    {
        using var db = database.Open();
        db.Begin();
        var account = accounts.Authenticate(db, form);
        OwnStore(account, form);
        var updated = accounts.UpdateProfile(db, account,
            Optional(form, "name", "store name"), Optional(form, "tel", "telephone"),
            Optional(form, "addr", "address"), Optional(form, "contacts", "contact"));
        db.Commit();
        return new ModifyInfoRep
        {
            Status = 200, Message = "Store details saved", Desc = "Store details saved",
            Name = updated.StoreName, Tel = updated.Tel, Addr = updated.Addr, Contacts = updated.Contacts,
        };
    }

    private PushNotificationResponse PushNotification(IFormCollection form)
    {
        using var db = database.Open();
        db.Begin();
        var account = accounts.Authenticate(db, form);
        OwnStore(account, form);
        var message = Text(Required(form, "msg", "Write the message"), "message", MaxNotificationLength);
        var role = orgs.StoreOf(db, account);
        if (role is not { IsAdmin: true })
            throw ApiException.Forbidden("Only a store's administrator can notify its dealers");
        var sent = notifications.Push(db, account, role.Org, message, Field(form, "platform"));
        if (sent == 0) throw ApiException.Conflict("Your store has no dealers to notify", "no_dealers");
        db.Commit();
        var desc = $"Sent to {sent} dealers";
        return new PushNotificationResponse { Status = "100", Desc = desc, Message = desc };
    }

    private GetNotificationResponse GetNotification(IFormCollection query)
    {
        using var db = database.Open();
        var account = accounts.Authenticate(db, query);
        OwnStore(account, query);
        var role = orgs.StoreOf(db, account);
        var latest = role == null ? null : notifications.Latest(db, role.Org);
        return new GetNotificationResponse
        {
            Status = "200",
            Sno = latest?.SenderSno ?? "",
            Name = latest?.SenderStoreName ?? "",
            NotificationId = latest?.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "",
            Notification = latest?.Message ?? "",
        };
    }

    /// <summary>Unknown routes and wrong methods answer in the same JSON form as everything else.</summary>
    public static Task WriteBareStatus(HttpContext ctx)
    {
        var status = ctx.Response.StatusCode;
        var reply = new ResponseBase();
        var (message, code) = status switch
        {
            404 => ("Unknown request", "not_found"),
            405 => ("This request must be sent another way (POST or GET)", "method_not_allowed"),
            413 => ("The request is too large", "too_large"),
            _ => ("The request was refused", "refused"),
        };
        reply.Refuse(status, message, code);
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return ctx.Response.WriteAsync(JsonSerializer.Serialize(reply, Json));
    }

    public static void AddServices(IServiceCollection services)
    {
        services.AddSingleton<OrgStore>();
        services.AddSingleton<Notifications>();
        services.AddSingleton<TextCodes>();
        services.AddSingleton<AccountStore>();
        services.AddSingleton<WebApi>();
    }
}
