namespace Pivra.App.Tests.EndToEnd;

/// <summary>Tests that open the real window run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EndToEndCollection
{
    public const string Name = "end to end";
}
