/*
 * Generates the built-in shapes from code. Create picks a shape, whose routine feeds a fresh
 * Builder with vertices first and then with triangles that refer to them by index; ToMesh finally
 * copies the result into a Mesh. Quad, plane and cube are made of flat grids, while sphere and
 * cylinder compute their own points. Shape code need not care about winding, because
 * Builder.Triangle turns each triangle to match its vertex normals, so correct normals are what
 * keeps faces visible from the right side.
 */
using System.Numerics;

namespace Pivra.Engine;

/// <summary>
/// Built-in primitive meshes, with normals and texture coordinates (v = 0 at the image bottom).
/// Triangles wind clockwise seen from their front: (b − a) × (c − a) points along the normal.
/// </summary>
public static class Meshes
{
    /// <summary>
    /// Quad: 1 × 1 in X–Y, facing −Z. Plane: 10 × 10 in X–Z, facing +Y, 10 × 10 cells. Cube: 1 × 1 × 1.
    /// Sphere: diameter 1. Cylinder: diameter 1, height 2 along Y, with caps. All centred on the origin.
    /// </summary>
    public static Mesh Create(PrimitiveType type)
    {
        var b = new Builder();
        switch (type)
        {
            case PrimitiveType.Quad:
                b.Grid(new Vector3(-0.5f, -0.5f, 0), Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, 1, 1);
                break;
            case PrimitiveType.Plane:
                b.Grid(new Vector3(-5f, 0, -5f), Vector3.UnitX * 10f, Vector3.UnitZ * 10f, Vector3.UnitY, 10, 10);
                break;
            case PrimitiveType.Cube:
                Cube(b);
                break;
            case PrimitiveType.Sphere:
                Sphere(b, 24, 16);
                break;
            case PrimitiveType.Cylinder:
                Cylinder(b, 24);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, null);
        }

        return b.ToMesh(type.ToString());
    }

    /// <summary>
    /// Faces do not share corners, so each has its own flat normal and full 0 to 1 texture square:
    /// 6 × 4 = 24 vertices.
    /// </summary>
    private static void Cube(Builder b)
    {
        // Each face: origin corner, the face's right and up edges (seen from outside), outward normal.
        b.Grid(new Vector3(-0.5f, -0.5f, -0.5f), Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, 1, 1);
        b.Grid(new Vector3(0.5f, -0.5f, 0.5f), -Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, 1, 1);
        b.Grid(new Vector3(0.5f, -0.5f, -0.5f), Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, 1, 1);
        b.Grid(new Vector3(-0.5f, -0.5f, 0.5f), -Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX, 1, 1);
        b.Grid(new Vector3(-0.5f, 0.5f, -0.5f), Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, 1, 1);
        b.Grid(new Vector3(-0.5f, -0.5f, 0.5f), Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitY, 1, 1);
    }

    private static void Sphere(Builder b, int segments, int rings)
    {
        var start = b.Count;
        // Both loops run to the end value inclusive. The last column repeats the first one's
        // positions with u = 1 instead of 0, so the texture closes at the seam; 24 segments and 16
        // rings give 25 × 17 = 425 vertices.
        for (var ring = 0; ring <= rings; ring++)
        {
            var v = (float)ring / rings;
            var polar = v * MathF.PI;
            for (var seg = 0; seg <= segments; seg++)
            {
                var u = (float)seg / segments;
                var azimuth = u * 2f * MathF.PI;
                // The unit direction from the centre serves as the normal and, halved, as the
                // position. Polar 0 points to −Y, so v = 0 is the bottom pole.
                var n = new Vector3(-MathF.Sin(polar) * MathF.Cos(azimuth), -MathF.Cos(polar), -MathF.Sin(polar) * MathF.Sin(azimuth));
                b.Vertex(n * 0.5f, n, new Vector2(u, v));
            }
        }

        var stride = segments + 1;
        for (var ring = 0; ring < rings; ring++)
        {
            for (var seg = 0; seg < segments; seg++)
            {
                var a = start + (ring * stride) + seg;
                // At each pole one edge of the square shrinks to a point, and Triangle drops the
                // half that has no area.
                b.Square(a, a + 1, a + stride + 1, a + stride);
            }
        }
    }

    private static void Cylinder(Builder b, int segments)
    {
        var start = b.Count;
        for (var seg = 0; seg <= segments; seg++)
        {
            var u = (float)seg / segments;
            var angle = u * 2f * MathF.PI;
            var n = new Vector3(MathF.Cos(angle), 0, -MathF.Sin(angle));
            // Vertices go in bottom and top pairs, so column seg starts at start + seg × 2; the
            // squares below depend on this order.
            b.Vertex((n * 0.5f) - Vector3.UnitY, n, new Vector2(u, 0));
            b.Vertex((n * 0.5f) + Vector3.UnitY, n, new Vector2(u, 1));
        }

        for (var seg = 0; seg < segments; seg++)
        {
            var a = start + (seg * 2);
            b.Square(a, a + 2, a + 3, a + 1);
        }

        // Caps add their own rim vertices, because their normals point along Y while the side's
        // point outwards.
        Cap(b, segments, 1f);
        Cap(b, segments, -1f);
    }

    private static void Cap(Builder b, int segments, float y)
    {
        // With y at 1 or −1, this vector is both the cap's normal and its centre point.
        var normal = new Vector3(0, y, 0);
        var centre = b.Count;
        b.Vertex(normal, normal, new Vector2(0.5f, 0.5f));
        for (var seg = 0; seg <= segments; seg++)
        {
            var angle = (float)seg / segments * 2f * MathF.PI;
            var rim = new Vector3(MathF.Cos(angle), 0, -MathF.Sin(angle)) * 0.5f;
            // Maps the rim onto a circle touching the image's edges: angle 0 has rim.X = 0.5 and
            // gives (1, 0.5).
            b.Vertex(rim + normal, normal, new Vector2(0.5f + rim.X, 0.5f - rim.Z));
        }

        for (var seg = 0; seg < segments; seg++)
        {
            // Both caps use the same fan order; Triangle keeps it for the top and reverses it for
            // the bottom.
            b.Triangle(centre, centre + 1 + seg, centre + 2 + seg);
        }
    }

    /// <summary>Collects vertices and triangles; winding is fixed against the vertex normals.</summary>
    private sealed class Builder
    {
        /// <summary>
        /// The three vertex lists grow together, only through Vertex, so one index means the same
        /// vertex in each.
        /// </summary>
        private readonly List<Vector3> _vertices = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uvs = [];
        private readonly List<int> _indices = [];

        public int Count => _vertices.Count;

        public void Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _vertices.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
        }

        /// <summary>A flat grid from <paramref name="origin"/> spanning <paramref name="right"/> (u) and <paramref name="up"/> (v).</summary>
        public void Grid(Vector3 origin, Vector3 right, Vector3 up, Vector3 normal, int columns, int rows)
        {
            // Indices count from the vertices already present: the cube's second face starts at 4.
            var start = Count;
            for (var y = 0; y <= rows; y++)
            {
                for (var x = 0; x <= columns; x++)
                {
                    var u = (float)x / columns;
                    var v = (float)y / rows;
                    Vertex(origin + (right * u) + (up * v), normal, new Vector2(u, v));
                }
            }

            var stride = columns + 1;
            for (var y = 0; y < rows; y++)
            {
                for (var x = 0; x < columns; x++)
                {
                    // On the 10 × 10 plane the stride is 11, so cell x = 2, y = 1 has a = 13 and
                    // corners 13, 14, 25 and 24.
                    var a = start + (y * stride) + x;
                    Square(a, a + 1, a + stride + 1, a + stride);
                }
            }
        }

        /// <summary>
        /// Corners must follow the outline in either direction, since the square is split along the
        /// diagonal from a to c.
        /// </summary>
        public void Square(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>Adds the triangle facing the way its vertices' normals point (degenerate ones are dropped).</summary>
        public void Triangle(int a, int b, int c)
        {
            // The cross product's length is twice the triangle's area and its direction shows
            // which way the current order faces. The vertices must already have been added.
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            if (face.LengthSquared() < 1e-12f)
            {
                return;
            }

            // Only the sign of the dot product matters, so the sum is not normalised.
            var normal = _normals[a] + _normals[b] + _normals[c];
            _indices.Add(a);
            if (Vector3.Dot(face, normal) >= 0)
            {
                _indices.Add(b);
                _indices.Add(c);
            }
            else
            {
                // Swapping two corners reverses the winding. Grid squares here take this path: the
                // quad's X × Y gives +Z, but its normal is −Z.
                _indices.Add(c);
                _indices.Add(b);
            }
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh
            {
                Name = name,
                Vertices = [.. _vertices],
                Normals = [.. _normals],
                Uvs = [.. _uvs],
                Indices = [.. _indices],
            };
            // Raises Version from 0 to 1, marking the mesh as changed.
            mesh.Apply();
            return mesh;
        }
    }
}
