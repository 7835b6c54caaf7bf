using Pivra.Engine;

namespace Pivra.App;

/// <summary>Animated menu buttons; holds the placement pose that the target handler's Transform reads.</summary>
[ContentType("AnimBtns")]
public sealed class AnimBtns : Behaviour
{
    public float x;
    public float y;
    public float z = 2;
    public float u = -90;
    public float v;
    public float w;
}
