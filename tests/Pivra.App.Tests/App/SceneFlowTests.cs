/*
 * Drives the app's scene flow from splash through onboarding to the main scene, in a headless
 * world whose time moves only when a test steps it. The constructor registers small versions of
 * the three scenes around the real loader components. Tests then load a scene, step frames, raise
 * the end of the splash video by hand and check which scene is active. The onboarding.txt marker
 * in the temporary data folder decides whether onboarding is shown.
 */
using Pivra.Engine;

namespace Pivra.App.Tests.App;

public sealed class SceneFlowTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pivra-flow-");
    private readonly World _world;

    public SceneFlowTests()
    {
        _world = new World(new HeadlessBackend(), new ManualClock());
        _world.Platform.PersistentDataPath = _root.FullName;
        _world.Scenes.Register(SceneNames.Splash, _ =>
        {
            var player = new SceneObject("SplashVideo").AddComponent<VideoPlayer>();
            new SceneObject("SceneLoader").AddComponent<SceneLoader>().splash = player;
        });
        _world.Scenes.Register(SceneNames.Onboarding, _ => new SceneObject("AndroidSceneloader").AddComponent<AndroidSceneloader>());
        _world.Scenes.Register(SceneNames.Main, SlowMainScene);
    }

    /// <summary>The main AR scene stand-in takes this many frames to build.</summary>
    private int MainBuildFrames { get; set; } = 3;

    /// <summary>
    /// Yields the build progress once per frame: with 3 frames 0, 0.33 and 0.67, after which the
    /// marker object is created. The cast comes before the division, as integers would give 0 each
    /// time.
    /// </summary>
    private IEnumerable<float> SlowMainScene(Scene scene)
    {
        for (var i = 0; i < MainBuildFrames; i++)
        {
            yield return (float)i / MainBuildFrames;
        }

        new SceneObject("MainMarker");
    }

    private string Marker => _root.FullName + "/onboarding.txt";

    private string Active => _world.Scenes.ActiveScene!.Name;

    /// <summary>
    /// One step is a sixtieth of a second, so 60 steps make one simulated second.
    /// </summary>
    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _world.Step(1f / 60f);
        }
    }

    private void EndSplashVideo()
    {
        var player = SceneObject.Find("SplashVideo")!.GetComponent<VideoPlayer>()!;
        // The player was given no file to play, so its end event is raised directly.
        player.LoopPointReached?.Invoke(player);
    }

    [Fact]
    public void First_run_opens_the_onboarding_after_the_splash_and_get_started_shows_the_main_scene()
    {
        _world.Scenes.LoadScene(0);
        Step(10);
        Assert.Equal(SceneNames.Splash, Active);
        Assert.True(Directory.Exists(_root.FullName + "/3D/MetaData") && Directory.Exists(_root.FullName + "/3D/Videos"));
        Assert.False(File.Exists(Marker));

        EndSplashVideo();
        Assert.True(_world.StepUntil(() => Active == SceneNames.Onboarding, 20));
        // The build loop reads this value on each pass, so it counts even for a build already
        // under way. Thirty frames keep the load unfinished after the five steps below.
        MainBuildFrames = 30;
        Step(5);
        Assert.Equal(SceneNames.Onboarding, Active);

        // Pressed before the main scene has finished loading: it appears once its load completes.
        SceneObject.FindObjectOfType<AndroidSceneloader>()!.GetStarted();
        Assert.True(File.Exists(Marker));
        Assert.Equal(0, new FileInfo(Marker).Length);
        Assert.True(_world.StepUntil(() => Active == SceneNames.Main, 60));
        Assert.NotNull(SceneObject.Find("MainMarker"));
    }

    [Fact]
    public void Later_runs_preload_the_main_scene_during_the_splash_and_skip_the_onboarding()
    {
        // An empty marker is enough, since its presence alone marks a later run.
        File.WriteAllBytes(Marker, []);
        _world.Scenes.LoadScene(0);
        // Twenty steps exceed the 3 build frames, yet the splash stays active: a finished preload
        // still waits for the video to end.
        Step(20);
        Assert.Equal(SceneNames.Splash, Active);

        EndSplashVideo();
        Assert.True(_world.StepUntil(() => Active == SceneNames.Main, 10));
        Assert.Equal(0, new FileInfo(Marker).Length);
    }

    [Fact]
    public void Without_an_end_of_playback_event_the_app_stays_in_the_splash()
    {
        _world.Scenes.LoadScene(0);
        // Ten simulated seconds, so no timeout of that length or less replaces the missing event.
        Step(600);
        Assert.Equal(SceneNames.Splash, Active);
    }

    [Fact]
    public void Get_started_with_the_marker_present_leaves_it_unchanged()
    {
        // GetStarted creates an empty marker when there is none, so text in it would reveal a
        // rewrite.
        File.WriteAllText(Marker, "kept");
        _world.Scenes.LoadScene(SceneNames.Onboarding);
        var loader = SceneObject.FindObjectOfType<AndroidSceneloader>()!;
        loader.GetStarted();
        Assert.True(loader.Loading);
        Assert.Equal("kept", File.ReadAllText(Marker));
        Assert.True(_world.StepUntil(() => Active == SceneNames.Main, 20));
    }

    [Fact]
    public void An_existing_store_root_creates_nothing_even_without_its_videos_directory()
    {
        // The first-run test sees both subfolders created when the root is absent; here the root
        // exists, and that alone must stop their creation.
        Directory.CreateDirectory(_root.FullName + "/3D");
        _world.Scenes.LoadScene(0);
        Step();
        Assert.False(Directory.Exists(_root.FullName + "/3D/Videos"));
        Assert.False(Directory.Exists(_root.FullName + "/3D/MetaData"));
    }

    public void Dispose()
    {
        // The world goes first, because its data path points into the folder being deleted.
        _world.Dispose();
        _root.Delete(true);
    }
}
