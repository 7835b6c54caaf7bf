using System.Numerics;

namespace Pivra.Engine;

/// <summary>
/// One finger on the screen this frame, as a phone's touch list reports it: screen pixels from the
/// bottom-left corner with y up (content written for phones relies on that sign), and the movement since
/// the previous frame.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
