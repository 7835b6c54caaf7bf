/*
 * Checks what the server does when it starts: seeding an empty data directory, recomputing
 * outdated features, and creating or accepting the server key. Most tests start a server in the
 * test process, change its stored state, restart it on the same data directory and look at what
 * survived. The last test runs the built program as a separate process instead, because arguments,
 * printed output, signals and the exit code can be seen only from outside.
 */
using System.Diagnostics;
using Pivra.Studio.Tests.Fixtures;
using Pivra.Studio.Targets;

namespace Pivra.Studio.Tests;

public sealed class StartupTests
{
    [Fact]
    public async Task AnEmptyDataDirectoryIsSeededOnceAndKeepsItsState()
    {
        await using var server = await StudioServer.StartAsync(cards: 2);
        // The address must carry a real port number, since clients and later requests are built
        // from it.
        Assert.Matches("^http://127\\.0\\.0\\.1:[0-9]+$", server.Host.BaseUrl);
        Assert.True(File.Exists(Path.Combine(server.DataDir, "www", "content", "videos", "film.mp4")));
        var (_, list) = await server.SendAsync(server.Managed(HttpMethod.Get, "/v1/targets"));
        // The listed ids are sorted before comparing, so the order of the list does not matter;
        // the expected ids are already in sorted order.
        Assert.Equal([DemoFolder.Id(0), DemoFolder.Id(1)], list!["targets"]!.AsArray().Select(t => (string)t!["target_id"]!).Order());

        // One target is deleted and one seeded file edited, so a second seeding would show up in
        // either place.
        await server.SendAsync(server.Managed(HttpMethod.Delete, $"/v1/targets/{DemoFolder.Id(0)}"));
        File.WriteAllText(Path.Combine(server.DataDir, "www", "update", "updatecheckandroid.txt"), "2.0,optional");
        await server.RestartAsync();

        // The demo folder is still named, but a seeded directory is not seeded again.
        var (_, after) = await server.SendAsync(server.Managed(HttpMethod.Get, "/v1/targets"));
        Assert.Equal([DemoFolder.Id(1)], after!["targets"]!.AsArray().Select(t => (string)t!["target_id"]!));
        Assert.Equal("2.0,optional", await server.Http.GetStringAsync(server.Url("/update/updatecheckandroid.txt")));
    }

    [Fact]
    public async Task FeaturesFromAnOlderExtractorAreRecomputedOnStart()
    {
        await using var server = await StudioServer.StartAsync(cards: 1);
        // Rewrites the row directly in the database, as if an extractor with version 0 had stored
        // it. The running server is not told, so the restart has to notice.
        using (var connection = new Data.StudioDatabase(server.DataDir).Open())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "UPDATE targets SET features = x'', features_version = 0";
            command.ExecuteNonQuery();
        }

        await server.RestartAsync();

        // The version alone could be updated without new features, so the query below also has to
        // find the card, which empty features could not do.
        Assert.Equal(Recognition.FeatureExtractor.Version, server.Host.Catalog.Store.GetFeatures(DemoFolder.Id(0))!.Value.Version);
        using var card = DemoFolder.CardImage(0);
        using var view = Pivra.Bench.StudioSyntheticCards.View(card, 4, new(320, 0.1, 10, 0, 1, 0));
        Assert.Equal(DemoFolder.Id(0), Assert.Single(server.Host.Catalog.Query(view, 1)).Target.Id);
    }

    [Fact]
    public async Task AGeneratedKeyIsKeptPrivatelyAndSurvivesRestarts()
    {
        await using var server = await StudioServer.StartAsync(cards: 1);
        var keyFile = Path.Combine(server.DataDir, ServerKeyFile.FileName);
        var key = server.Host.ServerKey;

        // The generated key is 64 lowercase hex digits, and the file holds exactly that text, with
        // no line break after it.
        Assert.Matches("^[0-9a-f]{64}$", key);
        Assert.Equal(key, File.ReadAllText(keyFile));
        // Unix file modes are not supported on Windows, where this call would throw. Elsewhere the
        // owner alone may read and write the file.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }

        await server.RestartAsync();
        // The same key must be in force after the restart, or clients configured with it would be
        // locked out.
        Assert.Equal(key, server.Host.ServerKey);
        Assert.Equal(200, (await server.SendAsync(server.Managed(HttpMethod.Get, "/v1/targets", key: key))).Status);
    }

    [Fact]
    public async Task AConfiguredKeyReplacesTheGeneratedOne()
    {
        await using var server = await StudioServer.StartAsync(cards: 1, serverKey: "publisher-secret");

        Assert.Equal("publisher-secret", server.Host.ServerKey);
        Assert.Equal(200, (await server.SendAsync(server.Managed(HttpMethod.Get, "/v1/targets", key: "publisher-secret"))).Status);
        // The refused key differs only in the case of its last letter, so the comparison must be
        // case-sensitive.
        Assert.Equal(401, (await server.SendAsync(server.Managed(HttpMethod.Get, "/v1/targets", key: "publisher-secreT"))).Status);
        // A configured key must not be written to the data directory.
        Assert.False(File.Exists(Path.Combine(server.DataDir, ServerKeyFile.FileName)));
    }

    /// <summary>
    /// The scheme may be in either case and extra spaces around the key are ignored, but the key
    /// must match in full: neither its prefix "k3" nor the longer "k3yk3y" passes.
    /// </summary>
    [Theory]
    [InlineData("Bearer k3y", true)]
    [InlineData("bearer k3y", true)]
    [InlineData("Bearer  k3y ", true)]
    [InlineData("Bearer k3", false)]
    [InlineData("Bearer k3yk3y", false)]
    [InlineData("Basic k3y", false)]
    [InlineData("k3y", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void TheKeyCheckAcceptsOnlyTheBearerKey(string? header, bool accepted)
    {
        Assert.Equal(accepted, new ServerKeyCheck("k3y").Accepts(header));
    }

    [Fact]
    public async Task TheProgramStartsFromTheCommandLineAndNeverPrintsTheKey()
    {
        using var dir = new TempDir();
        DemoFolder.Write(dir.Sub("demo"), cards: 1);
        var program = Path.Combine(AppContext.BaseDirectory, "Pivra.Studio.dll");
        // Port 0 lets the system choose a free port, so the test has to learn the address from the
        // program's first line.
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            ArgumentList = { program, "--urls", "http://127.0.0.1:0", "--data-dir", dir.Sub("data"), "--demo-content", dir.Sub("demo") },
        };
        using var process = Process.Start(start)!;
        // Reading errors starts at once, so the program cannot block on a full error pipe while
        // the test waits for its output.
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            // The timeout keeps a program that prints nothing from hanging the test.
            var first = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.StartsWith("Listening on http://127.0.0.1:", first);
            var baseUrl = first!["Listening on ".Length..];
            using var http = new HttpClient();
            // Getting the demo file back shows that the demo folder argument was used and the
            // content seeded.
            Assert.Equal(DemoFolder.UpdateFile, await http.GetStringAsync(baseUrl + "/update/updatecheckandroid.txt"));
            using var noKey = await http.GetAsync(baseUrl + "/v1/targets");
            Assert.Equal(401, (int)noKey.StatusCode);

            // SIGTERM, as a service manager stops it: the server shuts down and the program ends.
            using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                await term.WaitForExitAsync();
            }

            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(0, process.ExitCode);
            var key = File.ReadAllText(Path.Combine(dir.Sub("data"), ServerKeyFile.FileName));
            // The first line was already taken from the stream, so it is put back in front of the
            // rest; with the error output this is everything the program printed.
            var printed = first + await process.StandardOutput.ReadToEndAsync() + await errors;
            Assert.DoesNotContain(key, printed);
        }
        finally
        {
            // Reached with the process still running when a check failed or timed out. It is
            // killed so that it does not outlive the test.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }
}
