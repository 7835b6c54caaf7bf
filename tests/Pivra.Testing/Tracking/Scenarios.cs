/*
 * Turns a scenario kind into a list of frame plans by fixed formulas without randomness, so the
 * same arguments give the same sequence. Both public methods run a time t from 0 at the first
 * frame to 1 at the last and feed it to sines that move the card and vary light, blur and cover.
 * Create leaves the two fast sequences to helpers that derive the blur from the card's speed, and
 * LeaveX gives the path out of view and back. Nothing is drawn here: SequenceRenderer.Render takes
 * the plans one at a time.
 */
namespace Pivra.Testing.Tracking;

/// <summary>Frame-by-frame plans of the <see cref="ScenarioKind"/> sequences (smooth motion, as at 30 fps).</summary>
public static class Scenarios
{
    public static IReadOnlyList<FramePlan> Create(ScenarioKind kind, int frames = 90)
    {
        // A single frame would make the division by frames - 1 below a division by zero.
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 2);
        var plans = new List<FramePlan>(frames);
        for (var i = 0; i < frames; i++)
        {
            // Both ends are included: 90 frames step by 1/89, so the last frame has t = 1 exactly.
            var t = (double)i / (frames - 1);
            var wave = Math.Sin(t * 2 * Math.PI);
            // Terms in sin(πt) rise once and return, so they peak mid-sequence: at t = 0.5 Scale
            // is down to 0.9 - 0.7 = 0.2 and Darkening has gain 0.25 with noise 5. LeaveAndReturn
            // holds the centre at 1.6 for the middle fifth, where a card 0.4 wide has its left
            // edge near 1.4, well outside the frame.
            plans.Add(kind switch
            {
                ScenarioKind.Perspective => new FramePlan(
                    new CardPlacement(0.5 + 0.08 * wave, 0.5 + 0.05 * Math.Cos(t * 2 * Math.PI), 0.5, 5,
                        50 * Math.Sin(t * 2 * Math.PI), 45 * Math.Sin(t * 4 * Math.PI)),
                    FrameConditions.Clear),
                ScenarioKind.Scale => new FramePlan(
                    new CardPlacement(0.5 + 0.05 * wave, 0.5, 0.9 - 0.7 * Math.Sin(t * Math.PI), -8, 15, 10),
                    FrameConditions.Clear),
                ScenarioKind.Rotation => new FramePlan(
                    new CardPlacement(0.5, 0.5, 0.45, 360 * t, 15, -10),
                    FrameConditions.Clear),
                ScenarioKind.MotionBlur => MotionBlur(t, frames),
                ScenarioKind.Darkening => new FramePlan(
                    new CardPlacement(0.5 + 0.05 * wave, 0.5, 0.5, 10, 20, 0),
                    new FrameConditions(Gain: 1 - 0.75 * Math.Sin(t * Math.PI), Noise: 2 + 3 * Math.Sin(t * Math.PI))),
                ScenarioKind.PartialCover => new FramePlan(
                    new CardPlacement(0.5, 0.5 + 0.04 * wave, 0.55, -5, 10, 15),
                    new FrameConditions(Cover: 0.5 * Math.Sin(t * Math.PI))),
                ScenarioKind.LeaveAndReturn => new FramePlan(
                    new CardPlacement(LeaveX(t), 0.5, 0.4, 5, 10, 0),
                    FrameConditions.Clear),
                ScenarioKind.Combined => new FramePlan(
                    new CardPlacement(0.5 + 0.15 * wave, 0.5 + 0.1 * Math.Sin(t * 3 * Math.PI), 0.3 - 0.08 * Math.Cos(t * 2 * Math.PI), 20 * wave,
                        30 * Math.Sin(t * 3 * Math.PI), 20),
                    new FrameConditions(BlurLength: 2 + 3 * Math.Abs(Math.Cos(t * 2 * Math.PI)), BlurAngleDegrees: 10, Gain: 0.5 + 0.2 * wave,
                        Noise: 4, Cover: 0.25 * Math.Max(0, Math.Sin(t * 2 * Math.PI)), Defocus: 1.2, Shading: 0.35)),
                ScenarioKind.Hard => Hard(t, frames),
                ScenarioKind.Still => new FramePlan(
                    new CardPlacement(0.52, 0.48, 0.5, 7, 20, -15),
                    new FrameConditions(Noise: 3)),
                ScenarioKind.Empty => new FramePlan(null, new FrameConditions(Noise: 3)),
                _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
            });
        }

        return plans;
    }

    /// <summary>
    /// A card of any shape (height / width) held in view as by hand: drifting, tilting up to 30°, nearer and farther,
    /// lit unevenly, a little blurred, briefly a quarter covered. Sized so that the whole card fits the frame.
    /// </summary>
    public static IReadOnlyList<FramePlan> Handheld(double cardAspect, int frames = 60)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 2);
        // Keeps the card's height within three quarters of a 640 x 480 frame: the limit is 0.5625
        // / cardAspect. An aspect of 1.5 gives a width of 0.375, while aspects up to 1.125 stay at
        // 0.5.
        var width = Math.Min(0.5, 0.75 * 480 / 640.0 / cardAspect);
        return Enumerable.Range(0, frames).Select(i =>
        {
            var t = (double)i / (frames - 1);
            var wave = Math.Sin(t * 2 * Math.PI);
            // The width only shrinks from its starting value, to 70 % at t = 0.5, so the height
            // limit above holds throughout. The cover's sine is cut off at zero, which gives two
            // covered spells with clear views between them.
            return new FramePlan(
                new CardPlacement(0.5 + 0.1 * wave, 0.5 + 0.05 * Math.Cos(t * 2 * Math.PI), width * (1 - 0.3 * Math.Sin(t * Math.PI)),
                    10 * wave, 30 * wave, 20 * Math.Cos(t * 3 * Math.PI)),
                new FrameConditions(BlurLength: 3 * Math.Abs(Math.Sin(t * 9)), Gain: 0.7 + 0.3 * Math.Cos(t * 2 * Math.PI), Noise: 3,
                    Cover: 0.25 * Math.Max(0, Math.Sin(t * 4 * Math.PI))));
        }).ToList();
    }

    private static FramePlan MotionBlur(double t, int frames)
    {
        // Two sweeps across the frame; the blur is the distance moved during a 1/60 s exposure.
        var phase = t * 4 * Math.PI;
        var x = 0.5 + 0.22 * Math.Sin(phase);
        // The derivative of x over one frame step, in pixels of a frame 640 wide. With 90 frames
        // it peaks at 0.22 · 4π / 89 · 640, about 19.9 pixels a frame; half of that, about 9.9,
        // becomes the blur.
        var speed = 0.22 * Math.Cos(phase) * 4 * Math.PI / (frames - 1) * 640;
        return new FramePlan(
            new CardPlacement(x, 0.5 + 0.03 * Math.Sin(phase / 2), 0.45, 5, 15, 0),
            new FrameConditions(BlurLength: Math.Abs(speed) * 0.5, BlurAngleDegrees: 0));
    }

    private static FramePlan Hard(double t, int frames)
    {
        var phase = t * 3 * Math.PI;
        var x = 0.5 + 0.3 * Math.Sin(phase);
        // The same derivative as in MotionBlur, for one and a half sweeps of amplitude 0.3: at
        // most about 20.3 pixels a frame with 90 frames. Only the sideways motion counts towards
        // the blur.
        var speed = Math.Abs(0.3 * Math.Cos(phase) * 3 * Math.PI / (frames - 1) * 640);
        return new FramePlan(
            new CardPlacement(x, 0.5 + 0.12 * Math.Cos(phase * 0.7), 0.2 + 0.06 * Math.Sin(t * 5 * Math.PI), 30 * Math.Sin(phase / 3),
                40 * Math.Sin(t * 4 * Math.PI), 25 * Math.Cos(t * 2 * Math.PI)),
            new FrameConditions(BlurLength: speed * 0.5, BlurAngleDegrees: 5, Gain: 0.4 + 0.1 * Math.Sin(phase), Noise: 6,
                Cover: 0.3 * Math.Max(0, Math.Sin(t * 4 * Math.PI))));
    }

    // In view for the first quarter, out by the frame's width for the middle, back for the last quarter.
    private static double LeaveX(double t) => t switch
    {
        < 0.2 => 0.5,
        < 0.4 => 0.5 + (t - 0.2) / 0.2 * 1.1,
        < 0.6 => 1.6,
        < 0.8 => 1.6 - (t - 0.6) / 0.2 * 1.1,
        _ => 0.5,
    };
}
