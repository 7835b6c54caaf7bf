using System.Numerics;

namespace Pivra.Engine;

/// <summary>
/// How an image of one size covers a screen of another with its aspect kept: scaled until both sides
/// reach the screen, centred, the overhang cropped. Image pixel (u, v) lands at Offset + Scale·(u, v).
/// </summary>
public readonly record struct CoverFit(float Scale, Vector2 Offset, Vector2 ImageSize)
{
    public static CoverFit Compute(Vector2 image, Vector2 screen)
    {
        if (image.X <= 0 || image.Y <= 0)
        {
            return new CoverFit(1f, Vector2.Zero, screen);
        }

        var scale = MathF.Max(screen.X / image.X, screen.Y / image.Y);
        var offset = (screen - (image * scale)) / 2f;
        return new CoverFit(scale, offset, image);
    }

    public Vector2 ImageToScreen(Vector2 pixel) => Offset + (pixel * Scale);

    public Vector2 ScreenToImage(Vector2 screen) => (screen - Offset) / Scale;
}
