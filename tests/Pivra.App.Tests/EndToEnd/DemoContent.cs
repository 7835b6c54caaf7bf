/*
 * Finds the demo content folder on first use and reads the card list in its targets.json. A folder
 * named by the environment wins; otherwise the content tool is run from the repository root. Tests
 * reach it all through Path and Cards.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Pivra.App.Tests.EndToEnd;

/// <summary>
/// The generated demo content: the folder ./test.sh prepared (PIVRA_DEMO_CONTENT), else generated once
/// into a temporary folder with the content tool.
/// </summary>
internal static class DemoContent
{
    /// <summary>
    /// Lazy runs Locate once even when several threads ask, and a failure is kept and thrown again
    /// rather than retried.
    /// </summary>
    private static readonly Lazy<string> Folder = new(Locate);

    public static string Path => Folder.Value;

    public sealed record Card(string Id, string Name, string Image, double Width, string MetadataFile);

    public static IReadOnlyList<Card> Cards()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(System.IO.Path.Combine(Path, "targets.json")));
        return doc.RootElement.GetProperty("targets").EnumerateArray().Select(t => new Card(
            t.GetProperty("id").GetString()!,
            t.GetProperty("name").GetString()!,
            System.IO.Path.Combine(Path, t.GetProperty("image").GetString()!),
            t.GetProperty("width").GetDouble(),
            System.IO.Path.Combine(Path, t.GetProperty("metadata").GetString()!))).ToArray();
    }

    private static string Locate()
    {
        var given = Environment.GetEnvironmentVariable("PIVRA_DEMO_CONTENT");
        // The variable counts only if the folder holds targets.json; otherwise the content is
        // generated.
        if (!string.IsNullOrEmpty(given) && File.Exists(System.IO.Path.Combine(given, "targets.json")))
        {
            return given;
        }

        var root = FindRepositoryRoot();
        // The process id keeps test runs at the same time out of each other's folder.
        var output = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"pivra-demo-{Environment.ProcessId}");
        if (!File.Exists(System.IO.Path.Combine(output, "targets.json")))
        {
            var start = new ProcessStartInfo("dotnet") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "run", "--project", "tools/Pivra.Content", "-c", "Release", "--", "demo", output })
            {
                start.ArgumentList.Add(a);
            }

            using var p = Process.Start(start)!;
            // Standard error is read in the background while standard output is drained; reading
            // them one after the other could block both processes once a pipe fills up.
            var error = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                throw new InvalidOperationException("Demo content generation failed: " + error.Result);
            }
        }

        return output;
    }

    private static string FindRepositoryRoot()
    {
        // Climbs from the test binaries until a folder holds the solution file; the parent of the
        // drive's root is null and ends the search.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(d.FullName, "Pivra.slnx")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (Pivra.slnx) was not found above the test binaries.");
    }
}
