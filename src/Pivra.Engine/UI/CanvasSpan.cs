namespace Pivra.Engine;

/// <summary>The draw items of one root canvas: <see cref="UiSystem.Items"/> from <see cref="Start"/>, <see cref="Count"/> of them.</summary>
internal readonly record struct CanvasSpan(Canvas Canvas, int Start, int Count);
