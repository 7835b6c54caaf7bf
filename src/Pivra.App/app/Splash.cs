using System.Collections;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>Plays the splash video, then always opens the onboarding scene; a video that cannot be played is skipped.</summary>
public sealed class Splash : Behaviour
{
    public VideoPlayer? splash;

    protected override void Start()
    {
        if (splash is not null)
        {
            splash.LoopPointReached += LoadScene;
            splash.ErrorReceived += (source, _) => LoadScene(source);
        }
    }

    public void LoadScene(VideoPlayer source) => StartCoroutine(LoadSplashScene());

    public IEnumerator LoadSplashScene() => SceneFlowRoutines.LoadOnboarding();
}
