using System.Numerics;

namespace Pivra.Engine.Native;

/// <summary>
/// Whether a mesh's triangles close up into surfaces with consistent winding, and which way they face: of
/// such a mesh, drawn opaque, no back face is ever seen, so the GL may skip setting them up.
/// </summary>
internal static class ClosedSurface
{
    /// <summary>Larger meshes are not examined (the check runs once a version, on the drawing thread).</summary>
    public const int MostTriangles = 50_000;

    /// <summary>
    /// +1 when the mesh is closed and its triangles wind counter-clockwise seen from outside (positive
    /// volume), −1 when closed and wound the other way, 0 when open, inconsistently wound or not examined.
    /// Vertices within a hundred-thousandth of the mesh's size count as one, so seams of texture coordinates
    /// and the rounding of generated rings do not open a surface.
    /// </summary>
    public static int Orientation(Mesh mesh)
    {
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        var count = indices.Length > 0 ? indices.Length : vertices.Length - (vertices.Length % 3);
        if (count < 12 || count % 3 != 0 || count / 3 > MostTriangles)
        {
            return 0;
        }

        var (min, max) = mesh.Bounds();
        var step = (max - min).Length() * 1e-5f;
        if (!(step > 0) || !float.IsFinite(step))
        {
            return 0;
        }

        var welded = new Dictionary<(long, long, long), int>();
        var ids = new int[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = (vertices[i] - min) / step;
            var key = ((long)MathF.Round(v.X), (long)MathF.Round(v.Y), (long)MathF.Round(v.Z));
            if (!welded.TryGetValue(key, out ids[i]))
            {
                ids[i] = welded.Count;
                welded[key] = ids[i];
            }
        }

        // Each directed edge once and its reverse once: every edge joins two triangles that agree on winding.
        var edges = new Dictionary<(int, int), int>();
        var volume = 0.0;
        for (var t = 0; t < count; t += 3)
        {
            var (a, b, c) = indices.Length > 0 ? (indices[t], indices[t + 1], indices[t + 2]) : (t, t + 1, t + 2);
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
            {
                return 0;
            }

            var (ia, ib, ic) = (ids[a], ids[b], ids[c]);
            if (ia == ib || ib == ic || ia == ic)
            {
                // A triangle collapsed to a line or point covers nothing.
                continue;
            }

            if (!edges.TryAdd((ia, ib), 0) || !edges.TryAdd((ib, ic), 0) || !edges.TryAdd((ic, ia), 0))
            {
                return 0;
            }

            volume += Vector3.Dot(vertices[a], Vector3.Cross(vertices[b], vertices[c]));
        }

        foreach (var (from, to) in edges.Keys)
        {
            if (!edges.ContainsKey((to, from)))
            {
                return 0;
            }
        }

        return volume > 0 ? 1 : volume < 0 ? -1 : 0;
    }
}
