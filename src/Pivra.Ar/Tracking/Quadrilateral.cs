using OpenCvSharp;

namespace Pivra.Ar.Tracking;

/// <summary>Checks on a card's projected outline (four corners, top-left first).</summary>
internal static class Quadrilateral
{
    /// <summary>
    /// A projection of a real card: a convex quadrilateral in the target's orientation (no mirror), not degenerate,
    /// with plausible size and foreshortening.
    /// </summary>
    public static bool IsPlausible(Point2f[] quad, int frameWidth, int frameHeight)
    {
        if (quad.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y)))
        {
            return false;
        }

        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % 4];
            var c = quad[(i + 2) % 4];
            var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            var s = Math.Sign(cross);
            if (s == 0 || (sign != 0 && s != sign))
            {
                return false;
            }

            sign = s;
        }

        // Image y runs down, so a card seen from its printed side winds clockwise: positive cross products.
        if (sign < 0)
        {
            return false;
        }

        var area = Math.Abs(Area(quad));
        var frameArea = (double)frameWidth * frameHeight;
        if (area < frameArea * 0.002 || area > frameArea * 16)
        {
            return false;
        }

        var sides = new double[4];
        for (var i = 0; i < 4; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % 4];
            sides[i] = Math.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Y - a.Y) * (b.Y - a.Y));
        }

        // Opposite sides of a card seen at any sane angle keep a bounded ratio.
        return sides[0] / sides[2] is > 0.2 and < 5 && sides[1] / sides[3] is > 0.2 and < 5;
    }

    /// <summary>Signed area (shoelace); positive for the clockwise-on-screen winding of a card seen from the front.</summary>
    public static double Area(Point2f[] q)
    {
        double s = 0;
        for (var i = 0; i < q.Length; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % q.Length];
            s += (double)a.X * b.Y - (double)b.X * a.Y;
        }

        return s / 2;
    }
}
