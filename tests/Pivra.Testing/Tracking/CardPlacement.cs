namespace Pivra.Testing.Tracking;

/// <summary>
/// Where a generated card lies in view: its centre in frame fractions (0..1, may leave the frame), its apparent width
/// as a fraction of the frame width, its roll in the image plane and its tilt away from facing the camera.
/// </summary>
public sealed record CardPlacement(
    double CentreX,
    double CentreY,
    double WidthFraction,
    double RollDegrees = 0,
    double TiltXDegrees = 0,
    double TiltYDegrees = 0);
