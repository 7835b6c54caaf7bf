/*
 * Chooses the shape Meshes.Create builds; the member's name becomes the mesh's name.
 */
namespace Pivra.Engine;

public enum PrimitiveType
{
    Quad,
    Plane,
    Cube,
    Sphere,
    Cylinder,
}
