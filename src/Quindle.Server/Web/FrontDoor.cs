using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;

namespace Quindle.Server.Web;

/// <summary>
/// What every request goes through before its route is chosen: the caller's address as the
/// trusted proxies forward it, and HEAD answered as GET without a body.
/// </summary>
internal static class FrontDoor
{
    private const string PeerItem = "Quindle.Peer";

    /// <summary>Adds the steps, then routing, so that a HEAD finds the GET routes.</summary>
    public static void Use(WebApplication app, RegionRules region)
    {
        if (region.TrustedProxies.Count > 0)
        {
            // The peer as it connected, before a proxy's header replaces it: only a trusted peer's country header is believed.
            app.Use((context, next) =>
            {
                context.Items[PeerItem] = context.Connection.RemoteIpAddress;
                return next(context);
            });
            var forwarded = new ForwardedHeadersOptions
            {
                ForwardedHeaders = ForwardedHeaders.XForwardedFor,
                // Walks back through every trusted proxy in the header to the first address that is not one.
                ForwardLimit = null,
            };
            // Without this the loopback addresses would be believed too.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var network in region.TrustedProxies) forwarded.KnownIPNetworks.Add(network);
            app.UseForwardedHeaders(forwarded);
        }
        app.Use((context, next) =>
        {
            // Kestrel knows the request is a HEAD and sends no body, whatever the GET route writes.
            if (HttpMethods.IsHead(context.Request.Method)) context.Request.Method = HttpMethods.Get;
            return next(context);
        });
        app.UseRouting();
    }

    /// <summary>
    /// The address the request came from over TCP: the proxy, when there is one. Without trusted
    /// proxies no header replaces the connection's own address, so nothing is kept aside for it.
    /// </summary>
    public static IPAddress? Peer(HttpContext context) =>
        context.Items.TryGetValue(PeerItem, out var peer) ? peer as IPAddress : context.Connection.RemoteIpAddress;

    /// <summary>
    /// The key by which limits count a caller: its IPv4 address, or its IPv6 /64, which one
    /// subscriber usually holds whole and can walk through at will.
    /// </summary>
    public static string ClientKey(IPAddress? address)
    {
        if (address == null) return "unknown";
        address = ServerOptions.Normalize(address);
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        byte[] bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
