using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// The app's own activity, in its desktop form: it keeps the receivers registered with
/// <see cref="SetupCallBack"/> and delivers each message sent to it to every registered object's named
/// receiver through the engine's messaging, on the main thread.
/// </summary>
public sealed class AppActivity
{
    private readonly World _world;
    private readonly List<(string ObjectName, string Receiver, string Message)> _receivers = [];

    public AppActivity(World world) => _world = world;

    /// <summary>The activity of the world running on this thread.</summary>
    public static AppActivity Current => World.Require().Services.Get<AppActivity>();

    /// <summary>Receivers registered so far: object name, receiver name and the message given with them.</summary>
    public IReadOnlyList<(string ObjectName, string Receiver, string Message)> Receivers
    {
        get
        {
            lock (_receivers)
            {
                return [.. _receivers];
            }
        }
    }

    /// <summary>Registers <paramref name="receiver"/> on the object named <paramref name="objectName"/>; the same pair twice is kept once.</summary>
    public void SetupCallBack(string objectName, string receiver, string message)
    {
        lock (_receivers)
        {
            _receivers.RemoveAll(r => r.ObjectName == objectName && r.Receiver == receiver);
            _receivers.Add((objectName, receiver, message));
        }
    }

    /// <summary>Sends <paramref name="message"/> to every registered receiver; callable from any thread.</summary>
    public void Send(string message)
    {
        foreach (var (objectName, receiver, _) in Receivers)
        {
            _world.Post(() =>
            {
                if (SceneObject.Find(objectName) is { } target)
                {
                    target.SendMessage(receiver, message);
                }
            });
        }
    }
}
