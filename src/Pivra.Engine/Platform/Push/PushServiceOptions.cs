namespace Pivra.Engine;

/// <summary>What the device's push service needs from the composition root.</summary>
public sealed class PushServiceOptions
{
    /// <summary>Base address of the push service, without a trailing slash.</summary>
    public required string Server { get; init; }

    /// <summary>This device's id, the same on every start.</summary>
    public required string Device { get; init; }

    /// <summary>Address of the session bus; null or empty when there is none.</summary>
    public string? BusAddress { get; init; } = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");

    /// <summary>The program's name as the desktop shows it on its notifications.</summary>
    public string AppName { get; init; } = "Pivra";

    public TimeSpan InitialBackoff { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromSeconds(60);

    public double BackoffJitter { get; init; } = 0.2;
}
