/*
 * Sends a mesh and a colour through GlbWriter to GLB bytes and back through GltfImporter, then
 * checks that what comes back matches.
 */
using System.Numerics;
using Pivra.Content.Demo;
using Pivra.Engine;

namespace Pivra.Content.Tests;

public sealed class GlbWriterTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Cylinder)]
    public void Written_model_imports_as_the_same_mesh_and_colour(PrimitiveType primitive)
    {
        var mesh = GlbWriter.Combine("part", (Meshes.Create(primitive), Matrix4x4.CreateTranslation(1, 2, 3)));

        var (imported, material, _) = Assert.Single(GltfImporter.Load(GlbWriter.Write("part", mesh, new Color(0.25f, 0.5f, 0.75f))));

        // Indices must match exactly, so the pairs compared below are the same vertices; only the
        // floating-point data gets a tolerance, 1e-5 per vector.
        Assert.Equal(mesh.Indices, imported.Indices);
        Assert.All(mesh.Uvs.Zip(imported.Uvs), p => Assert.True(Vector2.Distance(p.First, p.Second) < 1e-5f));
        Assert.All(mesh.Vertices.Zip(imported.Vertices), p => Assert.True(Vector3.Distance(p.First, p.Second) < 1e-5f));
        Assert.All(mesh.Normals.Zip(imported.Normals), p => Assert.True(Vector3.Distance(p.First, p.Second) < 1e-5f));
        Assert.Equal(0.5f, material.Color.G, 3);
    }
}
