using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http;

namespace Corsavel.Server.Hosting;

/// <summary>
/// Who sent a request, for the limits per client: the connection's address, or behind a trusted reverse proxy
/// the address the proxy names. An IPv6 client counts by its /64 network, since one household holds a whole one.
/// </summary>
public static class ClientAddresses
{
    public static string Of(HttpContext http) => Key(http.Connection.RemoteIpAddress);

    /// <summary>The key one client counts under: its IPv4 address, or its IPv6 /64 network.</summary>
    public static string Key(IPAddress? ip)
    {
        if (ip == null) return "unknown";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily != AddressFamily.InterNetworkV6) return ip.ToString();
        var bytes = ip.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    /// <summary>Takes the forwarded address only from the configured proxies; with none, the header is ignored.</summary>
    public static void UseTrustedProxies(WebApplication app, ServerOptions options)
    {
        if (options.TrustedProxies.Count == 0) return;
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        forwarded.KnownIPNetworks.Clear();
        forwarded.KnownProxies.Clear();
        foreach (var proxy in options.TrustedProxies)
        {
            forwarded.KnownProxies.Add(IPAddress.TryParse(proxy, out var ip)
                ? ip
                : throw new FormatException($"TrustedProxies: \"{proxy}\" is not an IP address"));
        }
        app.UseForwardedHeaders(forwarded);
    }
}
