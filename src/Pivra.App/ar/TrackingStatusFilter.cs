namespace Pivra.App;

/// <summary>Which tracking statuses count as the card being shown.</summary>
public enum TrackingStatusFilter
{
    Tracked = 0,
    Tracked_ExtendedTracked = 1,
    Tracked_ExtendedTracked_Limited = 2,
}
