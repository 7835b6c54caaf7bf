using System.Collections.Concurrent;

namespace Pivra.Fuzz;

/// <summary>
/// Runs a target's inputs one at a time on a thread of its own, so that an input that never ends is reported as a
/// hang instead of stopping the run. After a hang the runner is spent: the stuck thread cannot be taken back.
/// </summary>
public sealed class FuzzRunner : IDisposable
{
    private readonly FuzzTarget _target;
    private readonly BlockingCollection<(byte[] Input, TaskCompletionSource<(FuzzOutcome, string)> Done)> _queue = new();
    private readonly Thread _thread;

    public FuzzRunner(FuzzTarget target)
    {
        _target = target;
        _thread = new Thread(Work, 64 * 1024 * 1024) { IsBackground = true, Name = "fuzz " + target.Name };
        _thread.Start();
    }

    public bool IsSpent { get; private set; }

    public (FuzzOutcome Outcome, string What) Run(byte[] input, TimeSpan hangLimit)
    {
        ObjectDisposedException.ThrowIf(IsSpent, this);
        var done = new TaskCompletionSource<(FuzzOutcome, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        _queue.Add((input, done));
        if (!done.Task.Wait(hangLimit))
        {
            IsSpent = true;
            return (FuzzOutcome.Hang, $"no end within {hangLimit.TotalSeconds:0} s");
        }

        return done.Task.Result;
    }

    private void Work()
    {
        foreach (var (input, done) in _queue.GetConsumingEnumerable())
        {
            try
            {
                done.SetResult(_target.Feed(input) ? (FuzzOutcome.Accepted, "") : (FuzzOutcome.Refused, ""));
            }
            catch (Exception e)
            {
                done.SetResult((FuzzOutcome.Finding, $"{e.GetType().Name}: {e.Message} [{Where(e)}]"));
            }
        }
    }

    /// <summary>The innermost frame that threw and the innermost of our own code, so that findings of one fault read alike.</summary>
    private static string Where(Exception e)
    {
        var frames = new System.Diagnostics.StackTrace(e, false).GetFrames().Select(f => f.GetMethod()).OfType<System.Reflection.MethodBase>().ToArray();
        static string Name(System.Reflection.MethodBase m) => $"{m.DeclaringType?.FullName}.{m.Name}";
        var own = frames.FirstOrDefault(m => m.DeclaringType?.FullName?.StartsWith("Pivra.", StringComparison.Ordinal) == true);
        return frames.Length == 0 ? "?" : own is null || own == frames[0] ? Name(frames[0]) : $"{Name(frames[0])} in {Name(own)}";
    }

    public void Dispose()
    {
        if (!IsSpent)
        {
            _queue.CompleteAdding();
            _thread.Join();
        }

        IsSpent = true;
    }
}
