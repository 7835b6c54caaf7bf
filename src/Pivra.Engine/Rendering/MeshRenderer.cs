namespace Pivra.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private Material? _material;

    /// <summary>The material shared with other renderers (e.g. from a bundle).</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>This renderer's own material: copied from the shared one on first access, as edits must not leak.</summary>
    public Material Material
    {
        get => _material ??= SharedMaterial is null ? new Material() : new Material(SharedMaterial);
        set => _material = value;
    }

    /// <summary>The material drawn: the own copy if one was taken, else the shared one.</summary>
    public Material? ActiveMaterial => _material ?? SharedMaterial;

    protected internal override void OnCloned() => _material = _material is null ? null : new Material(_material);
}
