/*
 * Turns the command line into a StudioOptions for serving or a NotifyOptions for sending one push
 * notification, and hands it to the delegate the caller supplied. Most options are tied through
 * ParsedBy to a small checker that returns the value to keep or throws an ArgumentException with
 * the message for the user. The actions therefore read finished values: absolute directories,
 * trimmed addresses, numbers within range. Rules that span several options, such as notify needing
 * a device or an app, are tested inside the action.
 */
using System.CommandLine;
using System.Globalization;
using Pivra.Cli;
using Pivra.Studio.Push;
using Pivra.Studio.Seeding;

namespace Pivra.Studio;

/// <summary>
/// The server program's options, checked in full before anything starts. Relative paths are taken
/// from the caller's working directory.
/// </summary>
public static class StudioCommandLine
{
    public const string ProgramName = "Pivra.Studio";
    /// <summary>
    /// Counts UTF-16 units, as string.Length does: a key of 15 is refused, one of 16 is accepted.
    /// </summary>
    public const int MinServerKeyLength = 16;
    public const int MaxConcurrentQueriesLimit = 1024;
    /// <summary>
    /// Upper bound for --comments-per-answer. The lower bound is 1, from WholeNumber, although
    /// MapStudioApi itself would also accept 0.
    /// </summary>
    public const int MaxCommentsPerAnswer = 10_000;

    /// <summary>The program's commands: serving (the root) and <c>notify</c>; each action runs with checked options.</summary>
    public static RootCommand Build(string workingDirectory, Func<StudioOptions, CancellationToken, Task<int>> serve, Func<NotifyOptions, CancellationToken, Task<int>> notify)
    {
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "directory of the server's state (created when missing)",
            HelpName = "DIR",
            Required = true,
        }.ParsedBy(value => DataDirectory(value, workingDirectory));
        // Port 0 in the default lets the operating system pick a free port; StudioHost reads the
        // real address back after starting and exposes it as BaseUrl.
        var urls = new Option<string>("--urls")
        {
            Description = "listening addresses, http://HOST:PORT separated by ';'",
            HelpName = "URLS",
            DefaultValueFactory = _ => "http://127.0.0.1:0",
        }.ParsedBy(CheckUrls);
        var demo = new Option<string?>("--demo-content")
        {
            Description = "demo content that seeds an empty data directory (holds targets.json)",
            HelpName = "DIR",
        }.ParsedBy(value => DemoDirectory(value, workingDirectory));
        // Left out, this stays null, and StudioHost then loads or creates a key kept in the data
        // directory.
        var key = new Option<string?>("--server-key")
        {
            Description = $"key for target management, at least {MinServerKeyLength} characters (default: generated and kept)",
            HelpName = "KEY",
        }.ParsedBy(ServerKey);
        // Nullable so that the action can tell an absent option from a given number.
        var maxQueries = new Option<int?>("--max-queries")
        {
            Description = "recognition queries worked on at once (default: the number of cores)",
            HelpName = "N",
        }.ParsedBy(value => WholeNumber("--max-queries", value, MaxConcurrentQueriesLimit));
        var comments = new Option<int>("--comments-per-answer")
        {
            Description = "newest comments one answer carries",
            HelpName = "N",
            DefaultValueFactory = _ => Social.StudioApiEndpoints.DefaultCommentsPerAnswer,
        }.ParsedBy(value => WholeNumber("--comments-per-answer", value, MaxCommentsPerAnswer));

        var root = new RootCommand("The publisher's servers: web server, studio API, cloud recognition and push.")
        {
            dataDir, urls, demo, key, maxQueries, comments,
        };
        root.SetAction((result, ct) =>
        {
            var options = new StudioOptions
            {
                DataDir = result.GetValue(dataDir)!,
                Urls = result.GetValue(urls)!,
                DemoContentDir = result.GetValue(demo),
                ServerKey = result.GetValue(key),
                CommentsPerAnswer = result.GetValue(comments),
            };
            // Without --max-queries both limits keep the values StudioOptions starts with. With
            // it, the queue grows in step: 4 allows 4 queries at work and 8 waiting, and the
            // largest accepted value, 1024, gives 2048 waiting.
            if (result.GetValue(maxQueries) is { } max)
            {
                options.MaxConcurrentQueries = max;
                options.MaxWaitingQueries = 2 * max;
            }

            return serve(options, ct);
        });
        root.Add(NotifyCommand(notify));
        return root;
    }

    private static Command NotifyCommand(Func<NotifyOptions, CancellationToken, Task<int>> notify)
    {
        var server = new Option<Uri>("--server") { Description = "the publisher's server (http or https)", HelpName = "URL", Required = true }.ParsedBy(NotifyServer);
        // An empty key is refused, as is one with whitespace or control characters. The minimum
        // length is not applied here, only to the --server-key of the serving command.
        var key = new Option<string>("--key") { Description = "the server key", HelpName = "KEY", Required = true }.ParsedBy(value =>
            value.Length == 0 || value.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)) ? throw new ArgumentException("--key needs the server key, without blanks.") : value);
        var title = new Option<string>("--title") { Description = "the notification's title", HelpName = "TITLE", Required = true };
        var body = new Option<string>("--body") { Description = "the notification's text", HelpName = "BODY", Required = true };
        var device = new Option<string?>("--device") { Description = "one device's token (32 lowercase hexadecimal digits)", HelpName = "TOKEN" }.ParsedBy(value =>
            PushInput.IsToken(value) ? value : throw new ArgumentException("--device takes a device token of 32 lowercase hexadecimal digits."));
        // The value kept is what PushInput.AppId returns, not necessarily the text typed; null
        // from it means refusal.
        var app = new Option<string?>("--app") { Description = "every device of this app (a UUID)", HelpName = "APP_ID" }.ParsedBy(value =>
            PushInput.AppId(value) ?? throw new ArgumentException($"--app takes a UUID in the 8-4-4-4-12 form, not \"{value}\"."));
        var command = new Command("notify", "send one push notification: to the device TOKEN, else to every device of APP_ID")
        {
            server, key, title, body, device, app,
        };
        // Device and app may both be given, and both are passed on. With neither, the action
        // returns the usage exit code and notify is not called.
        command.SetAction((result, ct) =>
        {
            if (result.GetValue(device) is null && result.GetValue(app) is null)
            {
                // Checked once the options themselves parse, so a missing value is named first.
                Console.Error.WriteLine($"{ProgramName} notify: notify needs --device TOKEN or --app APP_ID.");
                Console.Error.WriteLine($"Try '{ProgramName} notify --help'.");
                return Task.FromResult(ExitCode.Usage);
            }

            return notify(new NotifyOptions(result.GetValue(server)!, result.GetValue(key)!, result.GetValue(title)!, result.GetValue(body)!, result.GetValue(device), result.GetValue(app)), ct);
        });
        return command;
    }

    private static Uri NotifyServer(string url)
    {
        // User info, query and fragment are refused along with other schemes. The slash appended
        // below relies on that: with a query or fragment present it would land there and not at
        // the end of the path.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var server) || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps)
            || server.UserInfo.Length > 0 || server.Query.Length > 0 || server.Fragment.Length > 0)
        {
            throw new ArgumentException($"--server takes an http:// or https:// address, not \"{url}\".");
        }

        // Relative to the servers' root, wherever they are mounted.
        return server.AbsolutePath.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
    }

    /// <summary>
    /// Applies to a key that was given; an empty one is too short and is refused, so it does not
    /// fall back to the generated key.
    /// </summary>
    private static string ServerKey(string key) =>
        key.Length < MinServerKeyLength || key.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))
            ? throw new ArgumentException($"--server-key needs at least {MinServerKeyLength} characters and no blanks.")
            : key;

    /// <summary>
    /// A directory that does not exist yet passes, because StudioHost creates it at start. Only an
    /// existing file of that name is refused.
    /// </summary>
    private static string DataDirectory(string value, string workingDirectory)
    {
        var full = Directory("--data-dir", value, workingDirectory);
        return File.Exists(full) ? throw new ArgumentException($"--data-dir {full} is a file, not a directory.") : full;
    }

    /// <summary>
    /// DemoSeeder.Problem returns null for a usable folder, otherwise the message shown to the
    /// user. StudioHost.StartAsync asks it again, which covers callers that start the host without
    /// this command line.
    /// </summary>
    private static string DemoDirectory(string value, string workingDirectory)
    {
        var full = Directory("--demo-content", value, workingDirectory);
        return DemoSeeder.Problem(full) is { } problem ? throw new ArgumentException(problem) : full;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", " 5", "-1" and "1,000" are refused. A number
    /// too large for an int makes TryParse return false and gets the same message as one outside 1
    /// to limit.
    /// </summary>
    private static int WholeNumber(string option, string text, int limit) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= 1 && value <= limit
            ? value
            : throw new ArgumentException($"{option} takes a whole number from 1 to {limit}, not \"{text}\".");

    private static string Directory(string option, string value, string workingDirectory)
    {
        // Tested first because Path.GetFullPath would throw its own exception for a null
        // character, without naming the option.
        if (value.Length == 0 || value.Contains('\0'))
        {
            throw new ArgumentException($"{option} needs a directory.");
        }

        // The working directory must itself be absolute, or GetFullPath throws. From /srv, "data"
        // becomes /srv/data, while an absolute value keeps its own root.
        return Path.GetFullPath(value, workingDirectory);
    }

    private static string CheckUrls(string value)
    {
        var urls = value.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (urls.Length == 0)
        {
            throw new ArgumentException("--urls needs at least one address.");
        }

        foreach (var url in urls)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || uri.Host.Length == 0
                || uri.PathAndQuery != "/" || uri.UserInfo.Length > 0)
            {
                throw new ArgumentException($"--urls takes http://HOST:PORT addresses, not \"{url}\".");
            }
        }

        return string.Join(';', urls);
    }
}
