/*
 * Draws a path builder on a canvas through a temporary path, disposed after the call.
 */
using SkiaSharp;

namespace Pivra.Content.Demo;

internal static class SkiaExtensions
{
    public static void DrawPath(this SKCanvas canvas, SKPathBuilder builder, SKPaint paint)
    {
        using var path = builder.Snapshot();
        canvas.DrawPath(path, paint);
    }
}
