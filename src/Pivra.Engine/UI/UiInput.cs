namespace Pivra.Engine;

/// <summary>What the interface made of this frame's input, for scene code that must not react twice.</summary>
public static class UiInput
{
    private static UiSystem System => UiSystem.For(World.Require());

    /// <summary>The pointer is over an interface element (or an alert), so camera and model controls leave it alone.</summary>
    public static bool IsPointerOverUi => System.IsPointerOverUi;

    /// <summary>An input field has the keyboard.</summary>
    public static bool IsTyping => System.Focused is not null;

    public static Graphic? HoveredGraphic => System.HoveredGraphic;

    /// <summary>Hooks the interface into the world's frame (canvases also hook it when they appear).</summary>
    public static World MapUi(this World world)
    {
        UiSystem.For(world);
        return world;
    }
}
