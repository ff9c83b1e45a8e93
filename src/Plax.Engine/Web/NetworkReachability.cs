namespace Plax.Engine.Web;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }
