namespace Pivra.Engine;

/// <summary>A keyframed animation: curves of properties of objects below the animator, plain data for bundles.</summary>
public sealed class AnimationClip
{
    private float _length;

    public string Name { get; set; } = "";

    /// <summary>Seconds; when not set, the time of the last key of any curve.</summary>
    public float Length
    {
        get => _length > 0 ? _length : Curves.Count == 0 ? 0 : Curves.Max(c => c.EndTime);
        set => _length = Math.Max(0, value);
    }

    public bool Loop { get; set; }

    public List<AnimationCurve> Curves { get; set; } = [];

    /// <summary>Writes every curve's value at <paramref name="time"/> into the objects below <paramref name="root"/>.</summary>
    public void Sample(SceneObject root, float time)
    {
        foreach (var curve in Curves)
        {
            var target = curve.Path.Length == 0 ? root.Transform : root.Transform.Find(curve.Path);
            if (target is null || curve.Evaluate(time) is not { } value)
            {
                continue;
            }

            AnimationTargets.Apply(target.SceneObject, curve.Property, value);
        }
    }
}
