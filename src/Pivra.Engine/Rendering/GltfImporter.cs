using System.Numerics;
using Pivra.Engine.Pictures;
using SharpGLTF.Schema2;
using GltfImage = SharpGLTF.Schema2.Image;
using GltfMaterial = SharpGLTF.Schema2.Material;

namespace Pivra.Engine;

/// <summary>
/// Reads glTF 2.0 models (.glb, or .gltf with embedded or resolvable buffers) into meshes and materials.
/// glTF is right-handed with v = 0 at the image top; the parts come back in this engine's left-handed
/// space (X mirrored) with v = 0 at the bottom. Base colour, base colour texture, alpha mode and the
/// unlit extension become material properties the renderer honours.
/// </summary>
public static class GltfImporter
{
    /// <summary>
    /// One entry per triangle primitive of every node of the default scene, with the node's transform
    /// relative to the scene root. Meshes, materials and textures used several times are shared.
    /// <paramref name="resolve"/> supplies files the model names by relative URI (null: none available).
    /// The model's pictures share <paramref name="pictures"/>; a picture that is refused is noted in its
    /// <see cref="PictureBudget.Skipped"/> and its material goes without it. With no budget given the model
    /// gets one of its own with the default limits, and the skipped pictures are logged at once.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a readable glTF model.</exception>
    public static IReadOnlyList<(Mesh Mesh, Material Material, Matrix4x4 Local)> Load(byte[] data, Func<string, byte[]?>? resolve = null, PictureBudget? pictures = null)
    {
        GltfStructure.Check(data);
        ModelRoot model;
        try
        {
            var context = ReadContext.Create(uri => resolve?.Invoke(uri) is { } bytes
                ? new ArraySegment<byte>(bytes)
                : throw new FileNotFoundException($"The model refers to \"{uri}\", which is not available."));
            context.Validation = SharpGLTF.Validation.ValidationMode.TryFix;
            using var stream = new MemoryStream(data, writable: false);
            model = context.ReadSchema2(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Not a readable glTF model: {e.Message}", e);
        }

        // Without a shared budget the caller gets the skipped pictures in its own log at once.
        var own = pictures is null;
        var reader = new Reader(pictures ?? new PictureBudget(PictureLimits.Default));
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        var parts = new List<(Mesh, Material, Matrix4x4)>();
        if (scene is null)
        {
            return parts;
        }

        foreach (var node in scene.VisualChildren)
        {
            reader.Walk(node, parts);
        }

        if (own)
        {
            foreach (var skipped in reader.Pictures.Skipped)
            {
                Log.Warning(skipped);
            }
        }

        return parts;
    }

    /// <summary>Mirrors X: p' = p·S with S = diag(−1, 1, 1), so a transform M becomes S·M·S.</summary>
    private static Matrix4x4 Mirror(Matrix4x4 m)
    {
        var s = Matrix4x4.CreateScale(-1f, 1f, 1f);
        return s * m * s;
    }

    private sealed class Reader(PictureBudget pictures)
    {
        public PictureBudget Pictures { get; } = pictures;
        private readonly Dictionary<(int Mesh, int Primitive), Mesh?> _meshes = [];
        private readonly Dictionary<int, Material> _materials = [];
        private readonly Dictionary<int, Texture?> _textures = [];
        private readonly Material _default = NewMaterial("Default", Color.White, null, AlphaMode.OPAQUE, 0.5f, unlit: false);

        public void Walk(Node node, List<(Mesh, Material, Matrix4x4)> parts)
        {
            if (node.Mesh is { } gltfMesh)
            {
                var local = Mirror(node.WorldMatrix);
                for (var p = 0; p < gltfMesh.Primitives.Count; p++)
                {
                    var primitive = gltfMesh.Primitives[p];
                    var key = (gltfMesh.LogicalIndex, p);
                    if (!_meshes.TryGetValue(key, out var mesh))
                    {
                        _meshes[key] = mesh = ReadMesh(primitive, $"{gltfMesh.Name ?? "Mesh"}_{p}");
                    }

                    if (mesh is not null)
                    {
                        parts.Add((mesh, MaterialOf(primitive.Material), local));
                    }
                }
            }

            foreach (var child in node.VisualChildren)
            {
                Walk(child, parts);
            }
        }

        private static Mesh? ReadMesh(MeshPrimitive primitive, string name)
        {
            if (primitive.DrawPrimitiveType is not (SharpGLTF.Schema2.PrimitiveType.TRIANGLES or SharpGLTF.Schema2.PrimitiveType.TRIANGLE_STRIP or SharpGLTF.Schema2.PrimitiveType.TRIANGLE_FAN)
                || primitive.GetVertexAccessor("POSITION") is not { } positionAccessor)
            {
                return null;
            }

            var positions = positionAccessor.AsVector3Array().Select(v => new Vector3(-v.X, v.Y, v.Z)).ToArray();
            var normals = primitive.GetVertexAccessor("NORMAL") is { } n
                ? n.AsVector3Array().Select(v => new Vector3(-v.X, v.Y, v.Z)).ToArray()
                : [];
            var uvs = primitive.GetVertexAccessor("TEXCOORD_0") is { } t
                ? t.AsVector2Array().Select(v => new Vector2(v.X, 1f - v.Y)).ToArray()
                : [];

            // Mirroring reverses the winding; swapping two corners restores "cross product along the normal".
            var indices = new List<int>();
            foreach (var (a, b, c) in primitive.GetTriangleIndices())
            {
                if (a < positions.Length && b < positions.Length && c < positions.Length)
                {
                    indices.Add(a);
                    indices.Add(c);
                    indices.Add(b);
                }
            }

            var mesh = new Mesh
            {
                Name = name,
                Vertices = positions,
                Normals = normals.Length == positions.Length ? normals : [],
                Uvs = uvs.Length == positions.Length ? uvs : [],
                Indices = [.. indices],
            };
            mesh.Apply();
            return mesh;
        }

        private Material MaterialOf(GltfMaterial? source)
        {
            if (source is null)
            {
                return _default;
            }

            if (_materials.TryGetValue(source.LogicalIndex, out var material))
            {
                return material;
            }

            var channel = source.FindChannel("BaseColor");
            var factor = channel?.Color ?? Vector4.One;
            var texture = channel?.Texture?.PrimaryImage is { } image ? TextureOf(image) : null;
            material = NewMaterial(source.Name ?? $"Material{source.LogicalIndex}", new Color(factor.X, factor.Y, factor.Z, factor.W), texture, source.Alpha, source.AlphaCutoff, source.Unlit);
            _materials[source.LogicalIndex] = material;
            return material;
        }

        private Texture? TextureOf(GltfImage image)
        {
            if (!_textures.TryGetValue(image.LogicalIndex, out var texture))
            {
                var name = image.Name ?? $"Image{image.LogicalIndex}";
                texture = null;
                try
                {
                    texture = image.Content.Content.Length > 0 ? Pictures.Decode(image.Content.Content.Span).ToTexture(name) : null;
                }
                catch (PictureRefusedException e)
                {
                    Pictures.Skip($"Model picture '{name}' skipped: it {e.Message}");
                }

                _textures[image.LogicalIndex] = texture;
            }

            return texture;
        }

        private static Material NewMaterial(string name, Color color, Texture? texture, AlphaMode alpha, float cutoff, bool unlit)
        {
            var m = new Material(unlit ? "Unlit/Texture" : "Standard") { Name = name, Color = color };
            if (texture is not null)
            {
                m.MainTexture = texture;
            }

            var blend = alpha == AlphaMode.BLEND;
            m.SetInt("_SrcBlend", blend ? BlendFactors.SrcAlpha : BlendFactors.One);
            m.SetInt("_DstBlend", blend ? BlendFactors.OneMinusSrcAlpha : BlendFactors.Zero);
            m.SetInt("_ZWrite", blend ? 0 : 1);
            m.RenderQueue = blend ? 3000 : alpha == AlphaMode.MASK ? 2450 : 2000;
            if (blend)
            {
                m.EnableKeyword("_ALPHABLEND_ON");
            }
            else if (alpha == AlphaMode.MASK)
            {
                m.EnableKeyword("_ALPHATEST_ON");
                m.SetFloat("_Cutoff", cutoff);
            }

            return m;
        }
    }
}
