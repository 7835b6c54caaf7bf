using System.Globalization;
using Pivra.Fuzz;

const string Usage = """
    usage: Pivra.Fuzz list
           Pivra.Fuzz afl <target>                      run under afl-fuzz (instrumented build, input on stdin)
           Pivra.Fuzz run <target> [--mutations N] [--seed S] [--seconds T] [--corpus DIR] [--save DIR]
                                                        in-process: the seeds, then N mutated inputs
           Pivra.Fuzz replay <target> <file-or-folder>... runs saved inputs, prints what each did
    """;

if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine(Usage);
    return args.Length == 0 ? 2 : 0;
}

try
{
    switch (args[0])
    {
        case "list":
            foreach (var t in FuzzTargets.All)
            {
                Console.WriteLine($"{t.Name,-12} {t.Description}");
            }

            return 0;
        case "afl" when args.Length == 2:
            var aflTarget = FuzzTargets.Get(args[1]);
            SharpFuzz.Fuzzer.OutOfProcess.Run(stream =>
            {
                using var buffer = new MemoryStream();
                stream.CopyTo(buffer);
                aflTarget.Feed(buffer.ToArray());
            });
            return 0;
        case "run" when args.Length >= 2:
            return RunCampaign(FuzzTargets.Get(args[1]), args[2..]);
        case "replay" when args.Length >= 3:
            return Replay(FuzzTargets.Get(args[1]), args[2..]);
        default:
            Console.Error.WriteLine(Usage);
            return 2;
    }
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

static int RunCampaign(FuzzTarget target, string[] options)
{
    var (mutations, seed, seconds, corpus, save) = (10_000, 1, 60.0, (string?)null, (string?)null);
    for (var i = 0; i + 1 < options.Length; i += 2)
    {
        switch (options[i])
        {
            case "--mutations": mutations = int.Parse(options[i + 1], CultureInfo.InvariantCulture); break;
            case "--seed": seed = int.Parse(options[i + 1], CultureInfo.InvariantCulture); break;
            case "--seconds": seconds = double.Parse(options[i + 1], CultureInfo.InvariantCulture); break;
            case "--corpus": corpus = options[i + 1]; break;
            case "--save": save = options[i + 1]; break;
            default: throw new ArgumentException($"unknown option {options[i]}");
        }
    }

    var report = FuzzCampaign.Run(target, FuzzTargets.Seeds(target.Name, corpus), mutations, seed, TimeSpan.FromSeconds(seconds), TimeSpan.FromSeconds(10));
    Console.WriteLine(report);
    if (save is not null)
    {
        Directory.CreateDirectory(save);
        foreach (var finding in report.Findings)
        {
            File.WriteAllBytes(Path.Combine(save, $"{target.Name}-{Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData(finding.Input))[..12]}"), finding.Input);
        }
    }

    return report.Findings.Count == 0 ? 0 : 1;
}

static int Replay(FuzzTarget target, string[] paths)
{
    var files = paths.SelectMany(p => Directory.Exists(p) ? Directory.GetFiles(p).Order(StringComparer.Ordinal).ToArray() : new[] { p }).ToArray();
    var failed = 0;
    using var runner = new FuzzRunner(target);
    foreach (var file in files)
    {
        if (runner.IsSpent)
        {
            Console.WriteLine($"{file}: not run (an earlier input hung)");
            continue;
        }

        var (outcome, what) = runner.Run(File.ReadAllBytes(file), TimeSpan.FromSeconds(10));
        failed += outcome is FuzzOutcome.Finding or FuzzOutcome.Hang ? 1 : 0;
        Console.WriteLine($"{file}: {outcome}{(what.Length > 0 ? " — " + what : "")}");
    }

    return failed == 0 ? 0 : 1;
}
