namespace Pivra.Ar;

/// <summary>Focus modes a camera device may offer.</summary>
public enum FocusMode
{
    Normal,
    TriggerAuto,
    ContinuousAuto,
    Infinity,
    Macro,
}
