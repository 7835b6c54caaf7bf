using Pivra.Engine;

namespace Pivra.App;

/// <summary>Makes the system's components that content bundles carry known to the bundle loader.</summary>
public static class ContentComponents
{
    // The registry lives for the process; its types are read from the assembly once, not at every host or upload check.
    private static readonly Lazy<bool> Registered = new(() =>
    {
        ContentTypeRegistry.RegisterAssembly(typeof(ContentComponents).Assembly);
        return true;
    });

    public static void Register() => _ = Registered.Value;
}
