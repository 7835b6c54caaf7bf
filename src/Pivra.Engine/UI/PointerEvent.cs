using System.Numerics;

namespace Pivra.Engine;

/// <summary>The pointer (mouse as one touch) at the moment of an interface event, in window pixels (y down).</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta, Vector2 PressPosition);
