namespace Pivra.Engine;

/// <summary>One condition of a transition on a named parameter.</summary>
public sealed class AnimatorCondition
{
    public string Parameter { get; set; } = "";

    public AnimatorConditionMode Mode { get; set; }

    public float Threshold { get; set; }
}
