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
        using var window = new WindowScene(_ => { });
        var world = window.World;
        var input = world.Input;
        world.Step(1f / 60f);
        var origin = Raylib.GetWindowPosition();

        // Without a window manager the keyboard follows the pointer, so the pointer goes in first.
        fake.MoveTo((int)origin.X + 120, (int)origin.Y + 300);
        Until(world, () => input.MousePosition == new Vector2(120, 300));

        fake.Button(1, down: true);
        Until(world, () => input.GetMouseButton(0));
        Assert.Equal(1, TouchCount(world));
        fake.Button(1, down: false);
        Until(world, () => !input.GetMouseButton(0));

        fake.Button(4, down: true);
        fake.Button(4, down: false);
        Until(world, () => input.WheelDelta > 0);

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
        Until(world, seen);
    }

    /// <summary>Steps real frames until the condition holds; X delivers events asynchronously.</summary>
    private static void Until(World world, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the input never arrived");
            world.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }
}
