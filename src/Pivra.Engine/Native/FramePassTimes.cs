using System.Diagnostics;
using Raylib_cs;

namespace Pivra.Engine.Native;

/// <summary>
/// Wall time of each pass of the window's frames, for benchmarks. Every change of pass sends Raylib's batch
/// and waits for the GL to finish it, so a pass is charged with its own rasterising rather than a later
/// flush's. The waiting costs parallelism, so it is off unless a benchmark turns it on.
/// </summary>
public sealed class FramePassTimes
{
    private readonly double[] _totals = new double[Enum.GetValues<FramePass>().Length];
    private long _last;
    private bool _inFrame;

    /// <summary>Frames timed so far.</summary>
    public long Frames { get; private set; }

    /// <summary>The pass now being timed.</summary>
    internal FramePass Current { get; private set; }

    /// <summary>Total milliseconds spent in <paramref name="pass"/> so far.</summary>
    public double Total(FramePass pass) => _totals[(int)pass];

    internal void BeginFrame()
    {
        GlNative.Finish();
        _last = Stopwatch.GetTimestamp();
        Current = FramePass.CameraBackground;
        _inFrame = true;
        Frames++;
    }

    /// <summary>Charges the time since the last change, once the GL finished it, to the current pass and starts <paramref name="pass"/>.</summary>
    internal void Enter(FramePass pass)
    {
        Charge();
        Current = pass;
    }

    /// <summary>Charges the last pass; the frame was presented.</summary>
    internal void EndFrame()
    {
        Charge();
        _inFrame = false;
    }

    private void Charge()
    {
        if (!_inFrame)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        GlNative.Finish();
        var now = Stopwatch.GetTimestamp();
        _totals[(int)Current] += Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
    }
}
