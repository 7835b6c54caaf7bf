namespace Pivra.Engine;

/// <summary>
/// An event that carries a text (an input field's value). Bound calls without an argument of their own
/// receive the text when their operation takes one; listeners are added at run time and are not copied with their object.
/// </summary>
public sealed class UiTextEvent : IRemappable
{
    private readonly List<PersistentCall> _calls = [];
    private readonly List<Action<string>> _listeners = [];

    public IReadOnlyList<PersistentCall> Calls => _calls;

    public void AddCall(PersistentCall call) => _calls.Add(call);

    public void AddListener(Action<string> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<string> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(string text)
    {
        var bound = new UiEvent();
        foreach (var call in _calls)
        {
            var takesText = call.Argument is null && call.Target.GetType().GetMethod(call.Method, [typeof(string)]) is not null;
            bound.AddCall(takesText ? call with { Argument = text } : call);
        }

        foreach (var listener in _listeners.ToArray())
        {
            bound.AddListener(() => listener(text));
        }

        bound.Invoke();
    }

    public object CloneRemapped(Func<object?, object?> remap)
    {
        var copy = new UiTextEvent();
        foreach (var call in _calls)
        {
            copy._calls.Add(call with { Target = (Component)remap(call.Target)! });
        }

        return copy;
    }
}
