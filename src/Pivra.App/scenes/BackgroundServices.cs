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
                // The app has one device identity: the one comments and likes are sent with.
                Device = Device.Id,
            });
        }

        new SceneObject("PushNotifications").AddComponent<PushNotificationsInitalizer>();
    }
}
