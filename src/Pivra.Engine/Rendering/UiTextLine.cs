using System.Numerics;

namespace Pivra.Engine;

/// <summary>One laid-out line: its text, the window point of its top-left corner, and where it starts in the source text.</summary>
internal readonly record struct UiTextLine(string Text, Vector2 Position, int Start);
