namespace Pivra.Studio.Recognition;

/// <summary>The steps of one query, in the order they run, as <see cref="QueryCost"/> times them.</summary>
public enum QueryStage
{
    /// <summary>Grey conversion, scaling to the working size and contrast stretch.</summary>
    Prepare,

    /// <summary>Corner detection over the pyramid.</summary>
    Detect,

    /// <summary>The spread choice of corners and their descriptors.</summary>
    Describe,

    /// <summary>The first features' index lookup and the choice of candidates.</summary>
    FirstLookup,

    /// <summary>Full matching of the first candidates.</summary>
    FirstVerification,

    /// <summary>Lookups of the remaining features and the widened lookup, when the first candidates fail.</summary>
    LaterLookup,

    /// <summary>Full matching of the candidates those later lookups name.</summary>
    LaterVerification,
}
