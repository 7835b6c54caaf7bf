namespace Pivra.Cli;

/// <summary>How far a long piece of work has come: <paramref name="Done"/> of <paramref name="Total"/> units of <paramref name="What"/>.</summary>
public readonly record struct WorkStep(string What, long Done, long Total);
