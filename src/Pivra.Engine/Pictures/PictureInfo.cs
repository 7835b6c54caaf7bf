namespace Pivra.Engine.Pictures;

/// <summary>What a picture's header claims: its encoding and its sides in pixels.</summary>
public readonly record struct PictureInfo(PictureFormat Format, long Width, long Height)
{
    /// <summary>Bytes the picture takes once decoded to RGBA8.</summary>
    public long DecodedBytes => Width * Height * 4;
}
