/*
 * Registers the two content types of the bundle tests by name; Register must run before a lookup.
 */
namespace Pivra.Engine.Tests.Bundles;

internal static class ProbeTypes
{
    public const string Probe = "Probe";

    public static void Register()
    {
        ContentTypeRegistry.Register<ProbeComponent>(Probe);
        ContentTypeRegistry.Register<ShadowingPlayer>(nameof(ShadowingPlayer));
    }
}
