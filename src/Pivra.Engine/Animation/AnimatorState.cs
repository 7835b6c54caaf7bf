namespace Pivra.Engine;

/// <summary>A named state of a controller and the clip it plays.</summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = "";

    public AnimationClip Clip { get; set; } = new();

    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1;
}
