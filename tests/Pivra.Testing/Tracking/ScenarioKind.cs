namespace Pivra.Testing.Tracking;

/// <summary>The generated sequences the tracker is tested and measured on.</summary>
public enum ScenarioKind
{
    /// <summary>The card tilts up to 50° about both axes while drifting.</summary>
    Perspective,

    /// <summary>The card's width goes from 90 % of the frame down to 20 % and back.</summary>
    Scale,

    /// <summary>A full turn in the image plane, slightly tilted.</summary>
    Rotation,

    /// <summary>Fast sideways sweeps with motion blur that follows the speed.</summary>
    MotionBlur,

    /// <summary>The light fades to a quarter and returns, with stronger sensor noise.</summary>
    Darkening,

    /// <summary>A hand covers up to half of the card from the right.</summary>
    PartialCover,

    /// <summary>The card slides out of view, stays out, and comes back.</summary>
    LeaveAndReturn,

    /// <summary>Everything at once, milder: a small tilted card drifting in dim, uneven light, blurred, soft, partly covered.</summary>
    Combined,

    /// <summary>The hard end: a card a fifth of the frame wide, moving fast in poor light, blurred, a third covered at times.</summary>
    Hard,

    /// <summary>A still card with sensor noise only, for jitter.</summary>
    Still,

    /// <summary>Only the desk: no card in any frame.</summary>
    Empty,
}
