namespace Pivra.Engine;

/// <summary>
/// Keys of one property of one object, interpolated linearly ("active" steps). <see cref="Path"/> is the
/// object's path below the animator's object ("" for the object itself, "Panel/Label" for a grandchild).
/// </summary>
public sealed class AnimationCurve
{
    public string Path { get; set; } = "";

    /// <summary>One of the <see cref="AnimationProperty"/> names.</summary>
    public string Property { get; set; } = "";

    public List<Keyframe> Keys { get; set; } = [];

    /// <summary>The value at <paramref name="time"/>: held before the first and after the last key; null without keys.</summary>
    public float[]? Evaluate(float time)
    {
        if (Keys.Count == 0)
        {
            return null;
        }

        var step = Property == AnimationProperty.Active;
        var previous = Keys[0];
        if (time <= previous.Time)
        {
            return previous.Value;
        }

        for (var i = 1; i < Keys.Count; i++)
        {
            var next = Keys[i];
            if (time < next.Time)
            {
                if (step || next.Time <= previous.Time)
                {
                    return previous.Value;
                }

                var t = (time - previous.Time) / (next.Time - previous.Time);
                var n = Math.Min(previous.Value.Length, next.Value.Length);
                var value = new float[n];
                for (var j = 0; j < n; j++)
                {
                    value[j] = previous.Value[j] + ((next.Value[j] - previous.Value[j]) * t);
                }

                return value;
            }

            previous = next;
        }

        return previous.Value;
    }

    /// <summary>Time of the last key (0 without keys).</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public float EndTime => Keys.Count == 0 ? 0 : Keys.Max(k => k.Time);
}
