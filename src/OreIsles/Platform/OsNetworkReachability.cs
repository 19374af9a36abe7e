using System.Net.NetworkInformation;
using OreIsles.Game.Platform;

namespace OreIsles.Launcher.Platform;

/// <summary>Reachability from the machine's network interfaces: any interface up other than loopback counts as a local network.</summary>
public sealed class OsNetworkReachability : INetworkReachability
{
    public NetworkReachability Reachability
    {
        get
        {
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                    if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                        return NetworkReachability.ViaLocalAreaNetwork;
            }
            catch (NetworkInformationException) { }
            return NetworkReachability.NotReachable;
        }
    }
}
