namespace Pivra.Engine;

/// <summary>What the interface made of this frame's input, for scene code that must not react twice.</summary>
public static class UiInput
{
    private static UiSystem System => World.Require().Services.Get<UiSystem>();

    /// <summary>The pointer is over an interface element (or an alert), so camera and model controls leave it alone.</summary>
    public static bool IsPointerOverUi => System.IsPointerOverUi;

    /// <summary>An input field has the keyboard.</summary>
    public static bool IsTyping => System.Focused is not null;

    public static Graphic? HoveredGraphic => System.HoveredGraphic;

    /// <summary>Adds the interface to the world and hooks it into the frame; a window's fonts come with it.</summary>
    public static World MapUi(this World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Services.Map(new UiSystem(world));
        if (world.Backend is Native.RaylibBackend)
        {
            // Owned by the world, so the fonts are freed before the window closes.
            world.Services.Map(world.Own(new Native.FontSet(FontLibrary.Shared)));
        }

        return world;
    }
}
