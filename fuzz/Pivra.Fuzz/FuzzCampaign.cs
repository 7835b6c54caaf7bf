/*
 * Feeds a target its seeds and then mutated inputs through one FuzzRunner, and gathers the
 * outcomes into a FuzzReport. A fault is recorded and the run goes on; a hang spends the runner
 * and ends it.
 */
using System.Diagnostics;

namespace Pivra.Fuzz;

/// <summary>A bounded in-process run: every seed, then mutated inputs from a fixed seed, until the count or the time is used up.</summary>
public static class FuzzCampaign
{
    public static FuzzReport Run(FuzzTarget target, IReadOnlyList<byte[]> seeds, int mutations, int randomSeed, TimeSpan timeCap, TimeSpan hangLimit)
    {
        var clock = Stopwatch.StartNew();
        var counts = new Dictionary<FuzzOutcome, int>();
        var findings = new List<FuzzFinding>();
        var runner = new FuzzRunner(target);
        try
        {
            var mutator = new Mutator(seeds, target.Tokens, randomSeed);
            // The sequence is lazy: each mutated input is made only when the loop asks for it.
            var inputs = seeds.Concat(Enumerable.Range(0, mutations).Select(_ => mutator.Next()));
            foreach (var input in inputs)
            {
                // The cap cannot cut the seeds short: with 5 seeds it is first obeyed once 5
                // inputs have been counted.
                if (clock.Elapsed > timeCap && counts.Values.Sum() >= seeds.Count)
                {
                    break;
                }

                var (outcome, what) = runner.Run(input, hangLimit);
                counts[outcome] = counts.GetValueOrDefault(outcome) + 1;
                if (outcome is FuzzOutcome.Finding or FuzzOutcome.Hang)
                {
                    findings.Add(new FuzzFinding(outcome, input, what));
                    if (runner.IsSpent)
                    {
                        break;
                    }
                }
            }
        }
        finally
        {
            runner.Dispose();
        }

        return new FuzzReport(target.Name, counts, findings, clock.Elapsed);
    }
}
