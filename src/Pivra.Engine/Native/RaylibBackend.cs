using System.Numerics;
using Raylib_cs;

namespace Pivra.Engine.Native;

/// <summary>
/// The native window. Every Raylib and GL call happens on the thread that constructed it, which must be
/// the thread stepping the world. <see cref="Render"/> begins the frame and draws the cameras; the
/// interface draws from <see cref="FramePhase.Render"/> hooks; <see cref="Present"/> ends the frame.
/// </summary>
public sealed class RaylibBackend : IRenderBackend
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 1170;

    private readonly int _thread;
    private readonly SceneRenderer _scene;
    private readonly HashSet<Key> _tapped = [];
    private bool _frameOpen;
    private bool _closeRequested;
    private bool _disposed;
    private string? _lastDrawError;
    private FramePassTimes? _passTimes;

    public RaylibBackend(int width = DefaultWidth, int height = DefaultHeight, string title = "Pivra")
    {
        _thread = Environment.CurrentManagedThreadId;
        if (!X11Display.WaitUntilReachable())
        {
            throw new InvalidOperationException("No display to open the window on (DISPLAY is unset or the X server does not answer).");
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is a display available?).");
        }

        // Escape is the phone's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (WindowButtonEvents.Hook() is { } why)
        {
            Log.Warning("Mouse buttons are sampled once a frame, so a quick click may be lost: " + why);
        }

        Textures = new RaylibTextures();
        Meshes = new RaylibMeshes();
        _scene = new SceneRenderer(Textures, Meshes);

        if (SoundDeviceLikely())
        {
            Raylib.InitAudioDevice();
            AudioAvailable = Raylib.IsAudioDeviceReady();
        }
    }

    public RaylibTextures Textures { get; }

    /// <summary>
    /// Whether the 3D scene skips work that changes no pixel: back faces of closed opaque meshes, the camera's
    /// image under opaque meshes. Off only to compare pictures.
    /// </summary>
    public bool SkipUnseen
    {
        get => _scene.SkipUnseen;
        set => _scene.SkipUnseen = value;
    }

    /// <summary>Cached pictures of the interface's canvases that did not change.</summary>
    internal UiCanvasCaches UiCaches { get; } = new();

    /// <summary>Frames of canvases shown from their cached pictures so far.</summary>
    public long UiCacheBlits => UiCaches.Blits;

    /// <summary>Pictures of canvases drawn into their caches so far.</summary>
    public long UiCacheRenders => UiCaches.Renders;

    public RaylibMeshes Meshes { get; }

    /// <summary>True when a sound device was opened; players stay silent otherwise.</summary>
    public bool AudioAvailable { get; }

    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public bool CloseRequested => _closeRequested;

    public bool Minimised { get; private set; }

    /// <summary>World-space direction the scene's one light shines along.</summary>
    public Vector3 LightDirection
    {
        get => _scene.LightDirection;
        set => _scene.LightDirection = Vector3.Normalize(value);
    }

    public Color LightColor
    {
        get => _scene.LightColor;
        set => _scene.LightColor = value;
    }

    public Color AmbientColor
    {
        get => _scene.AmbientColor;
        set => _scene.AmbientColor = value;
    }

    /// <summary>Reads "WxH" (e.g. from --window 540x1170); false for anything else.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height)
            && width is > 0 and <= 16384 && height is > 0 and <= 16384;
    }

    /// <summary>Asks for a new window size; <see cref="ScreenSize"/> follows once the window system applied it.</summary>
    public void Resize(int width, int height)
    {
        CheckThread();
        Raylib.SetWindowSize(width, height);
    }

    public void PollInput(InputState input)
    {
        CheckThread();

        // Events were pumped by the previous frame's EndDrawing; this reads their state. A key pressed and
        // released between two frames is only in the press queue: it still counts as down and up this frame.
        _tapped.Clear();
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (RaylibKeyMap.ByCode.TryGetValue((KeyboardKey)code, out var key))
            {
                _tapped.Add(key);
            }
        }

        foreach (var (key, code) in RaylibKeyMap.All)
        {
            var down = Raylib.IsKeyDown(code);
            if (!down && _tapped.Contains(key))
            {
                input.SetKey(key, true);
            }

            input.SetKey(key, down);
        }

        var mouse = Raylib.GetMousePosition();
        input.MouseDelta = mouse - input.MousePosition;
        input.MousePosition = mouse;
        input.WheelDelta = WindowButtonEvents.WheelHooked ? WindowButtonEvents.TakeWheel() : Raylib.GetMouseWheelMove();

        // Buttons, like keys, come from the frame's events, so a press and release in one frame both count;
        // the sampled state then settles them (it equals the last event whenever the events were seen).
        WindowButtonEvents.Drain(input);
        input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                foreach (var ch in char.ConvertFromUtf32(c))
                {
                    input.Type(ch);
                }
            }
        }

        // The simulated device turns to landscape left (F9) or right (F10); the same key turns it back.
        if (input.GetKeyDown(Key.F9))
        {
            input.OrientationOverride = input.OrientationOverride == DeviceOrientation.LandscapeLeft ? null : DeviceOrientation.LandscapeLeft;
        }
        else if (input.GetKeyDown(Key.F10))
        {
            input.OrientationOverride = input.OrientationOverride == DeviceOrientation.LandscapeRight ? null : DeviceOrientation.LandscapeRight;
        }

        Minimised = Raylib.IsWindowMinimized();
        _closeRequested |= Raylib.WindowShouldClose();
    }

    public void Render(World world)
    {
        CheckThread();
        Textures.FlushDisposed();
        Raylib.BeginDrawing();
        _frameOpen = true;
        PassTimes?.BeginFrame();
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            Textures.ConvertVideos();
            _scene.Draw(world, ScreenSize);
        }
        catch (Exception e)
        {
            // A faulty object must not stop the app: the frame goes on with the interface, logged once.
            if (e.Message != _lastDrawError)
            {
                _lastDrawError = e.Message;
                Log.Exception(e);
            }
        }
        finally
        {
            SceneDrawTime += System.Diagnostics.Stopwatch.GetElapsedTime(start);
            PassTimes?.Enter(FramePass.Interface);
        }
    }

    /// <summary>When set, each frame's passes are timed into it (benchmarks only: it waits for the GL at every pass).</summary>
    public FramePassTimes? PassTimes
    {
        get => _passTimes;
        set
        {
            _passTimes = value;
            _scene.PassTimes = value;
            Textures.PassTimes = value;
        }
    }

    /// <summary>Time spent drawing the 3D scenes (cameras' images and meshes) so far, for benchmarks to split a frame.</summary>
    public TimeSpan SceneDrawTime { get; private set; }

    public void Present()
    {
        CheckThread();
        if (!_frameOpen)
        {
            return;
        }

        _frameOpen = false;
        PassTimes?.Enter(FramePass.Present);
        Raylib.EndDrawing();
        PassTimes?.EndFrame();
    }

    /// <summary>The frame drawn so far (3D and interface), top row first; call between Render and Present.</summary>
    public unsafe Texture CaptureFrame()
    {
        CheckThread();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new Texture(image.Width, image.Height, bytes) { Name = "Screen" };
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        CheckThread();
        _disposed = true;
        if (_frameOpen)
        {
            Raylib.EndDrawing();
            _frameOpen = false;
        }

        _scene.Dispose();
        UiCaches.Dispose();
        Textures.Dispose();
        Meshes.Dispose();
        if (AudioAvailable)
        {
            Raylib.CloseAudioDevice();
        }

        WindowButtonEvents.Unhook();
        Raylib.CloseWindow();
        X11Display.Closed();
    }

    /// <summary>A sound card or a sound server socket; without either, opening audio only fails noisily.</summary>
    private static bool SoundDeviceLikely()
    {
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any())
        {
            return true;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (!string.IsNullOrEmpty(runtime)
                && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))));
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _thread)
        {
            throw new InvalidOperationException("The window is used from a thread other than the one that opened it.");
        }
    }
}
