namespace Pivra.Engine;

/// <summary>
/// Plays the states of its controller on the objects below it. <see cref="Play(string)"/> switches at
/// once (no blending); a state name the controller lacks is ignored. Enabling the animator (or showing
/// its object) enters the entry state. Advanced once a frame after routines.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, float> _parameters = [];
    private readonly HashSet<string> _triggers = [];
    private AnimatorState? _state;

    public AnimatorController? Controller { get; set; }

    public float Speed { get; set; } = 1;

    /// <summary>Name of the state playing, or null before any.</summary>
    public string? CurrentState => _state?.Name;

    /// <summary>Seconds into the current state's clip (wrapped for looping clips).</summary>
    public float StateTime { get; private set; }

    /// <summary>Time into the state over the clip's length (grows past 1 for looping clips).</summary>
    public float NormalizedTime { get; private set; }

    public bool HasState(string name) => Controller?.FindState(name) is not null;

    /// <summary>Plays the named state from its start at once; unknown names change nothing.</summary>
    public void Play(string state) => Play(state, 0);

    /// <summary>Plays the named state from a normalised time (0 = start, 1 = end).</summary>
    public void Play(string state, float normalizedTime)
    {
        if (Controller?.FindState(state) is not { } found)
        {
            return;
        }

        Enter(found, normalizedTime);
        Apply();
    }

    public void SetBool(string name, bool value) => _parameters[name] = value ? 1 : 0;

    public bool GetBool(string name) => _parameters.GetValueOrDefault(name) != 0;

    public void SetFloat(string name, float value) => _parameters[name] = value;

    public float GetFloat(string name) => _parameters.GetValueOrDefault(name);

    public void SetInteger(string name, int value) => _parameters[name] = value;

    public int GetInteger(string name) => (int)_parameters.GetValueOrDefault(name);

    /// <summary>Sets a trigger: a flag that the first transition using it clears.</summary>
    public void SetTrigger(string name)
    {
        _parameters[name] = 1;
        _triggers.Add(name);
    }

    public void ResetTrigger(string name)
    {
        _parameters[name] = 0;
        _triggers.Remove(name);
    }

    protected internal override void OnEnable()
    {
        World.Require().Services.Get<AnimatorSystem>().Register(this);
        // Each time it is enabled (its object shown again) the animator starts over at its entry state.
        if (Controller?.EntryState is { } entry)
        {
            Enter(entry, 0);
            Apply();
        }
    }

    protected internal override void OnDisable() => World.Require().Services.Get<AnimatorSystem>().Unregister(this);

    protected internal override void OnDestroy() => World.Require().Services.Get<AnimatorSystem>().Unregister(this);

    /// <summary>Moves the current state on by <paramref name="delta"/> seconds, takes a transition that holds, and writes the values.</summary>
    internal void Advance(float delta)
    {
        if (Controller is null)
        {
            return;
        }

        if (_state is null)
        {
            // A controller set after the animator was enabled starts at its entry state.
            if (Controller.EntryState is not { } entry)
            {
                return;
            }

            Enter(entry, 0);
            Apply();
            return;
        }

        var length = _state.Clip.Length;
        var elapsed = (NormalizedTime * length) + (delta * Speed * _state.Speed);
        NormalizedTime = length > 0 ? elapsed / length : 1;
        TakeTransition();
        Apply();
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        _state = state;
        NormalizedTime = Math.Max(0, normalizedTime);
    }

    private void Apply()
    {
        if (_state is null)
        {
            return;
        }

        var clip = _state.Clip;
        var length = clip.Length;
        var time = NormalizedTime * length;
        StateTime = clip.Loop && length > 0 ? time % length : Math.Min(time, length);
        clip.Sample(SceneObject, StateTime);
    }

    private void TakeTransition()
    {
        foreach (var transition in Controller!.Transitions)
        {
            if ((transition.From.Length > 0 && transition.From != _state!.Name)
                || (transition.ExitTime is { } exit && NormalizedTime < exit)
                || (transition.To == _state!.Name && transition.From.Length == 0)
                || !transition.Conditions.All(Holds)
                || Controller.FindState(transition.To) is not { } next)
            {
                continue;
            }

            foreach (var c in transition.Conditions)
            {
                if (_triggers.Remove(c.Parameter))
                {
                    _parameters[c.Parameter] = 0;
                }
            }

            Enter(next, 0);
            return;
        }
    }

    private bool Holds(AnimatorCondition c)
    {
        var value = _parameters.GetValueOrDefault(c.Parameter);
        return c.Mode switch
        {
            AnimatorConditionMode.If => value != 0,
            AnimatorConditionMode.IfNot => value == 0,
            AnimatorConditionMode.Greater => value > c.Threshold,
            AnimatorConditionMode.Less => value < c.Threshold,
            AnimatorConditionMode.Equals => value == c.Threshold,
            AnimatorConditionMode.NotEqual => value != c.Threshold,
            _ => false,
        };
    }
}
