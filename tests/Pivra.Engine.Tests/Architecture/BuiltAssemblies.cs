/*
 * Names the assemblies under test and turns a name into an AssemblyScan by finding its dll in the
 * base directory of the test run.
 */
namespace Pivra.Engine.Tests.Architecture;

/// <summary>The shipped assemblies, as built beside the tests (the app's assembly is named Pivra).</summary>
internal static class BuiltAssemblies
{
    public const string Engine = "Pivra.Engine";
    public const string Ar = "Pivra.Ar";
    public const string App = "Pivra";
    public const string Studio = "Pivra.Studio";
    public const string Content = "Pivra.Content";
    public const string Track = "Pivra.Track";
    public const string Raylib = "Raylib-cs";

    /// <summary>
    /// Raylib is left out: it serves only as a target of references.
    /// </summary>
    public static readonly string[] Shipped = [Engine, Ar, App, Studio, Content, Track];

    public static string PathOf(string assembly)
    {
        var path = Path.Combine(AppContext.BaseDirectory, assembly + ".dll");
        // Fails with the assembly's name before the scan tries to open the file.
        Assert.True(File.Exists(path), $"{assembly}.dll is not built beside the tests");
        return path;
    }

    public static AssemblyScan Scan(string assembly) => AssemblyScan.Read(PathOf(assembly));
}
