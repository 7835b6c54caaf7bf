namespace Pivra.App;

/// <summary>Told the identifier of an event once the calendar has it.</summary>
public delegate void DoneEventHandler(int EventId);
