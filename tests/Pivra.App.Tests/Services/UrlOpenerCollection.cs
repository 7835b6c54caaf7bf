namespace Pivra.App.Tests.Services;

/// <summary>Tests that replace the process-wide URL launcher run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UrlOpenerCollection
{
    public const string Name = "url opener";
}
