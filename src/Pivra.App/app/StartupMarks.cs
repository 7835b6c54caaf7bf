using System.Diagnostics;
using System.Globalization;
using Pivra.Ar;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// With <see cref="Switch"/> set in the environment, logs the moments start-up is measured by, each once:
/// the first frame presented, the splash video's first frame presented, Get Started pressed, the main scene's
/// first frame and its first camera frame presented. A mark carries the monotonic clock in milliseconds (the clock <see cref="Stopwatch"/> reads, which
/// every process on the machine shares), so a parent that started the app can compare it with its own start.
/// </summary>
public sealed class StartupMarks
{
    public const string Switch = "PIVRA_STARTUP_MARKS";

    /// <summary>Every mark's line starts so: "Start-up mark: splash 1234.567".</summary>
    public const string Prefix = "Start-up mark: ";

    private readonly World _world;
    private long _frameInput;
    private bool _first;
    private bool _splash;
    private bool _main;
    private bool _getStarted;
    private bool _camera;

    private StartupMarks(World world) => _world = world;

    public static bool Enabled => Environment.GetEnvironmentVariable(Switch) is { Length: > 0 };

    /// <summary>The monotonic clock in milliseconds, as marks print it.</summary>
    public static double Now => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    /// <summary>Hooks the marks into <paramref name="world"/>'s frames when the switch is set.</summary>
    public static void Attach(World world) => Attach(world, Enabled);

    /// <summary>Hooks the marks into <paramref name="world"/>'s frames when <paramref name="enabled"/>.</summary>
    public static void Attach(World world, bool enabled)
    {
        if (!enabled)
        {
            return;
        }

        var marks = new StartupMarks(world);
        world.Hook(FramePhase.Input, () => marks._frameInput = Stopwatch.GetTimestamp());
        world.Hook(FramePhase.Present, marks.AfterPresent);
    }

    private void AfterPresent()
    {
        var scene = _world.Scenes.ActiveScene?.Name;
        if (!_first)
        {
            _first = true;
            Mark("first-frame", Stopwatch.GetTimestamp());
        }

        if (!_main && scene == SceneNames.Main)
        {
            _main = true;
            Mark("main-scene", Stopwatch.GetTimestamp());
        }

        if (!_splash && scene == SceneNames.Splash && SceneObject.FindObjectOfType<VideoPlayer>() is { FramesShown: > 0 })
        {
            _splash = true;
            Mark("splash", Stopwatch.GetTimestamp());
        }

        // The press was read in this frame's input: the mark is that moment.
        if (!_getStarted && scene == SceneNames.Onboarding && SceneObject.FindObjectOfType<AndroidSceneloader>() is { Loading: true })
        {
            _getStarted = true;
            Mark("get-started", _frameInput);
        }

        if (!_camera && scene == SceneNames.Main && SceneObject.FindObjectOfType<ArCamera>() is { BackgroundTexture: not null })
        {
            _camera = true;
            Mark("camera", Stopwatch.GetTimestamp());
        }
    }

    private static void Mark(string name, long timestamp) =>
        Log.Info(Prefix + name + " " + (timestamp * 1000.0 / Stopwatch.Frequency).ToString("0.000", CultureInfo.InvariantCulture));
}
