namespace Pivra.Engine.Pictures;

/// <summary>A picture that is not decoded; <see cref="Exception.Message"/> is the reason, fit for the log.</summary>
public sealed class PictureRefusedException : Exception
{
    public PictureRefusedException(string reason)
        : base(reason)
    {
    }

    public PictureRefusedException(string reason, Exception inner)
        : base(reason, inner)
    {
    }
}
