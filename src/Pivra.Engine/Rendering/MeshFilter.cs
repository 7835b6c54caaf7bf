/*
 * Holds the mesh that a MeshRenderer on the same object draws.
 */
namespace Pivra.Engine;

public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}
