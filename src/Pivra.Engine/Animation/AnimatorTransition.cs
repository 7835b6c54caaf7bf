namespace Pivra.Engine;

/// <summary>
/// A switch to state <see cref="To"/> when all conditions hold (and, with an exit time, once the current
/// state played that far). <see cref="From"/> "" means from any state.
/// </summary>
public sealed class AnimatorTransition
{
    public string From { get; set; } = "";

    public string To { get; set; } = "";

    public List<AnimatorCondition> Conditions { get; set; } = [];

    /// <summary>Normalised time (1 = the clip's end) the current state must reach first; null for none.</summary>
    public float? ExitTime { get; set; }
}
