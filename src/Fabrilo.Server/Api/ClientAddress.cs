using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http;

namespace Fabrilo.Server.Api;

/// <summary>Who is asking, as the limits count them.</summary>
internal sealed class ClientAddress
{
    private readonly List<IPNetwork> mTrusted = [];

    /// <summary>The reverse proxies whose X-Forwarded-For is believed, as addresses or networks ("10.0.0.0/24");
    /// loopback always is.</summary>
    public ClientAddress(ServerOptions options)
    {
        foreach (var entry in options.TrustedProxies)
        {
            var text = entry.Trim();
            if (text.Length == 0) continue;
            if (IPAddress.TryParse(text, out var single)) mTrusted.Add(new IPNetwork(single, single.AddressFamily == AddressFamily.InterNetwork ? 32 : 128));
            else if (IPNetwork.TryParse(text, out var network)) mTrusted.Add(network);
            else throw new ArgumentException($"The trusted proxy '{text}' is neither an address nor a network such as 10.0.0.0/24");
        }
    }

    private bool Trusted(IPAddress ip)
    {
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        return IPAddress.IsLoopback(ip) || mTrusted.Any(n => n.Contains(ip));
    }

    /// <summary>How the client reached us: behind a trusted proxy that ended TLS, the scheme it names.</summary>
    public string SchemeOf(HttpContext ctx)
    {
        if (!Trusted(ctx.Connection.RemoteIpAddress ?? IPAddress.None)) return ctx.Request.Scheme;
        var forwarded = ctx.Request.Headers["X-Forwarded-Proto"].ToString().Split(',')[^1].Trim().ToLowerInvariant();
        return forwarded is "https" or "http" ? forwarded : ctx.Request.Scheme;
    }

    /// <summary>
    /// The peer's address; behind trusted proxies, the address the nearest untrusted hop gave them, read from the
    /// right of X-Forwarded-For (anyone else could write anything there, and a client's own entries come first).
    /// An IPv6 client owns a whole /64, so that is what counts.
    /// </summary>
    public string Of(HttpContext ctx)
    {
        var ip = ctx.Connection.RemoteIpAddress ?? IPAddress.None;
        if (Trusted(ip) && ctx.Request.Headers["X-Forwarded-For"].ToString() is { Length: > 0 } forwarded)
        {
            var hops = forwarded.Split(',', StringSplitOptions.TrimEntries);
            for (var i = hops.Length - 1; i >= 0; i--)
            {
                if (!IPAddress.TryParse(hops[i], out var hop)) break;
                ip = hop;
                if (!Trusted(hop)) break;
            }
        }
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily != AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(ip)) return ip.ToString();
        var bytes = ip.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
