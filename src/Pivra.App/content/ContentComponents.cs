using Pivra.Engine;

namespace Pivra.App;

/// <summary>Makes the system's components that content bundles carry known to the bundle loader.</summary>
public static class ContentComponents
{
    public static void Register() => ContentTypeRegistry.RegisterAssembly(typeof(ContentComponents).Assembly);
}
