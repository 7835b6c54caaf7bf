namespace Pivra.Engine;

/// <summary>
/// The meshes a renderer draws per material slot: the mesh itself when it has no runs, else one mesh per
/// run holding that run's triangles (cut again when the mesh's version changes). Kept per world's renderer.
/// </summary>
internal sealed class SubMeshParts
{
    private readonly Dictionary<Mesh, (int Version, Mesh[] Parts)> _cut = new(ReferenceEqualityComparer.Instance);

    /// <summary>The mesh slot <paramref name="slot"/> draws; null when the slot's run is out of the index list.</summary>
    public Mesh? For(Mesh mesh, int slot)
    {
        if (mesh.SubMeshes.Length == 0)
        {
            return mesh;
        }

        if (!_cut.TryGetValue(mesh, out var entry) || entry.Version != mesh.Version)
        {
            entry = (mesh.Version, [.. mesh.SubMeshes.Select((run, i) => Cut(mesh, run, i))]);
            _cut[mesh] = entry;
        }

        return entry.Parts[Math.Min(slot, entry.Parts.Length - 1)] is { Indices.Length: > 0 } part ? part : null;
    }

    /// <summary>Forgets meshes no longer drawn.</summary>
    public void ForgetAllExcept(IReadOnlySet<Mesh> used)
    {
        foreach (var mesh in _cut.Keys.Where(m => !used.Contains(m)).ToArray())
        {
            _cut.Remove(mesh);
        }
    }

    private static Mesh Cut(Mesh mesh, SubMesh run, int index)
    {
        var inside = run.IndexStart >= 0 && run.IndexCount >= 0 && (long)run.IndexStart + run.IndexCount <= mesh.Indices.Length;
        return new Mesh
        {
            Name = $"{mesh.Name}[{index}]",
            Vertices = mesh.Vertices,
            Normals = mesh.Normals,
            Uvs = mesh.Uvs,
            Indices = inside ? mesh.Indices[run.IndexStart..(run.IndexStart + run.IndexCount)] : [],
        };
    }
}
