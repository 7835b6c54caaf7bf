/*
 * Names the network states that PlatformContext.Reachability reports through Platform.
 */
namespace Pivra.Engine;

public enum InternetReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
