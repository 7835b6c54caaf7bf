namespace Pivra.App.Tests.Content;

/// <summary>Tests that set the process-wide download bounds run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DownloadSettingsCollection
{
    public const string Name = "download settings";
}
