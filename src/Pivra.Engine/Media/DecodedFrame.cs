namespace Pivra.Engine;

/// <summary>One decoded picture: its index in the constant-rate output and its RGBA pixels, rows top-down.</summary>
internal readonly record struct DecodedFrame(long Index, byte[] Pixels);
