/*
 * Builds a scene in a world that draws through the Raylib backend and lets tests read back the
 * pixels of captured frames. The constructor wires the log sink and UI, then registers and loads a
 * scene holding the caller's objects plus a frame capture. A test then calls NextFrame, which
 * steps the world until the capture count grows, and checks the texture with Pixel or AssertPixel.
 * Disposing the scene disposes the world.
 */
using Pivra.Testing.Rendering;
using System.Numerics;
using Pivra.Engine.Native;

namespace Pivra.Engine.Tests.Rendering;

/// <summary>A world drawing into the real window, with helpers to build a scene and read captured pixels.</summary>
internal sealed class WindowScene : IDisposable
{
    public WindowScene(Action<Scene> build, int width = RaylibBackend.DefaultWidth, int height = RaylibBackend.DefaultHeight, string title = "Pivra")
    {
        Backend = new RaylibBackend(width, height, title);
        World = new World(Backend, new ManualClock());
        // Attached before the scene loads, so messages logged while it is built reach the sink
        // too.
        World.Logger.AddSink(LogSink);
        World.MapUi();
        World.Scenes.Register("Render", scene =>
        {
            build(scene);
            Capture = new SceneObject("Capture").AddComponent<FrameCapture>();
        });
        World.Scenes.LoadScene("Render");
    }

    public RaylibBackend Backend { get; }

    public World World { get; }

    public MemoryLogSink LogSink { get; } = new();

    /// <summary>
    /// Null until the scene callback has run; NextFrame reads it before its first step.
    /// </summary>
    public FrameCapture Capture { get; private set; } = null!;

    /// <summary>Steps until a frame was captured after this call, and returns it.</summary>
    public Texture NextFrame()
    {
        var before = Capture.Captures;
        Assert.True(World.StepUntil(() => Capture.Captures > before, maxFrames: 10), "no frame was captured");
        return Capture.Last ?? throw new InvalidOperationException("capture returned nothing");
    }

    public static SceneObject Add(string name, PrimitiveType shape, Material material, Vector3 position, float scale)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().Mesh = Meshes.Create(shape);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = new Vector3(scale);
        return o;
    }

    public static Material Unlit(Color color, Texture? texture = null)
    {
        var m = new Material("Unlit/Color") { Color = color };
        if (texture is not null)
        {
            m.MainTexture = texture;
        }

        return m;
    }

    public static Texture Solid(int width, int height, Func<int, int, (byte R, byte G, byte B)> colour)
    {
        var t = new Texture(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = colour(x, y);
                // Rows follow one another, four bytes per pixel: in a texture 4 wide, (1, 2)
                // starts at ((2 * 4) + 1) * 4 = 36.
                var i = ((y * width) + x) * 4;
                (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]) = (r, g, b, 255);
            }
        }

        t.Apply();
        return t;
    }

    public static (int R, int G, int B) Pixel(Texture frame, Vector2 at)
    {
        // The casts drop fractions, so (2.9, 1.5) reads pixel (2, 1). The position must lie inside
        // the frame.
        var i = (((int)at.Y * frame.Width) + (int)at.X) * 4;
        return (frame.Pixels[i], frame.Pixels[i + 1], frame.Pixels[i + 2]);
    }

    /// <summary>
    /// The tolerance is inclusive and applies to each channel separately: at 3, an expected 100
    /// accepts 97 to 103. Alpha is not compared.
    /// </summary>
    public static void AssertPixel((int R, int G, int B) expected, Texture frame, Vector2 at, int tolerance = 3)
    {
        var actual = Pixel(frame, at);
        Assert.True(
            Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance,
            $"pixel at {at} is {actual}, expected {expected}");
    }

    public void Dispose() => World.Dispose();
}
