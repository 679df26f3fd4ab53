using Microsoft.AspNetCore.Routing;

namespace Fabrilo.Server.Api;

// Routes the client knows but this server does not serve yet: panorama uploads.
// They are signed-in routes like the others, so nobody unsigned learns even that they exist.
internal sealed partial class WebApi
{
    public static readonly string[] ReservedRoutes = ["api/v1/panorama", "api/v1/panorama/cubemap2"];

    private static void MapReservedRoutes(RouteGroupBuilder signedIn)
    {
        SignedPost<UrlRep>(signedIn, ReservedRoutes[0], (_, _, _) => throw NotYet());
        SignedPost<UrlRep>(signedIn, ReservedRoutes[1], (_, _, _) => throw NotYet());
    }

    private static ApiException NotYet() => new(501, "This service is not available yet", "not_available");
}
