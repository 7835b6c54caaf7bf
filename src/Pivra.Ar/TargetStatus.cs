namespace Pivra.Ar;

/// <summary>An observer's status with its reason.</summary>
public readonly record struct TargetStatus(Status Status, StatusInfo StatusInfo)
{
    public static TargetStatus NotObserved { get; } = new(Status.NoPose, StatusInfo.NotObserved);
}
