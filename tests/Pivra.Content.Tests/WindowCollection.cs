namespace Pivra.Content.Tests;

/// <summary>The process has one native window at a time: every test that opens one joins this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
