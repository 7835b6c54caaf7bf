/*
 * Boots the app headless in a temporary directory, loads the main scene and steps it until the
 * push client exists; the tests then look at what that start-up left behind. One reloads the scene
 * and compares the client by reference, the other sends a message through the activity to a
 * component it adds itself. Nothing advances unless a test steps the world, so effects are awaited
 * with StepUntil and a step limit.
 */
using Pivra.App.Tests.EndToEnd;
using Pivra.Engine;

namespace Pivra.App.Tests;

/// <summary>
/// The main scene of the real app (headless, embedded servers): the push client started once with the
/// settings' application id, and the link opener's receiver registered with the app's activity.
/// </summary>
public sealed class PushStartupTests : IAsyncLifetime
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pivra-push-start-");
    private readonly MemoryLogSink _log = new();
    private AppHost _host = null!;

    public async Task InitializeAsync()
    {
        // The directories lie under the fresh root and none.json does not exist there, so the
        // settings come from the arguments given here.
        var settings = AppSettings.Load(
            ["--data-dir", Path.Combine(_root.FullName, "data"), "--cache-dir", Path.Combine(_root.FullName, "cache"), "--demo-content", DemoContent.Path, "--headless"],
            Path.Combine(_root.FullName, "none.json"),
            new Dictionary<string, string?>());
        _host = await AppHost.CreateAsync(settings, new HeadlessBackend(), console: _log);
        // Scene lookups such as FindObjectOfType are static and name no world, so this one is made
        // current first.
        _host.World.MakeCurrent();
        _host.World.Scenes.LoadScene(SceneNames.Main);
        Assert.True(_host.World.StepUntil(() => SceneObject.FindObjectOfType<PushNotificationsInitalizer>() is not null
                                               && _host.World.Services.Get<PushService>().Client is not null, 600));
    }

    public async Task DisposeAsync()
    {
        await _host.DisposeAsync();
        _root.Delete(true);
    }

    [Fact]
    public void The_main_scene_starts_the_push_client_once_in_notification_mode_and_a_reload_keeps_it()
    {
        var service = _host.World.Services.Get<PushService>();
        var client = service.Client;
        Assert.Equal(PushDisplay.Notification, service.InFocusDisplay);
        Assert.DoesNotContain(_log.Messages, m => m.StartsWith("Push not started", StringComparison.Ordinal));

        Assert.Equal(Device.Id, service.Device);
        // Kept so that the wait after the reload can tell the new scene's component from this one.
        var first = SceneObject.FindObjectOfType<PushNotificationsInitalizer>();
        _host.World.Scenes.LoadScene(SceneNames.Main);
        Assert.True(_host.World.StepUntil(() => SceneObject.FindObjectOfType<PushNotificationsInitalizer>() is { } again && again != first, 600));
        // One more frame gives the new component time to act before the client is compared.
        _host.World.Step(1f / 60f);
        Assert.Same(client, service.Client);
        Assert.Equal(Device.Id, service.Device);
    }

    [Fact]
    public void The_link_opener_registers_its_receiver_and_messages_reach_registered_receivers()
    {
        var activity = AppActivity.Current;
        Assert.Contains(("AppController", "CallBack", "Calling back from Android"), activity.Receivers);

        var probe = new SceneObject("Probe").AddComponent<MessageProbe>();
        // The receiver is addressed by object and method name, so the first argument has to match
        // the name given to the SceneObject above.
        activity.SetupCallBack("Probe", nameof(MessageProbe.Record), "");
        activity.Send("from the activity");
        Assert.True(_host.World.StepUntil(() => probe.Messages.Count > 0, 10));
        Assert.Equal(["from the activity"], probe.Messages);
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Exception);
    }
}
