namespace OreIsles.Game.Platform;

/// <summary>How the device could reach the network, if at all.</summary>
public enum NetworkReachability { NotReachable, ViaCarrierDataNetwork, ViaLocalAreaNetwork }

/// <summary>The device's network reachability, asked at the moment an event is built.</summary>
public interface INetworkReachability
{
    NetworkReachability Reachability { get; }
}
