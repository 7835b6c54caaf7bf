using System.Diagnostics;
using Pivra.Engine;

namespace Pivra.Bench;

/// <summary>
/// Times unthrottled frames of a world and splits each: the update (input to layout, on the main thread),
/// the drawing calls (3D scene and interface) and the present (end of frame and the buffer swap, where a
/// software GL does most of its rasterising). Rendering runs on the main thread, so the split is of one thread's time.
/// </summary>
internal sealed class FrameSplit
{
    private readonly World _world;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _laidOut;
    private double _drawn;

    public FrameSplit(World world)
    {
        _world = world;

        // Hooks added last run last in their phase: after the interface's layout and after its drawing.
        world.Hook(FramePhase.Layout, () => _laidOut = _watch.Elapsed.TotalMilliseconds);
        world.Hook(FramePhase.EndOfFrame, () => _drawn = _watch.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// Frames in alternating blocks with a setting on and off, so a change of the machine's load during the run
    /// weighs on both alike; the first frames after each switch are not recorded.
    /// </summary>
    public (Samples On, Samples Off) SampleAlternating(int frames, Action<bool> set, int block = 10, int settle = 3)
    {
        var on = new Samples();
        var off = new Samples();
        for (var b = 0; on.Total.Count + off.Total.Count < 2 * frames; b++)
        {
            var enabled = b % 2 == 0;
            set(enabled);
            Record(new Samples(), settle);
            Record(enabled ? on : off, block);
        }

        set(true);
        return (on, off);
    }

    public Samples Sample(int frames)
    {
        var samples = new Samples();
        Record(samples, frames);
        return samples;
    }

    private void Record(Samples samples, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            var start = _watch.Elapsed.TotalMilliseconds;
            _laidOut = _drawn = double.NaN;
            _world.Step();
            var end = _watch.Elapsed.TotalMilliseconds;
            samples.Total.Add(end - start);
            samples.Update.Add(_laidOut - start);
            samples.Draw.Add(_drawn - _laidOut);
            samples.Present.Add(end - _drawn);
            samples.Render.Add(end - _laidOut);
        }
    }

    public sealed class Samples
    {
        public List<double> Total { get; } = [];

        public List<double> Update { get; } = [];

        public List<double> Draw { get; } = [];

        public List<double> Present { get; } = [];

        /// <summary>Drawing and present together.</summary>
        public List<double> Render { get; } = [];

        public double Median => BenchSupport.Percentile(Total, 0.5);
    }
}
