/*
 * Covers when a start seeds the demo content and when it records that under DemoSeeder.SeededKey.
 * The tests start hosts one after another over the same data directory and database, disposing
 * each before the next, and compare the number of targets the API reports with the stored mark.
 * The derived classes supply only the kind of database.
 */
using System.Text.Json.Nodes;
using OpenCvSharp;
using Pivra.Studio.Tests.Fixtures;
using Pivra.Studio.Seeding;

namespace Pivra.Studio.Tests;

/// <summary>
/// A data directory is marked seeded only by a seed that worked; a wrong demo folder changes nothing. Run once
/// on each database (the sealed classes beside this one), each test on a database of its own.
/// </summary>
public abstract class DemoSeedingTests(DatabaseKind database)
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this initialiser gives each
    /// theory row its own database too. Null means SQLite, whose file lives in the test's data
    /// directory.
    /// </summary>
    private readonly string? _database = StudioServer.NewDatabase(database);

    /// <summary>
    /// Counts through the HTTP API with the host's own key, so the host must still be running.
    /// </summary>
    private static async Task<int> TargetCountAsync(StudioHost host)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, host.BaseUrl + "/v1/targets");
        request.Headers.Authorization = new("Bearer", host.ServerKey);
        using var response = await http.SendAsync(request);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!["targets"]!.AsArray().Count;
    }

    /// <summary>
    /// The test turns these names into folders: "missing" is not created, "empty" gets no further
    /// branch and stays bare, and the last two get a faulty targets.json.
    /// </summary>
    public static TheoryData<string> FoldersWithoutADemo => new() { "missing", "empty", "listing-without-targets", "listing-not-json" };

    [Theory]
    [MemberData(nameof(FoldersWithoutADemo))]
    public async Task AFolderWithoutADemoIsRefusedAndTheRightOneSeedsLater(string kind)
    {
        using var dir = new TempDir();
        var wrong = dir.Sub("wrong");
        if (kind != "missing")
        {
            Directory.CreateDirectory(wrong);
        }

        if (kind == "listing-without-targets")
        {
            File.WriteAllText(Path.Combine(wrong, "targets.json"), """{"version":1}""");
        }
        else if (kind == "listing-not-json")
        {
            File.WriteAllText(Path.Combine(wrong, "targets.json"), "{\"targets\": [");
        }

        var data = dir.Sub("data");
        var refusal = await Assert.ThrowsAsync<DemoContentException>(() => StudioHost.StartAsync(new StudioOptions { Database = _database, DataDir = data, DemoContentDir = wrong }));
        Assert.Contains(wrong, refusal.Message);
        // The refusal has to come before the data directory is created, or a mistyped folder would
        // leave traces behind.
        Assert.False(Directory.Exists(data));

        // A run without the demo leaves the directory unseeded as well.
        await using (var bare = await StudioHost.StartAsync(new StudioOptions { Database = _database, DataDir = data }))
        {
            Assert.Equal(0, await TargetCountAsync(bare));
        }

        DemoFolder.Write(dir.Sub("demo"), cards: 2);
        await using var right = await StudioHost.StartAsync(new StudioOptions { Database = _database, DataDir = data, DemoContentDir = dir.Sub("demo") });
        Assert.Equal(2, await TargetCountAsync(right));
        using var http = new HttpClient();
        // Seeding copies more than targets: the file under www/update must be served as well.
        Assert.Equal(DemoFolder.UpdateFile, await http.GetStringAsync(right.BaseUrl + "/update/updatecheckandroid.txt"));
    }

    [Fact]
    public async Task ASeedThatRefusedACardIsNotMarkedAndTheNextStartAddsIt()
    {
        using var dir = new TempDir();
        var demo = dir.Sub("demo");
        DemoFolder.Write(demo, cards: 2);
        var cardFile = Path.Combine(demo, "targets", DemoFolder.Id(1) + ".png");
        var goodCard = File.ReadAllBytes(cardFile);
        // A card of one even grey has nothing to recognise, so the server refuses it while the
        // other card goes in.
        using (var blank = new Mat(800, 600, MatType.CV_8UC3, Scalar.All(200)))
        {
            File.WriteAllBytes(cardFile, Pivra.Bench.StudioSyntheticCards.Png(blank));
        }

        // Both starts use these same options, so the second finds what the first stored.
        var options = new StudioOptions { Database = _database, DataDir = dir.Sub("data"), DemoContentDir = demo };
        await using (var first = await StudioHost.StartAsync(options))
        {
            Assert.Equal(1, await TargetCountAsync(first));
            Assert.Null(first.Database.GetSetting(DemoSeeder.SeededKey));
        }

        File.WriteAllBytes(cardFile, goodCard);
        await using var second = await StudioHost.StartAsync(options);
        // Two, not three: the missing card is added and the one already stored is not added again.
        // Only now is the mark set.
        Assert.Equal(2, await TargetCountAsync(second));
        Assert.NotNull(second.Database.GetSetting(DemoSeeder.SeededKey));
    }

    [Fact]
    public async Task ADirectoryMarkedSeededWithNothingInItIsSeededAgain()
    {
        using var dir = new TempDir();
        var data = dir.Sub("data");
        await using (var bare = await StudioHost.StartAsync(new StudioOptions { Database = _database, DataDir = data }))
        {
            // Sets the mark by hand on a database without targets; the next start must not take
            // the mark alone as proof of a seed.
            bare.Database.SetSetting(DemoSeeder.SeededKey, "2026-01-01T00:00:00Z");
        }

        DemoFolder.Write(dir.Sub("demo"), cards: 1);
        await using var host = await StudioHost.StartAsync(new StudioOptions { Database = _database, DataDir = data, DemoContentDir = dir.Sub("demo") });
        Assert.Equal(1, await TargetCountAsync(host));
    }
}
