namespace Pivra.Engine.Tests.Bundles;

/// <summary>
/// A content type built on an engine type that lists its settable members: it inherits those, and adds a
/// member of its own under a listed name, which the list must not cover.
/// </summary>
public sealed class ShadowingPlayer : VideoPlayer
{
    public new float PlaybackSpeed { get; set; }
}
