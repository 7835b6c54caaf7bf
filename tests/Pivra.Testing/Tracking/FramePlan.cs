namespace Pivra.Testing.Tracking;

/// <summary>One frame to generate: the card's placement (null: not in view at all) and the imaging conditions.</summary>
public sealed record FramePlan(CardPlacement? Placement, FrameConditions Conditions);
