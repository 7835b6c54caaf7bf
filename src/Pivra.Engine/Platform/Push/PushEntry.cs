namespace Pivra.Engine;

/// <summary>Entry point of the device's push notifications.</summary>
public static class PushEntry
{
    /// <summary>Adds the push service to the world; it is disposed with the world.</summary>
    public static PushService MapPush(this World world, PushServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Map(world.Own(new PushService(world, options)));
    }
}
