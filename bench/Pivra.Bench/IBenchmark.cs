namespace Pivra.Bench;

/// <summary>A benchmark run by name: `dotnet run -c Release --project bench/Pivra.Bench -- NAME [args]`.</summary>
public interface IBenchmark
{
    string Name { get; }

    string Description { get; }

    /// <summary>Runs and prints its figures; returns the process exit code.</summary>
    int Run(string[] args);

    /// <summary>The arguments `all` runs it with: a smaller size for the long ones, so the whole table comes in reasonable time.</summary>
    string[] QuickArgs => [];
}
