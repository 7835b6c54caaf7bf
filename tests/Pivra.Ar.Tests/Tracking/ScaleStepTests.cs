using OpenCvSharp;
using Pivra.Ar.Cameras.Desk;
using Pivra.Ar.Tracking;
using Pivra.Testing.Tracking;

namespace Pivra.Ar.Tests.Tracking;

/// <summary>
/// A phone raised or lowered by a tenth between two frames (a wheel notch on the virtual desk, a quick hand) keeps
/// its card: the tracker follows the jump instead of losing the card and finding it afresh.
/// </summary>
public sealed class ScaleStepTests
{
    [Theory]
    [InlineData(0.45, 1.1)]
    [InlineData(0.45, 1 / 1.1)]
    [InlineData(0.3, 1.1)]
    [InlineData(0.6, 1 / 1.1)]
    public void A_tenth_scale_step_between_two_frames_keeps_the_card_tracked(double width, double step)
    {
        using var desk = SyntheticCards.Clutter(21, 640, 480);
        foreach (var (name, card) in DemoCardImages.Load())
        {
            using (card)
            {
                using var renderer = new SequenceRenderer(card, desk, Sequences.Camera, 0.127, 5);
                using var tracker = new PlanarTracker(card);

                // Held still, then three notches in a row, one frame apart, then held at the new height.
                var widths = new List<double>();
                widths.AddRange(Enumerable.Repeat(width, 6));
                for (var notch = 1; notch <= 3; notch++)
                {
                    widths.Add(width * Math.Pow(step, notch));
                }

                widths.AddRange(Enumerable.Repeat(width * Math.Pow(step, 3), 4));
                var plans = widths.Select(w => new FramePlan(new CardPlacement(0.5, 0.5, w, 4, 10, -6), FrameConditions.Clear)).ToList();
                var outcomes = ScenarioRun.Run(tracker, renderer, plans);
                var states = Sequences.Describe(outcomes);

                // After the first frame (a detection), every frame keeps the card tracked, accurately.
                Assert.True(states[1..].All(s => s == 'T'), $"{name} at {width} × {step:F3}: {states}");
                Assert.All(outcomes.Skip(1), o => Assert.True(o.CornerError < 3.0, $"{name}: frame {o.Index} off by {o.CornerError:F2} px ({states})"));
            }
        }
    }

    [Theory]
    [InlineData(0.24, 0.9)]
    [InlineData(0.24, 1 / 0.9)]
    [InlineData(0.15, 0.9)]
    [InlineData(0.45, 0.9)]
    [InlineData(0.45, 1 / 0.9)]
    [InlineData(0.6, 0.9)]
    [InlineData(0.6, 1 / 0.9)]
    public void On_the_desk_one_frame_a_tenth_lower_or_higher_keeps_the_card_tracked(double start, double step)
    {
        foreach (var (name, path, width) in DemoCards.Find().Take(3))
        {
            var card = new DeskCard(name, File.ReadAllBytes(path), width);
            using var renderer = new DeskRenderer([card], 0.4, 0.4, VirtualDeskSource.DefaultIntrinsics);
            using var image = Cv2.ImRead(path, ImreadModes.Color);
            using var tracker = new PlanarTracker(image);
            var heights = Enumerable.Repeat(start, 6).Concat(Enumerable.Repeat(start * step, 6)).ToList();
            var states = "";
            PhonePose? previous = null;
            foreach (var height in heights)
            {
                var pose = new PhonePose(0, 0, height);
                using var frame = new Mat(renderer.Intrinsics.Height, renderer.Intrinsics.Width, MatType.CV_8UC3);
                // The frame is smeared from the pose before, as the desk camera renders a moving phone.
                renderer.Render(frame, pose, previous, new DeskLighting(1, false), 0);
                previous = pose;
                states += Sequences.Describe([Outcome(tracker.Process(frame))]);
            }

            Assert.True(states[1..].All(s => s == 'T'), $"{name} at {start} m × {step:F3}: {states}");
        }
    }

    private static FrameOutcome Outcome(TrackResult r) => new(0, r.State, 1, null, r.Milliseconds, r.WasDetectionFrame, r.Quality);
}
