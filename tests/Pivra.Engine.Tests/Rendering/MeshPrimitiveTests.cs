/*
 * Checks the built-in meshes from Meshes.Create: size, array lengths, index range, normals,
 * texture coordinates and triangle winding. Winding is judged in one shared helper that compares
 * each triangle's cross product with its vertex normals, so a test that uses it should also pin
 * down the normals themselves.
 */
using System.Numerics;

namespace Pivra.Engine.Tests.Rendering;

public sealed class MeshPrimitiveTests
{
    /// <summary>
    /// Expected corners per primitive. The plane is ten units wide and flat at y = 0, and the
    /// cylinder is two units tall, unlike the unit-sized others.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3, Vector3> Bounds => new()
    {
        { PrimitiveType.Quad, new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0) },
        { PrimitiveType.Plane, new Vector3(-5, 0, -5), new Vector3(5, 0, 5) },
        { PrimitiveType.Cube, new Vector3(-0.5f), new Vector3(0.5f) },
        { PrimitiveType.Sphere, new Vector3(-0.5f), new Vector3(0.5f) },
        { PrimitiveType.Cylinder, new Vector3(-0.5f, -1, -0.5f), new Vector3(0.5f, 1, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void Each_primitive_has_its_size_and_well_formed_triangles(PrimitiveType type, Vector3 min, Vector3 max)
    {
        var mesh = Meshes.Create(type);

        var bounds = mesh.Bounds();
        Assert.True(Vector3.Distance(min, bounds.Min) < 1e-4f, $"min {bounds.Min}");
        Assert.True(Vector3.Distance(max, bounds.Max) < 1e-4f, $"max {bounds.Max}");
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Uvs.Length);
        Assert.True(mesh.Indices.Length > 0 && mesh.Indices.Length % 3 == 0);
        // Both ends of the range are inclusive, hence the length minus one.
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.Vertices.Length - 1));
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 4));
        Assert.All(mesh.Uvs, uv => Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1));
        Assert.True(mesh.Version > 0, "a new mesh is marked for upload");
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    public void Closed_shapes_have_outward_normals_and_triangles_facing_them(PrimitiveType type)
    {
        var mesh = Meshes.Create(type);

        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            // These shapes are convex and centred on the origin, so a vertex position itself
            // points outward: the cube corner (0.5, 0.5, 0.5) with normal +X gives 0.5. Quad and
            // plane are left out because their vertices lie at right angles to their normals and
            // would give 0.
            Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Vertices[i]) > 0, $"vertex {i} normal points inward");
        }

        AssertTrianglesFaceNormals(mesh);
    }

    [Fact]
    public void The_quad_faces_minus_z_with_the_image_upright()
    {
        var mesh = Meshes.Create(PrimitiveType.Quad);

        Assert.All(mesh.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        AssertTrianglesFaceNormals(mesh);
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            // Seen from the front (from −Z, looking along +Z) +X is right: u grows with x, v with y.
            Assert.Equal(mesh.Vertices[i].X + 0.5f, mesh.Uvs[i].X, 5);
            Assert.Equal(mesh.Vertices[i].Y + 0.5f, mesh.Uvs[i].Y, 5);
        }
    }

    [Fact]
    public void The_plane_faces_up_with_ten_by_ten_cells()
    {
        var mesh = Meshes.Create(PrimitiveType.Plane);

        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // Ten cells a side need 11 × 11 = 121 grid points, which neighbouring cells share, and 10
        // × 10 × 2 = 200 triangles.
        Assert.Equal(121, mesh.Vertices.Length);
        Assert.Equal(200, mesh.Indices.Length / 3);
        AssertTrianglesFaceNormals(mesh);
    }

    /// <summary>
    /// Crosses the edges a→b and a→c and requires the result to point along the summed normals. For
    /// a face towards −Z, edges +Y then +X give (0, 0, −1), which passes. The comparison is strict,
    /// so a triangle without area fails as well.
    /// </summary>
    private static void AssertTrianglesFaceNormals(Mesh mesh)
    {
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (mesh.Indices[t], mesh.Indices[t + 1], mesh.Indices[t + 2]);
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            Assert.True(Vector3.Dot(face, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) > 0, $"triangle {t / 3} winds against its normals");
        }
    }
}
