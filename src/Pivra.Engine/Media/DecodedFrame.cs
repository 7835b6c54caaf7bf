namespace Pivra.Engine;

/// <summary>
/// One decoded picture: its index in the constant-rate output and its pixels, rows top-down: RGBA, or the
/// yuv420p planes as ffmpeg wrote them when the decoder hands planes on (<see cref="VideoDecoder.Planar"/>).
/// </summary>
internal readonly record struct DecodedFrame(long Index, byte[] Pixels);
