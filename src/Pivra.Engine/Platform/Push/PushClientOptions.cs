namespace Pivra.Engine;

/// <summary>Where and how the push client connects.</summary>
public sealed class PushClientOptions
{
    /// <summary>Base address of the push service (http or https), without a trailing slash.</summary>
    public required string Server { get; init; }

    /// <summary>The publisher's application id, a canonical UUID.</summary>
    public required string AppId { get; init; }

    /// <summary>This device's id, 1 to 200 characters, the same on every start.</summary>
    public required string Device { get; init; }

    public int MaxLineBytes { get; init; } = 32 * 1024;

    public int MaxEventBytes { get; init; } = 32 * 1024;

    /// <summary>Bound on the register answer's body.</summary>
    public int MaxAnswerBytes { get; init; } = 4096;

    /// <summary>The stream is taken for dead after this long without a byte (the server sends keep-alives every 15 s).</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(45);

    public TimeSpan InitialBackoff { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Fraction by which a wait may be shortened at random.</summary>
    public double BackoffJitter { get; init; } = 0.2;
}
