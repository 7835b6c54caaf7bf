using Pivra.Engine;

namespace Pivra.App;

/// <summary>Starts the push client once when its scene starts, with the application id of the settings.</summary>
public sealed class PushNotificationsInitalizer : Behaviour
{
    protected override void Start()
    {
        Push.Begin(AppSettings.Current.PushAppId, "")
            .OnOpened(HandleNotificationOpened)
            .Complete();
        Push.InFocusDisplay = PushDisplay.Notification;
    }

    /// <summary>Called by the push client when the user opens a notification; opening one has no effect inside the app.</summary>
    public static void HandleNotificationOpened(PushNotification result)
    {
    }
}
