/*
 * Network states that IDeviceFacts reports through Reachability.
 */
namespace Varnik.Client.Seams;

/// <summary>
/// An unset value reads as NotReachable (0).
/// </summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrier, ReachableViaLocalArea }
