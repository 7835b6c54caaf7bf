namespace Pivra.Engine.Pictures;

/// <summary>Bounds a picture must keep to be decoded; checked on the header, before any pixel is decoded.</summary>
public sealed record PictureLimits(int MaxSide, long MaxDecodedBytes)
{
    /// <summary>The bounds of every picture the app reads: the texture side limit and the bundle's unpacked budget.</summary>
    public static PictureLimits Default { get; } = new(BundleLimits.MaxTextureSide, BundleLimits.MaxUnpackedBytes);

    /// <summary>The same side limit with a smaller byte budget (what is left of a bundle's budget).</summary>
    public PictureLimits WithBudget(long bytes) => this with { MaxDecodedBytes = Math.Min(MaxDecodedBytes, bytes) };
}
