namespace Pivra.Bench;

/// <summary>
/// Figures recorded by the benchmarks of this run; `all` prints them as one table at the end. Each benchmark
/// still prints its own lines as it goes.
/// </summary>
public static class BenchTable
{
    private static readonly List<BenchFigure> Figures = [];

    public static IReadOnlyList<BenchFigure> Recorded => Figures;

    /// <summary>The machine's state printed beside every figure: cores and load average.</summary>
    public static string Machine =>
        $"cores {Environment.ProcessorCount}, load {string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3))}";

    public static void Add(BenchFigure figure)
    {
        lock (Figures)
        {
            Figures.Add(figure);
        }

        Console.WriteLine($"  {figure.Figure}: {figure.Value:0.###} {figure.Unit} (peer: {figure.Peer}; goal {figure.GoalText}; {(figure.Met ? "met" : "NOT met")}) [{Machine}]");
    }

    /// <summary>The table as Markdown, one row a figure.</summary>
    public static string Markdown()
    {
        var lines = new List<string>
        {
            $"{DateTime.UtcNow:yyyy-MM-dd}, {Machine}",
            "",
            "| benchmark | figure | value | peer | goal | met |",
            "|---|---|---|---|---|---|",
        };
        lock (Figures)
        {
            lines.AddRange(Figures.Select(f =>
                $"| {f.Benchmark} | {f.Figure} | {f.Value:0.###} {f.Unit} | {f.Peer} | {f.GoalText} | {(f.Kind == GoalKind.None ? "-" : f.Met ? "yes" : "no")} |"));
        }

        return string.Join('\n', lines);
    }
}
