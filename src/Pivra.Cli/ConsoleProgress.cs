using Spectre.Console;

namespace Pivra.Cli;

/// <summary>
/// Shows how long work is getting on: a progress bar on a terminal, plain lines when the output is a file or a
/// pipe. It goes to standard error, so standard output stays what scripts read.
/// </summary>
public static class ConsoleProgress
{
    /// <summary>Whether standard error is a terminal that can redraw a bar.</summary>
    public static bool OnTerminal => !Console.IsErrorRedirected && Environment.GetEnvironmentVariable("TERM") is not (null or "dumb");

    public static async Task<T> RunAsync<T>(string title, Func<IProgress<WorkStep>, Task<T>> work, TextWriter? plain = null)
    {
        if (plain is not null || !OnTerminal)
        {
            var lines = new PlainProgress(title, plain ?? Console.Error);
            var result = await work(lines);
            lines.Finish();
            return result;
        }

        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
        return await console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
            .StartAsync(async context =>
            {
                var task = context.AddTask(Markup.Escape(title));
                var result = await work(new BarProgress(task, title));
                task.Value = task.MaxValue;
                return result;
            });
    }

    public static T Run<T>(string title, Func<IProgress<WorkStep>, T> work, TextWriter? plain = null) =>
        RunAsync(title, p => Task.FromResult(work(p)), plain).GetAwaiter().GetResult();

    private sealed class BarProgress(ProgressTask task, string title) : IProgress<WorkStep>
    {
        public void Report(WorkStep step)
        {
            task.MaxValue = Math.Max(1, step.Total);
            task.Value = Math.Min(step.Done, step.Total);
            task.Description = Markup.Escape($"{title}: {step.What}");
        }
    }

    /// <summary>A line when the step changes or another tenth is done, never one per item.</summary>
    private sealed class PlainProgress(string title, TextWriter output) : IProgress<WorkStep>
    {
        private readonly Lock _gate = new();
        private string? _what;
        private long _tenth = -1;
        private bool _any;

        public void Report(WorkStep step)
        {
            var tenth = step.Total <= 0 ? 0 : 10 * Math.Min(step.Done, step.Total) / step.Total;
            lock (_gate)
            {
                if (step.What == _what && tenth == _tenth)
                {
                    return;
                }

                _what = step.What;
                _tenth = tenth;
                _any = true;
                output.WriteLine($"{title}: {step.What} {step.Done}/{step.Total}");
            }
        }

        public void Finish()
        {
            lock (_gate)
            {
                if (_any)
                {
                    output.WriteLine($"{title}: done");
                }
            }
        }
    }
}
