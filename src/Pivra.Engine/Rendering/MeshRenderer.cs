namespace Pivra.Engine;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> once per material slot (slot i its run i,
/// see <see cref="Mesh.SubMeshes"/>). Slots hold shared
/// materials (from a bundle, possibly used by other renderers); reading <see cref="Material"/> or
/// <see cref="Materials"/> gives this renderer its own copies, taken on first access, so edits never reach
/// the shared ones. The copies go with the renderer when it is destroyed.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>Slots one renderer may have: each is a draw every frame, so content cannot ask for millions.</summary>
    public const int MaxMaterialSlots = 64;

    private List<Material?> _shared = [];
    private List<Material?> _own = [];

    /// <summary>The material of the first slot as shared with other renderers; setting it drops that slot's own copy.</summary>
    public Material? SharedMaterial
    {
        get => _shared.Count > 0 ? _shared[0] : null;
        set => SetShared(0, value);
    }

    /// <summary>The shared material of every slot (a copy of the list); setting the list drops every own copy.</summary>
    public List<Material?> SharedMaterials
    {
        get => [.. _shared];
        set
        {
            CheckSlots(value);
            _shared = [.. value];
            _own = [.. value.Select(_ => (Material?)null)];
        }
    }

    /// <summary>How many material slots the renderer draws.</summary>
    public int MaterialCount => _shared.Count;

    /// <summary>The first slot's own material: copied from the shared one on first access.</summary>
    public Material Material
    {
        get => Own(0);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            EnsureSlot(0);
            _own[0] = value;
        }
    }

    /// <summary>Every slot's own material, each copied from its shared one on first access.</summary>
    public Material[] Materials
    {
        get
        {
            var all = new Material[_shared.Count];
            for (var i = 0; i < all.Length; i++)
            {
                all[i] = Own(i);
            }

            return all;
        }
        set
        {
            CheckSlots(value);
            _shared = [.. value];
            _own = [.. value];
        }
    }

    /// <summary>The material the first slot draws: the own copy if one was taken, else the shared one.</summary>
    public Material? ActiveMaterial => _shared.Count > 0 ? ActiveAt(0) : null;

    /// <summary>The material each slot draws (own copy, else shared, else null for an empty slot).</summary>
    public IEnumerable<Material?> ActiveMaterials
    {
        get
        {
            for (var i = 0; i < _shared.Count; i++)
            {
                yield return ActiveAt(i);
            }
        }
    }

    /// <summary>Whether slot <paramref name="index"/> already has this renderer's own copy.</summary>
    public bool HasOwnMaterial(int index) => index >= 0 && index < _own.Count && _own[index] is not null;

    protected internal override void OnCloned()
    {
        // A copied object gets copies of the own materials (edits stay per object) and keeps the shared ones.
        _shared = [.. _shared];
        _own = [.. _own.Select(m => m is null ? null : new Material(m))];
    }

    protected internal override void OnRemoved()
    {
        var tweens = World.Current?.Services.TryGet<TweenRunner>();
        foreach (var material in _own)
        {
            if (material is not null)
            {
                tweens?.Kill(material);
            }
        }

        _own = [.. _own.Select(_ => (Material?)null)];
    }

    private static void CheckSlots(ICollection<Material?> slots)
    {
        ArgumentNullException.ThrowIfNull(slots);
        if (slots.Count > MaxMaterialSlots)
        {
            throw new ArgumentException($"a renderer has at most {MaxMaterialSlots} material slots, not {slots.Count}", nameof(slots));
        }
    }

    private Material? ActiveAt(int index) => _own[index] ?? _shared[index];

    private Material Own(int index)
    {
        EnsureSlot(index);
        return _own[index] ??= _shared[index] is { } shared ? new Material(shared) : new Material();
    }

    private void SetShared(int index, Material? material)
    {
        EnsureSlot(index);
        _shared[index] = material;
        _own[index] = null;
    }

    private void EnsureSlot(int index)
    {
        while (_shared.Count <= index)
        {
            _shared.Add(null);
            _own.Add(null);
        }
    }
}
