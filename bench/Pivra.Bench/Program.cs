using Pivra.Bench;

var benchmarks = typeof(IBenchmark).Assembly.GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name)
    .ToArray();

if (args.Length == 0 || benchmarks.All(b => b.Name != args[0]))
{
    Console.WriteLine("usage: Pivra.Bench NAME [args]   (NAME 'all' runs every benchmark)");
    foreach (var b in benchmarks)
    {
        Console.WriteLine($"  {b.Name,-20} {b.Description}");
    }

    if (args.Length > 0 && args[0] == "all")
    {
        var worst = benchmarks.Select(b => b.Run([])).Max();
        Console.WriteLine();
        Console.WriteLine(BenchTable.Markdown());
        return worst;
    }

    return args.Length == 0 ? 0 : 2;
}

return benchmarks.First(b => b.Name == args[0]).Run(args[1..]);
