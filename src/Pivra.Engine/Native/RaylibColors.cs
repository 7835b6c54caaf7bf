/*
 * Converts an engine colour to Raylib's byte colour, keeping channel order.
 */
namespace Pivra.Engine.Native;

internal static class RaylibColors
{
    public static Raylib_cs.Color From(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
