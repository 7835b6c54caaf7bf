namespace Pivra.Engine.Pictures;

/// <summary>The encodings the app reads pictures in.</summary>
public enum PictureFormat
{
    Png,
    Jpeg,
}
