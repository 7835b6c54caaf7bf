using System.Text.Json;
using OpenCvSharp;

namespace Pivra.Studio.Tests.Fixtures;

/// <summary>
/// The cards to recognise: the generated demo content when the test run provides it
/// (PIVRA_DEMO_CONTENT), otherwise a <see cref="DemoFolder"/> of synthetic cards.
/// </summary>
public static class DemoCards
{
    public static string? RealDemoDir =>
        Environment.GetEnvironmentVariable("PIVRA_DEMO_CONTENT") is { Length: > 0 } dir && File.Exists(Path.Combine(dir, "targets.json")) ? dir : null;

    /// <summary>Id, name and colour image of every active card listed in a demo folder.</summary>
    public static IReadOnlyList<(string Id, string Name, Mat Image)> Read(string demoDir)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(demoDir, "targets.json")));
        return document.RootElement.GetProperty("targets").EnumerateArray()
            .Where(t => !t.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False)
            .Select(t => (
                t.GetProperty("id").GetString()!,
                t.GetProperty("name").GetString()!,
                Cv2.ImRead(Path.Combine(demoDir, t.GetProperty("image").GetString()!), ImreadModes.Color)))
            .ToList();
    }
}
