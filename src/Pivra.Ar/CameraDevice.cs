/*
 * Passes focus and torch requests to the engine's camera source and remembers the last setting the
 * source accepted.
 */
using Pivra.Ar.Cameras;

namespace Pivra.Ar;

/// <summary>The phone's camera as the system controls it: focus and torch, each answering whether it worked.</summary>
public sealed class CameraDevice
{
    private readonly ArEngine _engine;

    internal CameraDevice(ArEngine engine)
    {
        _engine = engine;
    }

    public FocusMode FocusMode { get; private set; } = FocusMode.Normal;

    public bool FlashTorchOn { get; private set; }

    /// <summary>
    /// Read anew on each use, since it stays null until the engine is initialised.
    /// </summary>
    private ICameraSource? Source => _engine.Source;

    public bool SetFocusMode(FocusMode mode)
    {
        if (Source?.SetFocusMode(mode) != true)
        {
            return false;
        }

        FocusMode = mode;
        return true;
    }

    public bool SetFlashTorchMode(bool on)
    {
        // Without a source the call yields null, which counts as refusal and leaves FlashTorchOn
        // unchanged.
        if (Source?.SetFlashTorchMode(on) != true)
        {
            return false;
        }

        FlashTorchOn = on;
        return true;
    }
}
