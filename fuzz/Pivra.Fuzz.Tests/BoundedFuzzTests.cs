using Xunit.Abstractions;

namespace Pivra.Fuzz.Tests;

/// <summary>
/// Each target's seed corpus, then a few thousand inputs mutated from it with a fixed seed, through the same entry
/// the fuzzer drives. The time cap only bounds the run; a hang is an input that does not end within the hang limit.
/// </summary>
public sealed class BoundedFuzzTests(ITestOutputHelper output)
{
    private const int Mutations = 2000;
    private const int RandomSeed = 20261224;
    private static readonly TimeSpan _timeCap = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan _hangLimit = TimeSpan.FromSeconds(10);

    [Theory]
    [InlineData("bundle")]
    [InlineData("zip")]
    [InlineData("metadata")]
    [InlineData("studio-body")]
    public void Seeds_and_mutated_inputs_leave_the_reader_standing(string name)
    {
        var target = FuzzTargets.Get(name);
        var seeds = FuzzTargets.Seeds(name);

        var report = FuzzCampaign.Run(target, seeds, Mutations, RandomSeed, _timeCap, _hangLimit);

        output.WriteLine(report.ToString());
        Assert.True(seeds.Count >= 3, $"{name}: the seed corpus holds {seeds.Count} inputs");
        Assert.True(report.Inputs >= seeds.Count, $"{name}: only {report.Inputs} inputs ran");

        // The reader both takes and refuses inputs: the target reaches it, and the mutations reach past its first check.
        Assert.True(report.Count(FuzzOutcome.Accepted) > 0 && report.Count(FuzzOutcome.Refused) > 0, report.ToString());
        foreach (var known in report.Findings.Select(f => KnownFindings.Explain(name, f)).OfType<string>().Distinct())
        {
            output.WriteLine($"known, not failed: {known}");
        }

        var unknown = report.Findings.Where(f => KnownFindings.Explain(name, f) is null).ToArray();
        Assert.True(unknown.Length == 0, $"{name}: {unknown.Length} findings:{Environment.NewLine}{string.Join(Environment.NewLine, unknown.Take(10))}");
    }

    [Fact]
    public void Pictures_seeds_and_mutated_inputs_leave_the_decoder_standing() => Seeds_and_mutated_inputs_leave_the_reader_standing("picture");

    [Fact]
    public void Every_picture_seed_is_a_picture_the_decoder_takes()
    {
        var seeds = FuzzTargets.Seeds("picture");

        Assert.True(seeds.Count >= 4);
        Assert.All(seeds, seed => Assert.True(FuzzTargets.Get("picture").Feed(seed)));
    }
}
