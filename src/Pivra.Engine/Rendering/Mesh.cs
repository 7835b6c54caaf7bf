using System.Numerics;

namespace Pivra.Engine;

/// <summary>Triangle mesh kept on the CPU; the backend uploads it when <see cref="Version"/> changes.</summary>
public sealed class Mesh
{
    public string Name { get; set; } = "";

    public Vector3[] Vertices { get; set; } = [];

    public Vector3[] Normals { get; set; } = [];

    /// <summary>Texture coordinates, v = 0 at the bottom of the image.</summary>
    public Vector2[] Uvs { get; set; } = [];

    public int[] Indices { get; set; } = [];

    /// <summary>
    /// Runs of <see cref="Indices"/> drawn with one material slot each (slot i draws run i; slots past the
    /// last run draw the last run again). Empty: the whole mesh is one run.
    /// </summary>
    public SubMesh[] SubMeshes { get; set; } = [];

    public int Version { get; private set; }

    public object? Native { get; set; }

    public void Apply() => Version++;

    /// <summary>Axis-aligned bounds of the vertices.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Vertices.Length == 0)
        {
            return (Vector3.Zero, Vector3.Zero);
        }

        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        return (min, max);
    }
}
