namespace Plax.Engine.Web;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>The device's network reachability; the host (or a test) decides it.</summary>
public sealed class NetworkStatus
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public bool IsReachable => Reachability != NetworkReachability.NotReachable;
}
