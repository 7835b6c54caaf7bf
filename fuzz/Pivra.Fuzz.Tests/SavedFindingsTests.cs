/*
 * Replays each stored input as a test case of its own, taking the target's name from the folder
 * that holds it, so a folder must be named after a registered target.
 */
using Xunit.Abstractions;

namespace Pivra.Fuzz.Tests;

/// <summary>Every input a fuzzing run once found a fault with is replayed through its target, which must now stand.</summary>
public sealed class SavedFindingsTests(ITestOutputHelper output)
{
    private static readonly string _findings = Path.Combine(AppContext.BaseDirectory, "findings");

    public static TheoryData<string, string> Saved()
    {
        var data = new TheoryData<string, string>();
        foreach (var folder in Directory.EnumerateDirectories(_findings).Order())
        {
            foreach (var file in Directory.EnumerateFiles(folder).Order())
            {
                data.Add(Path.GetFileName(folder), Path.GetFileName(file));
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Saved))]
    public void A_saved_finding_no_longer_faults_its_reader(string target, string input)
    {
        var bytes = File.ReadAllBytes(Path.Combine(_findings, target, input));

        // With no mutations the saved bytes are the only input, and the random seed has no effect.
        var report = FuzzCampaign.Run(FuzzTargets.Get(target), [bytes], 0, 1, TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(10));

        output.WriteLine(report.ToString());
        // Shows that the input really ran, since an empty list of findings alone would not.
        Assert.Equal(1, report.Inputs);
        Assert.Empty(report.Findings);
    }
}
