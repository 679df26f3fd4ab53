using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http;

namespace Fabrilo.Server.Api;

/// <summary>Who is asking, as the limits count them.</summary>
internal static class ClientAddress
{
    /// <summary>
    /// The peer's address; behind a proxy on this machine, the address the proxy added last to X-Forwarded-For
    /// (anyone else could write anything there). An IPv6 client owns a whole /64, so that is what counts.
    /// </summary>
    public static string Of(HttpContext ctx)
    {
        var ip = ctx.Connection.RemoteIpAddress ?? IPAddress.None;
        if (IPAddress.IsLoopback(ip) && ctx.Request.Headers["X-Forwarded-For"].ToString() is { Length: > 0 } forwarded
            && IPAddress.TryParse(forwarded.Split(',')[^1].Trim(), out var proxied))
            ip = proxied;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily != AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(ip)) return ip.ToString();
        var bytes = ip.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
