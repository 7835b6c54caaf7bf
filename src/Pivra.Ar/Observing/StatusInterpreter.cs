using OpenCvSharp;
using Pivra.Ar.Tracking;

namespace Pivra.Ar.Observing;

/// <summary>
/// Turns the tracker's per-frame answer into the status an observer reports, reading the reason from the picture:
/// a dark frame is insufficient light (a pose kept in it is only limited), a card that jumps between frames is
/// excessive motion, searching again right after losing the card is relocalising. A weak pose counts as limited only
/// once the card was tracked; before that it is still only detected. A detection that verifies as strongly as a
/// tracked frame counts as tracked at once, so content can appear one frame sooner.
/// </summary>
public sealed class StatusInterpreter(double trackedQuality = 0.5)
{
    /// <summary>Mean gray level of a frame below which it counts as too dark.</summary>
    public const double DarkLevel = 40;

    /// <summary>Mean corner movement between frames, as a share of the frame's width, that counts as excessive.</summary>
    public const double FastMotion = 0.04;

    private const double RelocaliseSeconds = 1.5;

    private Point2f[]? _lastCorners;
    private double _lastMotion;
    private double? _lostAt;
    private bool _trackedSinceFound;

    /// <summary>The status for one frame; <paramref name="brightness"/> is the frame's mean gray level, <paramref name="time"/> in seconds.</summary>
    public TargetStatus Interpret(TrackResult result, double brightness, int frameWidth, double time)
    {
        if (result.Corners is not { } corners)
        {
            if (_lastCorners is not null)
            {
                _lostAt = time;
            }

            _lastCorners = null;
            _trackedSinceFound = false;
            if (brightness < DarkLevel)
            {
                return new TargetStatus(Status.NoPose, StatusInfo.InsufficientLight);
            }

            if (_lostAt is { } lost && time - lost < RelocaliseSeconds)
            {
                return new TargetStatus(Status.NoPose, _lastMotion > FastMotion ? StatusInfo.ExcessiveMotion : StatusInfo.Relocalizing);
            }

            return TargetStatus.NotObserved;
        }

        _lastMotion = _lastCorners is null ? 0 : MeanShift(_lastCorners, corners) / Math.Max(1, frameWidth);
        var relocalising = _lastCorners is null && _lostAt is { } lostAt && time - lostAt < RelocaliseSeconds;
        _lastCorners = corners;
        var fast = _lastMotion > FastMotion;
        switch (result.State)
        {
            case TrackState.Tracked when brightness < DarkLevel:
                // Still followed, but in a frame this dark the pose is noise-prone.
                _trackedSinceFound = true;
                return new TargetStatus(Status.Limited, StatusInfo.InsufficientLight);
            case TrackState.Tracked:
                _trackedSinceFound = true;
                return new TargetStatus(Status.Tracked, fast ? StatusInfo.ExcessiveMotion : StatusInfo.Normal);
            case TrackState.Detected when result.Quality >= trackedQuality && brightness >= DarkLevel:
                _trackedSinceFound = true;
                return new TargetStatus(Status.Tracked, fast ? StatusInfo.ExcessiveMotion : StatusInfo.Normal);
            case TrackState.Limited when _trackedSinceFound:
                var info = brightness < DarkLevel * 1.3 ? StatusInfo.InsufficientLight
                    : fast ? StatusInfo.ExcessiveMotion
                    : StatusInfo.InsufficientFeatures;
                return new TargetStatus(Status.Limited, info);
            default:
                return new TargetStatus(Status.Detected, relocalising ? StatusInfo.Relocalizing : StatusInfo.Normal);
        }
    }

    public void Reset()
    {
        _lastCorners = null;
        _lastMotion = 0;
        _lostAt = null;
        _trackedSinceFound = false;
    }

    private static double MeanShift(Point2f[] a, Point2f[] b)
    {
        var sum = 0.0;
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            sum += a[i].DistanceTo(b[i]);
        }

        return sum / Math.Max(1, Math.Min(a.Length, b.Length));
    }
}
