using System.Collections;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>Plays the splash video, then always opens the onboarding scene; a video that cannot be played is skipped.</summary>
public sealed class Splash : Behaviour
{
    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public VideoPlayer? splash;

    protected override void Start()
    {
        if (splash is not null)
        {
            splash.LoopPointReached += LoadScene;
            splash.ErrorReceived += (source, _) => LoadScene(source);
        }
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void LoadScene(VideoPlayer source) => StartCoroutine(LoadSplashScene());

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public IEnumerator LoadSplashScene() => SceneFlowRoutines.LoadOnboarding();
}
