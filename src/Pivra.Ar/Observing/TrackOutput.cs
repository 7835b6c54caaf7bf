using System.Numerics;
using Pivra.Ar.Cameras;

namespace Pivra.Ar.Observing;

/// <summary>What the tracking thread made of one frame: the status, and where the card is (engine camera space, card widths).</summary>
internal sealed record TrackOutput(int Session, TargetStatus Status, Matrix4x4? LocalToCamera, CameraFrame Frame);
