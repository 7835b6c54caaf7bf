/*
 * Runs bound calls by reflection on public methods of their targets, then the run-time listeners,
 * each group in the order added. A failure inside one bound method is logged and the rest still
 * run.
 */
namespace Pivra.Engine;

/// <summary>
/// A click or change event: bound calls (copied and remapped with their hierarchy) plus listeners added
/// at run time (not copied).
/// </summary>
public sealed class UiEvent : IRemappable
{
    private readonly List<PersistentCall> _calls = [];
    private readonly List<Action> _listeners = [];

    public IReadOnlyList<PersistentCall> Calls => _calls;

    public void AddCall(PersistentCall call) => _calls.Add(call);

    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>
    /// Removes one registration only, so a listener added twice still runs once.
    /// </summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Iterates over a snapshot, so a call may add or remove entries without breaking the loop;
        // changes show at the next Invoke.
        foreach (var call in _calls.ToArray())
        {
            if (!call.Target.IsAlive())
            {
                continue;
            }

            try
            {
                // A null argument selects the parameterless overload; otherwise the argument's
                // runtime type does, so "a" looks for a method taking a string.
                var method = call.Argument is null
                    ? call.Target.GetType().GetMethod(call.Method, Type.EmptyTypes)
                    : call.Target.GetType().GetMethod(call.Method, [call.Argument.GetType()]);
                if (method is null)
                {
                    Log.Error($"No operation {call.Method} on {call.Target.GetType().Name}");
                    continue;
                }

                method.Invoke(call.Target, call.Argument is null ? null : [call.Argument]);
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                // Reflection wraps what the method threw; the inner exception is the real error.
                Log.Exception(e.InnerException ?? e);
            }
        }

        foreach (var listener in _listeners.ToArray())
        {
            Log.Guard(listener);
        }
    }

    public object CloneRemapped(Func<object?, object?> remap)
    {
        var copy = new UiEvent();
        foreach (var call in _calls)
        {
            copy._calls.Add(call with { Target = (Component)remap(call.Target)! });
        }

        return copy;
    }
}
