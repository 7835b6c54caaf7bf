namespace Pivra.Cli;

public static class ProgressExtensions
{
    /// <summary>Reports one step when there is someone to tell.</summary>
    public static void Step(this IProgress<WorkStep>? progress, string what, long done, long total) =>
        progress?.Report(new WorkStep(what, done, total));
}
