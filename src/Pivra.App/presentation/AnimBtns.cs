using Pivra.Engine;

namespace Pivra.App;

/// <summary>Animated menu buttons; holds the placement pose that the target handler's Transform reads.</summary>
[ContentType("AnimBtns")]
public sealed class AnimBtns : Behaviour
{
    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public float x;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public float y;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public float z = 2;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public float u = -90;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public float v;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public float w;
}
