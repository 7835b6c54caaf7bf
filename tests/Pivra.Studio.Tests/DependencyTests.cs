namespace Pivra.Studio.Tests;

/// <summary>The server shares no code with the app's runtime, so it ships neither the engine nor the window library.</summary>
public sealed class DependencyTests
{
    [Theory]
    [InlineData("Pivra.Engine")]
    [InlineData("Pivra.Ar")]
    [InlineData("Pivra.App")]
    [InlineData("Raylib-cs")]
    public void TheServerNeitherReferencesNorCarries(string assembly)
    {
        var references = typeof(StudioHost).Assembly.GetReferencedAssemblies().Select(a => a.Name);

        Assert.DoesNotContain(assembly, references);
        // This folder holds the server and everything it pulls in, directly or not.
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, assembly + ".dll")), $"{assembly}.dll is in the server's output");
    }
}
