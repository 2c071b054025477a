using System.Net;
using System.Net.Sockets;

namespace Portemina.Server;

/// <summary>
/// The client a limit counts: its IPv4 address, or the /64 network of its IPv6 address (one machine can hold a whole
/// /64 of addresses, and is one client however many of them it uses).
/// </summary>
public static class ClientAddress
{
    public static IPAddress Key(IPAddress? address)
    {
        if (address is null)
            return IPAddress.None;
        if (address.IsIPv4MappedToIPv6)
            return address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address;
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }
}
