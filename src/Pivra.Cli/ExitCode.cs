namespace Pivra.Cli;

/// <summary>What every program of ours exits with, so scripts can tell a bad call from a failed run.</summary>
public static class ExitCode
{
    public const int Ok = 0;

    /// <summary>The work was tried and failed: unreadable input, a refused bundle, a server that cannot start.</summary>
    public const int Failed = 1;

    /// <summary>The command line was wrong: an unknown option, a missing or bad value. Nothing was done.</summary>
    public const int Usage = 2;
}
