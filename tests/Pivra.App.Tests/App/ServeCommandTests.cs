/*
 * Runs the built program as a child process and talks to it only from outside: its first output
 * line gives the address, an HTTP client signs in with the server key, and a card's page is then
 * searched for the upload form. SIGTERM ends the child in every case, and its exit code is checked
 * last. The temporary folder is deleted in Dispose, after the child has ended.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Pivra.App.Tests.EndToEnd;
using Pivra.Testing;

namespace Pivra.App.Tests.App;

/// <summary>
/// `pivra serve` runs the publisher's servers alone, without a window, and, unlike the server program, with the
/// app's check of uploaded bundles: its publisher's page offers the bundle upload.
/// </summary>
public sealed partial class ServeCommandTests : IDisposable
{
    private const string Key = "serve-command-test-key-01";
    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "Pivra.dll");

    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pivra-serve-");

    public void Dispose() => _root.Delete(recursive: true);

    [Fact]
    public async Task The_servers_alone_offer_the_checked_bundle_upload_and_stop_on_sigterm()
    {
        var start = ChildProcess.Dotnet(Program, _root.FullName, ["serve", "--data-dir", "data", "--demo-content", DemoContent.Path, "--server-key", Key]);
        // The child inherits the test's environment, so without this it could still reach an X
        // display.
        start.Environment.Remove("DISPLAY");
        using var process = Process.Start(start)!;
        try
        {
            // A child that never prints ends in a timeout here instead of hanging the run.
            var first = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(90));
            Assert.StartsWith("Listening on http://127.0.0.1:", first);
            var baseUrl = first!["Listening on ".Length..];

            using var handler = new HttpClientHandler { CookieContainer = new CookieContainer() };
            using var http = new HttpClient(handler) { BaseAddress = new Uri(baseUrl) };
            var signIn = await http.GetStringAsync("/studio/sign-in");
            var csrf = CsrfField().Match(signIn).Groups[1].Value;
            using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["csrf"] = csrf, ["key"] = Key });
            var signedIn = await http.PostAsync("/studio/sign-in", form);
            // The client follows redirects, so OK is the status of the page reached after signing
            // in.
            Assert.Equal(HttpStatusCode.OK, signedIn.StatusCode);

            var card = DemoContent.Cards().First();
            var page = await http.GetStringAsync($"/studio/cards/{card.Id}");
            Assert.Contains("id=\"upload-bundle\"", page, StringComparison.Ordinal);
            Assert.DoesNotContain("no-bundle-check", page, StringComparison.Ordinal);
        }
        finally
        {
            // Runs after a failed assertion too, so no server outlives the test. Process.Kill
            // would not do: it sends SIGKILL, which leaves no chance of a clean exit with code 0.
            if (!process.HasExited)
            {
                Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            }

            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }

        Assert.Equal(0, process.ExitCode);
    }

    [GeneratedRegex("name=\"csrf\" value=\"([^\"]+)\"")]
    private static partial Regex CsrfField();
}
