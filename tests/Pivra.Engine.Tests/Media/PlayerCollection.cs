namespace Pivra.Engine.Tests.Media;

/// <summary>Player tests run one after another: the sound test opens and closes the process-wide audio device.</summary>
[CollectionDefinition(Name)]
public sealed class PlayerCollection
{
    public const string Name = "Video players";
}
