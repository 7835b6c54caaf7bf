namespace Pivra.Studio.Recognition;

/// <summary>Why a target image was refused: <see cref="Code"/> for programs, <see cref="Message"/> for people.</summary>
public sealed record TargetImageProblem(string Code, string Message);
