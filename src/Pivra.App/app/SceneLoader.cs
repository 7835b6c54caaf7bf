using System.Collections;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// The splash scene's flow: creates the store's top directories, preloads the main AR scene when
/// onboarding was completed before, otherwise opens the onboarding when the splash video ends. A video
/// that cannot be played counts as ended (the splash) or as showing (an onboarding step), so the flow
/// never waits for good on a file that does not decode.
/// </summary>
public sealed class SceneLoader : Behaviour
{
    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public VideoPlayer? splash;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public VideoPlayer? onboarding;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public VideoPlayer? onboarding1;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public VideoPlayer? onboarding2;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public SceneObject? splashObject;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public SceneObject? next1;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public SceneObject? next2;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public SceneObject? getStarted;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public SceneObject? Text;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public SceneObject? step2;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public SceneObject? step3;
    private bool Loading;

    internal bool IsLoading => Loading;

    private static bool MarkerExists => File.Exists(StorePaths.Data(StorePaths.OnboardingMarker));

    protected override void Start()
    {
        StorePaths.CreateTopDirectories(StorePaths.Root, StorePaths.MetaData, StorePaths.Videos);
        if (MarkerExists)
        {
            StartCoroutine(LoadYourAsyncScene());
        }

        if (splash is not null)
        {
            splash.LoopPointReached += OnEnd;
            splash.ErrorReceived += (source, _) => OnEnd(source);
        }

        if (onboarding is not null)
        {
            onboarding.FirstFrameReady += Onboarding_OnEnd;
            onboarding.ErrorReceived += (source, _) => Onboarding_OnEnd(source);
        }

        if (onboarding1 is not null)
        {
            onboarding1.FirstFrameReady += Onboarding1_OnEnd;
            onboarding1.ErrorReceived += (source, _) => Onboarding1_OnEnd(source);
        }

        if (onboarding2 is not null)
        {
            onboarding2.FirstFrameReady += Onboarding2_OnEnd;
            onboarding2.ErrorReceived += (source, _) => Onboarding2_OnEnd(source);
        }
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void OnEnd(VideoPlayer source)
    {
        if (MarkerExists)
        {
            Loading = true;
        }
        else
        {
            StartCoroutine(LoadSplashScene());
        }
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Onboarding_OnEnd(VideoPlayer source) => next1?.SetActive(true);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Onboarding1_OnEnd(VideoPlayer source) => next2?.SetActive(true);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Onboarding2_OnEnd(VideoPlayer source) => getStarted?.SetActive(true);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void StartOnboarding()
    {
        getStarted?.SetActive(true);
        if (onboarding is not null)
        {
            onboarding.Clip = "Onboard.mp4";
        }
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Step1() => Text?.SetActive(true);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Step2()
    {
        Text?.SetActive(false);
        step2?.SetActive(true);
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Step3()
    {
        step2?.SetActive(false);
        step3?.SetActive(true);
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void LoadScene()
    {
        StartCoroutine(LoadYourAsyncScene());
        if (!MarkerExists)
        {
            File.Create(StorePaths.Data(StorePaths.OnboardingMarker)).Dispose();
            Loading = true;
        }
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public IEnumerator LoadYourAsyncScene() => SceneFlowRoutines.PreloadMain(() => Loading);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public IEnumerator LoadSplashScene() => SceneFlowRoutines.LoadOnboarding();
}
