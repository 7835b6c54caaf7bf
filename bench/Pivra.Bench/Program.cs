/*
 * Finds the concrete IBenchmark classes in the bench's assembly by reflection, creates one of each
 * and makes it a subcommand, sorted by name, so a new benchmark needs a public parameterless
 * constructor and no registration here.
 */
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

var all = new Command("all", "run every benchmark, then print one table of figures, peers and goals");
all.SetAction(_ =>
{
    // Max runs the benchmarks one after another; one that returns 1 does not stop the next, yet
    // sets the exit code.
    var worst = benchmarks.Select(b => b.Run([])).Max();
    Console.WriteLine();
    Console.WriteLine(BenchTable.Markdown());
    return worst;
});
root.Add(all);
return Programs.Run(root, args, program: "Pivra.Bench");
