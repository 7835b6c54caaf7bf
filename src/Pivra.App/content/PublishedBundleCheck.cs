using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// The check the publisher's page runs on an uploaded bundle: the app's own reader with the app's content
/// types, and the template the loader asks for, named like the bundle's file name.
/// </summary>
public static class PublishedBundleCheck
{
    public static string? Check(byte[] bundle, string fileName)
    {
        ContentComponents.Register();
        try
        {
            var report = ContentBundle.Inspect(bundle);
            return report.Templates.Any(t => string.Equals(t.Name, fileName, StringComparison.Ordinal))
                ? null
                : $"it holds no template named {fileName}, the name the app loads it by (it holds {string.Join(", ", report.Templates.Select(t => t.Name))})";
        }
        catch (BundleFormatException e)
        {
            return e.Message;
        }
    }
}
