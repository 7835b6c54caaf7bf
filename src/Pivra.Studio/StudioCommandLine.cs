using System.Globalization;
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
          -h, --help            show this text
        """;

    /// <summary>Options from <paramref name="args"/>, or null when help was asked for.</summary>
    /// <exception cref="ArgumentException">An option is unknown, lacks its value or has a bad one; the message says which.</exception>
    public static StudioOptions? Parse(IReadOnlyList<string> args, string workingDirectory)
    {
        var options = new StudioOptions();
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
