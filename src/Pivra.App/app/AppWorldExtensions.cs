using Pivra.Engine;

namespace Pivra.App;

/// <summary>The app's own subsystems, mapped into its world by the composition root.</summary>
public static class AppWorldExtensions
{
    /// <summary>Makes <paramref name="settings"/> the settings components of this world read.</summary>
    public static World MapSettings(this World world, AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Services.Map(settings);
        world.Platform.Version = settings.AppVersion;
        return world;
    }

    /// <summary>Adds the desktop opener of links and the app's own files; the mapped opener is returned for tests to adjust.</summary>
    public static DesktopOpener MapUrlOpener(this World world, DesktopOpener? opener = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Map(opener ?? new DesktopOpener());
    }
}
