using Fabrilo.Server.Accounts;
using Fabrilo.Server.Data;
using Microsoft.AspNetCore.Http;

namespace Fabrilo.Server.Api;

/// <summary>
/// Checks the request's "account" and "token" (form fields, or query values of a GET) before any handler of the
/// signed-in group runs; an unsigned or expired request is refused with 401 and never reaches the handler.
/// </summary>
internal sealed class SignInFilter(Database database, AccountStore accounts, WebApi api) : IEndpointFilter
{
    private const string AccountKey = "Fabrilo.SignedInAccount";

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var ctx = context.HttpContext;
        try
        {
            var fields = await WebApi.FieldsOf(ctx);
            using var db = database.Open();
            ctx.Items[AccountKey] = accounts.Authenticate(db, fields);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            var shape = ctx.GetEndpoint()?.Metadata.GetMetadata<WebApi.ReplyShape>()?.Type ?? typeof(ResponseBase);
            return api.Refusal(ctx, shape, e);
        }
        return await next(context);
    }

    /// <summary>The account the filter signed in. A handler mapped outside the group has none: that is a bug, answered with 500.</summary>
    public static Account AccountOf(HttpContext ctx) =>
        ctx.Items[AccountKey] as Account
        ?? throw new InvalidOperationException($"{ctx.Request.Path} asks for the signed-in account but is not in the signed-in group");
}
