using System.Net;
using System.Net.Sockets;

namespace DeepDive.Leaderboard;

/// <summary>The names of the limits' buckets: one per client address and one per player.</summary>
public static class LimitBuckets
{
    public static string Player(string playerId) => "p:" + playerId;

    /// <summary>An IPv4 address as it is; an IPv6 one by its /64, which one home or phone gets whole (a fresh address per post is free there).</summary>
    public static string Address(IPAddress? address)
    {
        if (address == null) return "a:unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            byte[] bytes = address.GetAddressBytes();
            Array.Clear(bytes, 8, 8);
            address = new IPAddress(bytes);
        }
        return "a:" + address;
    }
}
