using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Pivra.Engine;

/// <summary>
/// Internet reachability as the system reads it: via the local area network while any non-loopback
/// network interface is up, not reachable otherwise. Results are kept for a second, so reading it
/// every frame costs nothing.
/// </summary>
public sealed class NetworkReachability
{
    private static readonly NetworkReachability Shared = new(ProbeInterfaces, () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);

    private readonly Func<InternetReachability> _probe;
    private readonly Func<double> _now;
    private readonly object _gate = new();
    private double _probedAt = double.NegativeInfinity;
    private InternetReachability _last;

    /// <param name="probe">Reads the interfaces; called at most once per <see cref="CacheSeconds"/>.</param>
    /// <param name="now">Monotonic seconds.</param>
    public NetworkReachability(Func<InternetReachability> probe, Func<double> now)
    {
        _probe = probe;
        _now = now;
    }

    public static double CacheSeconds => 1.0;

    /// <summary>The process-wide reachability, suitable for <see cref="PlatformContext.Reachability"/>.</summary>
    public static InternetReachability Current() => Shared.Read();

    public InternetReachability Read()
    {
        lock (_gate)
        {
            var now = _now();
            if (now - _probedAt >= CacheSeconds)
            {
                _last = _probe();
                _probedAt = now;
            }

            return _last;
        }
    }

    /// <summary>Reachable when one interface other than loopback is up.</summary>
    public static InternetReachability Classify(IEnumerable<(NetworkInterfaceType Type, OperationalStatus Status)> interfaces) =>
        interfaces.Any(i => i.Type != NetworkInterfaceType.Loopback && i.Status == OperationalStatus.Up)
            ? InternetReachability.ReachableViaLocalAreaNetwork
            : InternetReachability.NotReachable;

    private static InternetReachability ProbeInterfaces()
    {
        try
        {
            return Classify(NetworkInterface.GetAllNetworkInterfaces().Select(n => (n.NetworkInterfaceType, n.OperationalStatus)));
        }
        catch (NetworkInformationException)
        {
            return InternetReachability.NotReachable;
        }
    }
}
