namespace Pivra.Ar.Cameras.Desk;

/// <summary>The light on the desk: the room's level (1 = a well-lit room) and the phone's torch.</summary>
public readonly record struct DeskLighting(double RoomLight, bool Torch);
