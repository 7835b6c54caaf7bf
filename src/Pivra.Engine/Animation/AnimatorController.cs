namespace Pivra.Engine;

/// <summary>The states an animator can play, its entry state and the transitions between states; plain data for bundles.</summary>
public sealed class AnimatorController
{
    public string Name { get; set; } = "";

    /// <summary>The state entered when the animator starts; the first state when empty.</summary>
    public string DefaultState { get; set; } = "";

    public List<AnimatorState> States { get; set; } = [];

    public List<AnimatorTransition> Transitions { get; set; } = [];

    public AnimatorState? FindState(string name) => States.FirstOrDefault(s => s.Name == name);

    [System.Text.Json.Serialization.JsonIgnore]
    public AnimatorState? EntryState => (DefaultState.Length > 0 ? FindState(DefaultState) : null) ?? States.FirstOrDefault();
}
