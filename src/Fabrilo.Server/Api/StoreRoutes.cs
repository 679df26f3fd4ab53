using System.Globalization;
using Fabrilo.Server.Accounts;
using Fabrilo.Server.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using static Fabrilo.Server.Api.Validation;

namespace Fabrilo.Server.Api;

// Temporary credentials of the object store, one library and one direction each.
internal sealed partial class WebApi
{
    public const string ReadAuthorityRoute = "api/v2/oss/getReadAuthority";
    public const string WriteAuthorityRoute = "api/v2/oss/getWriteAuthority";

    private static void MapStoreRoutes(RouteGroupBuilder signedIn)
    {
        // The handler needs the request too: the store's address is the one the client reached.
        MapPost<SyncRemoteResRep>(signedIn, ReadAuthorityRoute,
            (api, form, ctx) => Task.FromResult(api.StoreAuthority(ctx, form, SignInFilter.AccountOf(ctx), StoreAccess.Read)));
        MapPost<SyncRemoteResRep>(signedIn, WriteAuthorityRoute,
            (api, form, ctx) => Task.FromResult(api.StoreAuthority(ctx, form, SignInFilter.AccountOf(ctx), StoreAccess.Write)));
    }

    /// <summary>Writing: the own library only. Reading: the own library, the shared resource pack and those of
    /// the stores up the organisation tree.</summary>
    private SyncRemoteResRep StoreAuthority(HttpContext ctx, IFormCollection form, Account account, StoreAccess access)
    {
        var owner = Required(form, "sno", "Name the library (sno)");
        if (!Secrets.IsOwnerKey(owner)) throw ApiException.BadRequest("This is not a library's key", "bad_sno");
        bool allowed;
        using (var db = database.Open())
            allowed = access == StoreAccess.Write
                ? owner == account.Sno
                : owner == account.Sno || owner == Secrets.SystemOwnerKey || orgs.ReadableLibraries(db, account).Contains(owner);
        if (!allowed)
        {
            mLog.LogInformation("{Name} refused {Access} credentials for {Owner}", account.Name, access, owner);
            throw ApiException.Forbidden(access == StoreAccess.Write
                ? "You can upload to your own library only"
                : "You can download your own library and those of the stores you deal for only");
        }
        var issued = storeCredentials.Issue(owner, access, StoreProtocol.Bucket, TimeSpan.FromMinutes(options.Limits.StoreCredentialMinutes));
        var request = ctx.Request;
        return new SyncRemoteResRep
        {
            Message = "Credentials until " + issued.Expires.ToString("u", CultureInfo.InvariantCulture),
            AccessKeyId = issued.AccessKeyId,
            AccessKeySecret = issued.AccessKeySecret,
            StsToken = issued.SecurityToken,
            // The store answers on the address the client reached the web API by.
            Endpoint = mAddresses.SchemeOf(ctx) + "://" + request.Host.Value,
            Bucket = StoreProtocol.Bucket,
        };
    }
}
