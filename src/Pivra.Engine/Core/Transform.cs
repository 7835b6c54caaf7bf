/*
 * Holds a node of the scene tree: local position, rotation and scale, plus a cached world matrix.
 * Setters store a local value and call MarkDirty, which spreads down the children; reading
 * WorldMatrix rebuilds the cache, pulling in the parents' matrices as needed. World-space setters
 * convert to local values first. SetParent keeps Parent and the parent's child list in step and
 * then tells the SceneObject, which updates its scene membership.
 */
using System.Numerics;

namespace Pivra.Engine;

/// <summary>
/// Position, rotation and scale relative to the parent. World matrices are computed lazily:
/// a change marks the transform and its children dirty.
/// </summary>
public class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Valid only while _dirty is false; read it through WorldMatrix.
    /// </summary>
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _dirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized because building a matrix from a quaternion assumes unit length; otherwise
        // the rotation would also distort scale.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathX.FromEulerDegrees(value);
    }

    /// <summary>
    /// With row vectors the leftmost factor acts first: scale, rotate, then move. Scale 2 and
    /// position (5,0,0) without rotation take (1,0,0) to (7,0,0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row vectors, System.Numerics convention).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_dirty)
            {
                // Reading the parent's matrix cleans the parent too, so a clean transform has only
                // clean ancestors. MarkDirty depends on this.
                _world = Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;
                _dirty = false;
            }

            return _world;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }

            // Takes the world point into the parent's space. With an unrotated parent at (10,0,0)
            // and scale 2, the world point (14,0,0) becomes local (2,0,0).
            Matrix4x4.Invert(Parent.WorldMatrix, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : _localRotation * Parent.Rotation;
        set => LocalRotation = Parent is null ? value : value * Quaternion.Inverse(Parent.Rotation);
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEulerDegrees(Rotation);
        set => Rotation = MathX.FromEulerDegrees(value);
    }

    /// <summary>
    /// Multiplies scales component by component up the chain and leaves rotation out, so it is only
    /// approximate when a rotated child sits under a non-uniformly scaled parent.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public void SetParent(Transform? parent, bool worldPositionStays = false)
    {
        if (parent == Parent)
        {
            return;
        }

        // Starts at the new parent itself, so parenting to self is refused as well. A cycle would
        // make the recursive walks over parents and children endless.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A transform cannot be parented to its own descendant.");
            }
        }

        // Read before Parent changes, because both getters go through the current parent. Scale is
        // not captured: the local scale is kept, so the world scale can change even with
        // worldPositionStays.
        var position = Position;
        var rotation = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        MarkDirty();
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
        }

        // Last, since the object reads the new Parent to decide on its root listing and scene.
        SceneObject.OnParentChanged();
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        Parent._children.Remove(this);
        // The count is taken after the removal, so index is the final position. With three
        // children the range is 0 to 2, and int.MaxValue lands on 2, the end.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Each part names a direct child of the previous match, starting below this transform. Only
    /// the first sibling of a name is followed: if two children are called "a", "a/b" looks in the
    /// first alone.
    /// </summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            current = current._children.FirstOrDefault(c => c.SceneObject.Name == part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    public IEnumerable<Transform> SelfAndDescendants()
    {
        yield return this;
        // Copied when the walk reaches this node, so the consumer may reparent or reorder children
        // during the lazy enumeration.
        foreach (var child in _children.ToArray())
        {
            foreach (var t in child.SelfAndDescendants())
            {
                yield return t;
            }
        }
    }

    /// <summary>
    /// Writes the fields directly so that three values cause one dirty pass; parent and children
    /// are left as they are.
    /// </summary>
    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }

    protected void MarkDirty()
    {
        // A dirty transform already has a dirty subtree, so the walk can stop here. It also means
        // OnChanged is not repeated for further changes until WorldMatrix has been read again.
        if (_dirty)
        {
            return;
        }

        _dirty = true;
        foreach (var child in _children)
        {
            child.MarkDirty();
        }

        OnChanged();
    }

    /// <summary>
    /// Called when a clean transform turns dirty, after its children have been marked and notified.
    /// </summary>
    protected virtual void OnChanged()
    {
    }
}
