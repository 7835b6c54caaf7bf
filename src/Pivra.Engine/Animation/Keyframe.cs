namespace Pivra.Engine;

/// <summary>One key of a curve: a time in seconds and the property's value there (as many numbers as the property has).</summary>
public sealed class Keyframe
{
    public Keyframe()
    {
    }

    public Keyframe(float time, params float[] value)
    {
        Time = time;
        Value = value;
    }

    public float Time { get; set; }

    public float[] Value { get; set; } = [];
}
