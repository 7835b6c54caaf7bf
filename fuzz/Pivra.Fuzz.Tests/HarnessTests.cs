/*
 * Checks the fuzzing harness against small staged targets whose outcome is known beforehand. Two
 * tests run FuzzCampaign without mutations, so the given inputs alone decide the report: one
 * provokes a fault and a hang, the other allocates around a bound. The third drives Mutator
 * directly and compares whole runs of its output.
 */
namespace Pivra.Fuzz.Tests;

/// <summary>The harness itself: it must see what it is there to see, and a fixed seed must give the same run.</summary>
public sealed class HarnessTests
{
    [Fact]
    public void A_fault_escaping_the_target_and_an_input_that_never_ends_are_findings()
    {
        // Holds the input 3 inside the target until the report is made; setting it afterwards lets
        // the stuck worker thread finish.
        using var release = new ManualResetEventSlim();
        var target = new FuzzTarget("staged", "faults on chosen inputs", input => input[0] switch
        {
            0 => true,
            1 => false,
            2 => throw new InvalidOperationException("staged fault"),
            _ => release.Wait(Timeout.Infinite),
        }, []);

        var report = FuzzCampaign.Run(target, [[0], [1], [2], [3], [0]], mutations: 0, randomSeed: 1, TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(1));
        release.Set();

        Assert.Equal(1, report.Count(FuzzOutcome.Accepted));
        Assert.Equal(1, report.Count(FuzzOutcome.Refused));
        Assert.Equal([FuzzOutcome.Finding, FuzzOutcome.Hang], report.Findings.Select(f => f.Outcome));
        Assert.Contains("InvalidOperationException: staged fault", report.Findings[0].What, StringComparison.Ordinal);
        Assert.Equal([3], report.Findings[1].Input);

        // After a hang the run stops: the input after it never ran.
        Assert.Equal(4, report.Inputs);
    }

    [Theory]
    [InlineData(1, FuzzOutcome.Accepted)]
    [InlineData(64, FuzzOutcome.Finding)]
    public void An_input_that_makes_the_target_allocate_past_its_bound_is_a_finding(int mebibytes, FuzzOutcome expected)
    {
        // The bound is 16 MiB whatever the input's length: an input byte of 1 allocates 1 MiB and
        // passes, 64 goes over it.
        var target = new FuzzTarget("greedy", "allocates what it is told", input => new byte[input[0] * 1024 * 1024].Length > 0, [], _ => 16L * 1024 * 1024);

        var report = FuzzCampaign.Run(target, [[(byte)mebibytes]], mutations: 0, randomSeed: 1, TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(30));

        Assert.Equal(1, report.Count(expected));
        // The accepted case has no findings, so this checks nothing there. Whole-number division
        // in the message drops the few bytes allocated beyond the array.
        Assert.All(report.Findings, f => Assert.Contains($"allocated {mebibytes} MiB for an input of 1 bytes", f.What, StringComparison.Ordinal));
    }

    [Fact]
    public void A_fixed_seed_gives_the_same_inputs_and_another_seed_others()
    {
        byte[][] seeds = ["{\"a\": [1, 2, 3]}"u8.ToArray(), [0x89, 0x50, 0x4E, 0x47]];
        byte[][] Run(int seed)
        {
            var mutator = new Mutator(seeds, [[0xFF]], seed);
            return Enumerable.Range(0, 200).Select(_ => mutator.Next()).ToArray();
        }

        var first = Run(7);

        Assert.Equal(first, Run(7));
        Assert.NotEqual(first, Run(8));
        // Arrays compare by reference by default, so without the comparer all 200 would count as
        // distinct.
        Assert.True(first.Distinct(new BytesComparer()).Count() > 150, "the mutations repeat themselves");
    }

    private sealed class BytesComparer : IEqualityComparer<byte[]>
    {
        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);

        /// <summary>
        /// Equal contents have equal lengths, which is all a hash must keep; Equals settles the
        /// collisions.
        /// </summary>
        public int GetHashCode(byte[] obj) => obj.Length;
    }
}
