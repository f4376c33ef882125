using System.Net;

namespace Velmora.Server.Shared;

/// <summary>
/// The network a client address belongs to, for limits that one holder of many addresses must not multiply: an
/// IPv4 address counts by its /24 and an IPv6 one by its /64 (the prefixes are settings of each limit).
/// </summary>
public static class ClientNetwork
{
    public static IPAddress Of(IPAddress address, int ipv4Prefix = 24, int ipv6Prefix = 64)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        var bytes = address.GetAddressBytes();
        var prefix = bytes.Length == 4 ? Math.Clamp(ipv4Prefix, 0, 32) : Math.Clamp(ipv6Prefix, 0, 128);
        for (var bit = prefix; bit < bytes.Length * 8; bit++) bytes[bit / 8] &= (byte)~(0x80 >> (bit % 8));
        return new IPAddress(bytes);
    }
}
