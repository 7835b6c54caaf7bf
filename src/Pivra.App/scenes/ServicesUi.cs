using Pivra.Engine;

namespace Pivra.App;

/// <summary>The background services' objects: the update check, and the quit key where no main screen owns it.</summary>
internal static class ServicesUi
{
    /// <summary>The update check; it runs once each time the scene starts.</summary>
    public static UpdateCheck AddUpdateCheck() => new SceneObject("UpdateCheck").AddComponent<UpdateCheck>();

    /// <summary>The back key's quit rule for a scene without the main screen.</summary>
    public static exit AddQuitKey() => new SceneObject("Exit").AddComponent<exit>();
}
