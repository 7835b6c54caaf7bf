using System.CommandLine;
using System.CommandLine.Parsing;

namespace Pivra.Cli;

/// <summary>
/// Runs a program's command tree: errors name the bad option and exit with <see cref="ExitCode.Usage"/>,
/// <c>--help</c> and <c>--version</c> answer on standard output.
/// </summary>
public static class Programs
{
    public static int Run(RootCommand root, IReadOnlyList<string> args, TextWriter? output = null, TextWriter? error = null, string? program = null) =>
        RunAsync(root, args, output, error, program).GetAwaiter().GetResult();

    /// <param name="program">The name errors start with; the executable's name when null.</param>
    public static async Task<int> RunAsync(RootCommand root, IReadOnlyList<string> args, TextWriter? output = null, TextWriter? error = null, string? program = null)
    {
        program ??= root.Name;
        output ??= Console.Out;
        error ??= Console.Error;
        var result = root.Parse(args);
        // Asking for help wins over mistakes elsewhere on the line.
        if (result.Errors.Count > 0 && result.Action is not System.CommandLine.Help.HelpAction)
        {
            var command = result.CommandResult.Command == root ? program : $"{program} {result.CommandResult.Command.Name}";
            foreach (var e in result.Errors)
            {
                error.WriteLine($"{command}: {e.Message}");
            }

            error.WriteLine($"Try '{command} --help'.");
            return ExitCode.Usage;
        }

        return await result.InvokeAsync(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>Parses an option's text with <paramref name="parse"/>, whose <see cref="ArgumentException"/> becomes the parse error.</summary>
    public static Option<T> ParsedBy<T>(this Option<T> option, Func<string, T> parse)
    {
        option.CustomParser = result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
            try
            {
                return parse(text);
            }
            catch (ArgumentException e)
            {
                result.AddError(e.Message);
                return default!;
            }
        };
        return option;
    }
}
