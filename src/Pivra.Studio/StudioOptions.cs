namespace Pivra.Studio;

/// <summary>How a studio server starts: where it keeps its state, where it listens, what it seeds from.</summary>
public sealed class StudioOptions
{
    /// <summary>Directory of the server's state (database, server key, hosted files); created when missing.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>Listening address; port 0 picks a free port, read back from <see cref="StudioHost.BaseUrl"/>.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Demo content folder that seeds an empty data directory on its first start.</summary>
    public string? DemoContentDir { get; set; }

    /// <summary>Key for target management; when null, one is generated once and kept in the data directory.</summary>
    public string? ServerKey { get; set; }

    /// <summary>Newest comments one answer of the comments and likes service carries.</summary>
    public int CommentsPerAnswer { get; set; } = Social.StudioApiEndpoints.DefaultCommentsPerAnswer;

    /// <summary>Recognition queries decoded and matched at once; about one a core.</summary>
    public int MaxConcurrentQueries { get; set; } = Environment.ProcessorCount;

    /// <summary>Queries that may wait for a slot when all are taken; later ones are refused with 503.</summary>
    public int MaxWaitingQueries { get; set; } = 2 * Environment.ProcessorCount;

    /// <summary>How long a query waits for a slot before it is refused with 503.</summary>
    public TimeSpan MaxQueryWait { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>How often an open push stream carries a keepalive comment.</summary>
    public TimeSpan PushKeepAliveInterval { get; set; } = Push.PushStreams.DefaultKeepAliveInterval;

    /// <summary>Told how the start-up's long work (seeding, building the recognition index) gets on; null for nobody.</summary>
    public IProgress<Pivra.Cli.WorkStep>? Progress { get; set; }

    /// <summary>Stop on Ctrl+C and SIGTERM (the program's own process); off when embedded in another program.</summary>
    public bool HandleProcessSignals { get; set; }
}
