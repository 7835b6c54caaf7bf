using Pivra.Ar;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// Brings up the AR engine and its camera when the main AR scene starts, keeps autofocus on across
/// resumes, reloads the scene if the image target disappears and shows connectivity changes.
/// </summary>
public sealed class Controller : Behaviour
{
    private bool mArEngineStarted;
    private bool mFlashTorchEnabled;
    private readonly bool mExtTrackingEnabled = false;
    private bool Startup;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public SceneObject? imagetarget;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public SceneObject? ARCamera;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public Animator? Internet;

    protected override void Start()
    {
        var engine = ArEngine.Instance;
        Time.TargetFrameRate = 60;
        if (engine is not null)
        {
            engine.Started += StartAfterArEngine;
        }

        StorePaths.CreateTopDirectories(StorePaths.Root, StorePaths.MetaData, StorePaths.Videos, StorePaths.Dataset);
        engine?.Initialize();
        if (ARCamera?.GetComponent<ArCamera>() is { } camera)
        {
            camera.Enabled = true;
        }
    }

    protected override void OnDestroy()
    {
        if (ArEngine.Instance is { } engine)
        {
            engine.Started -= StartAfterArEngine;
        }
    }

    protected override void Update()
    {
        if (!imagetarget.IsAlive())
        {
            RestartCurrentScene();
        }

        var reachability = Platform.InternetReachability;
        var online = reachability is InternetReachability.ReachableViaCarrierDataNetwork or InternetReachability.ReachableViaLocalAreaNetwork;
        if (online)
        {
            if (Startup)
            {
                Internet?.Play("Connected");
            }

            Startup = false;
        }
        else
        {
            if (!Startup)
            {
                Internet?.Play("Internet");
            }

            Startup = true;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && mArEngineStarted)
        {
            SetAutofocus();
            Device?.SetFocusMode(FocusMode.ContinuousAuto);
        }
    }

    private CameraDevice? Device => ArEngine.Instance?.CameraDevice;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void StartAfterArEngine()
    {
        mArEngineStarted = true;
        SetAutofocus();
    }

    private void SetAutofocus()
    {
        if (Device?.SetFocusMode(FocusMode.ContinuousAuto) == true)
        {
            Log.Info("Autofocus set");
        }
        else
        {
            Log.Info("this device doesn't support auto focus");
        }
    }

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void SwitchFlashTorch(bool value)
    {
        var ok = Device?.SetFlashTorchMode(value) == true;
        mFlashTorchEnabled = value && ok;
    }

    /// <summary>Toggle for the main screen's torch button.</summary>
    public void ToggleFlashTorch() => SwitchFlashTorch(!mFlashTorchEnabled);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public bool IsFlashTorchEnabled() => mFlashTorchEnabled;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public bool IsExtendedTrackingEnabled() => mExtTrackingEnabled;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void RestartCurrentScene()
    {
        var scenes = World.Require().Scenes;
        if (scenes.ActiveScene is { } scene)
        {
            scenes.LoadSceneAsync(scene.BuildIndex);
        }
    }
}
