namespace Pivra.Ar;

/// <summary>Why an observer has the <see cref="Status"/> it reports.</summary>
public enum StatusInfo
{
    Normal,
    NotObserved,
    Unknown,
    Initializing,
    Relocalizing,
    ExcessiveMotion,
    InsufficientFeatures,
    InsufficientLight,
    RecommendingGuidance,
    WrongScale,
}
