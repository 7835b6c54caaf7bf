/*
 * Runs the notify command against a started server and checks its exit code, its two outputs and
 * what reaches the devices. RegisterAsync obtains a device token over HTTP, NotifyAsync runs the
 * command, and PushEventStream reads what the server hands to that device. The exit codes tell the
 * outcomes apart: 0 for a sent notification, 1 for a refusal or a server that does not answer, 2
 * for bad options. xUnit makes a new instance for each test case, so each has its own server and
 * folder.
 */
using System.Text.Json.Nodes;
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests;

/// <summary>The notify command as a publisher runs it: the server program in a child process against a real server.</summary>
public sealed class PushNotifyCommandTests : IAsyncLifetime
{
    private const string App = "6f1c2b9e-3d4a-4e5f-8a7b-9c0d1e2f3a4b";

    private readonly TempDir _dir = new();
    private StudioServer _server = null!;

    /// <summary>
    /// The short keepalive lets a test prove quickly that nothing came: it waits for the next
    /// keepalive block instead of for a timeout.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await StudioServer.StartAsync(cards: 1, configure: o => o.PushKeepAliveInterval = TimeSpan.FromMilliseconds(200));

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _dir.Dispose();
    }

    /// <summary>
    /// Returns the token that later identifies the device, both in the stream's address and after
    /// --device.
    /// </summary>
    private async Task<string> RegisterAsync(string device)
    {
        var (_, body) = await _server.PostJsonAsync("/v1/push/register", new JsonObject { ["app_id"] = App, ["device"] = device }.ToJsonString());
        return (string)JsonNode.Parse(body)!["token"]!;
    }

    /// <summary>
    /// Puts the command name before the options, so the callers list only what follows it.
    /// </summary>
    private Task<(int Exit, string Out, string Error)> NotifyAsync(params string[] args) =>
        CommandLineTests.RunAsync(_dir.Path, ["notify", .. args]);

    [Fact]
    public async Task NotifyToOneDeviceAndToTheWholeAppArrivesOnTheirStreams()
    {
        var one = await RegisterAsync("desk-1");
        var two = await RegisterAsync("desk-2");
        await using var oneStream = await PushEventStream.OpenAsync(_server.Http, _server.Url("/v1/push/stream?token=" + one));
        await using var twoStream = await PushEventStream.OpenAsync(_server.Http, _server.Url("/v1/push/stream?token=" + two));

        // The quotes, the dash and the accented letter must survive the command line, the JSON
        // body and the event stream; the title and body are compared with them below.
        var direct = await NotifyAsync("--server", _server.Host.BaseUrl, "--key", _server.Host.ServerKey, "--title", "Party \"moved\"", "--body", "Now at 8 — café", "--device", one);
        // The trailing slash is deliberate: the command must accept a server address with or
        // without it.
        var all = await NotifyAsync("--server", _server.Host.BaseUrl + "/", "--key", _server.Host.ServerKey, "--title", "All", "--body", "Everyone", "--app", App);

        Assert.Equal((0, ""), (direct.Exit, direct.Error));
        Assert.Matches("^Sent notification [0-9a-f]{32} to 1 device\\(s\\)\\.$", direct.Out.Trim());
        Assert.Equal((0, ""), (all.Exit, all.Error));
        Assert.EndsWith("to 2 device(s).", all.Out.Trim());
        // The commands ran one after the other, so the first device gets the direct notification
        // before the one for the whole app.
        var got = await oneStream.NextNotificationAsync();
        Assert.Equal(("Party \"moved\"", "Now at 8 — café"), ((string)got["title"]!, (string)got["body"]!));
        Assert.Equal("All", (string)(await oneStream.NextNotificationAsync())["title"]!);
        // NextNotificationAsync skips keepalives only, so "All" coming first shows that the direct
        // notification did not go to the second device.
        Assert.Equal("All", (string)(await twoStream.NextNotificationAsync())["title"]!);
        Assert.Equal([": keepalive"], await twoStream.NextBlockAsync());
    }

    [Fact]
    public async Task NotifyRefusedByTheServersExitsOneWithTheirMessage()
    {
        var token = await RegisterAsync("desk-1");

        var wrongKey = await NotifyAsync("--server", _server.Host.BaseUrl, "--key", "not-the-server-key", "--title", "T", "--body", "B", "--device", token);
        // 201 characters is one more than the 200 that the refusal names.
        var tooLong = await NotifyAsync("--server", _server.Host.BaseUrl, "--key", _server.Host.ServerKey, "--title", new string('t', 201), "--body", "B", "--app", App);
        // 32 zeros have the form of a token, so the command's own check lets them through and the
        // refusal comes from the server; a malformed token such as "XYZ" would end with exit 2
        // instead.
        var unknown = await NotifyAsync("--server", _server.Host.BaseUrl, "--key", _server.Host.ServerKey, "--title", "T", "--body", "B", "--device", new string('0', 32));

        Assert.Equal(1, wrongKey.Exit);
        Assert.StartsWith("notify: the servers refused the notification (401): ", wrongKey.Error);
        Assert.Equal(1, tooLong.Exit);
        Assert.Contains("(400): A title has at most 200 characters", tooLong.Error);
        Assert.Equal(1, unknown.Exit);
        Assert.Contains("(404): No device is registered with this token.", unknown.Error);
        Assert.All(new[] { wrongKey, tooLong, unknown }, r => Assert.Equal("", r.Out));
        // Opened after the refused sends: a notification kept for this device would arrive before
        // the first keepalive.
        await using var stream = await PushEventStream.OpenAsync(_server.Http, _server.Url("/v1/push/stream?token=" + token));
        Assert.Equal([": keepalive"], await stream.NextBlockAsync());
    }

    [Fact]
    public async Task NotifyToServersThatDoNotAnswerExitsOne()
    {
        var address = _server.Host.BaseUrl;
        // Stopped after the address was read, so the command gets a well-formed address where this
        // server no longer answers.
        await _server.Host.StopAsync();

        var (exit, output, error) = await NotifyAsync("--server", address, "--key", "k", "--title", "T", "--body", "B", "--app", App);

        Assert.Equal(1, exit);
        Assert.StartsWith("notify: cannot send to ", error);
        Assert.Equal("", output);
    }

    /// <summary>
    /// Each row pairs the options with a part of the expected message. The last row also lacks a
    /// body and a target, yet the title's missing value is what must be reported.
    /// </summary>
    public static TheoryData<string[], string> BadOptions => new()
    {
        { ["--key", "k", "--title", "T", "--body", "B", "--app", App], "Option '--server' is required." },
        { ["--server", "http://127.0.0.1:1", "--key", "k", "--body", "B", "--app", App], "Option '--title' is required." },
        { ["--server", "http://127.0.0.1:1", "--key", "k", "--title", "T", "--body", "B"], "notify needs --device TOKEN or --app APP_ID." },
        { ["--server", "ftp://127.0.0.1:1", "--key", "k", "--title", "T", "--body", "B", "--app", App], "--server takes an http:// or https:// address" },
        { ["--server", "http://127.0.0.1:1", "--key", "k", "--title", "T", "--body", "B", "--app", "pivra-desktop"], "--app takes a UUID in the 8-4-4-4-12 form" },
        { ["--server", "http://127.0.0.1:1", "--key", "k", "--title", "T", "--body", "B", "--device", "XYZ"], "--device takes a device token" },
        { ["--server", "http://127.0.0.1:1", "--key", "two words", "--title", "T", "--body", "B", "--app", App], "--key needs the server key" },
        { ["--server", "http://127.0.0.1:1", "--key", "k", "--title", "T", "--body", "B", "--app", App, "--loud"], "Unrecognized command or argument '--loud'." },
        { ["--server", "http://127.0.0.1:1", "--key", "k", "--title"], "Required argument missing for option: '--title'." },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public async Task BadNotifyOptionsExitTwoWithTheReasonBeforeAnythingIsSent(string[] args, string message)
    {
        var (exit, output, error) = await NotifyAsync(args);

        // Exit 2 marks an error in the options; a send that was tried and failed would give 1, as
        // in the tests above.
        Assert.Equal(2, exit);
        Assert.StartsWith("Pivra.Studio notify: ", error);
        Assert.Contains(message, error);
        Assert.Contains("Try 'Pivra.Studio notify --help'.", error);
        Assert.Equal("", output);
    }
}
