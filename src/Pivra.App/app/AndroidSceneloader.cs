using System.Collections;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>The onboarding scene's loader: preloads the main AR scene until Get Started is pressed.</summary>
public sealed class AndroidSceneloader : Behaviour
{
    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public bool Loading;

    protected override void Start() => StartCoroutine(LoadYourAsyncScene());

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void GetStarted()
    {
        Loading = true;
        var marker = StorePaths.Data(StorePaths.OnboardingMarker);
        if (!File.Exists(marker))
        {
            File.Create(marker).Dispose();
        }
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public IEnumerator LoadYourAsyncScene() => SceneFlowRoutines.PreloadMain(() => Loading);
}
