namespace Pivra.Studio.Data;

/// <summary>Fills an empty data directory from a demo content folder: hosted files and recognition targets.</summary>
public static class DemoSeeder
{
    public const string SeededKey = "demo_seeded";

    public static void Seed(string demoDir, string wwwDir, StudioDatabase database)
    {
        var sourceWww = Path.Combine(demoDir, "www");
        if (Directory.Exists(sourceWww))
        {
            CopyTree(sourceWww, wwwDir);
        }

        database.SetSetting(SeededKey, DateTimeOffset.UtcNow.ToString("O"));
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        }
    }
}
