namespace Pivra.Engine.Native;

/// <summary>The passes a window frame is split into when <see cref="FramePassTimes"/> is on.</summary>
public enum FramePass
{
    /// <summary>The cameras' images behind the scene.</summary>
    CameraBackground,

    /// <summary>New video frames' planes turned into RGBA.</summary>
    VideoConversion,

    /// <summary>The 3D scene's meshes (the card's content).</summary>
    Scene,

    /// <summary>The interface and dialogs.</summary>
    Interface,

    /// <summary>End of the frame and the buffer swap.</summary>
    Present,
}
