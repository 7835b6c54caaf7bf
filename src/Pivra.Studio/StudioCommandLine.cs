using System.Globalization;
using Pivra.Studio.Push;
using Pivra.Studio.Seeding;

namespace Pivra.Studio;

/// <summary>
/// The server program's options, checked in full before anything starts. Relative paths are taken
/// from the caller's working directory.
/// </summary>
public static class StudioCommandLine
{
    public const int MinServerKeyLength = 16;
    public const int MaxConcurrentQueriesLimit = 1024;
    public const int MaxCommentsPerAnswer = 10_000;

    public const string Usage = """
        usage: Pivra.Studio --data-dir DIR [options]
          --data-dir DIR        directory of the server's state (created when missing)
          --urls URLS           listening addresses, http://HOST:PORT separated by ';' (default http://127.0.0.1:0)
          --demo-content DIR    demo content that seeds an empty data directory (holds targets.json)
          --server-key KEY      key for target management, at least 16 characters (default: generated and kept)
          --max-queries N       recognition queries worked on at once (default: the number of cores)
          --comments-per-answer N  newest comments one answer carries (default: 100)
          --database CONNECTION PostgreSQL shared by several instances, as "Host=…;Port=…;Database=…;Username=…"
                                (default: SQLite in the data directory; also PIVRA_STUDIO_DATABASE; a password goes
                                in PGPASSWORD or a passfile, never on the command line)
          --files DIR           folder of the hosted files shared by every instance (default: www in the data directory)
          -h, --help            show this text
        usage: Pivra.Studio notify --server URL --key KEY --title TITLE --body BODY [--device TOKEN] [--app APP_ID]
          sends one push notification: to the device TOKEN, else to every device of APP_ID
        """;

    /// <summary>The notify command's options (the words after "notify").</summary>
    /// <exception cref="ArgumentException">An option is unknown, missing or bad; the message says which.</exception>
    public static NotifyOptions ParseNotify(IReadOnlyList<string> args)
    {
        Uri? server = null;
        string? key = null, title = null, body = null, device = null, appId = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value.");
            switch (name)
            {
                case "--server":
                    var url = Value();
                    if (!Uri.TryCreate(url, UriKind.Absolute, out server) || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps)
                        || server.UserInfo.Length > 0 || server.Query.Length > 0 || server.Fragment.Length > 0)
                    {
                        throw new ArgumentException($"--server takes an http:// or https:// address, not \"{url}\".");
                    }

                    // Relative to the servers' root, wherever they are mounted.
                    server = server.AbsolutePath.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
                    break;
                case "--key":
                    key = Value();
                    if (key.Length == 0 || key.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
                    {
                        throw new ArgumentException("--key needs the server key, without blanks.");
                    }

                    break;
                case "--title":
                    title = Value();
                    break;
                case "--body":
                    body = Value();
                    break;
                case "--device":
                    device = Value();
                    if (!PushInput.IsToken(device))
                    {
                        throw new ArgumentException("--device takes a device token of 32 lowercase hexadecimal digits.");
                    }

                    break;
                case "--app":
                    var app = Value();
                    appId = PushInput.AppId(app) ?? throw new ArgumentException($"--app takes a UUID in the 8-4-4-4-12 form, not \"{app}\".");
                    break;
                default:
                    throw new ArgumentException($"Unknown option \"{name}\".");
            }
        }

        if (server is null || key is null || title is null || body is null)
        {
            throw new ArgumentException("notify needs --server, --key, --title and --body.");
        }

        if (device is null && appId is null)
        {
            throw new ArgumentException("notify needs --device TOKEN or --app APP_ID.");
        }

        return new NotifyOptions(server, key, title, body, device, appId);
    }

    /// <summary>Environment variable that names the shared database when the command line does not.</summary>
    public const string DatabaseVariable = "PIVRA_STUDIO_DATABASE";

    /// <summary>Options from <paramref name="args"/> (and <paramref name="environment"/>), or null when help was asked for.</summary>
    /// <exception cref="ArgumentException">An option is unknown, lacks its value or has a bad one; the message says which.</exception>
    public static StudioOptions? Parse(IReadOnlyList<string> args, string workingDirectory, Func<string, string?>? environment = null)
    {
        var options = new StudioOptions();
        if (environment?.Invoke(DatabaseVariable) is { Length: > 0 } fromEnvironment)
        {
            options.Database = CheckDatabase(DatabaseVariable, fromEnvironment, passwordAllowed: true);
        }

        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value.");
            switch (name)
            {
                case "-h" or "--help":
                    return null;
                case "--urls":
                    options.Urls = CheckUrls(Value());
                    break;
                case "--data-dir":
                    options.DataDir = Directory(name, Value(), workingDirectory);
                    if (File.Exists(options.DataDir))
                    {
                        throw new ArgumentException($"--data-dir {options.DataDir} is a file, not a directory.");
                    }

                    break;
                case "--demo-content":
                    options.DemoContentDir = Directory(name, Value(), workingDirectory);
                    if (DemoSeeder.Problem(options.DemoContentDir) is { } problem)
                    {
                        throw new ArgumentException(problem);
                    }

                    break;
                case "--server-key":
                    var key = Value();
                    if (key.Length < MinServerKeyLength || key.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
                    {
                        throw new ArgumentException($"--server-key needs at least {MinServerKeyLength} characters and no blanks.");
                    }

                    options.ServerKey = key;
                    break;
                case "--max-queries":
                    var max = WholeNumber(name, Value(), MaxConcurrentQueriesLimit);
                    options.MaxConcurrentQueries = max;
                    options.MaxWaitingQueries = 2 * max;
                    break;
                case "--comments-per-answer":
                    options.CommentsPerAnswer = WholeNumber(name, Value(), MaxCommentsPerAnswer);
                    break;
                case "--database":
                    options.Database = CheckDatabase(name, Value(), passwordAllowed: false);
                    break;
                case "--files":
                    options.FilesDir = Directory(name, Value(), workingDirectory);
                    if (File.Exists(options.FilesDir))
                    {
                        throw new ArgumentException($"--files {options.FilesDir} is a file, not a directory.");
                    }

                    break;
                default:
                    throw new ArgumentException($"Unknown option \"{name}\".");
            }
        }

        if (string.IsNullOrEmpty(options.DataDir))
        {
            throw new ArgumentException("--data-dir is required.");
        }

        return options;
    }

    private static int WholeNumber(string option, string text, int limit) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= 1 && value <= limit
            ? value
            : throw new ArgumentException($"{option} takes a whole number from 1 to {limit}, not \"{text}\".");

    /// <summary>A readable Npgsql connection string that names a host and a database.</summary>
    private static string CheckDatabase(string option, string value, bool passwordAllowed)
    {
        Npgsql.NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new Npgsql.NpgsqlConnectionStringBuilder(value);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException)
        {
            throw new ArgumentException($"{option} takes a connection string such as \"Host=127.0.0.1;Port=5432;Database=pivra;Username=pivra\": {e.Message}");
        }

        if (string.IsNullOrEmpty(builder.Host) || string.IsNullOrEmpty(builder.Database))
        {
            throw new ArgumentException($"{option} needs Host=… and Database=… in its connection string.");
        }

        // Every user of the machine can read a process's command line.
        if (!passwordAllowed && !string.IsNullOrEmpty(builder.Password))
        {
            throw new ArgumentException($"{option} takes no password: put it in PGPASSWORD or a passfile.");
        }

        return value;
    }

    private static string Directory(string option, string value, string workingDirectory)
    {
        if (value.Length == 0 || value.Contains('\0'))
        {
            throw new ArgumentException($"{option} needs a directory.");
        }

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
