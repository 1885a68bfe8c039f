using System.Net.NetworkInformation;
using System.Net.Sockets;
using Varnik.Client.Seams;

namespace Varnik.Platform;

/// <summary>Whether the machine can reach a network, from its network interfaces.</summary>
public static class NetworkState
{
    /// <summary>
    /// Reachable when some interface other than loopback is up and holds an address that is not link-local;
    /// a mobile broadband interface counts as carrier data, anything else as local area.
    /// </summary>
    public static NetworkReachability GetReachability()
    {
        NetworkInterface[] interfaces;
        try { interfaces = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { return NetworkReachability.NotReachable; }

        bool carrier = false;
        foreach (var nic in interfaces)
        {
            if (!IsUsable(nic)) continue;
            if (nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2) { carrier = true; continue; }
            return NetworkReachability.ReachableViaLocalArea;
        }
        return carrier ? NetworkReachability.ReachableViaCarrier : NetworkReachability.NotReachable;
    }

    static bool IsUsable(NetworkInterface nic)
    {
        if (nic.OperationalStatus != OperationalStatus.Up) return false;
        if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) return false;
        try
        {
            foreach (var address in nic.GetIPProperties().UnicastAddresses)
            {
                var ip = address.Address;
                if (System.Net.IPAddress.IsLoopback(ip)) continue;
                if (ip.AddressFamily == AddressFamily.InterNetworkV6 && ip.IsIPv6LinkLocal) continue;
                if (ip.AddressFamily == AddressFamily.InterNetwork && ip.GetAddressBytes() is [169, 254, ..]) continue;
                return true;
            }
        }
        catch (NetworkInformationException) { }
        return false;
    }
}
