/*
 * Scans the shipped assemblies for types that name Raylib outside the backend namespace, and
 * checks the scanner itself so that an empty result means something. Offenders turns a scan into a
 * map from offending type to the Raylib types it names, with InBackend deciding who is exempt. One
 * theory expects that map to be empty, one looks up known uses inside the backend, and a fact runs
 * the same filter over this test assembly, where uses are expected.
 */
namespace Pivra.Engine.Tests.Architecture;

/// <summary>Raylib is called from one place: the engine's native backend namespace.</summary>
public sealed class RaylibBoundaryTests
{
    private const string Backend = "Pivra.Engine.Native";
    private const string Raylib = BuiltAssemblies.Raylib;

    public static TheoryData<string> Shipped => new(BuiltAssemblies.Shipped);

    [Theory]
    [MemberData(nameof(Shipped))]
    public void Only_the_native_backend_names_Raylib_types(string assembly)
    {
        var offenders = Offenders(BuiltAssemblies.Scan(assembly));

        Assert.True(offenders.Count == 0, $"Raylib used outside {Backend}:\n" + string.Join("\n", offenders.Select(o => $"{o.Key}: {string.Join(", ", o.Value)}")));
    }

    /// <summary>
    /// Each row covers a different place in the metadata, so a scanner that stopped reading, say,
    /// locals or generic arguments fails here instead of letting the boundary test pass unnoticed.
    /// </summary>
    [Theory]
    [InlineData("Pivra.Engine.Native.RaylibBackend", "Raylib_cs.Raylib")] // calls in method bodies only
    [InlineData("Pivra.Engine.Native.RaylibBackend", "Raylib_cs.Image")] // a local
    [InlineData("Pivra.Engine.Native.FontSet", "Raylib_cs.Color")] // a parameter
    [InlineData("Pivra.Engine.Native.AudioStreamOutput", "Raylib_cs.AudioStream")] // a field
    [InlineData("Pivra.Engine.Native.RaylibKeyMap", "Raylib_cs.KeyboardKey")] // a generic argument
    public void The_scan_sees_each_way_the_backend_names_Raylib(string type, string raylibType)
    {
        var uses = BuiltAssemblies.Scan(BuiltAssemblies.Engine).Uses;

        Assert.Contains(new ExternalType(Raylib, raylibType), uses[type]);
    }

    [Fact]
    public void Raylib_named_outside_the_backend_is_reported_with_the_type_that_names_it()
    {
        // These tests drive the window directly, some only from lambdas (compiler-made nested types).
        var offenders = Offenders(AssemblyScan.Read(typeof(RaylibBoundaryTests).Assembly.Location));

        // The indexer throws if the type was not reported at all, which fails the test as well.
        Assert.Contains("Raylib_cs.Raylib", offenders["Pivra.Engine.Tests.Media.VideoSoundTests"]);
        Assert.Contains("Raylib_cs.Raylib", offenders["Pivra.Engine.Tests.Rendering.WindowRenderingTests"]);
        Assert.Contains("Raylib_cs.Color", offenders["Pivra.Engine.Tests.Rendering.WindowRenderingTests"]);
        // This class holds Raylib names only as strings, and text must not count as a use.
        Assert.DoesNotContain(typeof(RaylibBoundaryTests).FullName!, offenders.Keys);
    }

    /// <summary>
    /// Types that name other assemblies but not Raylib are dropped, so the presence of a key is
    /// already a finding. The names are sorted to keep failure messages stable.
    /// </summary>
    private static Dictionary<string, string[]> Offenders(AssemblyScan scan) =>
        scan.Uses
            .Where(u => !InBackend(scan.AssemblyName, u.Key))
            .Select(u => (Type: u.Key, Raylib: u.Value.Where(t => t.Assembly == Raylib).Select(t => t.FullName).Distinct().Order().ToArray()))
            .Where(u => u.Raylib.Length > 0)
            .ToDictionary(u => u.Type, u => u.Raylib);

    /// <summary>
    /// The exemption needs the engine assembly as well as the namespace. The added dot keeps out
    /// namespaces that merely begin alike, such as Pivra.Engine.NativeTools, and lets in those
    /// nested below.
    /// </summary>
    private static bool InBackend(string assembly, string type) =>
        assembly == BuiltAssemblies.Engine && type.StartsWith(Backend + ".", StringComparison.Ordinal);
}
