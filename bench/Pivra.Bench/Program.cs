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
    }

    return args.Length == 0 ? 0 : 2;
}

return benchmarks.First(b => b.Name == args[0]).Run(args[1..]);
