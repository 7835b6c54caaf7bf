/*
 * Shared colours for the scene builders; Glass has an alpha of 0.55, so what lies behind it shows
 * through.
 */
using Pivra.Engine;

namespace Pivra.App;

internal static class Palette
{
    public static readonly Color Ink = Color.FromHex("#1b1030");
    public static readonly Color Accent = Color.FromHex("#7b3fe4");
    public static readonly Color AccentDark = Color.FromHex("#4b1fa4");
    public static readonly Color Glass = new(0.08f, 0.05f, 0.14f, 0.55f);
    public static readonly Color Warning = Color.FromHex("#d9534f");
}
