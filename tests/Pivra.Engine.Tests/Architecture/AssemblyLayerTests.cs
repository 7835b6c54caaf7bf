/*
 * Checks the direction of dependencies between the built assemblies against a table of pairs. Each
 * row scans the first assembly through BuiltAssemblies and looks for the second among the
 * references in its metadata. The compiler records only references the code really uses, so a row
 * marked true needs a use in the code and not just a project reference.
 */
namespace Pivra.Engine.Tests.Architecture;

/// <summary>References point one way: Engine ← Ar ← App; the servers and tools know no app; only the engine knows Raylib.</summary>
public sealed class AssemblyLayerTests
{
    [Theory]
    [InlineData(BuiltAssemblies.App, BuiltAssemblies.Engine, true)]
    [InlineData(BuiltAssemblies.App, BuiltAssemblies.Ar, true)]
    [InlineData(BuiltAssemblies.Ar, BuiltAssemblies.Engine, true)]
    [InlineData(BuiltAssemblies.Engine, BuiltAssemblies.Raylib, true)]
    [InlineData(BuiltAssemblies.Engine, BuiltAssemblies.App, false)]
    [InlineData(BuiltAssemblies.Engine, BuiltAssemblies.Ar, false)]
    [InlineData(BuiltAssemblies.Engine, BuiltAssemblies.Studio, false)]
    [InlineData(BuiltAssemblies.Ar, BuiltAssemblies.App, false)]
    [InlineData(BuiltAssemblies.Ar, BuiltAssemblies.Studio, false)]
    [InlineData(BuiltAssemblies.Studio, BuiltAssemblies.App, false)]
    [InlineData(BuiltAssemblies.Studio, BuiltAssemblies.Ar, false)]
    [InlineData(BuiltAssemblies.Content, BuiltAssemblies.App, false)]
    [InlineData(BuiltAssemblies.Track, BuiltAssemblies.App, false)]
    [InlineData(BuiltAssemblies.Ar, BuiltAssemblies.Raylib, false)]
    [InlineData(BuiltAssemblies.App, BuiltAssemblies.Raylib, false)]
    [InlineData(BuiltAssemblies.Studio, BuiltAssemblies.Raylib, false)]
    public void An_assembly_references_only_the_layers_below_it(string assembly, string referenced, bool expected)
    {
        var references = BuiltAssemblies.Scan(assembly).References;

        // Comparing for equality makes a row fail both ways, on a forbidden reference and on an
        // expected one that is absent. The true rows would also expose a scan that came back
        // empty.
        Assert.True(expected == references.Contains(referenced),
            $"{assembly} {(expected ? "should" : "must not")} reference {referenced}; it references {string.Join(", ", references.Order())}");
    }
}
