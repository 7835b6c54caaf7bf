namespace Pivra.Ar.Cameras.Desk;

/// <summary>
/// Where the user holds the phone over the desk: position in metres (desk x right, y away from the user), height of
/// the camera above the desk, tilt forward from looking straight down and heading about the vertical, in degrees.
/// </summary>
public readonly record struct PhonePose(double X, double Y, double Height, double TiltDegrees = 0, double HeadingDegrees = 0)
{
    public const double MinHeight = 0.06;
    public const double MaxHeight = 1.0;
    public const double MaxTilt = 50;

    public PhonePose Clamped(double deskHalfWidth, double deskHalfDepth) => this with
    {
        X = Math.Clamp(X, -deskHalfWidth, deskHalfWidth),
        Y = Math.Clamp(Y, -deskHalfDepth, deskHalfDepth),
        Height = Math.Clamp(Height, MinHeight, MaxHeight),
        TiltDegrees = Math.Clamp(TiltDegrees, -MaxTilt, MaxTilt),
        HeadingDegrees = ((HeadingDegrees % 360) + 540) % 360 - 180,
    };
}
