using System.Numerics;

namespace Pivra.Engine;

/// <summary>
/// One laid-out line: its text, the window point of its top-left corner, where it starts in the source text,
/// and the direction of its paragraph (0 left to right, 1 right to left), which orders its neutral characters.
/// </summary>
internal readonly record struct UiTextLine(string Text, Vector2 Position, int Start, byte BaseLevel = 0);
