/*
 * Names the formats ImageHeader detects from leading bytes.
 */
namespace Pivra.Studio.Recognition;

public enum ImageKind
{
    /// <summary>
    /// Zero, so also the default value.
    /// </summary>
    Unknown,
    Png,
    Jpeg,
}
