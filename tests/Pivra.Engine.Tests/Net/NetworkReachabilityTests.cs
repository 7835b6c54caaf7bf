/*
 * Checks how a machine's network interfaces are reduced to one reachability value and how that
 * value is cached. Classify is tested on lists of type and status pairs; the cache is tested with
 * a probe and a clock supplied by the test, so no real time passes. The last test compares
 * Platform with the real interfaces.
 */
using System.Net.NetworkInformation;
using Pivra.Engine;
using Pivra.Engine.Tests.Core;

namespace Pivra.Engine.Tests.Net;

public sealed class NetworkReachabilityTests
{
    /// <summary>
    /// An empty list and a dormant Wi-Fi interface both count as not reachable: the status must be
    /// exactly Up.
    /// </summary>
    public static TheoryData<(NetworkInterfaceType, OperationalStatus)[], InternetReachability> Interfaces => new()
    {
        { [], InternetReachability.NotReachable },
        { [(NetworkInterfaceType.Loopback, OperationalStatus.Up)], InternetReachability.NotReachable },
        { [(NetworkInterfaceType.Loopback, OperationalStatus.Up), (NetworkInterfaceType.Ethernet, OperationalStatus.Down)], InternetReachability.NotReachable },
        { [(NetworkInterfaceType.Wireless80211, OperationalStatus.Dormant)], InternetReachability.NotReachable },
        { [(NetworkInterfaceType.Loopback, OperationalStatus.Up), (NetworkInterfaceType.Ethernet, OperationalStatus.Up)], InternetReachability.ReachableViaLocalAreaNetwork },
        { [(NetworkInterfaceType.Wireless80211, OperationalStatus.Up)], InternetReachability.ReachableViaLocalAreaNetwork },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void Only_a_non_loopback_interface_that_is_up_makes_the_network_reachable(
        (NetworkInterfaceType, OperationalStatus)[] interfaces, InternetReachability expected) =>
        Assert.Equal(expected, NetworkReachability.Classify(interfaces));

    [Fact]
    public void Reads_within_a_second_reuse_the_last_probe()
    {
        var now = 10.0;
        var probes = 0;
        var answer = InternetReachability.ReachableViaLocalAreaNetwork;
        // Both lambdas capture the locals, so changing answer or now below changes what the next
        // Read sees.
        var reachability = new NetworkReachability(() => { probes++; return answer; }, () => now);

        Assert.Equal(InternetReachability.ReachableViaLocalAreaNetwork, reachability.Read());
        answer = InternetReachability.NotReachable;
        now += 0.5;
        Assert.Equal(InternetReachability.ReachableViaLocalAreaNetwork, reachability.Read());
        Assert.Equal(1, probes);
        // The clock goes 10.0, 10.5, 11.0. At an age of 0.5 s the old answer is returned although
        // the probe's has changed; at exactly 1 s the probe runs again.
        now += 0.5;
        Assert.Equal(InternetReachability.NotReachable, reachability.Read());
        Assert.Equal(2, probes);
    }

    [Fact]
    public void The_platform_reads_the_machine_interfaces_by_default()
    {
        using var t = new TestWorld();
        // The expected value is worked out from the live interfaces, so the test holds with or
        // without a network.
        var machine = NetworkReachability.Classify(
            NetworkInterface.GetAllNetworkInterfaces().Select(n => (n.NetworkInterfaceType, n.OperationalStatus)));
        Assert.Equal(machine, Platform.InternetReachability);
    }
}
