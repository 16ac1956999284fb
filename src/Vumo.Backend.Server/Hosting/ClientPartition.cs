using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Vumo.Backend.Server.Hosting;

/// <summary>
/// Which client a request counts against for rate limits and login lockouts. An IPv4 client is
/// its address; an IPv6 client is its /64 network, since one subscriber is usually handed a whole
/// /64 and could otherwise take a fresh address for every request.
/// </summary>
internal static class ClientPartition
{
    /// <summary>The partition key of a peer address ("unknown" when the transport gives none).</summary>
    public static string Of(IPAddress? address)
    {
        if (address is null)
        {
            return "unknown";
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }

        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes).ToString() + "/64";
    }

    /// <summary>The partition of the request's direct peer.</summary>
    public static string Of(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return Of(context.Connection.RemoteIpAddress);
    }

    /// <summary>Whole seconds to wait, at least one, as the Retry-After header wants them.</summary>
    public static string RetryAfterSeconds(TimeSpan wait)
        => Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
}
