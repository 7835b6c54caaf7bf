using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// The push start-up object of the main scene, with the world's push service and activity mapped the
/// first time the scene is built (both outlive a reloaded scene).
/// </summary>
internal static class BackgroundServices
{
    public static void Build(AppSettings settings)
    {
        var world = World.Require();
        if (!world.Services.IsMapped<AppActivity>())
        {
            world.Services.Map(new AppActivity(world));
        }

        if (!world.Services.IsMapped<PushService>())
        {
            world.MapPush(new PushServiceOptions
            {
                Server = settings.WebServer,
                Device = PushDevice.LoadOrCreate(world.Platform.PersistentDataPath),
            });
        }

        new SceneObject("PushNotifications").AddComponent<PushNotificationsInitalizer>();
    }
}
