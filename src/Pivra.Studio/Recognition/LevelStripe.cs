namespace Pivra.Studio.Recognition;

/// <summary>
/// Rows <see cref="From"/> to <see cref="To"/> (exclusive) of a query pyramid level, worked on as one piece
/// with a margin of real pixels from <see cref="Top"/> to <see cref="Bottom"/> around them, so corners near
/// a seam come out as they would from the whole level.
/// </summary>
internal readonly record struct LevelStripe(int Level, int Top, int From, int To, int Bottom);
