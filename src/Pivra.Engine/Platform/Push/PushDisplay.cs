namespace Pivra.Engine;

/// <summary>How a notification that arrives while the app runs in front is shown.</summary>
public enum PushDisplay
{
    /// <summary>Not shown; only logged.</summary>
    None,

    /// <summary>An alert dialog in the window.</summary>
    InAppAlert,

    /// <summary>An ordinary desktop notification.</summary>
    Notification,
}
