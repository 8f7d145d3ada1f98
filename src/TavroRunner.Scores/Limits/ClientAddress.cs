using System.Net;
using System.Net.Sockets;

namespace TavroRunner.Scores.Limits;

internal static class ClientAddress
{
    /// <summary>The client a request counts against: its IPv4 address, or the /64 network of an IPv6 one, since one
    /// household or server is handed a whole /64 and could otherwise take a fresh address for every request.</summary>
    public static string Key(IPAddress? address)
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
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return $"{new IPAddress(bytes)}/64";
    }
}
