using System.Collections;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>The main AR scene's preload, shared by the splash and onboarding scenes' loaders.</summary>
internal static class MainScenePreload
{
    /// <summary>Loads the main AR scene with activation held until <paramref name="loading"/> turns true.</summary>
    public static IEnumerator Run(Func<bool> loading)
    {
        var load = World.Require().Scenes.LoadSceneAsync(SceneNames.Main);
        load.AllowSceneActivation = false;
        while (!loading())
        {
            yield return null;
        }

        load.AllowSceneActivation = true;
        yield return null;
    }
}
