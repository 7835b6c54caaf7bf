namespace Pivra.Engine.Native;

/// <summary>Copies of what the window shows.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// The current frame as drawn so far, 3D scene and interface, top row first, at the window's size in
    /// pixels (alpha 255). Call at the end of the frame (an end-of-frame routine) so everything is drawn;
    /// null without a window.
    /// </summary>
    public static Texture? CaptureToTexture() =>
        World.Current?.Backend is RaylibBackend window ? window.CaptureFrame() : null;
}
