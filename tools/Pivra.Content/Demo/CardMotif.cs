namespace Pivra.Content.Demo;

/// <summary>The emblem that makes each card's artwork its own.</summary>
internal enum CardMotif
{
    Rings,
    Balloons,
    Camera,
    Planet,
    Diamond,
}
