namespace Pivra.Engine;

/// <summary>Base of everything drawn in 3D; disabled renderers draw nothing.</summary>
public abstract class Renderer : Component
{
    public bool Enabled { get; set; } = true;
}
