/*
 * Offers the fuzz targets on the command line: listing them, serving afl-fuzz, running a bounded
 * campaign and replaying saved inputs. The commands are built first, and the parsed one calls its
 * action, which looks the target up by name. A campaign goes through FuzzCampaign, while a replay
 * drives a FuzzRunner itself to print a line for each file. Both return 1 when an input faulted or
 * hung, otherwise 0.
 */
using System.CommandLine;
using Pivra.Cli;
using Pivra.Fuzz;

var targetName = new Argument<string>("target") { Description = "one of the targets 'list' names" };
// Rejects an unknown name while parsing, so the actions can call Get without meeting its
// ArgumentException.
targetName.Validators.Add(result =>
{
    var name = result.GetValueOrDefault<string>();
    if (FuzzTargets.All.All(t => t.Name != name))
    {
        result.AddError($"no fuzz target \"{name}\"; 'list' names them.");
    }
});

var list = new Command("list", "name the targets");
list.SetAction(_ =>
{
    foreach (var t in FuzzTargets.All)
    {
        Console.WriteLine($"{t.Name,-12} {t.Description}");
    }
});

var afl = new Command("afl", "run under afl-fuzz (instrumented build, input on stdin)") { targetName };
afl.SetAction(result =>
{
    var target = FuzzTargets.Get(result.GetValue(targetName)!);
    SharpFuzz.Fuzzer.OutOfProcess.Run(stream =>
    {
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        // The answer is dropped because taking and refusing are both fine here; only an escaping
        // exception marks a fault.
        target.Feed(buffer.ToArray());
    });
});

var mutations = new Option<int>("--mutations") { Description = "mutated inputs after the seeds", DefaultValueFactory = _ => 10_000 };
var seed = new Option<int>("--seed") { Description = "the mutator's seed", DefaultValueFactory = _ => 1 };
var seconds = new Option<double>("--seconds") { Description = "wall-clock cap of the campaign", DefaultValueFactory = _ => 60 };
var corpus = new Option<string?>("--corpus") { Description = "seed folder (default: the target's own corpus)", HelpName = "DIR" };
var save = new Option<string?>("--save") { Description = "folder to save findings into", HelpName = "DIR" };
var run = new Command("run", "in-process: the seeds, then N mutated inputs") { targetName, mutations, seed, seconds, corpus, save };
run.SetAction(result => RunCampaign(
    FuzzTargets.Get(result.GetValue(targetName)!), result.GetValue(mutations), result.GetValue(seed), result.GetValue(seconds), result.GetValue(corpus), result.GetValue(save)));

var inputs = new Argument<string[]>("inputs") { Description = "saved inputs: files or folders", Arity = ArgumentArity.OneOrMore };
var replay = new Command("replay", "run saved inputs, print what each did") { targetName, inputs };
replay.SetAction(result => Replay(FuzzTargets.Get(result.GetValue(targetName)!), result.GetValue(inputs)!));

var root = new RootCommand("Fuzzes the readers of outside bytes: pictures, bundles, zips, metadata, studio request bodies.") { list, afl, run, replay };
return Programs.Run(root, args, program: "Pivra.Fuzz");

static int RunCampaign(FuzzTarget target, int mutations, int seed, double seconds, string? corpus, string? save)
{
    // The corpus folder is a root to which Seeds adds the target's name: with DIR given, target
    // zip reads DIR/zip.
    var report = FuzzCampaign.Run(target, FuzzTargets.Seeds(target.Name, corpus), mutations, seed, TimeSpan.FromSeconds(seconds), TimeSpan.FromSeconds(10));
    Console.WriteLine(report);
    if (save is not null)
    {
        Directory.CreateDirectory(save);
        foreach (var finding in report.Findings)
        {
            // The name comes from the content, so saving the same input again overwrites one file
            // instead of adding another.
            File.WriteAllBytes(Path.Combine(save, $"{target.Name}-{Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData(finding.Input))[..12]}"), finding.Input);
        }
    }

    return report.Findings.Count == 0 ? 0 : 1;
}

static int Replay(FuzzTarget target, string[] paths)
{
    // A folder gives its direct files in ordinal order, without subfolders; any other path is
    // taken as a file.
    var files = paths.SelectMany(p => Directory.Exists(p) ? Directory.GetFiles(p).Order(StringComparer.Ordinal).ToArray() : new[] { p }).ToArray();
    var failed = 0;
    using var runner = new FuzzRunner(target);
    foreach (var file in files)
    {
        // A spent runner throws on the next Run, so the remaining files are only reported. They
        // need not count as failed, since the hang already did.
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
