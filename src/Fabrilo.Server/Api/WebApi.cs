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

namespace Fabrilo.Server.Api;

/// <summary>The routes of the web API and of the notification service. Every request is a web form
/// (url-encoded or multipart), the latest-notification request a GET with query values; every reply
/// is one JSON object with "success" and "message", under a meaningful HTTP status.</summary>
/// <remarks>Only the routes in <see cref="PublicRoutes"/> are open. Every other route is mapped in the signed-in
/// group, whose <see cref="SignInFilter"/> checks the request's account and token before any handler runs.</remarks>
internal sealed partial class WebApi(Database database, AccountStore accounts, TextCodes codes, OrgStore orgs,
    Notifications notifications, Storage.StoreCredentials storeCredentials, ServerOptions options, ClientAddress addresses, ILogger<WebApi> log)
{
    private readonly ILogger mLog = log;
    private readonly ClientAddress mAddresses = addresses;

    private static readonly JsonSerializerOptions Json = new()
    {
        // Chinese store names stay readable in the reply.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    /// <summary>The routes anyone may call: signing in needs no sign-in, and a share link opens in any browser.</summary>
    public static readonly string[] PublicRoutes = [LoginRoute, RegisterRoute, ResetPasswordRoute, SendSmsRoute, .. Sharing.SharePages.Routes];

    public static void Map(IEndpointRouteBuilder app)
    {
        MapAccountRoutes(app);
        var signedIn = app.MapGroup("").AddEndpointFilter<SignInFilter>();
        MapOrganisationRoutes(signedIn);
        MapNotificationRoutes(signedIn);
        MapStoreRoutes(signedIn);
        MapShareRoutes(app, signedIn);
        Sharing.SharePages.Map(app);
    }

    private static void Post<T>(IEndpointRouteBuilder app, string route, Func<WebApi, IFormCollection, Task<T>> handler)
        where T : ResponseBase, new() =>
        MapPost<T>(app, route, (api, form, _) => handler(api, form));

    /// <summary>A route for signed-in users; the handler gets the account the group's filter found.</summary>
    private static void SignedPost<T>(RouteGroupBuilder signedIn, string route, Func<WebApi, IFormCollection, Account, Task<T>> handler)
        where T : ResponseBase, new() =>
        MapPost<T>(signedIn, route, (api, form, ctx) => handler(api, form, SignInFilter.AccountOf(ctx)));

    private static RouteHandlerBuilder MapPost<T>(IEndpointRouteBuilder app, string route, Func<WebApi, IFormCollection, HttpContext, Task<T>> handler)
        where T : ResponseBase, new() =>
        app.MapPost(route, (HttpContext ctx, WebApi api) => Answer(ctx, api, () => ReadForm(ctx), form => handler(api, form, ctx)))
            .WithMetadata(new ReplyShape(typeof(T)));

    private static async Task<IResult> Answer<T>(HttpContext ctx, WebApi api, Func<Task<IFormCollection>> read,
        Func<IFormCollection, Task<T>> handler) where T : ResponseBase, new()
    {
        try
        {
            var reply = await handler(await read());
            reply.Success = true;
            ServerTexts.Localize(ctx.Request, reply);
            return Reply(reply, StatusCodes.Status200OK);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return api.Refusal(ctx, typeof(T), e);
        }
    }

    /// <summary>The reply to a refused or failed request, in the shape of the route's own reply.</summary>
    internal IResult Refusal(HttpContext ctx, Type shape, Exception e)
    {
        var reply = (ResponseBase)Activator.CreateInstance(shape)!;
        if (e is ApiException refused)
        {
            reply.Refuse(refused.Status, ServerTexts.For(ctx.Request, refused.Message), refused.Code);
            if (refused.Status == 503) ctx.Response.Headers.RetryAfter = "2";
            return Reply(reply, refused.Status);
        }
        // The form is not logged: it may hold a password or a token.
        mLog.LogError(e, "{Path} failed", ctx.Request.Path);
        reply.Refuse(500, ServerTexts.For(ctx.Request, "The server could not answer this request"), "server_error");
        return Reply(reply, 500);
    }

    public static IResult Reply(ResponseBase reply, int status) =>
        Results.Text(JsonSerializer.Serialize(reply, reply.GetType(), Json), "application/json; charset=utf-8", null, status);

    /// <summary>The request's fields: the form of a POST, the query of a GET.</summary>
    internal static Task<IFormCollection> FieldsOf(HttpContext ctx) =>
        HttpMethods.IsGet(ctx.Request.Method) ? Task.FromResult(QueryForm(ctx)) : ReadForm(ctx);

    private static IFormCollection QueryForm(HttpContext ctx) =>
        new FormCollection(ctx.Request.Query.ToDictionary(q => q.Key, q => q.Value));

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
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw TooLarge(ctx);
        }
        // The form reader names a crossed limit only in its message ("... limit N exceeded").
        catch (InvalidDataException e) when (e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase)
                                             && e.Message.Contains("exceeded", StringComparison.OrdinalIgnoreCase))
        {
            throw TooLarge(ctx);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            throw BadRequestForm();
        }
    }

    /// <summary>A route with limits of its own may say what they are.</summary>
    internal sealed record TooLargeText(string Text);

    private static ApiException TooLarge(HttpContext ctx) =>
        new(StatusCodes.Status413PayloadTooLarge,
            ctx.GetEndpoint()?.Metadata.GetMetadata<TooLargeText>()?.Text ?? "The request is too large", "too_large");

    private static ApiException BadRequestForm() =>
        ApiException.BadRequest("The request must be a web form (url-encoded or multipart)", "not_a_form");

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

    /// <summary>The type of a route's reply, so that a refusal before its handler runs has the same shape.</summary>
    internal sealed record ReplyShape(Type Type);

    public static void AddServices(IServiceCollection services)
    {
        services.AddSingleton<OrgStore>();
        services.AddSingleton<Notifications>();
        services.AddSingleton<TextCodes>();
        services.AddSingleton<AccountStore>();
        services.AddSingleton<WebApi>();
        services.AddSingleton<Sharing.ShareStore>();
        services.AddSingleton<ClientAddress>();
    }
}
