using System.Numerics;

namespace Pivra.Engine;

/// <summary>Joins meshes into one whose runs are the parts in order, so one renderer draws each with its own material slot.</summary>
public static class MeshJoin
{
    public static Mesh Join(string name, IReadOnlyList<Mesh> parts)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        var runs = new SubMesh[parts.Count];
        for (var p = 0; p < parts.Count; p++)
        {
            var part = parts[p];
            var offset = vertices.Count;
            vertices.AddRange(part.Vertices);
            normals.AddRange(part.Normals.Length == part.Vertices.Length ? part.Normals : new Vector3[part.Vertices.Length]);
            uvs.AddRange(part.Uvs.Length == part.Vertices.Length ? part.Uvs : new Vector2[part.Vertices.Length]);

            // A part without indices is a plain triangle list.
            var own = part.Indices.Length > 0 ? part.Indices : [.. Enumerable.Range(0, part.Vertices.Length)];
            runs[p] = new SubMesh(indices.Count, own.Length);
            indices.AddRange(own.Select(i => i + offset));
        }

        var mesh = new Mesh { Name = name, Vertices = [.. vertices], Normals = [.. normals], Uvs = [.. uvs], Indices = [.. indices], SubMeshes = runs };
        mesh.Apply();
        return mesh;
    }
}
