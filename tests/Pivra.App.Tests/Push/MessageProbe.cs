using Pivra.Engine;

namespace Pivra.App.Tests;

/// <summary>A receiver that keeps the messages the activity delivers to it.</summary>
public sealed class MessageProbe : Behaviour
{
    public List<string> Messages { get; } = [];

    public void Record(string message) => Messages.Add(message);
}
