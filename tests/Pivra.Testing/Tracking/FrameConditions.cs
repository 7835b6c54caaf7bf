namespace Pivra.Testing.Tracking;

/// <summary>
/// Imaging conditions of a generated frame: motion blur (length in pixels, direction), brightness gain, sensor noise
/// (standard deviation in gray levels), cover of the card (share of its width hidden from the right, as by a hand) and
/// defocus (Gaussian sigma in pixels, as a camera before its autofocus settles) and shading (light falling off by this
/// share from the frame's right edge to its left, as from a lamp to one side).
/// </summary>
public sealed record FrameConditions(
    double BlurLength = 0,
    double BlurAngleDegrees = 0,
    double Gain = 1,
    double Noise = 2,
    double Cover = 0,
    double Defocus = 0,
    double Shading = 0)
{
    public static FrameConditions Clear { get; } = new();
}
