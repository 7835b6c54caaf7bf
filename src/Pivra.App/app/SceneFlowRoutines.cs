using System.Collections;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>The scene flow's routines, shared by the splash and onboarding scenes' loaders.</summary>
internal static class SceneFlowRoutines
{
    /// <summary>Loads the main AR scene with activation held until <paramref name="loading"/> turns true.</summary>
    public static IEnumerator PreloadMain(Func<bool> loading)
    {
        // The main scene's camera is opened in the background as well, so that the scene shows its first camera frame soon after it appears.
        Pivra.Ar.ArEngine.Instance?.Prepare();
        var load = World.Require().Scenes.LoadSceneAsync(SceneNames.Main);
        load.AllowSceneActivation = false;
        while (!loading())
        {
            yield return null;
        }

        load.AllowSceneActivation = true;
        yield return null;
    }

    /// <summary>Loads the onboarding scene, activation allowed, and waits until the load reports done.</summary>
    public static IEnumerator LoadOnboarding()
    {
        var load = World.Require().Scenes.LoadSceneAsync(SceneNames.Onboarding);
        while (!load.IsDone)
        {
            yield return null;
        }
    }
}
