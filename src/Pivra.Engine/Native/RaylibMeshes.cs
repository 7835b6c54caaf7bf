using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Pivra.Engine.Native;

/// <summary>
/// GPU copies of <see cref="Mesh"/>es for the window's GL context: uploaded on first use and again when
/// <see cref="Mesh.Version"/> changed, unloaded when the window closes. Meshes with more vertices than
/// 16-bit indices reach are uploaded as plain triangle lists. Use only on the thread that opened the window.
/// </summary>
public sealed class RaylibMeshes : IDisposable
{
    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private bool _closed;

    public static RaylibMeshes? Current => (World.Current?.Backend as RaylibBackend)?.Meshes;

    public int Count => _entries.Count;

    /// <summary>
    /// The uploaded mesh, or null when <paramref name="mesh"/> has nothing drawable: no vertices, or
    /// triangles naming vertices it lacks (logged once per version, the mesh is then skipped).
    /// </summary>
    public RlMesh? Get(Mesh mesh)
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        if (_entries.TryGetValue(mesh, out var entry))
        {
            if (entry.Version == mesh.Version)
            {
                return entry.Gpu;
            }

            Release(mesh);
        }

        RlMesh? gpu = null;
        if (mesh.Vertices.Length > 0)
        {
            if (mesh.Indices.Any(i => (uint)i >= (uint)mesh.Vertices.Length) || mesh.Indices.Length % 3 != 0)
            {
                Log.Error($"Mesh \"{mesh.Name}\" has triangles outside its {mesh.Vertices.Length} vertices; it is not drawn.");
            }
            else
            {
                gpu = Upload(mesh);
            }
        }

        entry = new Entry(gpu, mesh.Version);
        _entries[mesh] = entry;
        mesh.Native = entry;
        return gpu;
    }

    public void Release(Mesh mesh)
    {
        if (_entries.Remove(mesh, out var entry))
        {
            if (ReferenceEquals(mesh.Native, entry))
            {
                mesh.Native = null;
            }

            if (entry.Gpu is { } gpu)
            {
                Raylib.UnloadMesh(gpu);
            }
        }
    }

    /// <summary>Unloads meshes drawn by nothing since <paramref name="used"/> was collected (content destroyed).</summary>
    public void ReleaseAllExcept(IReadOnlySet<Mesh> used)
    {
        foreach (var mesh in _entries.Keys.Where(m => !used.Contains(m)).ToArray())
        {
            Release(mesh);
        }
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        foreach (var mesh in _entries.Keys.ToArray())
        {
            Release(mesh);
        }

        _closed = true;
    }

    /// <summary>
    /// Copies into memory Raylib owns (it frees it on unload). Texture v is flipped here because GL rows run
    /// in the order <see cref="Texture"/> stores them, top first, while mesh v counts from the image bottom.
    /// </summary>
    private static unsafe RlMesh Upload(Mesh mesh)
    {
        var indexed = mesh.Indices.Length > 0 && mesh.Vertices.Length <= ushort.MaxValue + 1;
        var order = mesh.Indices.Length > 0 && !indexed ? mesh.Indices : null;
        var count = order?.Length ?? mesh.Vertices.Length;

        var gpu = new RlMesh
        {
            VertexCount = count,
            TriangleCount = indexed ? mesh.Indices.Length / 3 : count / 3,
            Vertices = Alloc<float>(count * 3),
            Normals = Alloc<float>(count * 3),
            TexCoords = Alloc<float>(count * 2),
        };

        var hasNormals = mesh.Normals.Length == mesh.Vertices.Length;
        var hasUvs = mesh.Uvs.Length == mesh.Vertices.Length;
        for (var i = 0; i < count; i++)
        {
            var src = order?[i] ?? i;
            var v = mesh.Vertices[src];
            gpu.Vertices[(i * 3) + 0] = v.X;
            gpu.Vertices[(i * 3) + 1] = v.Y;
            gpu.Vertices[(i * 3) + 2] = v.Z;
            var n = hasNormals ? mesh.Normals[src] : System.Numerics.Vector3.Zero;
            gpu.Normals[(i * 3) + 0] = n.X;
            gpu.Normals[(i * 3) + 1] = n.Y;
            gpu.Normals[(i * 3) + 2] = n.Z;
            var uv = hasUvs ? mesh.Uvs[src] : System.Numerics.Vector2.Zero;
            gpu.TexCoords[(i * 2) + 0] = uv.X;
            gpu.TexCoords[(i * 2) + 1] = 1f - uv.Y;
        }

        if (indexed)
        {
            gpu.Indices = Alloc<ushort>(mesh.Indices.Length);
            for (var i = 0; i < mesh.Indices.Length; i++)
            {
                gpu.Indices[i] = (ushort)mesh.Indices[i];
            }
        }

        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    private static unsafe T* Alloc<T>(int count) where T : unmanaged =>
        (T*)Raylib.MemAlloc((uint)(Math.Max(count, 1) * sizeof(T)));

    private sealed class Entry(RlMesh? gpu, int version)
    {
        public RlMesh? Gpu { get; } = gpu;

        public int Version { get; } = version;
    }
}
