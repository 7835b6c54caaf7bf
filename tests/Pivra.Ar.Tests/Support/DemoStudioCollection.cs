/*
 * Gives the test classes that name this collection one shared DemoStudio.
 */
namespace Pivra.Ar.Tests.Support;

[CollectionDefinition(Name)]
public sealed class DemoStudioCollection : ICollectionFixture<DemoStudio>
{
    public const string Name = "demo studio";
}
