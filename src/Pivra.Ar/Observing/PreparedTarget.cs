using Pivra.Ar.Tracking;

namespace Pivra.Ar.Observing;

/// <summary>A target ready to track: its id, printed width in metres, and a tracker built from its picture.</summary>
internal sealed record PreparedTarget(string Id, double Width, PlanarTracker Tracker);
