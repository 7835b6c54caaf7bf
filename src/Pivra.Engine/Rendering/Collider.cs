namespace Pivra.Engine;

/// <summary>Base of shapes that touches can hit; disabled colliders are not hit.</summary>
public abstract class Collider : Component
{
    public bool Enabled { get; set; } = true;
}
