namespace Pivra.Engine;

/// <summary>Resumes the routine after the frame was drawn.</summary>
public sealed class EndOfFrame;
