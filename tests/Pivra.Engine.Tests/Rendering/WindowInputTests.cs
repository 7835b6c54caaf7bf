using System.Numerics;
using Raylib_cs;

namespace Pivra.Engine.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class WindowInputTests
{
    [WindowFact]
    public void Real_pointer_keys_and_text_reach_the_input_state()
    {
        using var fake = FakeX11Input.Open();
        Assert.True(fake is not null, "the X client libraries (libx11-6, libxtst6) are needed to send input");
        // A small portrait window at the left edge, clear of the centred windows other test processes may open.
        using var window = new WindowScene(_ => { }, 120, 300);
        var world = window.World;
        var input = world.Input;
        Raylib.SetWindowPosition(0, 200);
        world.Step(1f / 60f);
        var origin = Raylib.GetWindowPosition();

        // Without a window manager the keyboard follows the pointer, so the pointer goes in first, from
        // outside: a pointer already resting on the spot (from an earlier run) would send no motion.
        fake.MoveTo(1000, 0);
        world.Step(1f / 60f);
        fake.MoveTo((int)origin.X + 60, (int)origin.Y + 150);
        Until(world, "pointer", () => input.MousePosition == new Vector2(60, 150));

        fake.Button(1, down: true);
        Until(world, "button down", () => input.GetMouseButton(0));
        Assert.Equal(1, TouchCount(world));
        fake.Button(1, down: false);
        Until(world, "button up", () => !input.GetMouseButton(0));

        fake.Button(4, down: true);
        fake.Button(4, down: false);
        Until(world, "wheel", () => input.WheelDelta > 0);

        Tap(fake, world, "F9", () => input.OrientationOverride == DeviceOrientation.LandscapeLeft);
        Assert.Equal(DeviceOrientation.LandscapeLeft, Orientation(world));
        Tap(fake, world, "F9", () => input.OrientationOverride is null);
        Assert.Equal(DeviceOrientation.Portrait, Orientation(world));
        Tap(fake, world, "F10", () => input.OrientationOverride == DeviceOrientation.LandscapeRight);

        var typed = new List<char>();
        world.Hook(FramePhase.Input, () => typed.AddRange(input.TypedCharacters));
        Tap(fake, world, "a", () => typed.Contains('a'));

        // Escape is the back key; it does not close the window.
        var back = false;
        world.Hook(FramePhase.Input, () => back |= input.BackPressed);
        Tap(fake, world, "Escape", () => back);
        Assert.False(window.Backend.CloseRequested);
    }

    [WindowFact]
    public void The_close_button_ends_the_run_loop()
    {
        using var fake = FakeX11Input.Open();
        Assert.True(fake is not null, "the X client libraries (libx11-6, libxtst6) are needed to send input");
        var title = $"Pivra close test {Environment.ProcessId}";
        using var window = new WindowScene(_ => { }, 200, 300, title);
        var world = window.World;
        world.Step(1f / 60f);

        var frames = 0;
        bool? found = null;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        world.Hook(FramePhase.Input, () =>
        {
            // Asked once the loop runs; a loop that never ends is stopped (and fails) after ten seconds.
            if (++frames == 3)
            {
                found = fake.RequestClose(title);
            }
            else if (DateTime.UtcNow > deadline)
            {
                world.Platform.Quit();
            }
        });
        world.Run();

        Assert.True(found, "the window was not found on the display");
        Assert.True(window.Backend.CloseRequested, "the loop ended without the close request");
        Assert.False(world.Platform.QuitRequested);
    }

    private static int TouchCount(World world)
    {
        world.MakeCurrent();
        return Input.TouchCount;
    }

    private static DeviceOrientation Orientation(World world)
    {
        world.MakeCurrent();
        return Input.Orientation;
    }

    private static void Tap(FakeX11Input fake, World world, string key, Func<bool> seen)
    {
        fake.Key(key, down: true);
        fake.Key(key, down: false);
        Until(world, key, seen);
    }

    /// <summary>Steps real frames until the condition holds; X delivers events asynchronously.</summary>
    internal static void Until(World world, string what, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"{what}: the input never arrived (pointer at {world.Input.MousePosition})");
            world.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }
}
