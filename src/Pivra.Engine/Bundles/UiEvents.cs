namespace Pivra.Engine;

/// <summary>Bound calls into the interface's two event kinds, which share no base.</summary>
internal static class UiEvents
{
    public static UiEvent Click(IEnumerable<PersistentCall> calls)
    {
        var e = new UiEvent();
        foreach (var call in calls)
        {
            e.AddCall(call);
        }

        return e;
    }

    public static UiTextEvent Text(IEnumerable<PersistentCall> calls)
    {
        var e = new UiTextEvent();
        foreach (var call in calls)
        {
            e.AddCall(call);
        }

        return e;
    }

    /// <summary>Adds the calls of <paramref name="bound"/> to the event a component already owns.</summary>
    public static void Append(object existing, object bound)
    {
        switch (existing, bound)
        {
            case (UiEvent e, UiEvent b):
                foreach (var call in b.Calls)
                {
                    e.AddCall(call);
                }

                break;
            case (UiTextEvent e, UiTextEvent b):
                foreach (var call in b.Calls)
                {
                    e.AddCall(call);
                }

                break;
        }
    }
}
