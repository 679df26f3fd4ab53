/*
 * Lets a store change its details, send a message to its dealers and fetch the latest one. Each
 * handler opens its own connection and calls OwnStore before it reads or changes store data, so
 * the form's sno has to be that of the signed-in account. The two posts work in a transaction and
 * commit last, so a refusal on the way saves nothing. GetNotification only reads and needs no
 * transaction.
 */
using Fabrilo.Server.Accounts;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using static Fabrilo.Server.Api.Validation;

namespace Fabrilo.Server.Api;

// The notification service: a store's details, and the messages its administrator sends to its dealers.
internal sealed partial class WebApi
{
    private static void MapNotificationRoutes(RouteGroupBuilder signedIn)
    {
        SignedPost<ModifyInfoRep>(signedIn, "service/api/v1/modifyInfo", (api, form, account) => Task.FromResult(api.ModifyInfo(form, account)));
        SignedPost<PushNotificationResponse>(signedIn, "service/api/v1/pushNotification", (api, form, account) => Task.FromResult(api.PushNotification(form, account)));
        // The latest notification is a GET: its account and token come in the query.
        signedIn.MapGet("service/api/v1/getNotification", (HttpContext ctx, WebApi api) =>
                Answer<GetNotificationResponse>(ctx, api, () => Task.FromResult(QueryForm(ctx)),
                    form => Task.FromResult(api.GetNotification(form, SignInFilter.AccountOf(ctx)))))
            .WithMetadata(new ReplyShape(typeof(GetNotificationResponse)));
    }

    /// <summary>
    /// Refuses by exception and returns nothing, so callers simply go on after it. The comparison
    /// is ordinal: an account with the key "AB1" is refused when the form says "ab1".
    /// </summary>
    private static void OwnStore(Account account, IFormCollection form)
    {
        if (Required(form, "sno", "Name the store (sno)") != account.Sno)
            throw ApiException.Forbidden("You can act for your own store only");
    }

    /// <summary>
    /// An empty field becomes null and skips the text check, so UpdateProfile is never handed an
    /// empty string from here. The last argument is the name used for the field when its text is
    /// refused.
    /// </summary>
    private static string? Optional(IFormCollection form, string key, string what)
    {
        var value = Field(form, key);
        return value.Length == 0 ? null : Text(value, what);
    }

    private ModifyInfoRep ModifyInfo(IFormCollection form, Account account)
    {
        using var db = database.Open();
        db.Begin();
        OwnStore(account, form);
        var updated = accounts.UpdateProfile(db, account,
            Optional(form, "name", "store name"), Optional(form, "tel", "telephone"),
            Optional(form, "addr", "address"), Optional(form, "contacts", "contact"));
        db.Commit();
        // The reply is filled from the account UpdateProfile returned, not from the one signed in
        // with, so it shows the details as they are after the change.
        return new ModifyInfoRep
        {
            Status = 200, Message = "Store details saved", Desc = "Store details saved",
            Name = updated.StoreName, Tel = updated.Tel, Addr = updated.Addr, Contacts = updated.Contacts,
        };
    }

    private PushNotificationResponse PushNotification(IFormCollection form, Account account)
    {
        using var db = database.Open();
        db.Begin();
        OwnStore(account, form);
        var message = Text(Required(form, "msg", "Write the message"), "message", MaxNotificationLength);
        var role = orgs.StoreOf(db, account);
        // The pattern also matches a null role, so an account without a store is refused here and
        // role can be used without a check below.
        if (role is not { IsAdmin: true })
            throw ApiException.Forbidden("Only a store's administrator can notify its dealers");
        var sent = notifications.Push(db, account, role.Org, message, Field(form, "platform"));
        // The number of dealers is known only after Push has run. Throwing before the commit keeps
        // a message that reached nobody from being saved.
        if (sent == 0) throw ApiException.Conflict("Your store has no dealers to notify", "no_dealers");
        db.Commit();
        var desc = $"Sent to {sent} dealers";
        return new PushNotificationResponse { Status = "100", Desc = desc, Message = desc };
    }

    private GetNotificationResponse GetNotification(IFormCollection query, Account account)
    {
        using var db = database.Open();
        OwnStore(account, query);
        var role = orgs.StoreOf(db, account);
        // An account without a store and a store without messages end alike: latest is null, and
        // the reply has status "200" with empty fields rather than an error.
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
}
