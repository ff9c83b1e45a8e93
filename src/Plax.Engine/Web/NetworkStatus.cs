namespace Plax.Engine.Web;

/// <summary>The device's network reachability; the host (or a test) decides it.</summary>
public sealed class NetworkStatus
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public bool IsReachable => Reachability != NetworkReachability.NotReachable;
}
