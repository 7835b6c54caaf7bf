namespace Pivra.Ar.Cameras.Desk;

/// <summary>
/// A printed card lying on the virtual desk: its picture (PNG/JPEG bytes), printed width in metres, and where it lies:
/// centre on the desk in metres (x right, y away from the user) and its turn about the desk's normal in degrees.
/// </summary>
public sealed record DeskCard(string Name, byte[] Image, double WidthMetres, double X = 0, double Y = 0, double AngleDegrees = 0);
