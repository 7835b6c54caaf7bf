using System.Globalization;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>One line of a <c>--script</c> file: its verb and argument, checked before the app starts.</summary>
public sealed record ScriptStep(int Line, string Verb, string Argument, double Seconds = 0, Key Key = Key.None)
{
    /// <summary>How long <c>wait-log</c> waits when the line gives no time.</summary>
    public const double DefaultWaitLogSeconds = 30;

    /// <summary>The steps of a script; blank lines and lines starting with "#" are skipped.</summary>
    /// <exception cref="ArgumentException">A line is no step; the message names the line.</exception>
    public static IReadOnlyList<ScriptStep> Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            steps.Add(ParseLine(i + 1, line));
        }

        return steps;
    }

    private static ScriptStep ParseLine(int number, string line)
    {
        var space = line.IndexOf(' ', StringComparison.Ordinal);
        var verb = space < 0 ? line : line[..space];
        var argument = space < 0 ? "" : line[(space + 1)..].Trim();
        ArgumentException Bad(string why) => new($"script line {number}: {why}: {line}");
        switch (verb)
        {
            case "click" or "type" or "look-at" or "shot" when argument.Length == 0:
                throw Bad(verb + " needs an argument");
            case "click" or "type" or "look-at" or "shot":
                return new ScriptStep(number, verb, argument);
            case "look-away" or "quit" when argument.Length == 0:
                return new ScriptStep(number, verb, "");
            case "look-away" or "quit":
                throw Bad(verb + " takes no argument");
            case "key":
                return Enum.TryParse<Key>(argument, ignoreCase: true, out var key) && key != Key.None && !int.TryParse(argument, out _)
                    ? new ScriptStep(number, verb, argument, Key: key)
                    : throw Bad("no such key");
            case "wait":
                return TrySeconds(argument, out var seconds) ? new ScriptStep(number, verb, "", seconds) : throw Bad("wait takes a number of seconds");
            case "wait-log":
            {
                // The last word is the time limit when it is a number; the rest is the text looked for.
                var last = argument.LastIndexOf(' ');
                if (last > 0 && TrySeconds(argument[(last + 1)..], out var limit))
                {
                    return new ScriptStep(number, verb, argument[..last].TrimEnd(), limit);
                }

                return argument.Length > 0 ? new ScriptStep(number, verb, argument, DefaultWaitLogSeconds) : throw Bad("wait-log needs a text");
            }

            default:
                throw Bad("unknown step");
        }
    }

    private static bool TrySeconds(string text, out double seconds) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && double.IsFinite(seconds) && seconds >= 0;
}
