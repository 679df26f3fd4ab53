/*
 * Reads the route table of the running server and checks that access rules hold for what is really
 * mapped, not for a hand-kept list. Routes() supplies method and path pairs; one test compares
 * them with WebApi.PublicRoutes, another calls the remaining ones with bad credentials. The
 * derived class at the end repeats the tests under the IOnPostgres marker.
 */
using Fabrilo.Server.Api;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Fabrilo.Server.Tests;

/// <summary>
/// Every route the running server maps is either one of the public routes or refuses a request that is not
/// signed in, before its handler runs. A route added outside the signed-in group fails here.
/// </summary>
public class RouteProtectionTests : SeededServerTests
{
    IReadOnlyList<(string Method, string Route)> Routes()
    {
        var sources = mServer.Server.Services.GetServices<EndpointDataSource>();
        // An endpoint without method metadata is listed as both GET and POST. The leading slash is
        // cut so that paths compare equal to the entries of PublicRoutes.
        return sources.SelectMany(s => s.Endpoints).OfType<RouteEndpoint>()
            .SelectMany(e => (e.Metadata.GetMetadata<HttpMethodMetadata>()?.HttpMethods ?? ["GET", "POST"])
                .Select(m => (m, e.RoutePattern.RawText!.TrimStart('/'))))
            .ToList();
    }

    [BackendFact]
    public void ThePublicRoutesAreMappedAndAreTheOnlyOpenOnes()
    {
        var routes = Routes();
        // Intersect drops duplicates, so a public route mapped for two methods still counts once.
        Assert.Equal(WebApi.PublicRoutes.Order(), routes.Select(r => r.Route).Intersect(WebApi.PublicRoutes).Order());
        // Guards the next test, which would pass without checking anything if the route list came
        // back empty.
        Assert.True(routes.Count > WebApi.PublicRoutes.Length + 8, "the server maps fewer routes than expected: " + routes.Count);
    }

    [BackendFact]
    public async Task EveryOtherRouteRefusesARequestWithoutAValidSignIn()
    {
        var demo = await mServer.SignInAsync("demo");
        var open = new List<string>();
        foreach (var (method, route) in Routes().Where(r => !WebApi.PublicRoutes.Contains(r.Route)))
        {
            (string, string)[][] attempts =
            [
                [],
                [("account", demo.Account)],
                [("account", demo.Account), ("token", demo.Token + "x")],
                [("account", "someone-else"), ("token", demo.Token)],
            ];
            // The attempts are no fields, an account without a token, a token with one character
            // too many, and a valid token under another account's name.
            foreach (var fields in attempts)
            {
                var reply = method == "GET"
                    ? await mServer.GetAsync(route + "?" + string.Join('&', fields.Select(f => f.Item1 + "=" + Uri.EscapeDataString(f.Item2))))
                    : await mServer.PostAsync(route, fields);
                // Failures are collected, so one run names all open routes instead of stopping at
                // the first.
                if (reply.Status != 401 || reply.Success)
                    open.Add($"{method} {route} with [{string.Join(", ", fields.Select(f => f.Item1))}]: {reply.Status}");
            }
        }
        Assert.Empty(open);
    }

    [BackendFact]
    public async Task ARefusalBeforeTheHandlerHasTheShapeOfTheRoutesReply()
    {
        var reply = await mServer.PostAsync("api/v2/account/parentSon");
        Assert.Equal(401, reply.Status);
        Assert.Equal("not_signed_in", reply.Error);
        // The organisation reply's own fields are there, as the handler's refusals have them.
        Assert.True(reply.Json.TryGetProperty("authority", out _), reply.Json.ToString());
    }
}

public sealed class RouteProtectionTestsOnPostgres : RouteProtectionTests, IOnPostgres;
