using System.CommandLine;
using Pivra.Bench;
using Pivra.Cli;

var benchmarks = typeof(IBenchmark).Assembly.GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name)
    .ToArray();

var root = new RootCommand("Benchmarks; each prints its figures beside the machine's cores and load.");
foreach (var benchmark in benchmarks)
{
    // A benchmark reads its own options ("--demo", sizes), so the words after its name go to it as they are.
    var command = new Command(benchmark.Name, benchmark.Description) { TreatUnmatchedTokensAsErrors = false };
    command.SetAction(result => benchmark.Run([.. result.UnmatchedTokens]));
    root.Add(command);
}

var all = new Command("all", "run every benchmark (the long ones at a quick size), then print one table of figures, peers and goals");
all.SetAction(_ =>
{
    var worst = 0;
    foreach (var b in benchmarks)
    {
        Console.WriteLine();
        Console.WriteLine($"== {b.Name} {string.Join(' ', b.QuickArgs)}");
        int exit;
        try
        {
            exit = b.Run(b.QuickArgs);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"{b.Name} failed: {e}");
            exit = 1;
        }

        // A benchmark that failed shows in the table as such rather than by its missing rows.
        if (exit != 0)
        {
            BenchTable.Add(new BenchFigure(b.Name, "exit code of the run", exit, "", "-", GoalKind.AtMost, 0));
        }

        worst = Math.Max(worst, exit);
    }

    Console.WriteLine();
    Console.WriteLine(BenchTable.Markdown());
    return worst;
});
root.Add(all);
return Programs.Run(root, args, program: "Pivra.Bench");
